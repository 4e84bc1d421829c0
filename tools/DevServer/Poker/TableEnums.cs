namespace DevServer.Poker;

/// <summary>What a player does (the first six are asked for; the rest the table does on a player's behalf).</summary>
public enum ActionKind : byte
{
    Fold = 1,
    Check = 2,
    Call = 3,
    Bet = 4,
    Raise = 5,
    AllIn = 6,
    SmallBlind = 7,
    BigBlind = 8,
    Ante = 9,

    /// <summary>An uncalled bet going back to its owner.</summary>
    Return = 10,
}

/// <summary>Where a hand is.</summary>
public enum Stage : byte
{
    Waiting = 0,
    Preflop = 1,
    Flop = 2,
    Turn = 3,
    River = 4,
    Showdown = 5,
}

/// <summary>Names of actions and stages as hand histories write them.</summary>
public static class TableNames
{
    public static string Of(ActionKind kind) => kind switch
    {
        ActionKind.Fold => "fold",
        ActionKind.Check => "check",
        ActionKind.Call => "call",
        ActionKind.Bet => "bet",
        ActionKind.Raise => "raise",
        ActionKind.AllIn => "allin",
        ActionKind.SmallBlind => "smallblind",
        ActionKind.BigBlind => "bigblind",
        ActionKind.Ante => "ante",
        ActionKind.Return => "return",
        _ => "?",
    };

    public static ActionKind? Action(string name)
    {
        foreach (var k in Enum.GetValues<ActionKind>())
            if (Of(k) == name) return k;
        return null;
    }

    public static string Of(Stage stage) => stage.ToString().ToLowerInvariant();
}
