namespace DevServer.Poker;

/// <summary>
/// What the player to act may do: fold, check or call (<see cref="CallAmount"/>, capped by the stack), and bet
/// or raise to a street total from <see cref="MinTo"/> to <see cref="MaxTo"/> (all in); an all-in below the
/// minimum is allowed as a short raise. All in (<see cref="CanAllIn"/>) is a call when the stack does not cover the
/// call, else a bet or raise, and so only when those are open.
/// </summary>
public readonly record struct LegalActions(
    int Seat,
    bool CanCheck,
    long CallAmount,
    bool CanBet,
    bool CanRaise,
    long MinTo,
    long MaxTo,
    bool CanAllIn)
{
    public static readonly LegalActions None = new(-1, false, 0, false, false, 0, 0, false);

    public bool CanFold => Seat >= 0;

    public bool CanCall => CallAmount > 0;

    /// <summary>The actions as bits: 1 fold, 2 check, 4 call, 8 bet, 16 raise, 32 all in (bit n-1 for action n).</summary>
    public int Mask =>
        (CanFold ? 1 : 0) | (CanCheck ? 2 : 0) | (CanCall ? 4 : 0) | (CanBet ? 8 : 0) | (CanRaise ? 16 : 0) | (CanAllIn ? 32 : 0);
}
