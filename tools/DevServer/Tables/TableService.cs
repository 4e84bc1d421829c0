/*
 * Opens the tables in the constructor and then serves connections: Login ties a connection to an
 * account, Handle checks a request on the caller's thread, and Closed drops the connection.
 * Whatever touches a table is posted to its TableActor, so seats and chips are decided there, one
 * step after another in a single work item. Chips leave the account before a seat or rebuy is
 * tried and come back on refusal, or through Returned when a player leaves. AfterLogin needs Login
 * first, and StopAsync comes last.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using DevServer.Poker;

namespace DevServer.Tables;

/// <summary>
/// The game server's tables: opens them with their bots, keeps the accounts' chips and which connection is whose,
/// and turns table requests into work on the right table's actor. A refused request gets an error message (code
/// and text) and one log line, and changes nothing.
/// </summary>
public sealed class TableService
{
    /// <summary>
    /// Accounts by uid. Entries are added only in Login, under the lock on _byName, but read
    /// without it, hence the concurrent type.
    /// </summary>
    private readonly ConcurrentDictionary<long, Account> _accounts = new();
    /// <summary>
    /// Guarded by a lock on itself. Names compare ordinally, so "Ann" and "ann" are two accounts.
    /// </summary>
    private readonly Dictionary<string, Account> _byName = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<GameConnection, Session> _sessions = new();
    /// <summary>
    /// Filled by the constructor before any actor starts and only read afterwards, so that several
    /// threads can use it without a lock.
    /// </summary>
    private readonly Dictionary<int, TableActor> _tables = [];
    private readonly Action<string> _log;
    private readonly TableScheduler _scheduler;

    private sealed class Session(FloodGuard flood)
    {
        public FloodGuard Flood { get; } = flood;

        /// <summary>
        /// Null until the connection logs in; a later login on the same connection replaces it.
        /// </summary>
        public Account? Account { get; set; }

        /// <summary>
        /// Ids of the tables this connection views. Lock the session to touch it: work of different
        /// tables may change it while Closed copies it.
        /// </summary>
        public HashSet<int> Watching { get; } = [];
    }

    public TableService(TableOptions options, Action<string> log)
    {
        // Bad options throw before the scheduler has started any thread.
        if (options.Check() is { } problem) throw new ArgumentException(problem, nameof(options));
        Options = options;
        _log = log;
        // One processor is left to the network when the tables could take them all.
        _scheduler = new TableScheduler(Math.Clamp(Math.Min(Environment.ProcessorCount - 1, options.Tables), 1, 64));
        // Start time to the second plus the process id, so two servers started in the same second
        // write to different folders.
        var run = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + "-" + Environment.ProcessId;
        HistoryFolder = Path.Combine(options.DataRoot, "hands", run);
        for (var id = 1; id <= options.Tables; id++)
        {
            IRandomSource deck, bots;
            int? seed = null;
            if (options.Seed is { } s)
            {
                // Each table gets seeds of its own: with seed 7, table 3 shuffles from 7003 and
                // its bots draw from 7003 * 31 + 7 = 217100. Separate sources keep the bots' draws
                // from shifting the deck's. A large seed wraps around instead of throwing.
                seed = unchecked(s * 1000 + id);
                deck = new SeededRandomSource(seed.Value);
                bots = new SeededRandomSource(unchecked(seed.Value * 31 + 7));
            }
            else
            {
                // Without a seed the deck is cryptographic and seed stays null; only the bots use
                // a seeded source, started from a random number.
                deck = new CryptoRandomSource();
                bots = new SeededRandomSource(RandomNumberGenerator.GetInt32(int.MaxValue));
            }

            var table = new Table(id, options.Config, deck, seed);
            var runner = new TableRunner(table, options.Timing, bots);
            runner.AddBots(options.BotsPerTable, options.Clock.NowMs);
            // The result is dropped on purpose: what seating the first bots produced has no viewer
            // to go to.
            table.TakeEvents();
            var history = options.History ? new HandHistoryWriter(Path.Combine(HistoryFolder, $"table-{id}.jsonl")) : null;
            var actor = new TableActor(runner, options.Clock, history, log);
            // Subscribed before the actor starts, so no departure can happen without its chips
            // being returned.
            actor.Left += left => Returned(left);
            _tables[id] = actor;
        }

        options.Clock.Moved += () =>
        {
            foreach (var t in _tables.Values) t.Wake();
        };
        // A second loop, not part of the first: a running table may read all of _tables for a
        // lobby list, which must not happen while the dictionary is still being filled.
        foreach (var t in _tables.Values) t.Start(_scheduler);
    }

    public TableOptions Options { get; }

    /// <summary>Where this run's hand histories go: one file per table.</summary>
    public string HistoryFolder { get; }

    public IReadOnlyCollection<TableActor> Tables => _tables.Values;

    public TableActor? Table(int id) => _tables.GetValueOrDefault(id);

    public Account? AccountOf(long uid) => _accounts.GetValueOrDefault(uid);

    // ---- connections ----

    private Session SessionOf(GameConnection c) => _sessions.GetOrAdd(c, _ => new Session(new FloodGuard(Options.FloodBurst, Options.FloodPerSecond)));

    /// <summary>
    /// A login on a connection: its account, made with the starting chips on its first login. Its id is the one
    /// the name gives (<see cref="GameProtocol.Uid"/>) unless another account has that already: then the next free one.
    /// </summary>
    public Account Login(GameConnection connection, string account)
    {
        Account? a;
        // One lock spans the lookup, the choice of uid and both inserts, so simultaneous logins of
        // one name share an account and two names cannot get the same uid.
        lock (_byName)
        {
            if (!_byName.TryGetValue(account, out a))
            {
                // If the name's uid is taken, the following ones are tried, going from LastUid
                // back to FirstUid. Which of two clashing names keeps the uid therefore depends on
                // who logs in first.
                var uid = GameProtocol.Uid(account);
                while (_accounts.ContainsKey(uid)) uid = uid == GameProtocol.LastUid ? GameProtocol.FirstUid : uid + 1;
                a = new Account(uid, account, Options.StartingChips);
                _accounts[uid] = a;
                _byName[account] = a;
            }
        }

        SessionOf(connection).Account = a;
        return a;
    }

    /// <summary>
    /// After the login's answer: the account's seats come back to this connection (a reconnect), each table sending
    /// its whole state, and the seats are marked connected again.
    /// </summary>
    public void AfterLogin(GameConnection connection)
    {
        var session = SessionOf(connection);
        if (session.Account is not { } account) return;
        // Each table is asked, since only the table knows who sits there; the seat is looked up
        // inside the posted work, where it is current.
        foreach (var t in _tables.Values)
        {
            t.Post(now =>
            {
                if (t.Table.SeatOf(account.Uid) < 0) return;
                lock (session) session.Watching.Add(t.Id);
                // Packet id 0, because this state answers no request.
                t.AddViewer(connection, account.Uid, now, 0);
                t.Flush(now);
            });
        }
    }

    /// <summary>The connection is gone: it stops watching; its seats stay (the player is marked away).</summary>
    public void Closed(GameConnection connection)
    {
        // Removing the session first makes a second call for the same connection do nothing.
        if (!_sessions.TryRemove(connection, out var session)) return;
        int[] watching;
        // Copied under the lock so that posting to the tables happens outside it.
        lock (session) watching = [.. session.Watching];
        foreach (var id in watching)
        {
            var t = _tables[id];
            t.Post(now =>
            {
                t.RemoveViewer(connection, now);
                t.Flush(now);
            });
        }
    }

    // ---- requests ----

    /// <summary>Handles a table request; false when the code is not one.</summary>
    public bool Handle(GameConnection c, short code, int packetId, byte decode, ReadOnlySpan<byte> body)
    {
        // From here on the result is true even for a refused request: it says the code belonged
        // here, not that the request succeeded.
        if (!TableRequest.IsTableCode(code)) return false;
        var session = SessionOf(c);
        if (!session.Flood.TryTake(out var answer))
        {
            // When answer is false the request is dropped without a reply or log line. The table
            // is given as 0 because the body has not been read yet.
            if (answer) Refuse(c, session, code, 0, packetId, new Refusal(TableError.Flood, $"too many requests: at most {Options.FloodPerSecond} a second"));
            return true;
        }

        // Exactly one of the two is null, which is why problem! holds below.
        var (request, problem) = TableRequest.Read(code, decode, body);
        if (request is not { } r)
        {
            Refuse(c, session, code, 0, packetId, problem!);
            return true;
        }

        // Handled before the table lookup, as this request carries no table id; it needs no login
        // either.
        if (r.Code == TableRequest.LobbyList)
        {
            c.Post(TableMessages.LobbyList([.. _tables.Values.Select(t => t.Summary)], packetId), $"id={packetId} code={TableMessages.Lobby}");
            return true;
        }

        if (!_tables.TryGetValue(r.TableId, out var table))
        {
            Refuse(c, session, code, r.TableId, packetId, new Refusal(TableError.UnknownTable, $"there is no table {r.TableId}"));
            return true;
        }

        if (session.Account is not { } account)
        {
            // Watching needs no account; uid 0 stands for a viewer who is no player.
            if (r.Code is TableRequest.Join or TableRequest.State or TableRequest.Leave)
            {
                Watch(c, session, table, 0, packetId, r.Code == TableRequest.Leave);
                return true;
            }

            Refuse(c, session, code, r.TableId, packetId, new Refusal(TableError.NotLoggedIn, "log in first (10133)"));
            return true;
        }

        switch (r.Code)
        {
            case TableRequest.Join or TableRequest.State:
                Watch(c, session, table, account.Uid, packetId, leave: false);
                break;
            case TableRequest.Leave:
                Watch(c, session, table, account.Uid, packetId, leave: true);
                break;
            case TableRequest.Sit:
                SitDown(c, session, table, account, r, packetId);
                break;
            case TableRequest.Rebuy:
                AddChips(c, session, table, account, r, packetId);
                break;
            // Stand, SitOut and Act are what is left, since Read refuses codes without a layout.
            default:
                OnTable(c, session, table, account, r, packetId);
                break;
        }

        return true;
    }

    private void Watch(GameConnection c, Session session, TableActor table, long uid, int packetId, bool leave)
    {
        table.Post(now =>
        {
            if (!leave)
            {
                lock (session) session.Watching.Add(table.Id);
                table.AddViewer(c, uid, now, packetId);
                table.Flush(now);
                return;
            }

            // Leaving a table also gives up the seat, or the claim on a bot's seat if the player
            // is still waiting for it. The outcome of Stand is not checked: the connection stops
            // viewing either way.
            var seat = uid != 0 ? table.Table.SeatOf(uid) : -1;
            if (seat >= 0) table.Runner.Apply(now, t => t.Stand(seat, now));
            else if (uid != 0 && table.Table.TakingOver(uid) >= 0) table.Table.CancelTakeOver(uid);
            // Flushed while the connection is still a viewer, so it is included in what standing
            // up sends out.
            table.Flush(now);
            table.RemoveViewer(c, now);
            lock (session) session.Watching.Remove(table.Id);
            c.Post(TableMessages.LobbyList([.. _tables.Values.Select(t => t.Summary)], packetId), $"id={packetId} code={TableMessages.Lobby}");
        });
    }

    private void SitDown(GameConnection c, Session session, TableActor table, Account account, TableRequest r, int packetId)
    {
        table.Post(now =>
        {
            var t = table.Table;
            // A seat of -1 means any, and SeatForNewcomer picks one; a negative result means none
            // is free.
            var seat = r.Seat >= 0 ? r.Seat : t.SeatForNewcomer();
            Refusal? refused = null;
            // The order matters: chips are taken only after the other checks here pass, so just a
            // refusal by Sit has to give them back. With 100000 chips and a buy-in of 5000, the
            // account drops to 95000 and returns to 100000 if Sit refuses.
            if (seat < 0) refused = new Refusal(TableError.SeatTaken, $"table {t.Id} has no free seat");
            else if (t.SeatOf(account.Uid) >= 0 || t.TakingOver(account.Uid) >= 0) refused = new Refusal(TableError.AlreadySeated, $"already seated at table {t.Id}");
            else if (r.Amount < t.Config.MinBuyIn || r.Amount > t.Config.MaxBuyIn)
                refused = new Refusal(TableError.BuyInRange, $"the buy-in is from {t.Config.MinBuyIn} to {t.Config.MaxBuyIn}, not {r.Amount}");
            else if (!account.TryTake(r.Amount)) refused = new Refusal(TableError.NotEnoughChips, $"the account has {account.Chips} chips, not {r.Amount}");
            else if ((refused = table.Runner.Apply(now, x => x.Sit(seat, new Player(account.Uid, ShownName(account.Name), false), r.Amount, now))) != null)
                account.Give(r.Amount);
            if (refused != null)
            {
                Refuse(c, session, r.Code, t.Id, packetId, refused);
                return;
            }

            // Success does not mean seated: for a bot's seat the player may have to wait until the
            // hand ends, and SeatOf is still negative. The buy-in has left the account in both
            // cases.
            _log(t.SeatOf(account.Uid) >= 0
                ? $"TABLE {t.Id} {c.Name} uid={account.Uid} sits at seat {seat} with {r.Amount}"
                : $"TABLE {t.Id} {c.Name} uid={account.Uid} takes seat {seat} from its bot with {r.Amount} when the hand is over");
            c.Post(TableMessages.Role(account, 0), $"code={TableMessages.RoleInfo}");
            lock (session) session.Watching.Add(table.Id);
            table.AddViewer(c, account.Uid, now, packetId);
            table.Flush(now);
        });
    }

    private void AddChips(GameConnection c, Session session, TableActor table, Account account, TableRequest r, int packetId)
    {
        table.Post(now =>
        {
            var seat = table.Table.SeatOf(account.Uid);
            Refusal? refused;
            // Only a positive amount is taken, and only then given back if Rebuy refuses; zero or
            // less reaches Rebuy without touching the account.
            if (seat < 0) refused = new Refusal(TableError.NotSeated, $"not seated at table {table.Id}");
            else if (r.Amount > 0 && !account.TryTake(r.Amount)) refused = new Refusal(TableError.NotEnoughChips, $"the account has {account.Chips} chips, not {r.Amount}");
            else if ((refused = table.Table.Rebuy(seat, r.Amount)) != null && r.Amount > 0) account.Give(r.Amount);
            if (refused != null)
            {
                Refuse(c, session, r.Code, table.Id, packetId, refused);
                return;
            }

            c.Post(TableMessages.Role(account, 0), $"code={TableMessages.RoleInfo}");
            table.SendState(c, now, packetId);
            table.Flush(now);
        });
    }

    private void OnTable(GameConnection c, Session session, TableActor table, Account account, TableRequest r, int packetId)
    {
        table.Post(now =>
        {
            var seat = table.Table.SeatOf(account.Uid);
            // A player still waiting for a bot's seat has nothing to stand up from, so Stand
            // withdraws the claim instead.
            if (seat < 0 && r.Code == TableRequest.Stand && table.Table.TakingOver(account.Uid) >= 0)
            {
                table.Table.CancelTakeOver(account.Uid);
                table.SendState(c, now, packetId);
                table.Flush(now);
                return;
            }

            if (seat < 0)
            {
                var taking = table.Table.TakingOver(account.Uid);
                Refuse(c, session, r.Code, table.Id, packetId, new Refusal(TableError.NotSeated,
                    taking >= 0 ? $"not seated at table {table.Id} yet: seat {taking} is yours when this hand is over" : $"not seated at table {table.Id}"));
                return;
            }

            // The seat was looked up in this same work item, so it is current when the change is
            // applied. The action is clamped to a byte's range before the cast.
            var refused = r.Code switch
            {
                TableRequest.Stand => table.Runner.Apply(now, t => t.Stand(seat, now)),
                TableRequest.SitOut => table.Runner.Apply(now, t => t.SetSittingOut(seat, r.Out, now)),
                _ => table.Runner.Apply(now, t => t.Act(seat, (ActionKind)Math.Clamp(r.Action, 0, 255), r.Amount, now)),
            };
            if (refused != null)
            {
                Refuse(c, session, r.Code, table.Id, packetId, refused);
                return;
            }

            // A player may act from a connection that does not view the table yet; it becomes a
            // viewer, and AddViewer carries the packet id. One already viewing gets the state for
            // Stand and SitOut, but for Act only what Flush sends.
            if (!table.IsWatching(c))
            {
                lock (session) session.Watching.Add(table.Id);
                table.AddViewer(c, account.Uid, now, packetId);
            }
            else if (r.Code != TableRequest.Act)
            {
                table.SendState(c, now, packetId);
            }

            table.Flush(now);
        });
    }

    /// <summary>
    /// Table id 0 means the refusal came before a table was known; the uid is logged only after a
    /// login.
    /// </summary>
    private void Refuse(GameConnection c, Session session, short code, int tableId, int packetId, Refusal refusal)
    {
        var who = session.Account is { } a ? $" uid={a.Uid}" : "";
        _log($"TABLE {tableId} refused {c.Name}{who} request {code}: {refusal}");
        c.Post(TableMessages.Refused(code, tableId, refusal, packetId), $"id={packetId} code={TableMessages.Error}");
    }

    /// <summary>The name others see: the account, cut to <see cref="NameLength"/> characters.</summary>
    public const int NameLength = 32;

    private static string ShownName(string account) => account.Length <= NameLength ? account : account[..NameLength];

    // Chips of a player who stood up go back to the account.
    private void Returned(PlayerLeft left)
    {
        // Bots have no account to credit.
        if (left.Player.IsBot || !_accounts.TryGetValue(left.Player.Uid, out var account)) return;
        // Credited before the messages are built, so they show the new balance; each connection
        // logged in to the account gets one.
        account.Give(left.Chips);
        foreach (var (c, s) in _sessions)
            if (s.Account == account)
                c.Post(TableMessages.Role(account, 0), $"code={TableMessages.RoleInfo}");
    }

    public async Task StopAsync()
    {
        // Every actor is stopped before the scheduler closes its queue, since tasks queued after
        // that run on the thread pool instead.
        foreach (var t in _tables.Values) await t.StopAsync();
        _scheduler.Dispose();
    }
}
