namespace DevServer.Poker;

/// <summary>A table's fixed terms: seats, blinds, ante, buy-in range and the action clock.</summary>
public sealed record TableConfig
{
    public int Seats { get; init; } = 6;

    public long SmallBlind { get; init; } = 50;

    public long BigBlind { get; init; } = 100;

    public long Ante { get; init; }

    public long MinBuyIn { get; init; } = 2_000;

    public long MaxBuyIn { get; init; } = 10_000;

    /// <summary>How long a player has for each decision, in milliseconds.</summary>
    public int ActionClockMs { get; init; } = 20_000;

    /// <summary>The largest chip amount anything at the table may ever be; more is refused as absurd.</summary>
    public const long MaxChips = 1_000_000_000_000;

    /// <summary>What is wrong with the terms, or null.</summary>
    public string? Check()
    {
        if (Seats is < 2 or > 9) return $"a table has 2 to 9 seats, not {Seats}";
        if (SmallBlind < 0 || BigBlind <= 0 || SmallBlind > BigBlind) return $"blinds {SmallBlind}/{BigBlind}: the big blind must be positive and at least the small one";
        if (Ante < 0 || Ante > BigBlind) return $"the ante {Ante} must be from 0 to the big blind";
        if (MinBuyIn < BigBlind || MaxBuyIn < MinBuyIn || MaxBuyIn > MaxChips) return $"buy-in range {MinBuyIn}-{MaxBuyIn}: at least one big blind, the maximum at least the minimum";
        if (ActionClockMs < 100) return $"the action clock must be at least 100 ms, not {ActionClockMs}";
        return null;
    }
}
