/*
 * Converts values between C# and the Lua stack in both directions. Pushing picks a route by type:
 * simple values become Lua values, while other objects become userdata that hold a slot number
 * into Objects. A weak-valued cache table from slot to userdata lets PushObject hand out the same
 * userdata again for a reference object. Reading starts in ToAny when the Lua value decides the
 * result, or in To and ToClr when a C# type is wanted. ReleaseUserdata, run from __gc, ends the
 * cycle by freeing the slot.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Scripting.Binding;
using static Scripting.Native.LuaApi;

namespace Scripting;

public sealed unsafe partial class LuaState
{
    /// <summary>Largest integer magnitude a double holds exactly (2^53).</summary>
    internal const long MaxExactInteger = 1L << 53;

    /// <summary>
    /// PushObject writes this mark and SlotAt compares it, so userdata of the same size made by
    /// another library is not taken for ours.
    /// </summary>
    private const int UserdataMagic = 0x4C75_4F62;

    internal StringCache Strings { get; } = new();

    /// <summary>
    /// This block lives in memory that Lua allocates, so it holds plain integers: the .NET
    /// collector could not see an object reference stored there. Its size is also part of the check
    /// in SlotAt, so new fields change what counts as ours.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    internal struct UserdataHeader
    {
        public int Magic;
        /// <summary>
        /// Zero means released. SlotAt also returns 0 for foreign values, so a live object must not
        /// have slot 0.
        /// </summary>
        public int Slot;
    }

    // ---------------------------------------------------------------- C# → Lua

    /// <summary>Pushes any C# value by its run-time type.</summary>
    internal void PushValue(IntPtr L, object? v)
    {
        // Null needs its own case because type patterns do not match it, and PushObject would fail
        // on GetType. A boxed enumeration does not match its underlying integer type, so it
        // reaches the Enum case.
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
            // A double keeps about 15 to 17 significant digits, so longer decimals are rounded
            // here.
            case decimal m: lua_pushnumber(L, (double)m); return;
            case char c: PushString(L, c.ToString()); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case Delegate del: PushDelegate(L, del); return;
            default: PushObject(L, v); return;
        }
    }

    /// <summary>Pushes a value of a static type; primitive types avoid boxing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Push<T>(IntPtr L, T v)
    {
        // For a value type T the JIT settles these typeof tests at compile time and drops the
        // other branches together with the casts through object. Types not listed, enumerations
        // included, go through PushValue and are boxed if they are value types.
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
    internal static void PushInt64(IntPtr L, long v)
    {
        // 9007199254740992 (2^53) still goes as a number; 9007199254740993 would round to that
        // same double, so it goes as the string "9007199254740993".
        if (v >= -MaxExactInteger && v <= MaxExactInteger) lua_pushnumber(L, v);
        else PushString(L, v.ToString(CultureInfo.InvariantCulture));
    }

    internal static void PushUInt64(IntPtr L, ulong v)
    {
        if (v <= MaxExactInteger) lua_pushnumber(L, v);
        else PushString(L, v.ToString(CultureInfo.InvariantCulture));
    }

    private static void PushEnum(IntPtr L, Enum e)
    {
        // Convert.ToInt64 throws for values above long.MaxValue, so enumerations based on ulong
        // take the unsigned route.
        if (Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64) PushUInt64(L, Convert.ToUInt64(e, CultureInfo.InvariantCulture));
        else PushInt64(L, Convert.ToInt64(e, CultureInfo.InvariantCulture));
    }

    internal void PushReference(IntPtr L, LuaReference r)
    {
        // A reference is an index into one state's registry; in another state the same number
        // could name an unrelated value.
        if (r.State != this) throw new InvalidOperationException("a Lua reference cannot move to another state");
        r.Push(L);
    }

    /// <summary>Pushes an object as userdata, reusing the userdata that already stands for it.</summary>
    internal void PushObject(IntPtr L, object o)
    {
        var type = o.GetType();
        // Boxing makes a new object each time, so a value type has no lasting identity to look up.
        // Such a push takes a new slot and userdata, and is not cached.
        var track = !type.IsValueType;
        if (track && Objects.TryGetSlot(o, out var old))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            lua_rawgeti(L, -1, old);
            // The entry can be nil although the slot is still known: Lua clears weak entries
            // before it runs __gc, which frees the slot. The object then gets a new slot and
            // userdata below.
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }

            lua_pop(L, 2);
        }

        // The binding is fetched before a slot is taken, so an exception here leaves no entry
        // behind in Objects.
        var binding = BindingFor(type);
        var slot = Objects.Add(o, track);
        var ud = (UserdataHeader*)lua_newuserdata(L, (nuint)sizeof(UserdataHeader));
        // Lua does not clear new userdata memory. Both fields must be set before the metatable is
        // attached, since that is what brings in __gc.
        ud->Magic = UserdataMagic;
        ud->Slot = slot;
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.MetatableRef);
        lua_setmetatable(L, -2);
        if (track)
        {
            // The stack goes from userdata, to userdata and cache, to userdata, cache and a copy.
            // The store takes the copy and the pop takes the cache, leaving the userdata as the
            // result.
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, slot);
            lua_pop(L, 1);
        }
    }

    /// <summary>Slot of our userdata at idx, or 0 when the value is something else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int SlotAt(IntPtr L, int idx)
    {
        // The size is compared before the header is read, so a smaller foreign block is not read
        // past its end.
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen_raw(L, idx) != (nuint)sizeof(UserdataHeader)) return 0;
        var ud = (UserdataHeader*)lua_touserdata(L, idx);
        return ud->Magic == UserdataMagic ? ud->Slot : 0;
    }

    /// <summary>The C# object of our userdata at idx, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ObjectAt(IntPtr L, int idx)
    {
        var slot = SlotAt(L, idx);
        return slot == 0 ? null : Objects[slot];
    }

    /// <summary>Called by __gc of our userdata.</summary>
    internal void ReleaseUserdata(IntPtr L, int idx)
    {
        var slot = SlotAt(L, idx);
        // A second __gc on the same userdata stops here, because the first one set its slot to 0.
        if (slot == 0) return;
        // A script can call __gc itself: the userdata lets go of its slot so a later object reusing it stays its own.
        ((UserdataHeader*)lua_touserdata(L, idx))->Slot = 0;
        Objects.Remove(slot);
    }

    // ---------------------------------------------------------------- Lua → C#

    /// <summary>The natural C# value of the Lua value at idx (see the class remarks).</summary>
    internal object? ToAny(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL: return null;
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return Strings.Read(L, idx);
            // NewRef anchors the value in the registry, so the wrapper stays valid after the stack
            // is reset.
            case LUA_TTABLE: return new LuaTable(this, NewRef(L, idx));
            case LUA_TFUNCTION: return new LuaFunction(this, NewRef(L, idx));
            case LUA_TUSERDATA:
                var slot = SlotAt(L, idx);
                if (slot != 0) return Objects[slot];
                return new LuaOpaqueValue(this, NewRef(L, idx), "userdata");
            // Coroutines and light userdata, among others, end up here.
            case var t: return new LuaOpaqueValue(this, NewRef(L, idx), TypeName(t));
        }
    }

    /// <summary>Converts the value at idx to <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T? To<T>(IntPtr L, int idx)
    {
        if (typeof(T) == typeof(double)) return (T)(object)LuaMarshal.ToDouble(L, idx, 1);
        if (typeof(T) == typeof(int)) return (T)(object)LuaMarshal.ToInt32(L, idx, 1);
        // This follows Lua truth: nil and false give false, while 0 and the empty string give
        // true.
        if (typeof(T) == typeof(bool)) return (T)(object)(lua_toboolean(L, idx) != 0);
        if (typeof(T) == typeof(string)) return (T?)(object?)LuaMarshal.ToStringArg(this, L, idx, 1);
        if (typeof(T) == typeof(object)) return (T?)ToAny(L, idx);
        return (T?)ToClr(L, idx, typeof(T), 1);
    }

    /// <summary>Converts the value at idx to a C# type (the general, slower path).</summary>
    /// <exception cref="LuaArgumentException">The value does not fit the type.</exception>
    internal object? ToClr(IntPtr L, int idx, Type t, int argNo)
    {
        var lt = lua_type(L, idx);
        if (t == typeof(object)) return ToAny(L, idx);
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null)
        {
            // Covers both nil and an absent argument, whose type code lies below nil. Other values
            // convert as the underlying type.
            if (lt <= LUA_TNIL) return null;
            t = nullable;
        }

        // Must come before the switch: GetTypeCode reports an enumeration as its underlying type,
        // so the result would be a plain integer.
        if (t.IsEnum) return Enum.ToObject(t, LuaMarshal.ToEnumValue(L, idx, argNo, t));
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Double: return LuaMarshal.ToDouble(L, idx, argNo);
            case TypeCode.Single: return (float)LuaMarshal.ToDouble(L, idx, argNo);
            case TypeCode.Decimal: return (decimal)LuaMarshal.ToDouble(L, idx, argNo);
            case TypeCode.Int32: return LuaMarshal.ToInt32(L, idx, argNo);
            case TypeCode.Int64: return LuaMarshal.ToInt64(L, idx, argNo);
            case TypeCode.UInt64: return LuaMarshal.ToUInt64(L, idx, argNo);
            // The narrower integer types share ToIntegral and pass their own limits, 0 to 255 for
            // byte; the casts rely on the result lying within them.
            case TypeCode.UInt32: return (uint)LuaMarshal.ToIntegral(L, idx, argNo, uint.MinValue, uint.MaxValue);
            case TypeCode.Int16: return (short)LuaMarshal.ToIntegral(L, idx, argNo, short.MinValue, short.MaxValue);
            case TypeCode.UInt16: return (ushort)LuaMarshal.ToIntegral(L, idx, argNo, ushort.MinValue, ushort.MaxValue);
            case TypeCode.Byte: return (byte)LuaMarshal.ToIntegral(L, idx, argNo, byte.MinValue, byte.MaxValue);
            case TypeCode.SByte: return (sbyte)LuaMarshal.ToIntegral(L, idx, argNo, sbyte.MinValue, sbyte.MaxValue);
            case TypeCode.Boolean: return LuaMarshal.ToBoolean(L, idx, argNo);
            case TypeCode.Char: return LuaMarshal.ToChar(L, idx, argNo);
            case TypeCode.String: return LuaMarshal.ToStringArg(this, L, idx, argNo);
        }

        if (t == typeof(byte[]) && lt == LUA_TSTRING) return ReadBytes(L, idx);
        // These three come before the nil test below, so LuaMarshal decides what nil means for
        // tables, functions and delegates.
        if (t == typeof(LuaTable)) return LuaMarshal.ToTable(this, L, idx, argNo);
        if (t == typeof(LuaFunction)) return LuaMarshal.ToFunction(this, L, idx, argNo);
        if (typeof(Delegate).IsAssignableFrom(t)) return LuaMarshal.ToDelegate(this, L, idx, argNo, t);
        if (lt <= LUA_TNIL)
        {
            // A struct cannot be null, so nil is a bad argument for it; reference types that get
            // this far receive null.
            if (t.IsValueType) throw LuaMarshal.BadArg(argNo, TypeLabel(t), L, idx);
            return null;
        }

        if (lt == LUA_TTABLE && Collections.IsSupported(t)) return Collections.FromTable(this, L, idx, t, argNo);
        var o = ObjectAt(L, idx);
        // A userdata whose object is of an unrelated type is not returned here, and normally ends
        // in the error below.
        if (o != null && t.IsInstanceOfType(o)) return o;
        if (t == typeof(LuaReference) || t == typeof(LuaOpaqueValue)) return ToAny(L, idx);
        throw LuaMarshal.BadArg(argNo, TypeLabel(t), L, idx);
    }

    internal static string TypeLabel(Type t)
    {
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return "number";
        // IsPrimitive is also true for bool and char, which have labels of their own below, and
        // false for decimal, which is why that is named above.
        if (t.IsPrimitive && t != typeof(bool) && t != typeof(char)) return "number";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string) || t == typeof(char) || t == typeof(byte[])) return "string";
        if (t == typeof(LuaTable)) return "table";
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t)) return "function";
        return LuaMarshal.NiceName(t);
    }
}
