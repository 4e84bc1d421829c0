/*
 * Gives the scripting tests a way to read what the engine logged and to run Lua code in a prepared
 * state. A LogCapture listens from construction to Dispose and keeps the console quiet meanwhile,
 * so it belongs in a using statement.
 */
using Engine;
using Scripting;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Scripting.Tests;

/// <summary>Captures engine log messages for the duration of a test.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();

    public LogCapture()
    {
        Log.Subscribe(OnEntry);
        Log.EchoToConsole = false;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            // Hands out a copy made under the same lock as the writes, so a caller can enumerate
            // it while entries still arrive.
            lock (_entries) return _entries.ToList();
        }
    }

    private void OnEntry(LogEntry e)
    {
        lock (_entries) _entries.Add(e);
    }

    public void Dispose()
    {
        Log.Unsubscribe(OnEntry);
        Log.EchoToConsole = true;
    }
}

internal static class Lua
{
    /// <summary>A state with the host's modules open.</summary>
    public static LuaState WithModules()
    {
        var s = new LuaState();
        s.OpenModules();
        // In Lua gsub returns the text and a match count; the extra parentheses keep the text
        // alone.
        s.DoString("function Hex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end");
        return s;
    }

    public static object? Eval(this LuaState s, string expression) => s.DoString("return " + expression).FirstOrDefault();
}
