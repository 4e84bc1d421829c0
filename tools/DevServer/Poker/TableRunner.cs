namespace DevServer.Poker;

/// <summary>
/// Keeps a table playing: starts hands after the pause, lets bots act after their think time, acts for players
/// whose clock ran out, rebuys busted bots and stands up players who are long gone. Pure like the table: the
/// caller steps it with the time and reads the table's events; <see cref="NextDue"/> says when to step again.
/// </summary>
public sealed class TableRunner
{
    private readonly IRandomSource _random;
    private long _botTurn = -1;
    private long _botAt;
    private long _nextHandAt;
    private bool _tooFew;

    public TableRunner(Table table, TableTiming timing, IRandomSource random)
    {
        if (timing.Check() is { } problem) throw new ArgumentException(problem, nameof(timing));
        Table = table;
        Timing = timing;
        _random = random;
    }

    public Table Table { get; }

    public TableTiming Timing { get; }

    /// <summary>Hands played to the end.</summary>
    public long HandsPlayed { get; private set; }

    /// <summary>How many bots the table keeps: a bot that gave its seat up to a person comes back when a seat is free again.</summary>
    public int BotTarget { get; private set; }

    /// <summary>Seats bots in the first <paramref name="count"/> empty seats, each buying in for the table's most.</summary>
    public void AddBots(int count, long now)
    {
        BotTarget += count;
        FillWithBots(now);
    }

    private int MissingBots => BotTarget - Table.Seats.Count(s => s.Player is { IsBot: true });

    // Between hands: bots sit in empty seats until the table has its bots again.
    private void FillWithBots(long now)
    {
        var missing = MissingBots;
        foreach (var s in Table.Seats)
        {
            if (missing <= 0) break;
            if (!s.IsEmpty) continue;
            var n = s.Index + 1;
            Table.Sit(s.Index, new Player(-(Table.Id * 100L + n), "Bot " + Table.Id + "-" + n, true), Table.Config.MaxBuyIn, now);
            missing--;
        }
    }

    /// <summary>Decisions or hand starts one step makes at most, so that a table of instant bots yields often and the others (and the network) get their turn.</summary>
    public const int StepBudget = 4;

    /// <summary>Does whatever is due by <paramref name="now"/> (up to <see cref="StepBudget"/> pieces of work; the rest stays due).</summary>
    public void Step(long now)
    {
        for (var work = 0; work < StepBudget; work++)
        {
            if (!Table.HandRunning)
            {
                if (now < _nextHandAt) return;
                foreach (var s in Table.Seats)
                    if (s.Player is { IsBot: true } && s.Stack == 0)
                        Table.Rebuy(s.Index, Table.Config.MaxBuyIn);
                Table.StandAway(now, Timing.AwayLimitMs);
                FillWithBots(now);
                if (!Table.StartHand(now))
                {
                    // Too few to play: look again in a second (players may come back, the away limit may pass).
                    _nextHandAt = now + 1000;
                    _tooFew = true;
                    return;
                }

                continue;
            }

            var seat = Table.ToAct;
            if (seat < 0) return;
            if (Table.Seats[seat].Player is { IsBot: true })
            {
                if (_botTurn != Table.TurnSerial)
                {
                    _botTurn = Table.TurnSerial;
                    _botAt = now + Think();
                }

                if (now < _botAt) return;
                var (kind, amount) = Bot.Decide(Table, seat, _random);
                if (Table.Act(seat, kind, amount, now) != null) Table.Act(seat, Table.Legal(seat).CanCheck ? ActionKind.Check : ActionKind.Fold, 0, now);
            }
            else if (now >= Table.Deadline)
            {
                Table.TimeOut(now);
            }
            else
            {
                return;
            }

            if (!Table.HandRunning) HandOver(now);
        }
    }

    /// <summary>Makes a change to the table (a player's request); when it ends the hand, the pause starts.</summary>
    public Refusal? Apply(long now, Func<Table, Refusal?> change)
    {
        var running = Table.HandRunning;
        var refused = change(Table);
        if (running && !Table.HandRunning) HandOver(now);
        if (_tooFew && refused == null)
        {
            // Someone sat down or came back: deal at once if there are enough now.
            _tooFew = false;
            _nextHandAt = now;
        }

        return refused;
    }

    /// <summary>Tells the runner a hand ended outside <see cref="Step"/> (a player's action): the pause starts now.</summary>
    public void HandOver(long now)
    {
        HandsPlayed++;
        _nextHandAt = now + Timing.HandPauseMs;
    }

    /// <summary>When <see cref="Step"/> has something to do next (it may be now), or null when only a player can move things on.</summary>
    public long? NextDue(long now)
    {
        if (!Table.HandRunning)
        {
            // Enough to deal, or bots to bring back to empty seats (the last person left a table of bots).
            var due = Table.Seats.Count(s => s.Player != null) >= 2 || (MissingBots > 0 && Table.Seats.Any(s => s.IsEmpty));
            return due ? Math.Max(now, _nextHandAt) : null;
        }

        var seat = Table.ToAct;
        if (seat < 0) return null;
        if (Table.Seats[seat].Player is { IsBot: true }) return _botTurn == Table.TurnSerial ? _botAt : now;
        return Table.Deadline;
    }

    private int Think() =>
        Timing.BotThinkMaxMs == 0 ? 0 : Timing.BotThinkMinMs + _random.Next(Timing.BotThinkMaxMs - Timing.BotThinkMinMs + 1);
}
