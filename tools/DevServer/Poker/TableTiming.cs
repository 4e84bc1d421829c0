namespace DevServer.Poker;

/// <summary>The pace of a table: the bots' think time, the pause between hands, and how long an absent player keeps a seat.</summary>
public sealed record TableTiming
{
    public int BotThinkMinMs { get; init; } = 600;

    public int BotThinkMaxMs { get; init; } = 1800;

    /// <summary>After a hand, before the next one (time to see the result).</summary>
    public int HandPauseMs { get; init; } = 3000;

    /// <summary>A player who is not connected and sits out loses the seat after this long.</summary>
    public int AwayLimitMs { get; init; } = 300_000;

    /// <summary>No waiting at all: bots act at once and hands follow one another (benchmarks, tests).</summary>
    public static readonly TableTiming Instant = new() { BotThinkMinMs = 0, BotThinkMaxMs = 0, HandPauseMs = 0 };

    public string? Check()
    {
        if (BotThinkMinMs < 0 || BotThinkMaxMs < BotThinkMinMs) return $"bot think time {BotThinkMinMs}-{BotThinkMaxMs} ms: the least must be 0 or more and not above the most";
        if (HandPauseMs < 0 || AwayLimitMs < 0) return "pauses cannot be negative";
        return null;
    }
}
