using System.Threading.Channels;
using DevServer.Poker;

namespace DevServer.Tables;

/// <summary>
/// One table's single thread of control: its work (requests, joins, the clock) runs one item at a time on its own
/// loop, so tables never share state and one table's trouble stays its own. After each round of work the
/// table's events go out as messages to the connections watching it, hole cards only to their owner.
/// </summary>
public sealed class TableActor
{
    private readonly Channel<Action<long>> _inbox = Channel.CreateUnbounded<Action<long>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly List<Viewer> _viewers = [];
    private readonly ITableClock _clock;
    private readonly Action<string> _log;
    private readonly HandHistoryWriter? _history;
    private readonly CancellationTokenSource _stop = new();
    private volatile TableSummary _summary;
    private Task _loop = Task.CompletedTask;
    private long _errors;

    public TableActor(TableRunner runner, ITableClock clock, HandHistoryWriter? history, Action<string> log)
    {
        Runner = runner;
        _clock = clock;
        _history = history;
        _log = log;
        _summary = Summarize();
    }

    public TableRunner Runner { get; }

    public Table Table => Runner.Table;

    public int Id => Table.Id;

    public TableSummary Summary => _summary;

    /// <summary>The file its hands are written to, if any.</summary>
    public string? HistoryFile => _history?.File;

    /// <summary>Work items that failed (logged; the table went on).</summary>
    public long Errors => Interlocked.Read(ref _errors);

    /// <summary>Raised on the table's thread when a player leaves with chips (to go back to the account).</summary>
    public event Action<PlayerLeft>? Left;

    /// <summary>Starts the table's loop on <paramref name="scheduler"/> (the thread pool when null).</summary>
    public void Start(TaskScheduler? scheduler = null) =>
        _loop = Task.Factory.StartNew(RunAsync, CancellationToken.None, TaskCreationOptions.DenyChildAttach, scheduler ?? TaskScheduler.Default).Unwrap();

    /// <summary>Runs <paramref name="work"/> on the table's thread with the time.</summary>
    public void Post(Action<long> work) => _inbox.Writer.TryWrite(work);

    /// <summary>Runs <paramref name="work"/> on the table's thread and hands back its result.</summary>
    public Task<T> Ask<T>(Func<long, T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_inbox.Writer.TryWrite(now =>
            {
                try
                {
                    done.TrySetResult(work(now));
                }
                catch (Exception e)
                {
                    done.TrySetException(e);
                    throw;
                }
            }))
            done.TrySetCanceled();
        return done.Task;
    }

    /// <summary>Wakes the loop to look at the clock again.</summary>
    public void Wake() => Post(static _ => { });

    public async Task StopAsync()
    {
        _inbox.Writer.TryComplete();
        await _stop.CancelAsync();
        try
        {
            await _loop;
        }
        catch (OperationCanceledException)
        {
        }

        _history?.Dispose();
    }

    private async Task RunAsync()
    {
        var stop = _stop.Token;
        while (!stop.IsCancellationRequested)
        {
            var now = _clock.NowMs;
            while (_inbox.Reader.TryRead(out var work)) Guard(() => work(now));
            Guard(() =>
            {
                Runner.Step(now);
                Flush(now);
            });

            var due = Runner.NextDue(_clock.NowMs);
            var wait = due is { } d ? d - _clock.NowMs : -1;
            if (due != null && wait <= 0)
            {
                await Task.Yield();
                continue;
            }

            using var timer = CancellationTokenSource.CreateLinkedTokenSource(stop);
            if (wait > 0) timer.CancelAfter(TimeSpan.FromMilliseconds(Math.Min(wait, int.MaxValue)));
            try
            {
                if (!await _inbox.Reader.WaitToReadAsync(timer.Token)) return;
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    private void Guard(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            Interlocked.Increment(ref _errors);
            _log($"TABLE {Id} error: {e.GetType().Name}: {e.Message}");
        }
    }

    // ---- viewers ----

    /// <summary>A connection watching the table, and the account behind it (0 before login).</summary>
    private sealed class Viewer(GameConnection connection, long uid)
    {
        public GameConnection Connection { get; } = connection;

        /// <summary>The account, which a login on the connection may change (a watcher who logs in and sits down).</summary>
        public long Uid { get; set; } = uid;

        /// <summary>The names sent so far, by seat.</summary>
        public Dictionary<int, long> Named { get; } = [];
    }

    /// <summary>On the table's thread: the connection watches the table; it gets the whole state now.</summary>
    public void AddViewer(GameConnection connection, long uid, long now, int packetId)
    {
        if (connection.IsClosed)
        {
            // It went while its request waited here: no one to send to, and the player is away.
            if (_viewers.Find(x => x.Connection == connection) is { } gone) _viewers.Remove(gone);
            Away(uid, now);
            return;
        }

        var v = _viewers.Find(x => x.Connection == connection);
        if (v == null)
        {
            v = new Viewer(connection, uid);
            _viewers.Add(v);
        }
        else if (v.Uid != uid && uid != 0)
        {
            // The connection logged in (or as another account) since it began to watch: it sees as that account now.
            var before = v.Uid;
            v.Uid = uid;
            if (before != 0 && Table.SeatOf(before) is >= 0 and var old && !_viewers.Any(x => x.Uid == before && !x.Connection.IsClosing))
                Table.SetConnected(old, false, now);
        }

        var seat = uid != 0 ? Table.SeatOf(uid) : -1;
        if (seat >= 0) Table.SetConnected(seat, true, now);
        SendState(v, now, packetId);
    }

    /// <summary>On the table's thread: the connection stops watching; a seated player with no other connection here is marked away.</summary>
    public void RemoveViewer(GameConnection connection, long now)
    {
        var v = _viewers.Find(x => x.Connection == connection);
        if (v == null) return;
        _viewers.Remove(v);
        Away(v.Uid, now);
    }

    // A player with no connection left here keeps the seat, marked away; one gone before the bot's seat they asked
    // for is free does not get it, and the buy-in goes back.
    private void Away(long uid, long now)
    {
        if (uid == 0 || _viewers.Any(x => x.Uid == uid && !x.Connection.IsClosing)) return;
        var seat = Table.SeatOf(uid);
        if (seat >= 0) Table.SetConnected(seat, false, now);
        else if (Table.TakingOver(uid) >= 0) Table.CancelTakeOver(uid);
    }

    public bool IsWatching(GameConnection connection) => _viewers.Exists(x => x.Connection == connection);

    /// <summary>On the table's thread: the state for one connection, as the answer to its request.</summary>
    public void SendState(GameConnection connection, long now, int packetId)
    {
        var v = _viewers.Find(x => x.Connection == connection);
        if (v != null) SendState(v, now, packetId);
    }

    private void SendState(Viewer v, long now, int packetId)
    {
        var seat = v.Uid != 0 ? Table.SeatOf(v.Uid) : -1;
        var taking = v.Uid != 0 && seat < 0 ? Table.TakingOver(v.Uid) : -1;
        v.Connection.Post(TableMessages.TableState(Table, seat, now, packetId, taking), $"id={packetId} code={TableMessages.State} table {Id}");
        foreach (var s in Table.Seats)
        {
            if (s.Player is not { } p || (v.Named.TryGetValue(s.Index, out var uid) && uid == p.Uid)) continue;
            v.Named[s.Index] = p.Uid;
            v.Connection.Post(TableMessages.Name(Id, s.Index, p), $"code={TableMessages.PlayerName} table {Id}");
        }
    }

    /// <summary>Sends the table's events to its viewers, then the whole state when seats or the hand changed.</summary>
    public void Flush(long now)
    {
        var events = Table.TakeEvents();
        if (events.Count == 0) return;
        var state = false;
        foreach (var e in events)
        {
            switch (e)
            {
                case HoleDealt hole:
                    var owner = Table.Seats[hole.Seat].Player?.Uid ?? 0;
                    byte[]? frame = null;
                    foreach (var v in _viewers)
                        if (owner != 0 && v.Uid == owner)
                            v.Connection.Post(frame ??= TableMessages.Hole(Id, hole), $"code={TableMessages.HoleCards} table {Id}");
                    break;
                case ActionTaken a:
                    ToAll(TableMessages.Acted(Id, a, Table.PotTotal), TableMessages.Action);
                    break;
                case TurnStarted turn:
                    ToAll(TableMessages.TurnOf(Id, turn, now), TableMessages.Turn);
                    break;
                case BoardDealt board:
                    ToAll(TableMessages.BoardCards(Id, board), TableMessages.Board);
                    break;
                case ShowdownShown shown:
                    ToAll(TableMessages.Shown(Id, shown), TableMessages.Showdown);
                    break;
                case PotsAwarded pots:
                    ToAll(TableMessages.Awards(Id, pots), TableMessages.PotAwards);
                    break;
                case HandEnded ended:
                    state = true;
                    try
                    {
                        _history?.Write(ended.Record);
                    }
                    catch (IOException x)
                    {
                        _log($"TABLE {Id} hand {ended.Record.Hand} not written to the history: {x.Message}");
                    }

                    break;
                case PlayerLeft left:
                    state = true;
                    Left?.Invoke(left);
                    break;
                case HandStarted or SeatChanged:
                    state = true;
                    break;
            }
        }

        if (state)
        {
            foreach (var v in _viewers) SendState(v, now, 0);
            _summary = Summarize();
        }
    }

    private void ToAll(byte[] frame, short code)
    {
        if (_viewers.Count == 0) return;
        var what = $"code={code} table {Id}";
        foreach (var v in _viewers) v.Connection.Post(frame, what);
    }

    private TableSummary Summarize() =>
        new(Id, Table.Config, Table.Seats.Count(s => !s.IsEmpty), Table.Seats.Count(s => s.Player is { IsBot: true }), Table.HandNo,
            Table.Seats.Count(s => s.IsEmpty || (s.Player is { IsBot: true } && s.Successor == null)));
}
