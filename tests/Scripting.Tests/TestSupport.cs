/*
 * Collects the errors a Lua state reports and prepares states for tests, with parallel test runs
 * switched off for the assembly.
 */
using Scripting;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Scripting.Tests;

/// <summary>The errors a state reports through its error log.</summary>
internal sealed class ErrorCapture
{
    private readonly List<string> _entries = [];

    public ErrorCapture(LuaState state) => state.ErrorLog = OnError;

    public IReadOnlyList<string> Entries
    {
        get
        {
            // Returns a copy made under the lock, so an error arriving later cannot disturb a
            // caller's enumeration.
            lock (_entries) return _entries.ToList();
        }
    }

    private void OnError(string message)
    {
        lock (_entries) _entries.Add(message);
    }
}

internal static class Lua
{
    /// <summary>A state with the host's modules open.</summary>
    public static LuaState WithModules()
    {
        var s = new LuaState();
        s.OpenModules();
        // Hex('AB') gives "4142"; the outer parentheses drop the match count that gsub also
        // returns.
        s.DoString("function Hex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end");
        return s;
    }

    public static object? Eval(this LuaState s, string expression) => s.DoString("return " + expression).FirstOrDefault();
}
