using System.Collections;
using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>
/// A Lua table held from C#. Reads and writes honour the table's metatable (__index, __newindex),
/// run protected, and use plain raw access when the table has no metatable. Enumeration takes a
/// snapshot of the pairs (raw, in Lua's order).
/// </summary>
public sealed class LuaTable : LuaReference, IEnumerable<KeyValuePair<object, object?>>
{
    internal LuaTable(LuaState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>Gets or sets a field by string key.</summary>
    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    /// <summary>Gets or sets an array element (1-based, as in Lua).</summary>
    public object? this[int index]
    {
        get => Get<object>(index);
        set => Set(index, value);
    }

    /// <summary>Gets or sets a field by any key (number, string, bool, table, ...).</summary>
    public object? this[object key]
    {
        get => GetCore<object>(key);
        set => SetCore(key, value);
    }

    /// <summary>The length of the array part (Lua's # operator, raw).</summary>
    public int Length
    {
        get
        {
            var L = State.Enter();
            Push(L);
            var n = (int)lua_objlen_raw(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>Reads a field and converts it to <typeparamref name="T"/>.</summary>
    public T? Get<T>(string key) => GetCore<T>(key ?? throw new ArgumentNullException(nameof(key)));

    /// <summary>Reads an array element (1-based) and converts it to <typeparamref name="T"/>.</summary>
    public T? Get<T>(int index) => GetCore<T>(index);

    /// <summary>Writes a field.</summary>
    public void Set<T>(string key, T value) => SetCore(key ?? throw new ArgumentNullException(nameof(key)), value);

    /// <summary>Writes an array element (1-based).</summary>
    public void Set<T>(int index, T value) => SetCore(index, value);

    /// <summary>Reads a field without metamethods.</summary>
    public object? RawGet(object key)
    {
        var s = State;
        var L = s.Enter();
        var top = lua_gettop(L);
        try
        {
            lua_checkstack(L, 3);
            Push(L);
            s.Values.PushValue(L, key);
            lua_rawget(L, top + 1);
            return s.Values.ToAny(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Writes a field without metamethods.</summary>
    public void RawSet(object key, object? value)
    {
        CheckKey(key);
        var s = State;
        var L = s.Enter();
        var top = lua_gettop(L);
        try
        {
            lua_checkstack(L, 4);
            Push(L);
            s.Values.PushValue(L, key);
            s.Values.PushValue(L, value);
            lua_rawset(L, top + 1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private T? GetCore<T>(object key)
    {
        var s = State;
        var L = s.Enter();
        var top = lua_gettop(L);
        try
        {
            if (lua_checkstack(L, 6) == 0) throw new LuaScriptException("stack overflow");
            Push(L);
            if (lua_getmetatable(L, top + 1) == 0)
            {
                s.Values.PushValue(L, key);
                lua_rawget(L, top + 1);
                return s.Values.To<T>(L, -1);
            }

            // With a metatable, __index may run Lua code: call it protected.
            lua_settop(L, top);
            s.PrepareCall(L, 3);
            s.PushGetter(L);
            Push(L);
            s.Values.PushValue(L, key);
            s.PCall(L, top, 2, 1);
            return s.Values.To<T>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void SetCore<T>(object key, T value)
    {
        CheckKey(key);
        var s = State;
        var L = s.Enter();
        var top = lua_gettop(L);
        try
        {
            if (lua_checkstack(L, 7) == 0) throw new LuaScriptException("stack overflow");
            Push(L);
            if (lua_getmetatable(L, top + 1) == 0)
            {
                PushKey(s, L, key);
                s.Values.Push(L, value);
                lua_rawset(L, top + 1);
                return;
            }

            lua_settop(L, top);
            s.PrepareCall(L, 4);
            s.PushSetter(L);
            Push(L);
            PushKey(s, L, key);
            s.Values.Push(L, value);
            s.PCall(L, top, 3, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private static void PushKey(LuaState s, IntPtr L, object key)
    {
        switch (key)
        {
            case string str:
                PushString(L, str);
                break;
            case int i:
                lua_pushnumber(L, i);
                break;
            default:
                s.Values.PushValue(L, key);
                if (lua_type(L, -1) == LUA_TNIL) throw new ArgumentException("a table key cannot be nil", nameof(key));
                break;
        }
    }

    private static void CheckKey(object? key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key is double d && double.IsNaN(d) || key is float f && float.IsNaN(f))
            throw new ArgumentException("a table key cannot be NaN", nameof(key));
    }

    /// <summary>A snapshot of all pairs (raw).</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var s = State;
        var L = s.Enter();
        var top = lua_gettop(L);
        var list = new List<KeyValuePair<object, object?>>();
        try
        {
            lua_checkstack(L, 4);
            Push(L);
            lua_pushnil(L);
            while (lua_next(L, top + 1) != 0)
            {
                // ToAny never converts in place, so the key stays valid for lua_next.
                var k = s.Values.ToAny(L, -2)!;
                var v = s.Values.ToAny(L, -1);
                list.Add(new KeyValuePair<object, object?>(k, v));
                lua_pop(L, 1);
            }
        }
        finally
        {
            lua_settop(L, top);
        }

        return list;
    }

    /// <summary>The array part 1..Length converted to <typeparamref name="T"/>.</summary>
    public List<T?> ToList<T>()
    {
        var n = Length;
        var list = new List<T?>(n);
        for (var i = 1; i <= n; i++) list.Add(Get<T>(i));
        return list;
    }

    /// <inheritdoc />
    public IEnumerator<KeyValuePair<object, object?>> GetEnumerator() => Pairs().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <inheritdoc />
    public override string ToString() => "table";
}
