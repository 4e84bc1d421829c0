using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Scripting.Native.LuaApi;

namespace Scripting.Binding;

/// <summary>
/// Moves values between C# and the Lua stack of one state, both ways (the rules are in the remarks of
/// <see cref="LuaState"/>): primitives, strings and byte arrays, references, delegates (a delegate made
/// from a Lua function goes back as that function), and other objects as userdata, one userdata per object.
/// </summary>
internal sealed unsafe class LuaValues(LuaState state)
{
    /// <summary>Largest integer magnitude a double holds exactly (2^53).</summary>
    public const long MaxExactInteger = 1L << 53;

    private const int UserdataMagic = 0x4C75_4F62;

    private readonly LuaState _state = state;
    private readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> _delegates = new();
    private readonly ConditionalWeakTable<Delegate, LuaFunction> _delegateSources = new();

    public StringCache Strings { get; } = new();

    [StructLayout(LayoutKind.Sequential)]
    private struct UserdataHeader
    {
        public int Magic;
        public int Slot;
    }

    // ---------------------------------------------------------------- C# → Lua

    /// <summary>Pushes any C# value by its run-time type.</summary>
    public void PushValue(IntPtr L, object? v)
    {
        switch (v)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case double d: lua_pushnumber(L, d); return;
            case int i: lua_pushnumber(L, i); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case float f: lua_pushnumber(L, f); return;
            case long l: PushInt64(L, l); return;
            case LuaReference r: PushReference(L, r); return;
            case Enum e: PushEnum(L, e); return;
            case uint u: lua_pushnumber(L, u); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            case ulong ul: PushUInt64(L, ul); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case char c: PushString(L, c.ToString()); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case Delegate del: PushDelegate(L, del); return;
            default: PushObject(L, v); return;
        }
    }

    /// <summary>Pushes a value of a static type; primitive types avoid boxing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push<T>(IntPtr L, T v)
    {
        if (typeof(T) == typeof(double)) lua_pushnumber(L, (double)(object)v!);
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, (int)(object)v!);
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, (float)(object)v!);
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, (bool)(object)v! ? 1 : 0);
        else if (typeof(T) == typeof(long)) PushInt64(L, (long)(object)v!);
        else if (typeof(T) == typeof(string))
        {
            if (v is string s) PushString(L, s);
            else lua_pushnil(L);
        }
        else PushValue(L, v);
    }

    /// <summary>A 64-bit integer: a number when exact in a double, else its decimal string.</summary>
    public static void PushInt64(IntPtr L, long v)
    {
        if (v >= -MaxExactInteger && v <= MaxExactInteger) lua_pushnumber(L, v);
        else PushString(L, v.ToString(CultureInfo.InvariantCulture));
    }

    public static void PushUInt64(IntPtr L, ulong v)
    {
        if (v <= MaxExactInteger) lua_pushnumber(L, v);
        else PushString(L, v.ToString(CultureInfo.InvariantCulture));
    }

    private static void PushEnum(IntPtr L, Enum e)
    {
        if (Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64) PushUInt64(L, Convert.ToUInt64(e, CultureInfo.InvariantCulture));
        else PushInt64(L, Convert.ToInt64(e, CultureInfo.InvariantCulture));
    }

    public void PushReference(IntPtr L, LuaReference r)
    {
        if (r.State != _state) throw new InvalidOperationException("a Lua reference cannot move to another state");
        r.Push(L);
    }

    /// <summary>Pushes an object as userdata, reusing the userdata that already stands for it.</summary>
    public void PushObject(IntPtr L, object o)
    {
        var type = o.GetType();
        var track = !type.IsValueType;
        var objects = _state.Objects;
        if (track && objects.TryGetSlot(o, out var old))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _state.CacheRef);
            lua_rawgeti(L, -1, old);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }

            lua_pop(L, 2);
        }

        var binding = _state.Types.BindingFor(type);
        var slot = objects.Add(o, track);
        var ud = (UserdataHeader*)lua_newuserdata(L, (nuint)sizeof(UserdataHeader));
        ud->Magic = UserdataMagic;
        ud->Slot = slot;
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.MetatableRef);
        lua_setmetatable(L, -2);
        if (track)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _state.CacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, slot);
            lua_pop(L, 1);
        }
    }

    /// <summary>Slot of our userdata at idx, or 0 when the value is something else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int SlotAt(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen_raw(L, idx) != (nuint)sizeof(UserdataHeader)) return 0;
        var ud = (UserdataHeader*)lua_touserdata(L, idx);
        return ud->Magic == UserdataMagic ? ud->Slot : 0;
    }

    /// <summary>The C# object of our userdata at idx, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ObjectAt(IntPtr L, int idx)
    {
        var slot = SlotAt(L, idx);
        return slot == 0 ? null : _state.Objects[slot];
    }

    /// <summary>Called by __gc of our userdata.</summary>
    public void ReleaseUserdata(IntPtr L, int idx)
    {
        var slot = SlotAt(L, idx);
        if (slot == 0) return;
        // A script can call __gc itself: the userdata lets go of its slot so a later object reusing it stays its own.
        ((UserdataHeader*)lua_touserdata(L, idx))->Slot = 0;
        _state.Objects.Remove(slot);
    }

    // ---------------------------------------------------------------- Lua → C#

    /// <summary>The natural C# value of the Lua value at idx (see the remarks of <see cref="LuaState"/>).</summary>
    public object? ToAny(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL: return null;
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return Strings.Read(L, idx);
            case LUA_TTABLE: return new LuaTable(_state, _state.NewRef(L, idx));
            case LUA_TFUNCTION: return new LuaFunction(_state, _state.NewRef(L, idx));
            case LUA_TUSERDATA:
                var slot = SlotAt(L, idx);
                if (slot != 0) return _state.Objects[slot];
                return new LuaOpaqueValue(_state, _state.NewRef(L, idx), "userdata");
            case var t: return new LuaOpaqueValue(_state, _state.NewRef(L, idx), TypeName(t));
        }
    }

    /// <summary>Converts the value at idx to <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? To<T>(IntPtr L, int idx)
    {
        if (typeof(T) == typeof(double)) return (T)(object)LuaMarshal.ToDouble(L, idx, 1);
        if (typeof(T) == typeof(int)) return (T)(object)LuaMarshal.ToInt32(L, idx, 1);
        if (typeof(T) == typeof(bool)) return (T)(object)(lua_toboolean(L, idx) != 0);
        if (typeof(T) == typeof(string)) return (T?)(object?)LuaMarshal.ToStringArg(_state, L, idx, 1);
        if (typeof(T) == typeof(object)) return (T?)ToAny(L, idx);
        return (T?)ToClr(L, idx, typeof(T), 1);
    }

    /// <summary>Converts the value at idx to a C# type (the general, slower path).</summary>
    /// <exception cref="LuaArgumentException">The value does not fit the type.</exception>
    public object? ToClr(IntPtr L, int idx, Type t, int argNo)
    {
        var lt = lua_type(L, idx);
        if (t == typeof(object)) return ToAny(L, idx);
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null)
        {
            if (lt <= LUA_TNIL) return null;
            t = nullable;
        }

        if (t.IsEnum) return Enum.ToObject(t, LuaMarshal.ToEnumValue(L, idx, argNo, t));
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Double: return LuaMarshal.ToDouble(L, idx, argNo);
            case TypeCode.Single: return (float)LuaMarshal.ToDouble(L, idx, argNo);
            case TypeCode.Decimal: return (decimal)LuaMarshal.ToDouble(L, idx, argNo);
            case TypeCode.Int32: return LuaMarshal.ToInt32(L, idx, argNo);
            case TypeCode.Int64: return LuaMarshal.ToInt64(L, idx, argNo);
            case TypeCode.UInt64: return LuaMarshal.ToUInt64(L, idx, argNo);
            case TypeCode.UInt32: return (uint)LuaMarshal.ToIntegral(L, idx, argNo, uint.MinValue, uint.MaxValue);
            case TypeCode.Int16: return (short)LuaMarshal.ToIntegral(L, idx, argNo, short.MinValue, short.MaxValue);
            case TypeCode.UInt16: return (ushort)LuaMarshal.ToIntegral(L, idx, argNo, ushort.MinValue, ushort.MaxValue);
            case TypeCode.Byte: return (byte)LuaMarshal.ToIntegral(L, idx, argNo, byte.MinValue, byte.MaxValue);
            case TypeCode.SByte: return (sbyte)LuaMarshal.ToIntegral(L, idx, argNo, sbyte.MinValue, sbyte.MaxValue);
            case TypeCode.Boolean: return LuaMarshal.ToBoolean(L, idx, argNo);
            case TypeCode.Char: return LuaMarshal.ToChar(L, idx, argNo);
            case TypeCode.String: return LuaMarshal.ToStringArg(_state, L, idx, argNo);
        }

        if (t == typeof(byte[]) && lt == LUA_TSTRING) return ReadBytes(L, idx);
        if (t == typeof(LuaTable)) return LuaMarshal.ToTable(_state, L, idx, argNo);
        if (t == typeof(LuaFunction)) return LuaMarshal.ToFunction(_state, L, idx, argNo);
        if (typeof(Delegate).IsAssignableFrom(t)) return LuaMarshal.ToDelegate(_state, L, idx, argNo, t);
        if (lt <= LUA_TNIL)
        {
            if (t.IsValueType) throw LuaMarshal.BadArg(argNo, TypeLabel(t), L, idx);
            return null;
        }

        if (t == typeof(Type)) return LuaMarshal.ToType(_state, L, idx, argNo);
        if (lt == LUA_TTABLE && Collections.IsSupported(t)) return Collections.FromTable(_state, L, idx, t, argNo);
        var o = ObjectAt(L, idx);
        if (o != null && t.IsInstanceOfType(o)) return o;
        if (t == typeof(LuaReference) || t == typeof(LuaOpaqueValue)) return ToAny(L, idx);
        if (t.IsValueType && LuaMarshal.ImplicitFrom(L, idx, o, t) is { } converted) return converted;
        throw LuaMarshal.BadArg(argNo, TypeLabel(t), L, idx);
    }

    public static string TypeLabel(Type t)
    {
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return "number";
        if (t.IsPrimitive && t != typeof(bool) && t != typeof(char)) return "number";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string) || t == typeof(char) || t == typeof(byte[])) return "string";
        if (t == typeof(LuaTable)) return "table";
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t)) return "function";
        return LuaMarshal.NiceName(t);
    }

    /// <summary>The values from <paramref name="first"/> to the top of the stack.</summary>
    public object?[] ReadResults(IntPtr L, int first)
    {
        var n = lua_gettop(L) - first + 1;
        if (n <= 0) return [];
        var res = new object?[n];
        for (var i = 0; i < n; i++) res[i] = ToAny(L, first + i);
        return res;
    }

    // ---------------------------------------------------------------- delegates

    /// <summary>The delegate of the given type for the Lua function at idx (the same function gives the same delegate).</summary>
    public Delegate DelegateFor(IntPtr L, int idx, Type delegateType)
    {
        var key = (lua_topointer(L, idx), delegateType);
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var cached)) return cached;
        var fn = new LuaFunction(_state, _state.NewRef(L, idx));
        var d = DelegateFactory.Create(fn, delegateType);
        if (_delegates.Count > 64 && _delegates.Count % 64 == 0)
        {
            foreach (var k in _delegates.Where(kv => !kv.Value.TryGetTarget(out _)).Select(kv => kv.Key).ToList())
                _delegates.Remove(k);
        }

        _delegates[key] = new WeakReference<Delegate>(d);
        _delegateSources.AddOrUpdate(d, fn);
        return d;
    }

    /// <summary>A delegate made from a Lua function goes back as that function; others as callable userdata.</summary>
    private void PushDelegate(IntPtr L, Delegate d)
    {
        if (_delegateSources.TryGetValue(d, out var fn) && !fn.IsDisposed)
        {
            fn.Push(L);
            return;
        }

        PushObject(L, d);
    }
}
