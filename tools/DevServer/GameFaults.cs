using System.Globalization;

namespace DevServer;

/// <summary>
/// The game server's fault switches, for both transports. Unset parts are off; the parts that are set all
/// apply: refused connections, then per received packet the delay, silence or garbage in place of the answer,
/// and the close after a number of packets; a flood sends garbage frames on its own.
/// </summary>
public sealed record GameFaults
{
    /// <summary>The kinds of garbage frame.</summary>
    public static readonly IReadOnlyList<string> GarbageKinds = ["short", "length", "random", "mixed"];

    /// <summary>Wait this long before each answer.</summary>
    public int? DelayMs { get; init; }

    /// <summary>Read every packet, answer none.</summary>
    public bool Silent { get; init; }

    /// <summary>Close each connection once it has sent this many packets (after answering the last).</summary>
    public int? CloseAfter { get; init; }

    /// <summary>Answer every packet with a garbage frame of this kind instead: short, length, random or mixed.</summary>
    public string? Garbage { get; init; }

    /// <summary>Send a garbage frame every this many milliseconds on every connection (kind: <see cref="Garbage"/>, else mixed).</summary>
    public int? FloodMs { get; init; }

    /// <summary>Refuse new connections (the WebSocket with 503, the TCP port stops listening).</summary>
    public bool Refuse { get; init; }

    /// <summary>
    /// Take no new connections: the TCP port's accept queue stays full, so connection attempts hang until the
    /// switch goes off; the WebSocket's opening request is never answered.
    /// </summary>
    public bool Stall { get; init; }

    public static GameFaults None { get; } = new();

    [System.Text.Json.Serialization.JsonIgnore]
    public bool IsNone => this == None;

    /// <summary>The problems of these switches, or null when they are sound.</summary>
    public string? Check()
    {
        if (DelayMs is < 0 or > 600_000) return "delay must be 0 to 600000 ms";
        if (CloseAfter is < 1) return "close-after must be 1 or more packets";
        if (Garbage != null && !GarbageKinds.Contains(Garbage)) return $"garbage must be one of {string.Join(", ", GarbageKinds)}";
        if (FloodMs is < 1 or > 600_000) return "flood must be 1 to 600000 ms";
        return null;
    }

    /// <summary>Reads SPEC as the command line gives it: delay:MS, silent, close-after:N, garbage:KIND, flood:MS, refuse, stall.</summary>
    public static GameFaults Parse(string text)
    {
        var faults = None;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = part.IndexOf(':');
            var kind = colon < 0 ? part : part[..colon];
            var value = colon < 0 ? null : part[(colon + 1)..];
            int Number()
            {
                if (value == null || !int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                    throw new FormatException($"--game-fault: {kind} needs a number, as in {kind}:100");
                return n;
            }

            faults = kind switch
            {
                "delay" => faults with { DelayMs = Number() },
                "silent" => faults with { Silent = true },
                "close-after" => faults with { CloseAfter = Number() },
                "garbage" => faults with { Garbage = value ?? "mixed" },
                "flood" => faults with { FloodMs = Number() },
                "refuse" => faults with { Refuse = true },
                "stall" => faults with { Stall = true },
                _ => throw new FormatException($"--game-fault: unknown fault '{kind}' (delay, silent, close-after, garbage, flood, refuse, stall)"),
            };
        }

        if (faults.Check() is { } problem) throw new FormatException("--game-fault: " + problem);
        return faults;
    }
}
