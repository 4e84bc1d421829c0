namespace DevServer.Poker;

/// <summary>One seat: who sits there with how many chips, and their part in the hand being played.</summary>
public sealed class Seat(int index)
{
    public int Index { get; } = index;

    public Player? Player { get; internal set; }

    public bool IsEmpty => Player == null;

    /// <summary>Chips in front of the player, not counting what is already bet this hand.</summary>
    public long Stack { get; internal set; }

    /// <summary>Dealt no cards until they come back.</summary>
    public bool SittingOut { get; internal set; }

    /// <summary>Since when (table time, ms) the player has been sitting out.</summary>
    public long SittingOutSince { get; internal set; }

    /// <summary>Newly seated or back from sitting out while a game runs: dealt in when the big blind reaches them.</summary>
    public bool WaitingForBigBlind { get; internal set; }

    /// <summary>Whether the player's connection is there (bots always are).</summary>
    public bool Connected { get; internal set; } = true;

    /// <summary>Since when (table time, ms) the connection has been gone.</summary>
    public long AwaySince { get; internal set; }

    /// <summary>Stands up once the hand is over.</summary>
    public bool LeavingAfterHand { get; internal set; }

    /// <summary>Chips added once the hand is over.</summary>
    public long PendingRebuy { get; internal set; }

    /// <summary>A player who takes this bot's seat when the hand in play is over, with their buy-in.</summary>
    public Player? Successor { get; internal set; }

    public long SuccessorBuyIn { get; internal set; }

    // The hand being played.
    public bool InHand { get; internal set; }

    public bool Folded { get; internal set; }

    public bool AllIn => InHand && !Folded && Stack == 0;

    /// <summary>In the hand and still able to bet.</summary>
    public bool CanAct => InHand && !Folded && Stack > 0;

    /// <summary>Chips put in on this betting round.</summary>
    public long StreetBet { get; internal set; }

    /// <summary>Chips put in this hand, the antes and blinds included.</summary>
    public long Contributed { get; internal set; }

    public byte[] Hole { get; internal set; } = [];

    internal bool Acted;
    internal bool MayRaise;

    // The round's bet the seat last acted on (called, checked or raised to).
    internal long ActedAt;

    internal void ClearHand()
    {
        InHand = false;
        Folded = false;
        StreetBet = 0;
        Contributed = 0;
        Hole = [];
        Acted = false;
        MayRaise = false;
        ActedAt = 0;
    }

    internal void Clear()
    {
        ClearHand();
        Player = null;
        Stack = 0;
        SittingOut = false;
        WaitingForBigBlind = false;
        Connected = true;
        AwaySince = 0;
        LeavingAfterHand = false;
        PendingRebuy = 0;
        Successor = null;
        SuccessorBuyIn = 0;
    }
}
