using System.Reflection;
using System.Runtime.InteropServices;
using static Scripting.Native.LuaApi;

namespace Scripting.Binding;

/// <summary>
/// The single native entry point for every C# function Lua calls. Each Lua closure carries its entry
/// number as upvalue 1. Exceptions never leave this frame: the error goes back to Lua as the pair
/// (error sentinel, "position Name: message") and the Lua-side wrapper raises it.
/// </summary>
internal static unsafe class NativeEntries
{
    private static readonly object Gate = new();
    private static NativeEntry?[] _entries = new NativeEntry?[256];
    private static readonly Stack<int> Free = new();
    private static int _next = 1; // 0 is never used

    /// <summary>
    /// Most nested Lua-to-C# calls at once, as plain Lua 5.1 limits nested C calls; it keeps runaway
    /// recursion through C# from exhausting the native stack (LuaJIT alone would go far deeper).
    /// </summary>
    public const int MaxDepth = 200;

    public static int Add(LuaState state, string name, LuaThunk thunk, bool unlimited = false)
    {
        lock (Gate)
        {
            int id;
            if (Free.Count > 0) id = Free.Pop();
            else
            {
                id = _next++;
                if (id >= _entries.Length)
                {
                    var bigger = new NativeEntry?[_entries.Length * 2];
                    Array.Copy(_entries, bigger, _entries.Length);
                    _entries = bigger;
                }
            }

            _entries[id] = new NativeEntry(state, name, thunk, unlimited);
            return id;
        }
    }

    public static NativeEntry? Get(int id)
    {
        var e = _entries;
        return (uint)id < (uint)e.Length ? e[id] : null;
    }

    /// <summary>Frees the entries of a closed state.</summary>
    public static void Release(LuaState state)
    {
        lock (Gate)
        {
            var e = _entries;
            for (var i = 1; i < _next; i++)
            {
                if (e[i]?.State == state)
                {
                    e[i] = null;
                    Free.Push(i);
                }
            }
        }
    }

    public static int CountFor(LuaState state)
    {
        var n = 0;
        foreach (var e in _entries)
            if (e?.State == state) n++;
        return n;
    }

    [UnmanagedCallersOnly]
    public static int Dispatch(IntPtr L)
    {
        var id = (int)lua_tonumber(L, LUA_GLOBALSINDEX - 1);
        var entries = _entries;
        if ((uint)id >= (uint)entries.Length) return 0;
        var e = entries[id];
        if (e == null) return 0;
        var st = e.State;
        var prevL = st.CurrentL;
        st.CurrentL = L;
        st.Depth++;
        try
        {
            if (st.Depth > MaxDepth && !e.Unlimited)
                throw new LuaArgumentException($"C stack overflow (more than {MaxDepth} nested calls between Lua and C#)");
            return e.Thunk(st, L);
        }
        catch (Exception ex)
        {
            return Fail(st, e, L, ex);
        }
        finally
        {
            st.Depth--;
            st.CurrentL = prevL;
        }
    }

    private static int Fail(LuaState st, NativeEntry e, IntPtr L, Exception ex)
    {
        try
        {
            lua_settop(L, 0);
            st.PushErrorSentinel(L);
            luaL_where(L, 2);
            var where = lua_type(L, -1) == LUA_TSTRING ? ReadString(L, -1) : "";
            lua_pop(L, 1);
            // An unnamed entry (the script searcher) raises its message as it stands.
            PushString(L, where + (e.Name.Length > 0 ? e.Name + ": " : "") + MessageOf(ex));
            return 2;
        }
        catch (Exception inner)
        {
            // Nothing may escape into Lua; report and return no results.
            st.LogError($"{e.Name}: failed to report an error: {inner.Message}");
            return 0;
        }
    }

    internal static string MessageOf(Exception ex)
    {
        while (ex is TargetInvocationException { InnerException: { } inner }) ex = inner;
        return ex switch
        {
            LuaScriptException l => l.LuaMessage,
            _ => ex.Message,
        };
    }

    /// <summary>Last resort for an error outside any protected call: Lua would abort the process anyway.</summary>
    [UnmanagedCallersOnly]
    public static int Panic(IntPtr L)
    {
        var msg = lua_type(L, -1) == LUA_TSTRING ? ReadString(L, -1) : "(no message)";
        LuaState.WriteToStandardError("unprotected Lua error: " + msg);
        Environment.FailFast("unprotected Lua error: " + msg);
        return 0;
    }
}
