namespace DevServer.Poker;

/// <summary>
/// One No-Limit Hold'em table: seats, button, blinds and ante, the hand in play and its betting rounds, pots and
/// showdown. Pure: it does no input or output and reads no clock; callers pass the time (milliseconds) and get
/// what happened from <see cref="TakeEvents"/>. Not thread-safe: one caller at a time (the table's actor).
/// </summary>
public sealed class Table
{
    private readonly IRandomSource _random;
    private readonly Seat[] _seats;
    private readonly List<TableEvent> _events = [];
    private readonly List<byte> _board = [];
    private byte[] _deck = [];
    private int _deckAt;

    // Positions of the last hand (the small blind's seat even when it was dead), from which the next are found.
    private int _lastSmallBlind = -1;
    private int _lastBigBlind = -1;
    private int _lastAggressor = -1;
    private long _handStart;
    private HandRecord? _record;

    public Table(int id, TableConfig config, IRandomSource random, int? seed = null)
    {
        if (config.Check() is { } problem) throw new ArgumentException(problem, nameof(config));
        Id = id;
        Config = config;
        Seed = seed;
        _random = random;
        _seats = new Seat[config.Seats];
        for (var i = 0; i < _seats.Length; i++) _seats[i] = new Seat(i);
    }

    public int Id { get; }

    public TableConfig Config { get; }

    /// <summary>The seed of a seeded table (its hand histories say so), or null.</summary>
    public int? Seed { get; }

    public IReadOnlyList<Seat> Seats => _seats;

    public Stage Stage { get; private set; }

    public bool HandRunning => Stage != Stage.Waiting;

    /// <summary>The number of the hand in play, or of the last one.</summary>
    public long HandNo { get; private set; }

    /// <summary>The button's seat (it may be empty: a dead button), -1 before the first hand.</summary>
    public int Button { get; private set; } = -1;

    /// <summary>-1 when the small blind is dead.</summary>
    public int SmallBlindSeat { get; private set; } = -1;

    public int BigBlindSeat { get; private set; } = -1;

    public IReadOnlyList<byte> Board => _board;

    /// <summary>The seat to act, or -1.</summary>
    public int ToAct { get; private set; } = -1;

    /// <summary>Counts the turns given so far: a new number means a new decision is awaited.</summary>
    public long TurnSerial { get; private set; }

    /// <summary>When the player to act runs out of time.</summary>
    public long Deadline { get; private set; }

    /// <summary>The highest street total on this betting round.</summary>
    public long CurrentBet { get; private set; }

    /// <summary>The size of the last full bet or raise on this round: the least the next raise must add.</summary>
    public long LastRaise { get; private set; }

    /// <summary>Chips brought to the table (buy-ins, rebuys) and taken away (players leaving), since it opened.</summary>
    public long ChipsBroughtIn { get; private set; }

    public long ChipsTakenOut { get; private set; }

    /// <summary>Every chip at the table: stacks, bets and pots, and rebuys and buy-ins waiting for the hand's end.</summary>
    public long ChipsInPlay => _seats.Sum(s => s.Stack + s.Contributed + s.PendingRebuy + s.SuccessorBuyIn);

    /// <summary>All chips in the middle, the bets of this round included.</summary>
    public long PotTotal => _seats.Sum(s => s.Contributed);

    /// <summary>The pots as collected so far (this round's bets not yet in them).</summary>
    public List<Pot> CollectedPots() =>
        Pots.Build(_seats.Select(s => s.Contributed - s.StreetBet).ToArray(), _seats.Select(s => s.InHand && !s.Folded).ToArray());

    /// <summary>What happened since the last call, in order.</summary>
    public List<TableEvent> TakeEvents()
    {
        var list = new List<TableEvent>(_events);
        _events.Clear();
        return list;
    }

    public int SeatOf(long uid)
    {
        foreach (var s in _seats)
            if (s.Player?.Uid == uid) return s.Index;
        return -1;
    }

    /// <summary>The seat of a player who takes a bot's seat when the hand in play is over, or -1.</summary>
    public int TakingOver(long uid)
    {
        foreach (var s in _seats)
            if (s.Successor?.Uid == uid) return s.Index;
        return -1;
    }

    /// <summary>
    /// The seat a newcomer who names none gets: the first empty one, else a bot's (one not in the hand in play if
    /// there is one), or -1 when every seat is a person's.
    /// </summary>
    public int SeatForNewcomer()
    {
        if (_seats.FirstOrDefault(s => s.IsEmpty) is { } empty) return empty.Index;
        var bots = _seats.Where(s => s.Player is { IsBot: true } && s.Successor == null).ToList();
        return (bots.FirstOrDefault(s => !s.InHand || !HandRunning) ?? bots.FirstOrDefault(s => s.Folded) ?? bots.FirstOrDefault())?.Index ?? -1;
    }

    // ---- seats ----

    /// <summary>
    /// Sits the player down with <paramref name="buyIn"/> chips. A person may take a bot's seat: the bot stands
    /// up at once between hands, else when the hand in play is over, and the newcomer sits down then.
    /// </summary>
    public Refusal? Sit(int seat, Player player, long buyIn, long now)
    {
        if (seat < 0 || seat >= _seats.Length) return new Refusal(TableError.UnknownSeat, $"table {Id} has no seat {seat}");
        if (SeatOf(player.Uid) >= 0 || TakingOver(player.Uid) >= 0) return new Refusal(TableError.AlreadySeated, $"already seated at table {Id}");
        var s = _seats[seat];
        var fromBot = s.Player is { IsBot: true } && !player.IsBot;
        if (!s.IsEmpty && !fromBot) return new Refusal(TableError.SeatTaken, $"seat {seat} is taken");
        if (s.Successor != null) return new Refusal(TableError.SeatTaken, $"seat {seat} is taken: another player has it when this hand is over");
        if (buyIn < Config.MinBuyIn || buyIn > Config.MaxBuyIn)
            return new Refusal(TableError.BuyInRange, $"the buy-in is from {Config.MinBuyIn} to {Config.MaxBuyIn}, not {buyIn}");
        ChipsBroughtIn += buyIn;
        if (fromBot && s.InHand && HandRunning)
        {
            s.Successor = player;
            s.SuccessorBuyIn = buyIn;
            _events.Add(new SeatChanged(seat));
            return null;
        }

        if (fromBot) Leave(s);
        Seat(s, player, buyIn);
        return null;
    }

    private void Seat(Seat s, Player player, long stack)
    {
        s.Clear();
        s.Player = player;
        s.Stack = stack;
        s.WaitingForBigBlind = GameRunning;
        _events.Add(new SeatChanged(s.Index));
    }

    /// <summary>Takes back a player's claim on a bot's seat (they left first): the buy-in goes back with them.</summary>
    public Refusal? CancelTakeOver(long uid)
    {
        var seat = TakingOver(uid);
        if (seat < 0) return new Refusal(TableError.NotSeated, $"not seated at table {Id}");
        var s = _seats[seat];
        var player = s.Successor!;
        var chips = s.SuccessorBuyIn;
        s.Successor = null;
        s.SuccessorBuyIn = 0;
        ChipsTakenOut += chips;
        _events.Add(new PlayerLeft(seat, player, chips));
        _events.Add(new SeatChanged(seat));
        return null;
    }

    /// <summary>Seats a player with exactly <paramref name="stack"/> chips, outside the buy-in rules (replays and tests).</summary>
    public void Restore(int seat, Player player, long stack)
    {
        var s = _seats[seat];
        s.Clear();
        s.Player = player;
        s.Stack = stack;
        ChipsBroughtIn += stack;
    }

    /// <summary>
    /// Stands the player up: a hand in play is folded (one all in has nothing to decide and plays on for its pots),
    /// and the seat is freed when it ends.
    /// </summary>
    public Refusal? Stand(int seat, long now)
    {
        if (Occupied(seat) is { } r) return r;
        var s = _seats[seat];
        if (s.InHand && HandRunning)
        {
            s.LeavingAfterHand = true;
            if (!s.Folded && !s.AllIn) FoldOutOfTurn(s, now);
            _events.Add(new SeatChanged(seat));
            return null;
        }

        Leave(s);
        return null;
    }

    /// <summary>Sits the player out from the next hand, or back in (then dealt in when the big blind reaches them).</summary>
    public Refusal? SetSittingOut(int seat, bool sittingOut, long now)
    {
        if (Occupied(seat) is { } r) return r;
        var s = _seats[seat];
        if (sittingOut)
        {
            if (!s.SittingOut) s.SittingOutSince = now;
            s.SittingOut = true;
        }
        else
        {
            if (s.Stack + s.PendingRebuy <= 0) return new Refusal(TableError.NotEnoughChips, "no chips: rebuy first");
            if (s.SittingOut) s.WaitingForBigBlind = GameRunning;
            s.SittingOut = false;
        }

        _events.Add(new SeatChanged(seat));
        return null;
    }

    /// <summary>Adds chips to a stack (after the hand when the player is in one), within the buy-in range.</summary>
    public Refusal? Rebuy(int seat, long amount)
    {
        if (Occupied(seat) is { } r) return r;
        if (amount <= 0 || amount > TableConfig.MaxChips) return new Refusal(TableError.BadAmount, $"a rebuy is a positive number of chips, not {amount}");
        var s = _seats[seat];
        var after = s.Stack + s.PendingRebuy + amount;
        if (after > Config.MaxBuyIn || after < Config.MinBuyIn)
            return new Refusal(TableError.BuyInRange, $"a rebuy brings the stack to {Config.MinBuyIn}-{Config.MaxBuyIn}; {amount} would make it {after}");
        if (s.InHand && HandRunning) s.PendingRebuy += amount;
        else s.Stack += amount;
        ChipsBroughtIn += amount;
        _events.Add(new SeatChanged(seat));
        return null;
    }

    public void SetConnected(int seat, bool connected, long now)
    {
        var s = _seats[seat];
        if (s.IsEmpty || s.Connected == connected) return;
        s.Connected = connected;
        if (!connected) s.AwaySince = now;
        _events.Add(new SeatChanged(seat));
    }

    /// <summary>Between hands: stands up players who have been away (not connected) and sitting out for <paramref name="limitMs"/>.</summary>
    public void StandAway(long now, long limitMs)
    {
        if (HandRunning) return;
        foreach (var s in _seats)
            if (s.Player is { IsBot: false } && !s.Connected && s.SittingOut && now - Math.Max(s.SittingOutSince, s.AwaySince) >= limitMs)
                Leave(s);
    }

    private Refusal? Occupied(int seat)
    {
        if (seat < 0 || seat >= _seats.Length) return new Refusal(TableError.UnknownSeat, $"table {Id} has no seat {seat}");
        return _seats[seat].IsEmpty ? new Refusal(TableError.NotSeated, $"seat {seat} is empty") : null;
    }

    private void Leave(Seat s)
    {
        var player = s.Player!;
        var chips = s.Stack + s.PendingRebuy;
        ChipsTakenOut += chips;
        s.Clear();
        _events.Add(new PlayerLeft(s.Index, player, chips));
        _events.Add(new SeatChanged(s.Index));
    }

    private bool Playable(Seat s) => s.Player != null && !s.SittingOut && s.Stack > 0 && !s.LeavingAfterHand;

    // A game is running when a hand has been played and at least two can play on: newcomers then wait for the big blind.
    private bool GameRunning => _lastBigBlind >= 0 && _seats.Count(s => Playable(s) && !s.WaitingForBigBlind) >= 2;

    // ---- the hand ----

    /// <summary>The positions a hand is dealt with (the button may be a dead seat, the small blind -1).</summary>
    public readonly record struct Positions(int Button, int SmallBlind, int BigBlind);

    /// <summary>
    /// Starts a hand when two or more can play: antes, blinds, two cards each, and the first turn. A replay gives the
    /// deck, the positions and the hand's number; otherwise the deck is shuffled and the positions move on.
    /// </summary>
    public bool StartHand(long now, byte[]? deck = null, Positions? positions = null, long? handNo = null)
    {
        if (HandRunning) return false;
        if (deck != null && !Deck.IsComplete(deck)) throw new ArgumentException("the deck must hold each card once", nameof(deck));
        List<int> dealt;
        Positions p;
        if (positions is { } forced)
        {
            dealt = _seats.Where(Playable).Select(s => s.Index).ToList();
            p = forced;
        }
        else if (NextPositions() is { } found)
        {
            (p, dealt) = found;
        }
        else
        {
            return false;
        }

        if (dealt.Count < 2) return false;

        HandNo = handNo ?? HandNo + 1;
        _handStart = now;
        _deck = deck ?? Deck.Shuffled(_random);
        _deckAt = 0;
        _board.Clear();
        Button = p.Button;
        SmallBlindSeat = p.SmallBlind;
        BigBlindSeat = p.BigBlind;
        _lastSmallBlind = dealt.Count == 2 ? p.Button : p.SmallBlind >= 0 ? p.SmallBlind : _lastBigBlindBefore;
        _lastBigBlind = p.BigBlind;
        _lastAggressor = -1;
        foreach (var s in _seats)
        {
            s.ClearHand();
            s.InHand = dealt.Contains(s.Index);
            if (s.InHand) s.WaitingForBigBlind = false;
            s.MayRaise = s.InHand;
        }

        _record = new HandRecord
        {
            Hand = HandNo,
            Table = Id,
            Start = DateTimeOffset.FromUnixTimeMilliseconds(now),
            Seeded = Seed != null,
            Seed = Seed,
            Seats = Config.Seats,
            SmallBlind = Config.SmallBlind,
            BigBlind = Config.BigBlind,
            Ante = Config.Ante,
            Button = p.Button,
            SmallBlindSeat = p.SmallBlind,
            BigBlindSeat = p.BigBlind,
            Deck = _deck.Select(Cards.Text).ToList(),
            Players = dealt.Select(i => new RecordedPlayer
            {
                Seat = i, Uid = _seats[i].Player!.Uid, Name = _seats[i].Player!.Name, Bot = _seats[i].Player!.IsBot, Stack = _seats[i].Stack,
            }).ToList(),
        };

        Stage = Stage.Preflop;
        _events.Add(new HandStarted(HandNo, Button, SmallBlindSeat, BigBlindSeat));
        if (Config.Ante > 0)
            foreach (var i in Clockwise(Button))
                if (_seats[i].InHand) Post(_seats[i], ActionKind.Ante, Config.Ante, now, street: false);
        if (p.SmallBlind >= 0 && _seats[p.SmallBlind].InHand) Post(_seats[p.SmallBlind], ActionKind.SmallBlind, Config.SmallBlind, now, street: true);
        Post(_seats[p.BigBlind], ActionKind.BigBlind, Config.BigBlind, now, street: true);
        CurrentBet = Math.Max(Config.BigBlind, _seats.Max(s => s.StreetBet));
        LastRaise = Config.BigBlind;

        var order = Clockwise(Button).Where(i => _seats[i].InHand).ToList();
        foreach (var i in order) _seats[i].Hole = new byte[2];
        for (var round = 0; round < 2; round++)
            foreach (var i in order)
                _seats[i].Hole[round] = _deck[_deckAt++];
        foreach (var i in order) _events.Add(new HoleDealt(HandNo, i, (byte[])_seats[i].Hole.Clone()));

        ToAct = -1;
        Continue(p.BigBlind, now);
        return true;
    }

    // The big blind's seat of the hand before the last: where a dead small blind stood.
    private int _lastBigBlindBefore = -1;

    // Dead-button positions: the big blind moves to the next player who can play; the small blind sits where the big
    // blind was (dead when that player is gone); the button where the small blind was (dead when that seat is empty).
    // Heads up the button posts the small blind. Players waiting for the big blind are dealt in when it reaches them.
    private (Positions, List<int>)? NextPositions()
    {
        var candidates = _seats.Where(Playable).Select(s => s.Index).ToList();
        if (candidates.Count < 2) return null;
        _lastBigBlindBefore = _lastBigBlind;
        if (_lastBigBlind < 0)
        {
            foreach (var i in candidates) _seats[i].WaitingForBigBlind = false;
            var button = candidates[_random.Next(candidates.Count)];
            if (candidates.Count == 2) return (new Positions(button, button, NextOf(candidates, button)), candidates);
            var sb = NextOf(candidates, button);
            return (new Positions(button, sb, NextOf(candidates, sb)), candidates);
        }

        var bb = NextOf(candidates, _lastBigBlind);
        var dealt = candidates.Where(i => i == bb || !_seats[i].WaitingForBigBlind).ToList();
        if (dealt.Count < 2) dealt = candidates;
        if (dealt.Count == 2)
        {
            var other = dealt[0] == bb ? dealt[1] : dealt[0];
            return (new Positions(other, other, bb), dealt);
        }

        var sbSeat = _lastBigBlind;
        var buttonSeat = _lastSmallBlind;
        if (buttonSeat < 0 || buttonSeat == bb || buttonSeat == sbSeat)
        {
            // Coming from heads-up with the newcomer before the small blind: the button goes to the player before it.
            buttonSeat = -1;
            for (var k = 1; k < _seats.Length; k++)
            {
                var i = (sbSeat - k + 2 * _seats.Length) % _seats.Length;
                if (dealt.Contains(i) && i != bb)
                {
                    buttonSeat = i;
                    break;
                }
            }
        }

        return (new Positions(buttonSeat, dealt.Contains(sbSeat) ? sbSeat : -1, bb), dealt);
    }

    // The first of the seats after the given one (clockwise).
    private int NextOf(List<int> seats, int after)
    {
        for (var k = 1; k <= _seats.Length; k++)
        {
            var i = (after + k) % _seats.Length;
            if (seats.Contains(i)) return i;
        }

        return after;
    }

    // Seat indexes clockwise starting after the given seat.
    private IEnumerable<int> Clockwise(int after)
    {
        for (var k = 1; k <= _seats.Length; k++) yield return ((after < 0 ? -1 : after) + k + _seats.Length) % _seats.Length;
    }

    private void Post(Seat s, ActionKind kind, long amount, long now, bool street)
    {
        var put = Math.Min(amount, s.Stack);
        s.Stack -= put;
        s.Contributed += put;
        if (street) s.StreetBet += put;
        Record(s.Index, kind, put, now, false);
        _events.Add(new ActionTaken(HandNo, s.Index, kind, put, s.StreetBet, s.Stack, false));
    }

    /// <summary>What the seat may do now (nothing unless it is the seat to act).</summary>
    public LegalActions Legal(int seat)
    {
        if (!HandRunning || seat < 0 || seat != ToAct) return LegalActions.None;
        var s = _seats[seat];
        var toCall = Math.Max(0, CurrentBet - s.StreetBet);
        var othersCanAct = _seats.Any(o => o != s && o.CanAct);
        var maxTo = s.StreetBet + s.Stack;
        var open = s.MayRaise && othersCanAct && s.Stack > toCall;
        var minTo = Math.Min(CurrentBet + LastRaise, maxTo);
        return new LegalActions(seat, toCall == 0, Math.Min(toCall, s.Stack), open && CurrentBet == 0, open && CurrentBet > 0,
            open ? minTo : 0, open ? maxTo : 0, s.Stack > 0 && (open || toCall >= s.Stack));
    }

    /// <summary>
    /// The seat to act does <paramref name="kind"/>; for a bet or raise, <paramref name="amount"/> is the street
    /// total it makes (other actions take no amount). A refused action changes nothing.
    /// </summary>
    public Refusal? Act(int seat, ActionKind kind, long amount, long now, bool timedOut = false)
    {
        if (!HandRunning || Stage == Stage.Showdown) return new Refusal(TableError.NoHand, "no hand is being played");
        if (seat < 0 || seat >= _seats.Length) return new Refusal(TableError.UnknownSeat, $"table {Id} has no seat {seat}");
        if (seat != ToAct) return new Refusal(TableError.NotYourTurn, ToAct >= 0 ? $"it is seat {ToAct}'s turn" : "nobody is to act");
        if (amount < 0 || amount > TableConfig.MaxChips) return new Refusal(TableError.BadAmount, $"{amount} is not an amount of chips");
        var s = _seats[seat];
        var legal = Legal(seat);
        var toCall = CurrentBet - s.StreetBet;
        switch (kind)
        {
            case ActionKind.Fold:
                s.Folded = true;
                s.Acted = true;
                Record(seat, kind, 0, now, timedOut);
                _events.Add(new ActionTaken(HandNo, seat, kind, 0, s.StreetBet, s.Stack, timedOut));
                break;
            case ActionKind.Check:
                if (!legal.CanCheck) return new Refusal(TableError.IllegalAction, $"cannot check: {toCall} to call");
                Called(s, 0, kind, now, timedOut);
                break;
            case ActionKind.Call:
                if (!legal.CanCall) return new Refusal(TableError.IllegalAction, "nothing to call: check");
                Called(s, legal.CallAmount, kind, now, timedOut);
                break;
            case ActionKind.Bet or ActionKind.Raise:
                if (kind == ActionKind.Bet && CurrentBet > 0) return new Refusal(TableError.IllegalAction, $"there is a bet of {CurrentBet}: raise");
                if (kind == ActionKind.Raise && CurrentBet == 0) return new Refusal(TableError.IllegalAction, "there is no bet to raise: bet");
                if (!legal.CanBet && !legal.CanRaise) return new Refusal(TableError.IllegalAction, "raising is closed: call or fold");
                if (amount > legal.MaxTo) return new Refusal(TableError.AboveStack, $"{amount} is more than the stack allows (at most {legal.MaxTo})");
                if (amount < CurrentBet + LastRaise && amount != legal.MaxTo)
                    return new Refusal(TableError.BelowMinimum, $"the least {(kind == ActionKind.Bet ? "bet" : "raise")} is to {legal.MinTo}, not {amount}");
                Raised(s, amount, kind, now);
                break;
            case ActionKind.AllIn:
                if (!legal.CanAllIn) return new Refusal(TableError.IllegalAction, "raising is closed: call or fold");
                if (s.StreetBet + s.Stack <= CurrentBet) Called(s, s.Stack, kind, now, timedOut);
                else Raised(s, s.StreetBet + s.Stack, kind, now);
                break;
            default:
                return new Refusal(TableError.IllegalAction, $"{(int)kind} is not an action");
        }

        Continue(seat, now);
        return null;
    }

    /// <summary>When the player to act has run out of time: checks if free, else folds, and sits them out. True when it acted.</summary>
    public bool TimeOut(long now)
    {
        if (ToAct < 0 || now < Deadline) return false;
        var seat = ToAct;
        var s = _seats[seat];
        Act(seat, Legal(seat).CanCheck ? ActionKind.Check : ActionKind.Fold, 0, now, timedOut: true);
        if (!s.SittingOut && s.Player != null)
        {
            s.SittingOut = true;
            s.SittingOutSince = now;
            _events.Add(new SeatChanged(seat));
        }

        return true;
    }

    private void Called(Seat s, long put, ActionKind kind, long now, bool timedOut)
    {
        s.Stack -= put;
        s.StreetBet += put;
        s.Contributed += put;
        s.Acted = true;
        s.MayRaise = false;
        s.ActedAt = CurrentBet;
        Record(s.Index, kind, put, now, timedOut);
        _events.Add(new ActionTaken(HandNo, s.Index, kind, put, s.StreetBet, s.Stack, timedOut));
    }

    private void Raised(Seat s, long to, ActionKind kind, long now)
    {
        var raise = to - CurrentBet;
        var put = to - s.StreetBet;
        s.Stack -= put;
        s.StreetBet = to;
        s.Contributed += put;
        var full = raise >= LastRaise;
        if (full) LastRaise = raise;
        CurrentBet = to;
        foreach (var o in _seats)
        {
            if (o == s || !o.CanAct) continue;
            o.Acted = false;
            // A full raise reopens the betting for those who have acted. A short all-in does not, unless with the
            // short all-ins before it the player now faces at least a full raise over what they last acted on.
            if (full || to - o.ActedAt >= LastRaise) o.MayRaise = true;
        }

        s.Acted = true;
        s.MayRaise = false;
        s.ActedAt = to;
        _lastAggressor = s.Index;
        Record(s.Index, kind, put, now, false);
        _events.Add(new ActionTaken(HandNo, s.Index, kind, put, s.StreetBet, s.Stack, false));
    }

    private void FoldOutOfTurn(Seat s, long now)
    {
        if (s.Index == ToAct)
        {
            Act(s.Index, ActionKind.Fold, 0, now);
            return;
        }

        s.Folded = true;
        Record(s.Index, ActionKind.Fold, 0, now, false);
        _events.Add(new ActionTaken(HandNo, s.Index, ActionKind.Fold, 0, s.StreetBet, s.Stack, false));
        if (_seats.Count(o => o.InHand && !o.Folded) == 1) Continue(ToAct, now);
    }

    private bool NeedsToAct(Seat s, int canAct) =>
        s.CanAct && (s.StreetBet < CurrentBet || (!s.Acted && canAct > 1));

    // After an action (or the blinds): the next turn, the next street, or the end of the hand.
    private void Continue(int from, long now)
    {
        if (_seats.Count(s => s.InHand && !s.Folded) == 1)
        {
            ReturnUncalled(now);
            Finish(now, showdown: false);
            return;
        }

        var canAct = _seats.Count(s => s.CanAct);
        foreach (var i in Clockwise(from))
        {
            if (!NeedsToAct(_seats[i], canAct)) continue;
            SetTurn(i, now);
            return;
        }

        ReturnUncalled(now);
        foreach (var s in _seats) s.StreetBet = 0;
        CurrentBet = 0;
        LastRaise = Config.BigBlind;
        ToAct = -1;
        if (Stage == Stage.River || canAct <= 1)
        {
            while (Stage != Stage.River) DealStreet(now);
            Finish(now, showdown: true);
            return;
        }

        DealStreet(now);
        _lastAggressor = -1;
        foreach (var s in _seats)
        {
            s.Acted = false;
            s.ActedAt = 0;
            s.MayRaise = s.CanAct;
        }

        Continue(Button, now);
    }

    private void SetTurn(int seat, long now)
    {
        ToAct = seat;
        TurnSerial++;
        Deadline = now + Config.ActionClockMs;
        _events.Add(new TurnStarted(HandNo, Legal(seat), Deadline));
    }

    private void DealStreet(long now)
    {
        _deckAt++; // the burn card
        var n = Stage == Stage.Preflop ? 3 : 1;
        for (var k = 0; k < n; k++) _board.Add(_deck[_deckAt++]);
        Stage++;
        _events.Add(new BoardDealt(HandNo, Stage, [.. _board]));
    }

    // A bet nobody matched goes back, down to the second highest total of the round.
    private void ReturnUncalled(long now)
    {
        Seat? top = null;
        long second = 0;
        foreach (var s in _seats)
        {
            if (!s.InHand) continue;
            if (top == null || s.StreetBet > top.StreetBet)
            {
                if (top != null) second = Math.Max(second, top.StreetBet);
                top = s;
            }
            else
            {
                second = Math.Max(second, s.StreetBet);
            }
        }

        if (top == null || top.Folded || top.StreetBet <= second) return;
        var back = top.StreetBet - second;
        top.StreetBet -= back;
        top.Contributed -= back;
        top.Stack += back;
        Record(top.Index, ActionKind.Return, back, now, false);
        _events.Add(new ActionTaken(HandNo, top.Index, ActionKind.Return, back, top.StreetBet, top.Stack, false));
    }

    private void Finish(long now, bool showdown)
    {
        ToAct = -1;
        var live = _seats.Where(s => s.InHand && !s.Folded).ToList();
        var values = new Dictionary<int, int>();
        var record = _record!;
        if (showdown)
        {
            Stage = Stage.Showdown;
            Span<byte> seven = stackalloc byte[7];
            foreach (var s in live)
            {
                s.Hole.CopyTo(seven);
                for (var k = 0; k < 5; k++) seven[2 + k] = _board[k];
                values[s.Index] = HandEvaluator.Evaluate(seven);
            }

            // The last aggressor of the last betting round shows first, else the first player left of the button.
            var first = _lastAggressor >= 0 && live.Any(s => s.Index == _lastAggressor)
                ? _lastAggressor
                : Clockwise(Button).First(i => _seats[i].InHand && !_seats[i].Folded);
            var shown = new List<ShownHand> { Shown(first) };
            shown.AddRange(Clockwise(first).Where(i => i != first && _seats[i].InHand && !_seats[i].Folded).Select(Shown));
            _events.Add(new ShowdownShown(HandNo, shown));
            record.Shown = shown.Select(h => new RecordedHand
            {
                Seat = h.Seat, Cards = h.Cards.Select(Cards.Text).ToList(), Category = HandValue.Describe(h.Value), Value = h.Value,
            }).ToList();
        }
        else
        {
            values[live[0].Index] = 0;
        }

        var pots = Pots.Build(_seats.Select(s => s.Contributed).ToArray(), _seats.Select(s => s.InHand && !s.Folded).ToArray());
        var results = Pots.Award(pots, values, Button, _seats.Length);
        foreach (var r in results)
            foreach (var (seat, amount) in r.Winners)
                _seats[seat].Stack += amount;
        foreach (var s in _seats) s.Contributed = 0;
        _events.Add(new PotsAwarded(HandNo, results));

        record.Board = _board.Select(Cards.Text).ToList();
        record.Pots = results.Select(r => new RecordedPot
        {
            Amount = r.Amount, Eligible = [.. r.Eligible], Winners = r.Winners.Select(w => new RecordedShare { Seat = w.Seat, Amount = w.Amount }).ToList(),
        }).ToList();
        record.Result = record.Players.Select(p => new RecordedStack { Seat = p.Seat, Stack = _seats[p.Seat].Stack }).ToList();
        _events.Add(new HandEnded(record));
        _record = null;

        Stage = Stage.Waiting;
        foreach (var s in _seats)
        {
            s.ClearHand();
            if (s.Player == null) continue;
            if (s.PendingRebuy > 0)
            {
                s.Stack += s.PendingRebuy;
                s.PendingRebuy = 0;
            }

            if (s.LeavingAfterHand)
            {
                Leave(s);
                continue;
            }

            if (s.Successor is { } next)
            {
                var buyIn = s.SuccessorBuyIn;
                Leave(s);
                Seat(s, next, buyIn);
                continue;
            }

            if (s.Stack == 0 && !s.Player.IsBot && !s.SittingOut)
            {
                s.SittingOut = true;
                s.SittingOutSince = now;
            }
        }

        return;

        ShownHand Shown(int seat) => new(seat, (byte[])_seats[seat].Hole.Clone(), values[seat]);
    }

    private void Record(int seat, ActionKind kind, long amount, long now, bool timedOut) =>
        _record?.Actions.Add(new RecordedAction
        {
            Seat = seat, Stage = TableNames.Of(Stage), Action = TableNames.Of(kind), Amount = amount, To = _seats[seat].StreetBet, T = now - _handStart, Timeout = timedOut,
        });
}
