using System.Globalization;

namespace DevServer;

/// <summary>
/// A fault switch for the requests whose path starts with <see cref="Prefix"/>. Unset parts are off; the
/// parts that are set all apply: first the delay, then never answering or the status, then the answer's
/// bytes are slowed, corrupted or cut off.
/// </summary>
public sealed record FaultRule
{
    public string Prefix { get; init; } = "/";

    /// <summary>Wait this long before answering.</summary>
    public int? DelayMs { get; init; }

    /// <summary>Answer with this status instead of the real answer.</summary>
    public int? Status { get; init; }

    /// <summary>Cut the connection after this many body bytes.</summary>
    public long? DropAfter { get; init; }

    /// <summary>Flip every bit of the body byte at this offset.</summary>
    public long? CorruptAt { get; init; }

    /// <summary>Send the body at this many bytes per second.</summary>
    public int? BytesPerSecond { get; init; }

    /// <summary>Never answer (until the client gives up or the server stops).</summary>
    public bool Hang { get; init; }

    /// <summary>Apply to the next N matching requests only; null for every one.</summary>
    public int? Times { get; init; }

    /// <summary>The problems of this rule, or null when it is sound.</summary>
    public string? Check()
    {
        if (string.IsNullOrEmpty(Prefix) || Prefix[0] != '/') return $"fault prefix must start with '/', not '{Prefix}'";
        if (Prefix.StartsWith(ControlEndpoints.Prefix, StringComparison.Ordinal)) return "the control endpoints take no faults";
        if (DelayMs is < 0 or > 600_000) return "delay must be 0 to 600000 ms";
        if (Status is < 100 or > 599) return "status must be 100 to 599";
        if (DropAfter is < 0) return "drop must be 0 or more bytes";
        if (CorruptAt is < 0) return "corrupt must be an offset of 0 or more";
        if (BytesPerSecond is < 1) return "slow must be 1 or more bytes per second";
        if (Times is < 1) return "times must be 1 or more";
        return null;
    }

    /// <summary>Reads PREFIX=SPEC as the command line gives it (see the server's --help).</summary>
    public static FaultRule Parse(string text)
    {
        var eq = text.IndexOf('=');
        if (eq <= 0) throw new FormatException($"--fault takes PREFIX=SPEC, not '{text}'");
        var rule = new FaultRule { Prefix = text[..eq] };
        foreach (var part in text[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = part.IndexOf(':');
            var kind = colon < 0 ? part : part[..colon];
            var value = colon < 0 ? null : part[(colon + 1)..];
            long Number()
            {
                if (value == null || !long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                    throw new FormatException($"--fault: {kind} needs a number, as in {kind}:100");
                return n;
            }

            int Int() => (int)Math.Clamp(Number(), int.MinValue, int.MaxValue);

            rule = kind switch
            {
                "delay" => rule with { DelayMs = Int() },
                "status" => rule with { Status = Int() },
                "drop" => rule with { DropAfter = Number() },
                "corrupt" => rule with { CorruptAt = Number() },
                "slow" => rule with { BytesPerSecond = Int() },
                "hang" => rule with { Hang = true },
                "times" => rule with { Times = Int() },
                _ => throw new FormatException($"--fault: unknown fault '{kind}' (delay, status, drop, corrupt, slow, hang, times)"),
            };
        }

        if (rule.Check() is { } problem) throw new FormatException("--fault: " + problem);
        return rule;
    }
}
