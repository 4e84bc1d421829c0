using System.Globalization;
using DevServer.Poker;

namespace DevServer.Tables;

/// <summary>The game server's tables: how many, their terms and pace, their bots, the seed and where hands are written.</summary>
public sealed record TableOptions
{
    /// <summary>Tables opened at start (0: none). The command line opens 4 unless told otherwise; servers made in code none unless asked.</summary>
    public int Tables { get; init; }

    /// <summary>Bots seated at each table at start.</summary>
    public int BotsPerTable { get; init; } = 3;

    public TableConfig Config { get; init; } = new();

    public TableTiming Timing { get; init; } = new();

    /// <summary>Shuffle from this seed instead of the cryptographic source (reproducible tables; their hands say so).</summary>
    public int? Seed { get; init; }

    /// <summary>Where the hand histories go (under "hands/"); null for the folder beside the server.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Write hand histories (the command line does unless told not to; servers made in code do when asked).</summary>
    public bool History { get; init; }

    /// <summary>The chips an account starts with.</summary>
    public long StartingChips { get; init; } = 100_000;

    /// <summary>Table requests a connection may make in a burst, and per second after it.</summary>
    public int FloodBurst { get; init; } = 40;

    public int FloodPerSecond { get; init; } = 20;

    public ITableClock Clock { get; init; } = new SystemTableClock();

    public static string DefaultDataFolder => Path.Combine(AppContext.BaseDirectory, "data");

    public string DataRoot => Path.GetFullPath(DataFolder ?? DefaultDataFolder);

    public string? Check()
    {
        if (Tables is < 0 or > 10_000) return $"--tables takes 0 to 10000, not {Tables}";
        if (BotsPerTable < 0 || BotsPerTable > Config.Seats) return $"--bots takes 0 to the seats of a table ({Config.Seats}), not {BotsPerTable}";
        return Config.Check() ?? Timing.Check();
    }

    /// <summary>"N" as a whole number within the bounds, for the option named.</summary>
    public static long Number(string option, string text, long min, long max)
    {
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new FormatException($"{option} takes a whole number from {min} to {max}, not '{text}'");
        return n;
    }

    /// <summary>"A-B" or "A/B" (or one number for both), for the option named.</summary>
    public static (long, long) Pair(string option, string text, char separator, long min, long max)
    {
        var parts = text.Split(separator);
        if (parts.Length > 2) throw new FormatException($"{option} takes N or N{separator}M, not '{text}'");
        var a = Number(option, parts[0], min, max);
        var b = parts.Length == 2 ? Number(option, parts[1], min, max) : a;
        return (a, b);
    }
}
