/*
 * Registers three Lua functions in one table and runs each as a small interpreter over the format
 * string. A loop takes one letter at a time, lets ItemSize consume its digits and apply option
 * letters to a Header, then asks Padding how many bytes align the item at the current offset.
 * Pack, Unpack and Size share these two helpers, which is what keeps their layouts in agreement.
 * The Header is a local of each call, so byte order and alignment do not carry over to the next
 * call. Bad input ends in an exception instead of a partial result.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Scripting.Binding;
using static Scripting.Native.LuaApi;

namespace Scripting.Modules;

/// <summary>
/// The "struct" module: binary packing of numbers and strings into Lua strings.
/// <list type="bullet">
/// <item><c>struct.pack(fmt, ...)</c> returns the packed string.</item>
/// <item><c>struct.unpack(fmt, s [, pos])</c> returns the values followed by the position after the last byte read (1-based).</item>
/// <item><c>struct.size(fmt)</c> returns the packed size; formats with <c>s</c> or <c>c0</c> have no fixed size.</item>
/// </list>
/// Format letters: <c>&gt;</c> big endian, <c>&lt;</c> little endian, <c>=</c> native (little), <c>!n</c> maximum alignment n
/// (a power of two; <c>!</c> alone is 8), <c>x</c> one padding byte, <c>b</c>/<c>B</c> signed/unsigned byte,
/// <c>h</c>/<c>H</c> 16-bit, <c>l</c>/<c>L</c> 64-bit, <c>T</c> size_t (64-bit), <c>i</c>/<c>I</c> with an optional
/// size 1..8 (default 4), <c>f</c> float, <c>d</c> double, <c>s</c> zero-terminated string, <c>cn</c> n characters
/// (<c>c0</c>: packing takes the whole string, unpacking takes the length from the previous value read), spaces ignored.
/// Integers wider than 53 bits: pack accepts decimal strings, unpack returns values beyond 2^53 as decimal strings.
/// </summary>
public static class StructModule
{
    private const int DefaultMaxAlign = 8;

    /// <summary>
    /// Builds the table with raw sets, which run no metamethods, then stores it both through
    /// SetLoaded and as a global.
    /// </summary>
    internal static void Open(LuaState s)
    {
        var L = s.Enter();
        var top = lua_gettop(L);
        try
        {
            lua_checkstack(L, 6);
            lua_newtable(L);
            // The absolute index stays valid while keys and values are pushed above the table.
            var t = lua_gettop(L);
            PushString(L, "pack");
            s.PushRawFunction(L, "struct.pack", Pack, 1);
            lua_rawset(L, t);
            PushString(L, "unpack");
            s.PushRawFunction(L, "struct.unpack", Unpack, -1);
            lua_rawset(L, t);
            PushString(L, "size");
            s.PushRawFunction(L, "struct.size", Size, 1);
            lua_rawset(L, t);
            LuaState.SetLoaded(L, "struct", t);
            PushString(L, "struct");
            lua_pushvalue(L, t);
            lua_rawset(L, LUA_GLOBALSINDEX);
        }
        finally
        {
            // Drops the table and, if something threw midway, leftover keys, so the caller's stack
            // height is unchanged.
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Layout state that option letters change while a format is read; a change holds for the items
    /// after it, not for those before.
    /// </summary>
    private ref struct Header
    {
        public bool Little;
        /// <summary>
        /// Upper bound on an item's alignment. The callers start it at 1, so nothing is padded
        /// until a '!' raises it.
        /// </summary>
        public int Align;
    }

    private static string Format(IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw LuaMarshal.BadArg(1, "string", L, 1);
        // Latin-1 maps each byte to exactly one char, so a byte above 127 stays a single letter
        // and is rejected by ItemSize as an invalid option.
        return Encoding.Latin1.GetString(StringSpan(L, 1));
    }

    /// <summary>Reads the number after a letter, or returns the default.</summary>
    private static int Number(string fmt, ref int i, int dflt)
    {
        // The default applies only when no digit follows. An explicit 0 comes back as 0, which is
        // how "c0" differs from a bare "c" (1).
        if (i >= fmt.Length || !char.IsAsciiDigit(fmt[i])) return dflt;
        var n = 0;
        while (i < fmt.Length && char.IsAsciiDigit(fmt[i]))
        {
            // A number too large for an int throws here instead of wrapping to a small or negative
            // size.
            n = checked(n * 10 + (fmt[i] - '0'));
            i++;
        }

        return n;
    }

    /// <summary>Size of one item; 0 for letters that only change options.</summary>
    private static int ItemSize(string fmt, ref int i, char opt, ref Header h)
    {
        switch (opt)
        {
            case 'b': case 'B': case 'x': return 1;
            case 'h': case 'H': return 2;
            case 'l': case 'L': case 'T': return 8;
            case 'f': return 4;
            case 'd': return 8;
            case 's': return 0;
            case 'c': return Number(fmt, ref i, 1);
            case 'i':
            case 'I':
                var n = Number(fmt, ref i, 4);
                if (n < 1 || n > 8) throw new LuaArgumentException($"integral size {n} is out of limits [1,8]");
                return n;
            case ' ': return 0;
            case '>': h.Little = false; return 0;
            case '<': h.Little = true; return 0;
            case '=': h.Little = BitConverter.IsLittleEndian; return 0;
            case '!':
                var a = Number(fmt, ref i, DefaultMaxAlign);
                // A power of two has a single bit set: 8 & 7 is 0 and passes, 6 & 5 is 4 and is
                // refused. Padding relies on this for its bit mask.
                if (a <= 0 || (a & (a - 1)) != 0) throw new LuaArgumentException($"alignment {a} is not a power of 2");
                h.Align = a;
                return 0;
            default:
                throw new LuaArgumentException($"invalid format option '{opt}'");
        }
    }

    /// <summary>
    /// Number of bytes that bring offset len to the item's alignment, which is the smaller of its
    /// size and h.Align.
    /// </summary>
    private static int Padding(int len, int size, char opt, in Header h)
    {
        // Character runs and 'x' are never aligned; the size test also covers single bytes and
        // 's'.
        if (size <= 1 || opt == 'c' || opt == 'x') return 0;
        if (size > h.Align) size = h.Align;
        if (size <= 1) return 0;
        // Reached by odd sizes that the cap left alone: "!8i3" fails here, while "!2i3" is capped
        // to 2 and passes.
        if ((size & (size - 1)) != 0) throw new LuaArgumentException("alignment is not a power of 2");
        // With len 5 and size 4 this is (4 - 1) & 3 = 3. The outer mask turns a full step into
        // none: len 8 gives (4 - 0) & 3 = 0.
        return (size - (len & (size - 1))) & (size - 1);
    }

    /// <summary>
    /// Letters whose whole effect took place in ItemSize, so the loops skip them before padding. A
    /// new option letter has to be added in both places.
    /// </summary>
    private static bool IsOption(char c) => c is '>' or '<' or '=' or '!' or ' ';

    /// <summary>
    /// Items collect in a managed buffer and reach Lua as one string at the end, so an error
    /// halfway leaves no partial result.
    /// </summary>
    private static int Pack(IntPtr L)
    {
        var fmt = Format(L);
        var h = new Header { Little = BitConverter.IsLittleEndian, Align = 1 };
        var buf = new List<byte>(32);
        // Allocated once outside the loop, because a stackalloc per item would keep growing the
        // stack until the method returns.
        Span<byte> scratch = stackalloc byte[8];
        // Stack index of the next value; index 1 holds the format. Only letters that consume a
        // value advance it, so 'x' and options do not.
        var arg = 2;
        var i = 0;
        while (i < fmt.Length)
        {
            var opt = fmt[i++];
            var size = ItemSize(fmt, ref i, opt, ref h);
            if (IsOption(opt)) continue;
            // Alignment counts from the start of the packed string, not from any memory address.
            var pad = Padding(buf.Count, size, opt, h);
            for (var p = 0; p < pad; p++) buf.Add(0);
            switch (opt)
            {
                case 'x':
                    buf.Add(0);
                    break;
                case 'b': case 'B': case 'h': case 'H': case 'l': case 'L': case 'T': case 'i': case 'I':
                    PutInteger(buf, IntegerArg(L, arg++), size, h.Little);
                    break;
                case 'f':
                {
                    var b = scratch[..4];
                    var v = (float)LuaMarshal.ToDouble(L, arg, arg - 1);
                    arg++;
                    if (h.Little) BinaryPrimitives.WriteSingleLittleEndian(b, v);
                    else BinaryPrimitives.WriteSingleBigEndian(b, v);
                    buf.AddRange(b);
                    break;
                }
                case 'd':
                {
                    var b = scratch[..8];
                    var v = LuaMarshal.ToDouble(L, arg, arg - 1);
                    arg++;
                    if (h.Little) BinaryPrimitives.WriteDoubleLittleEndian(b, v);
                    else BinaryPrimitives.WriteDoubleBigEndian(b, v);
                    buf.AddRange(b);
                    break;
                }
                case 'c':
                case 's':
                {
                    if (lua_type(L, arg) != LUA_TSTRING && lua_type(L, arg) != LUA_TNUMBER) throw LuaMarshal.BadArg(arg - 1, "string", L, arg);
                    // A number is turned into text on the managed side, which leaves its stack
                    // slot a number; lua_tolstring would convert it in place.
                    var bytes = lua_type(L, arg) == LUA_TSTRING ? StringSpan(L, arg).ToArray() : Encoding.ASCII.GetBytes(LuaMarshal.FormatNumber(lua_tonumber(L, arg)));
                    arg++;
                    if (opt == 's')
                    {
                        buf.AddRange(bytes);
                        buf.Add(0);
                    }
                    else
                    {
                        // For "c3" the value "hello" is cut to "hel" and "hi" is refused, since
                        // short strings are not filled up. For "c0" the full length is written,
                        // without a length prefix.
                        var n = size == 0 ? bytes.Length : size;
                        if (bytes.Length < n) throw new LuaArgumentException($"bad argument #{arg - 2} (string too short)");
                        for (var k = 0; k < n; k++) buf.Add(bytes[k]);
                    }

                    break;
                }
            }
        }

        PushBytes(L, buf.ToArray());
        return 1;
    }

    /// <summary>An integer argument as its 64-bit pattern: numbers, or decimal strings for values beyond 2^53.</summary>
    private static ulong IntegerArg(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            var text = ReadString(L, idx).Trim();
            // The signed parse comes first so that "-1" becomes all one bits.
            // "18446744073709551615" does not fit a long and is picked up by the unsigned parse;
            // other text falls through to the number conversion.
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var sv)) return (ulong)sv;
            if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var uv)) return uv;
        }

        var d = LuaMarshal.ToDouble(L, idx, idx - 1);
        if (double.IsNaN(d) || double.IsInfinity(d)) throw new LuaArgumentException($"bad argument #{idx - 1} (integer expected, got {d})");
        // Fractions are cut toward zero: 2.9 gives 2 and -1.5 gives -1.
        d = Math.Truncate(d);
        // Negative values go through long to get their two's complement pattern. Values outside
        // the 64-bit range are clamped to its ends.
        if (d < 0) return d >= -9223372036854775808.0 ? (ulong)(long)d : 0x8000000000000000UL;
        return d < 18446744073709551616.0 ? (ulong)d : ulong.MaxValue;
    }

    /// <summary>
    /// Writes the low size bytes of v and silently drops the rest, so 300 packed as one byte
    /// becomes 44.
    /// </summary>
    private static void PutInteger(List<byte> buf, ulong v, int size, bool little)
    {
        Span<byte> b = stackalloc byte[8];
        for (var k = 0; k < size; k++)
        {
            // Bytes come off lowest first; big endian fills from the back. For 0x1234 in two
            // bytes, 0x34 goes to index 1 and then 0x12 to index 0.
            b[little ? k : size - 1 - k] = (byte)v;
            v >>= 8;
        }

        buf.AddRange(b[..size]);
    }

    /// <summary>
    /// Pushes each value as it is read and counts it in results, since Lua takes that many values
    /// from the top of the stack as the return values.
    /// </summary>
    private static int Unpack(IntPtr L)
    {
        var fmt = Format(L);
        if (lua_type(L, 2) != LUA_TSTRING) throw LuaMarshal.BadArg(2, "string", L, 2);
        var data = StringSpan(L, 2).ToArray();
        var pos = 0;
        // Both "no value" (-1) and nil (0) fail this test, so either one starts reading at the
        // first byte.
        if (lua_type(L, 3) > LUA_TNIL)
        {
            var p = LuaMarshal.ToInt32(L, 3, 3);
            if (p < 1) throw new LuaArgumentException("bad argument #3 (offset must be 1 or greater)");
            pos = p - 1;
        }

        var h = new Header { Little = BitConverter.IsLittleEndian, Align = 1 };
        var results = 0;
        // The last numeric value read, kept with the flag below because a following "c0" uses it
        // as its length.
        double lastNumber = 0;
        var lastIsNumber = false;
        var i = 0;
        while (i < fmt.Length)
        {
            var opt = fmt[i++];
            var size = ItemSize(fmt, ref i, opt, ref h);
            if (IsOption(opt)) continue;
            // Aligned by the offset in the whole string, also when reading started at a later
            // position.
            pos += Padding(pos, size, opt, h);
            // Room for this item's value and for the final position.
            if (lua_checkstack(L, 2) == 0) throw new LuaArgumentException("too many results");
            var wasNumber = lastIsNumber;
            // Padding keeps the earlier state, so in "bxc0" the byte still serves as the length; a
            // string clears it.
            lastIsNumber = opt == 'x' ? wasNumber : opt is not ('c' or 's');
            switch (opt)
            {
                case 'x':
                    Need(data, pos, 1);
                    pos++;
                    break;
                case 'b': case 'B': case 'h': case 'H': case 'l': case 'L': case 'T': case 'i': case 'I':
                {
                    Need(data, pos, size);
                    ulong v = 0;
                    for (var k = 0; k < size; k++)
                        v |= (ulong)data[pos + (h.Little ? k : size - 1 - k)] << (8 * k);
                    pos += size;
                    if (char.IsLower(opt))
                    {
                        // sign-extend from 'size' bytes
                        var shift = 64 - 8 * size;
                        // Moves the item's top bit to bit 63, then shifts back arithmetically. For
                        // one byte 0xFF the shift is 56 and the result is -1; for eight bytes it
                        // is 0.
                        var sv = (long)(v << shift) >> shift;
                        lastNumber = sv;
                        LuaValues.PushInt64(L, sv);
                    }
                    else
                    {
                        lastNumber = v;
                        LuaValues.PushUInt64(L, v);
                    }

                    results++;
                    break;
                }
                case 'f':
                {
                    Need(data, pos, 4);
                    var span = data.AsSpan(pos, 4);
                    lastNumber = h.Little ? BinaryPrimitives.ReadSingleLittleEndian(span) : BinaryPrimitives.ReadSingleBigEndian(span);
                    lua_pushnumber(L, lastNumber);
                    pos += 4;
                    results++;
                    break;
                }
                case 'd':
                {
                    Need(data, pos, 8);
                    var span = data.AsSpan(pos, 8);
                    lastNumber = h.Little ? BinaryPrimitives.ReadDoubleLittleEndian(span) : BinaryPrimitives.ReadDoubleBigEndian(span);
                    lua_pushnumber(L, lastNumber);
                    pos += 8;
                    results++;
                    break;
                }
                case 'c':
                {
                    var n = size;
                    if (n == 0)
                    {
                        // The length must come from a number read in this same call and be whole
                        // and not negative.
                        if (!wasNumber || results == 0 || lastNumber < 0 || lastNumber != Math.Floor(lastNumber)) throw new LuaArgumentException("format 'c0' needs a previous size");
                        n = (int)lastNumber;
                        // The size is consumed: replace it by the string.
                        lua_pop(L, 1);
                        // Keeps the count in step with the pop. With "bc0" on the bytes 3, 'a',
                        // 'b', 'c' the 3 is pushed and removed, and the call returns "abc" and 5.
                        results--;
                    }

                    Need(data, pos, n);
                    PushBytes(L, data.AsSpan(pos, n));
                    pos += n;
                    results++;
                    break;
                }
                case 's':
                {
                    var end = Array.IndexOf(data, (byte)0, pos);
                    if (end < 0) throw new LuaArgumentException("unfinished string in data");
                    PushBytes(L, data.AsSpan(pos, end - pos));
                    // Steps over the terminator, which is not part of the pushed string.
                    pos = end + 1;
                    results++;
                    break;
                }
            }
        }

        // Back to Lua's 1-based counting, so the result can be passed as pos to continue where
        // this call stopped.
        lua_pushnumber(L, pos + 1);
        return results + 1;
    }

    /// <summary>
    /// Called before each fixed-length read. An item may end exactly at the end of the data, and
    /// zero bytes there are accepted.
    /// </summary>
    private static void Need(byte[] data, int pos, int n)
    {
        if (pos < 0 || n < 0 || pos + n > data.Length) throw new LuaArgumentException("data string too short");
    }

    /// <summary>
    /// Walks the format as Pack does but only adds up sizes. "!4bi" gives 1 + 3 padding + 4 = 8,
    /// while "bi" gives 5.
    /// </summary>
    private static int Size(IntPtr L)
    {
        var fmt = Format(L);
        var h = new Header { Little = BitConverter.IsLittleEndian, Align = 1 };
        var total = 0;
        var i = 0;
        while (i < fmt.Length)
        {
            var opt = fmt[i++];
            var size = ItemSize(fmt, ref i, opt, ref h);
            if (IsOption(opt)) continue;
            // Tested before adding, because both report size 0 and would otherwise count as empty.
            if (opt == 's' || opt == 'c' && size == 0) throw new LuaArgumentException("options 's' and 'c0' have no fixed size");
            total += Padding(total, size, opt, h) + size;
        }

        lua_pushnumber(L, total);
        return 1;
    }
}
