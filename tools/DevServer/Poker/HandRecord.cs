using System.Text.Json;
using System.Text.Json.Serialization;

namespace DevServer.Poker;

/// <summary>
/// One hand as the history keeps it (one JSON line): the table's terms, the players with their stacks at the
/// start, the positions, the deck in dealing order, every action with its amount and time, and the outcome:
/// board, hands shown, pots with their winners, and the stacks at the end.
/// </summary>
public sealed class HandRecord
{
    public long Hand { get; set; }

    public int Table { get; set; }

    /// <summary>When the hand began (UTC).</summary>
    public DateTimeOffset Start { get; set; }

    /// <summary>The table's cards came from a seeded source (a reproducible demo or test game).</summary>
    public bool Seeded { get; set; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? Seed { get; set; }

    public int Seats { get; set; }

    public long SmallBlind { get; set; }

    public long BigBlind { get; set; }

    public long Ante { get; set; }

    public int Button { get; set; }

    /// <summary>-1 when no small blind was posted (a dead small blind).</summary>
    public int SmallBlindSeat { get; set; }

    public int BigBlindSeat { get; set; }

    public List<RecordedPlayer> Players { get; set; } = [];

    /// <summary>The 52 cards in dealing order, as texts ("As").</summary>
    public List<string> Deck { get; set; } = [];

    public List<RecordedAction> Actions { get; set; } = [];

    public List<string> Board { get; set; } = [];

    public List<RecordedHand> Shown { get; set; } = [];

    public List<RecordedPot> Pots { get; set; } = [];

    public List<RecordedStack> Result { get; set; } = [];

    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public string ToJsonLine() => JsonSerializer.Serialize(this, Json);

    public static HandRecord FromJson(string line) =>
        JsonSerializer.Deserialize<HandRecord>(line, Json) ?? throw new JsonException("the line holds null");

    /// <summary>The outcome alone (board, hands shown, pots, end stacks), as JSON: what a replay must reproduce.</summary>
    public string OutcomeJson() => JsonSerializer.Serialize(new { Board, Shown, Pots, Result, Returns = Actions.Where(a => a.Action == "return") }, Json);
}

public sealed class RecordedPlayer
{
    public int Seat { get; set; }

    public long Uid { get; set; }

    public string Name { get; set; } = "";

    public bool Bot { get; set; }

    /// <summary>Chips at the start of the hand, before antes and blinds.</summary>
    public long Stack { get; set; }
}

public sealed class RecordedAction
{
    public int Seat { get; set; }

    public string Stage { get; set; } = "";

    public string Action { get; set; } = "";

    /// <summary>Chips moved by the action (put in; for "return", given back).</summary>
    public long Amount { get; set; }

    /// <summary>The seat's total on this betting round after the action.</summary>
    public long To { get; set; }

    /// <summary>Milliseconds since the hand began.</summary>
    public long T { get; set; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool Timeout { get; set; }
}

public sealed class RecordedHand
{
    public int Seat { get; set; }

    public List<string> Cards { get; set; } = [];

    public string Category { get; set; } = "";

    public int Value { get; set; }
}

public sealed class RecordedPot
{
    public long Amount { get; set; }

    public List<int> Eligible { get; set; } = [];

    public List<RecordedShare> Winners { get; set; } = [];
}

public sealed class RecordedShare
{
    public int Seat { get; set; }

    public long Amount { get; set; }
}

public sealed class RecordedStack
{
    public int Seat { get; set; }

    public long Stack { get; set; }
}
