/// <summary>
/// The six-character analytics tokens of the events that carry one, and the naming rule of those events: for a
/// new player the name has the prefix "New_" and the token is passed as the event type; otherwise the plain
/// name is passed as both.
/// </summary>
public static class EventTokens
{
    private static readonly Dictionary<string, string> Tokens = new(StringComparer.Ordinal)
    {
        // Server discovery.
        ["CheckConfigLoad"] = "q7k2m1",
        ["CheckGameConfig"] = "h3v9d4",
        ["CheckIpSuccess"] = "p2s8n6",
        ["CheckIpError"] = "w5e1t3",
        ["CheckGameConfigSuccessful"] = "z8c4r7",
        ["CheckVersionStartReq"] = "b6j3x2",
        ["CheckVersionContinue"] = "m1u7f9",
        ["CheckVersionTransferGoolge"] = "k4y2g8",
        ["CheckVersionSuccessful"] = "t9a5l1",
        ["CheckVersionGoolge"] = "r3o6w4",
        ["CheckVersionError"] = "d7i1q5",
        // The HTTP service.
        ["CheckIpGetError"] = "n2h8v3",
        // The start-up.
        ["New_Player"] = "u4x7c2",
        ["CheckAssetPathManager"] = "a1f6k3",
        ["CheckAssetUpdater"] = "g8m2p5",
        ["CheckAssetManager"] = "s5r9b1",
        ["UpdateVersionSuccess"] = "e3w7j6",
        ["LoadGameConfigSuccessful"] = "y6n1t8",
        ["SetLuaExcelSuccessful"] = "c9d4h2",
        ["ScriptLoadComplete"] = "l2q8z7",
        ["InitComponents"] = "o7b3v9",
    };

    /// <summary>The token of <paramref name="eventName"/>, or null for an event without one.</summary>
    public static string? Of(string eventName) => Tokens.GetValueOrDefault(eventName);

    /// <summary>
    /// Name and event type of an event with a new-player form: for a new player "New_" + name with its token
    /// (the prefixed name again when it has none); otherwise the plain name twice.
    /// </summary>
    public static (string Name, string Type) Milestone(string eventName, bool newPlayer)
    {
        if (!newPlayer) return (eventName, eventName);
        var name = "New_" + eventName;
        return (name, Of(eventName) ?? name);
    }
}
