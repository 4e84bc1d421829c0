/*
 * Converts between Lua stack slots and typed C# values for bound members. A reader looks at the
 * Lua type first, converts what fits, and throws a LuaArgumentException naming the argument
 * otherwise; the readers for reference types mostly turn nil or a missing argument into null.
 * Objects are reached through the slot number in their userdata, which indexes the state's object
 * table. LuaValues.ToClr picks among these readers by run-time type, and a few methods here hand
 * back to LuaValues, so a change to one reader affects both routes.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using static Scripting.Native.LuaApi;

namespace Scripting.Binding;

/// <summary>
/// Argument conversions and result pushes used by the compiled member thunks. Each reader takes the
/// stack index and the argument number used in "bad argument #n" messages.
/// </summary>
internal static unsafe class LuaMarshal
{
    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw BadArg(...)" and the
    /// compiler sees the path end. argNo can differ from idx, for example when self occupies stack
    /// index 1.
    /// </summary>
    public static LuaArgumentException BadArg(int argNo, string expected, IntPtr L, int idx) =>
        new($"bad argument #{argNo} ({expected} expected, got {TypeName(lua_type(L, idx))})");

    private static LuaArgumentException OutOfRange(int argNo, string type) =>
        new($"bad argument #{argNo} (number out of range for {type})");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(IntPtr L, int idx, int argNo)
    {
        // lua_tonumber gives 0 for anything that is not a number or a numeric string.
        var d = lua_tonumber(L, idx);
        // Only a zero is ambiguous, so the second native call is skipped for other numbers. A real
        // 0 or the string "0" passes; a table throws.
        if (d != 0 || lua_isnumber(L, idx) != 0) return d;
        throw BadArg(argNo, "number", L, idx);
    }

    /// <summary>
    /// Fractions are cut toward zero, so 2.9 gives 2 and -2.9 gives -2. The range is tested before
    /// the cast, and NaN fails both comparisons and so is rejected.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToInt32(IntPtr L, int idx, int argNo)
    {
        var d = ToDouble(L, idx, argNo);
        if (d is >= int.MinValue and <= int.MaxValue) return (int)d;
        throw OutOfRange(argNo, "Int32");
    }

    /// <summary>
    /// Shared by the integer types of 32 bits or fewer; the caller passes the limits and narrows
    /// the result. With limits 0 and 255, 255 passes while 255.5 and 256 throw. The upper limit
    /// also selects the type name in the message.
    /// </summary>
    public static long ToIntegral(IntPtr L, int idx, int argNo, long min, long max)
    {
        var d = ToDouble(L, idx, argNo);
        if (d >= min && d <= max) return (long)d;
        throw OutOfRange(argNo, max switch
        {
            byte.MaxValue => "Byte",
            sbyte.MaxValue => "SByte",
            short.MaxValue => "Int16",
            ushort.MaxValue => "UInt16",
            uint.MaxValue => "UInt32",
            _ => "integer",
        });
    }

    /// <summary>A number, or a decimal string for values beyond 2^53.</summary>
    public static long ToInt64(IntPtr L, int idx, int argNo)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            // Whole-number text is parsed directly so that no digit is lost: "9007199254740993"
            // stays exact, whereas a double would round it to 9007199254740992. Text such as "1e3"
            // fails that parse and goes through double, giving 1000.
            var s = ReadString(L, idx).Trim();
            if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
            if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var ds)) return DoubleToInt64(ds, argNo);
            throw BadArg(argNo, "number", L, idx);
        }

        if (t != LUA_TNUMBER) throw BadArg(argNo, "number", L, idx);
        return DoubleToInt64(lua_tonumber(L, idx), argNo);
    }

    /// <summary>
    /// The upper bound is exclusive because casting 2^63 itself would overflow. NaN fails the
    /// comparisons and throws.
    /// </summary>
    private static long DoubleToInt64(double d, int argNo)
    {
        // 2^63 is exactly representable; long.MaxValue is not.
        if (d >= -9223372036854775808.0 && d < 9223372036854775808.0) return (long)d;
        throw OutOfRange(argNo, "Int64");
    }

    /// <summary>
    /// Follows ToInt64, with 2^64 as the exclusive upper bound. "-5" is refused by the ulong parse,
    /// read as a double, and then reported as out of range instead of as a wrong type.
    /// </summary>
    public static ulong ToUInt64(IntPtr L, int idx, int argNo)
    {
        var t = lua_type(L, idx);
        double d;
        if (t == LUA_TSTRING)
        {
            var s = ReadString(L, idx).Trim();
            if (ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v)) return v;
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d)) throw BadArg(argNo, "number", L, idx);
        }
        else if (t == LUA_TNUMBER) d = lua_tonumber(L, idx);
        else throw BadArg(argNo, "number", L, idx);

        if (d >= 0 && d < 18446744073709551616.0) return (ulong)d;
        throw OutOfRange(argNo, "UInt64");
    }

    /// <summary>A boolean; nil counts as false.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBoolean(IntPtr L, int idx, int argNo)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0;
        // LUA_TNONE is below LUA_TNIL, so this one test covers both a missing argument and an
        // explicit nil. The other readers rely on the same order.
        if (t <= LUA_TNIL) return false;
        throw BadArg(argNo, "boolean", L, idx);
    }

    /// <summary>
    /// Length counts UTF-16 units, so a character outside the basic plane has length 2 and is
    /// refused. A number is taken as a character code: 65 gives 'A'.
    /// </summary>
    public static char ToChar(IntPtr L, int idx, int argNo)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            var s = ReadString(L, idx);
            if (s.Length == 1) return s[0];
            throw new LuaArgumentException($"bad argument #{argNo} (one character expected, got a string of {s.Length})");
        }

        if (t == LUA_TNUMBER) return (char)ToIntegral(L, idx, argNo, char.MinValue, char.MaxValue);
        throw BadArg(argNo, "string", L, idx);
    }

    /// <summary>A string; numbers are formatted as Lua would; nil gives null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static string? ToStringArg(LuaState s, IntPtr L, int idx, int argNo)
    {
        // The type is checked before any string read, because Lua's own string conversion would
        // change a number on the stack into a string in place.
        var t = lua_type(L, idx);
        if (t == LUA_TSTRING) return s.Values.Strings.Read(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TNUMBER) return FormatNumber(lua_tonumber(L, idx));
        throw BadArg(argNo, "string", L, idx);
    }

    /// <summary>Lua's own number format ("%.14g").</summary>
    public static string FormatNumber(double d)
    {
        // Whole values print without exponent or decimal point, so 3.0 gives "3". NaN and the
        // infinities fail the magnitude test and reach their own cases below. Others keep 14
        // significant digits: 0.1 + 0.2 gives "0.3", and 1e20 gives "1e+20" after the exponent
        // letter is lowered.
        if (Math.Abs(d) < 1e15 && d == Math.Floor(d)) return ((long)d).ToString(CultureInfo.InvariantCulture);
        if (double.IsNaN(d)) return "nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        return d.ToString("G14", CultureInfo.InvariantCulture).Replace("E+", "e+").Replace("E-", "e-");
    }

    /// <summary>
    /// Accepts a Lua string as raw bytes with no text decoding, or a userdata that holds a byte
    /// array, which is returned as the same array.
    /// </summary>
    public static byte[]? ToBytes(LuaState s, IntPtr L, int idx, int argNo)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TSTRING) return ReadBytes(L, idx);
        if (t <= LUA_TNIL) return null;
        if (s.Values.ObjectAt(L, idx) is byte[] b) return b;
        throw BadArg(argNo, "string", L, idx);
    }

    /// <summary>
    /// Each call takes a new reference, so reading one table twice gives two LuaTable objects, each
    /// with its own reference.
    /// </summary>
    public static LuaTable? ToTable(LuaState s, IntPtr L, int idx, int argNo)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TTABLE) return new LuaTable(s, s.NewRef(L, idx));
        if (t <= LUA_TNIL) return null;
        throw BadArg(argNo, "table", L, idx);
    }

    public static LuaFunction? ToFunction(LuaState s, IntPtr L, int idx, int argNo)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TFUNCTION) return new LuaFunction(s, s.NewRef(L, idx));
        if (t <= LUA_TNIL) return null;
        throw BadArg(argNo, "function", L, idx);
    }

    /// <summary>
    /// A Lua function goes through the DelegateFor cache, so the same function and type give the
    /// same delegate while it is alive; code that later removes a handler depends on that. A C#
    /// delegate held in userdata must already be of the requested type.
    /// </summary>
    public static Delegate? ToDelegate(LuaState s, IntPtr L, int idx, int argNo, Type delegateType)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TFUNCTION) return s.Values.DelegateFor(L, idx, delegateType);
        if (t <= LUA_TNIL) return null;
        if (s.Values.ObjectAt(L, idx) is Delegate d && delegateType.IsInstanceOfType(d)) return d;
        throw BadArg(argNo, "function", L, idx);
    }

    /// <summary>An enumeration value: its number, or the name of one of its members.</summary>
    public static long ToEnumValue(IntPtr L, int idx, int argNo, Type enumType)
    {
        // A numeric string such as "2" skips the name lookup and is read as a number below. Names
        // are case-sensitive, and Enum.TryParse also accepts a comma-separated list of names,
        // combining their values.
        if (lua_type(L, idx) == LUA_TSTRING && lua_isnumber(L, idx) == 0)
        {
            var name = ReadString(L, idx);
            if (Enum.TryParse(enumType, name, false, out var v) && v != null)
                return Convert.ToInt64(v, CultureInfo.InvariantCulture);
            throw new LuaArgumentException($"bad argument #{argNo} ('{name}' is not a {enumType.Name})");
        }

        // Numbers are not checked against the defined members, so flag combinations pass. A
        // ulong-backed value travels as a long with the same bits, and Enum.ToObject in
        // LuaValues.ToClr turns it back.
        return Type.GetTypeCode(Enum.GetUnderlyingType(enumType)) == TypeCode.UInt64
            ? (long)ToUInt64(L, idx, argNo)
            : ToInt64(L, idx, argNo);
    }

    /// <summary>A reference-type argument: nil, one of our objects, or a table for a collection type.</summary>
    /// <summary>
    /// A type argument: a <see cref="Type"/> object, a class table of a registered type, or a name (the state's
    /// <see cref="LuaState.TypeResolver"/>, then the registered Lua names). Nil gives null.
    /// </summary>
    public static Type? ToType(LuaState s, IntPtr L, int idx, int argNo)
    {
        var t = lua_type(L, idx);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TSTRING)
        {
            var name = ReadString(L, idx);
            return s.ResolveTypeName(name) ?? throw new LuaArgumentException($"bad argument #{argNo} (no type or component kind named '{name}')");
        }

        // A table counts only if it is the class table of a registered type; any other table falls
        // through to the error.
        if (t == LUA_TTABLE && s.Types.ClassTableName(L, idx) is { } tableName && s.Types.TypeOf(tableName) is { } bound) return bound;
        if (s.Values.ObjectAt(L, idx) is Type type) return type;
        throw BadArg(argNo, "type name", L, idx);
    }

    public static T? ToInstance<T>(LuaState s, IntPtr L, int idx, int argNo)
        where T : class
    {
        // Slot 0 means the value is not one of our userdata, or its userdata has been released. A
        // live object of the wrong type goes straight to the error, and only other values are
        // tried as nil or as a table to build a collection from.
        var slot = LuaValues.SlotAt(L, idx);
        if (slot != 0)
        {
            if (s.Objects[slot] is T o) return o;
        }
        else
        {
            var t = lua_type(L, idx);
            if (t <= LUA_TNIL) return null;
            if (t == LUA_TTABLE && Collections.IsSupported(typeof(T))) return (T?)Collections.FromTable(s, L, idx, typeof(T), argNo);
        }

        throw BadArg(argNo, NiceName(typeof(T)), L, idx);
    }

    /// <summary>
    /// A struct argument: the boxed value of one of our userdata, or a number or userdata the struct converts from
    /// implicitly (<c>ps.Main.StartLifetime = 2</c> where the property takes a range built from a number).
    /// </summary>
    public static object ToStruct(LuaState s, IntPtr L, int idx, int argNo, Type type)
    {
        // The type must match exactly. Conversions are tried only after that, which keeps the
        // reflection work off the usual path.
        var o = s.Values.ObjectAt(L, idx);
        if (o != null && o.GetType() == type) return o;
        if (ImplicitFrom(L, idx, o, type) is { } converted) return converted;
        throw BadArg(argNo, NiceName(type), L, idx);
    }

    // The struct's implicit conversions, looked up once per type (only on the path where the value is not the struct).
    private static readonly ConcurrentDictionary<Type, MethodInfo[]> Implicits = new();

    /// <summary>
    /// Returns null when no conversion applies, leaving the error message to the caller; both
    /// ToStruct and LuaValues.ToClr use it.
    /// </summary>
    internal static object? ImplicitFrom(IntPtr L, int idx, object? value, Type type)
    {
        var number = value == null && lua_type(L, idx) == LUA_TNUMBER;
        if (value == null && !number) return null;
        // Only operators declared on the target struct that return it are found, not those
        // declared on the source type.
        var conversions = Implicits.GetOrAdd(type, t => [.. t.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.Name == "op_Implicit" && m.ReturnType == t && m.GetParameters().Length == 1)]);
        foreach (var m in conversions)
        {
            var from = m.GetParameters()[0].ParameterType;
            // A Lua number matches only operators taking float or double; one taking int is passed
            // over. The first match in reflection order wins.
            if (number && from == typeof(float)) return m.Invoke(null, [(float)lua_tonumber(L, idx)]);
            if (number && from == typeof(double)) return m.Invoke(null, [lua_tonumber(L, idx)]);
            if (!number && from.IsInstanceOfType(value)) return m.Invoke(null, [value]);
        }

        return null;
    }

    /// <summary>
    /// Self is at stack index 1. Calling obj.Method(x) instead of obj:Method(x) puts x there, which
    /// is why the error text mentions ':'.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T SelfRef<T>(LuaState s, IntPtr L)
        where T : class
    {
        var slot = LuaValues.SlotAt(L, 1);
        if (slot != 0 && s.Objects[slot] is T o) return o;
        throw BadSelf(L, typeof(T));
    }

    /// <summary>
    /// The struct counterpart of SelfRef: it needs the exact type and hands back the box found in
    /// the object table, without unboxing it.
    /// </summary>
    public static object SelfBox(LuaState s, IntPtr L, Type type)
    {
        var o = s.Values.ObjectAt(L, 1);
        if (o != null && o.GetType() == type) return o;
        throw BadSelf(L, type);
    }

    private static LuaArgumentException BadSelf(IntPtr L, Type type) =>
        new($"{NiceName(type)} instance expected as self, got {TypeName(lua_type(L, 1))} (call methods with ':')");

    public static object? ToAny(LuaState s, IntPtr L, int idx) => s.Values.ToAny(L, idx);

    public static object? ToClr(LuaState s, IntPtr L, int idx, Type type, int argNo) => s.Values.ToClr(L, idx, type, argNo);

    /// <summary>The remaining arguments from <paramref name="first"/> as a params array.</summary>
    public static T[] ToParams<T>(LuaState s, IntPtr L, int first, int argNo)
    {
        // With first = 3 and five values on the stack, three elements are read from indexes 3 to 5
        // and numbered argNo to argNo + 2 in errors. Nothing past the fixed arguments gives an
        // empty array, not null.
        var top = lua_gettop(L);
        if (top < first) return [];
        var arr = new T[top - first + 1];
        for (var i = first; i <= top; i++) arr[i - first] = (T)s.Values.ToClr(L, i, typeof(T), argNo + i - first)!;
        return arr;
    }

    /// <summary>
    /// An explicit nil counts as absent, the same as an argument left out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Present(IntPtr L, int idx, int top) => idx <= top && lua_type(L, idx) > LUA_TNIL;

    /// <summary>
    /// last is the stack index of the final allowed argument, and expected - last corrects for
    /// slots that are not arguments. With self at index 1 and two parameters, last is 3; a top of 4
    /// reports 2 - 3 + 4 = 3 given.
    /// </summary>
    public static void CheckArgCount(IntPtr L, int top, int last, int expected)
    {
        if (top > last)
            throw new LuaArgumentException($"too many arguments ({expected - last + top} given, {expected} expected)");
    }

    public static int GetTop(IntPtr L) => lua_gettop(L);

    // ----- pushes used by compiled thunks

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double v) => lua_pushnumber(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBool(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    /// <summary>
    /// Beyond 2^53 the value goes out as a decimal string, which ToInt64 parses back exactly. A
    /// script doing arithmetic on it gets a rounded double.
    /// </summary>
    public static void PushInt64(IntPtr L, long v) => LuaValues.PushInt64(L, v);

    public static void PushUInt64(IntPtr L, ulong v) => LuaValues.PushUInt64(L, v);

    public static void PushStringOrNil(IntPtr L, string? v)
    {
        if (v == null) lua_pushnil(L);
        else PushString(L, v);
    }

    /// <summary>
    /// Lua has no character type, so a char becomes a one-character string, the form ToChar accepts
    /// back.
    /// </summary>
    public static void PushChar(IntPtr L, char c) => PushString(L, c.ToString());

    public static void PushBytesOrNil(IntPtr L, byte[]? v)
    {
        if (v == null) lua_pushnil(L);
        else PushBytes(L, v);
    }

    /// <summary>
    /// Picks the push by run-time type, so a boxed int arrives as a number and an unrecognized
    /// class as userdata.
    /// </summary>
    public static void PushAny(LuaState s, IntPtr L, object? v) => s.Values.PushValue(L, v);

    public static void PushNil(IntPtr L) => lua_pushnil(L);

    /// <summary>
    /// Makes type names readable in messages: nested types use '.' instead of '+', and
    /// List&lt;int&gt; becomes "List&lt;System.Int32&gt;". Generic types lose their namespace but
    /// their arguments go through this method again. A type nested in a generic one may have no
    /// backtick in its name, hence the test on tick.
    /// </summary>
    public static string NiceName(Type t)
    {
        if (!t.IsGenericType) return (t.FullName ?? t.Name).Replace('+', '.');
        var name = t.Name;
        var tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(NiceName)) + ">";
    }
}
