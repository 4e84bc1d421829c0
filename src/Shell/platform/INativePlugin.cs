/// <summary>
/// The platform's native side as the bridge sees it: methods called by name with text arguments (the getters
/// answer with text), and answers sent back later as named callback messages with one text payload.
/// </summary>
public interface INativePlugin : IDisposable
{
    /// <summary>Called once by the bridge: where the plug-in sends its callback messages (name, payload).</summary>
    void Attach(Action<string, string> sendMessage);

    /// <summary>Calls a method; getters return their text, the others null.</summary>
    string? Call(string method, params string[] args);

    /// <summary>The identifiers the plug-in hands out (masked wherever they would be written or logged).</summary>
    IReadOnlyList<string> Identifiers { get; }
}
