namespace Scripting;

/// <summary>A Lua error seen from C#: the error message and, where known, the Lua traceback.</summary>
public sealed class LuaScriptException : Exception
{
    /// <summary>Creates the exception from a Lua error message and traceback.</summary>
    public LuaScriptException(string luaMessage, string luaTraceback = "")
        : base(luaMessage)
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback;
    }

    /// <summary>The Lua error message (with its "chunk:line:" position when Lua gave one).</summary>
    public string LuaMessage { get; }

    /// <summary>The Lua stack traceback ("stack traceback:" and its lines), or empty.</summary>
    public string LuaTraceback { get; }

    /// <summary>Message and traceback on separate lines, as they go to the log.</summary>
    public string FullText => LuaTraceback.Length == 0 ? LuaMessage : LuaMessage + "\n" + LuaTraceback;

    /// <inheritdoc />
    public override string ToString() => $"{nameof(LuaScriptException)}: {FullText}";

    internal static LuaScriptException FromHandlerText(string text)
    {
        const string marker = "\nstack traceback:";
        var i = text.IndexOf(marker, StringComparison.Ordinal);
        return i < 0 ? new LuaScriptException(text) : new LuaScriptException(text[..i], text[(i + 1)..]);
    }
}
