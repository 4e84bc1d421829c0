/*
 * Runs the Lua extension modules cjson, cjson.safe, lpeg, struct and pb in states built by
 * Lua.WithModules, and compares what they return with known values. Those states must also offer
 * struct and a Hex function as globals, since the scripts use both without require. Binary output
 * is checked as hex text, and most struct cases are then unpacked and packed again. Lua numbers
 * reach C# as doubles, which is why counts and positions are written as 3.0 or 7.0.
 */
namespace Scripting.Tests.Modules;

public class ModuleTests
{
    [Theory]
    [InlineData("cjson")]
    [InlineData("cjson.safe")]
    [InlineData("lpeg")]
    [InlineData("struct")]
    [InlineData("pb")]
    public void Required_modules_load(string name)
    {
        using var lua = Lua.WithModules();
        // When a loader returns nothing, require gives true, so asking for "table" proves more
        // than a load without errors.
        var r = lua.DoString($"local m = require '{name}'; return type(m)");
        Assert.Equal("table", r[0]);
    }

    [Fact]
    public void Cjson_round_trip_keeps_values()
    {
        using var lua = Lua.WithModules();
        // The non-ASCII name has to survive UTF-8 in both directions: from C# into the script and
        // back in the result.
        var r = lua.DoString("""
            local cjson = require "cjson"
            local text = cjson.encode({ name = "筹码", list = { 1, 2.5, true }, nested = { a = "x" } })
            local back = cjson.decode(text)
            return back.name, back.list[2], back.list[3], back.nested.a, #back.list
            """);
        Assert.Equal(["筹码", 2.5, true, "x", 3.0], r);
    }

    [Fact]
    public void Cjson_safe_returns_error_instead_of_raising()
    {
        using var lua = Lua.WithModules();
        // The true in r[0] belongs to pcall and says that nothing was raised. The nil and the
        // message after it are what decode itself returned. The same bad text given to plain cjson
        // raises instead.
        var r = lua.DoString("""
            local ok, v, err = pcall(function() return require("cjson.safe").decode("{bad json") end)
            return ok, v, type(err)
            """);
        Assert.Equal(true, r[0]);
        Assert.Null(r[1]);
        Assert.Equal("string", r[2]);
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("require('cjson').decode('{bad json')"));
        Assert.Contains("Expected", e.LuaMessage, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Lpeg_grammar_parses_arithmetic()
    {
        using var lua = Lua.WithModules();
        // Precedence comes from nesting: a Sum is made of Prods, so products are folded first. Ct
        // collects operands and operators in turn, which is why fold starts at t[1] and steps by
        // two. The brackets give { 4, "+", 1 } = 5, then { 3, "*", 5 } = 15, then { 2, "+", 15 } =
        // 17. A table with one item passes through unchanged.
        var r = lua.DoString("""
            local lpeg = require "lpeg"
            local P, R, S, V, C, Ct = lpeg.P, lpeg.R, lpeg.S, lpeg.V, lpeg.C, lpeg.Ct
            local space = S(" ")^0
            local number = C(R("09")^1) * space / tonumber
            local function fold(t)
              local acc = t[1]
              for i = 2, #t, 2 do
                if t[i] == "+" then acc = acc + t[i + 1] else acc = acc * t[i + 1] end
              end
              return acc
            end
            local G = P{ "Sum",
              Sum = Ct(V"Prod" * (C(S"+") * space * V"Prod")^0) / fold,
              Prod = Ct(V"Atom" * (C(S"*") * space * V"Atom")^0) / fold,
              Atom = number + "(" * space * V"Sum" * ")" * space,
            }
            return G:match("2 + 3 * (4 + 1)"), lpeg.match(C(R("az")^1), "abc123")
            """);
        Assert.Equal([17.0, "abc"], r);
    }

    /// <summary>
    /// Shows layout rules by example. In "&gt;i3", 66051 is 0x010203, so three bytes come out,
    /// highest first. "!4 b i" puts three zero bytes after the first byte so that the integer
    /// starts at offset 4. "!2 &gt;b d" caps alignment at 2, so one padding byte is enough and the
    /// total is 10 bytes. "s" adds a closing zero byte, "c3" cuts 'xyzw' to three bytes and "c0"
    /// writes the whole string.
    /// </summary>
    public static TheoryData<string, string, string> StructCases => new()
    {
        // format, Lua argument list, expected bytes (hex)
        { "<i", "1", "01000000" },
        { ">i", "1", "00000001" },
        { ">h", "-2", "fffe" },
        { "<H", "65535", "ffff" },
        { "b", "-1", "ff" },
        { "B", "200", "c8" },
        { ">i3", "66051", "010203" },
        { "<I2", "258", "0201" },
        { ">l", "-1", "ffffffffffffffff" },
        { ">L", "'18446744073709551615'", "ffffffffffffffff" },
        { "<T", "5", "0500000000000000" },
        { ">d", "1.5", "3ff8000000000000" },
        { "<f", "1", "0000803f" },
        { "s", "'ab'", "616200" },
        { "c3", "'xyzw'", "78797a" },
        { "c0", "'hello'", "68656c6c6f" },
        { "bxb", "1, 2", "010002" },
        { "!4 b i", "1, 2", "0100000002000000" },
        { "!<b h", "1, 2", "01000200" },
        { "!2 >b d", "1, 0", "01000000000000000000" },
        { ">I2 c0", "3, 'abc'", "0003616263" },
    };

    [Theory]
    [MemberData(nameof(StructCases))]
    public void Struct_pack_gives_bytes_and_unpack_restores_values(string format, string args, string hex)
    {
        using var lua = Lua.WithModules();
        Assert.Equal(hex, lua.Eval($"Hex(struct.pack('{format}', {args}))"));

        // With "s" or "c0" the length depends on the argument, so struct.size has no answer.
        // Otherwise two hex digits make a byte: "010002" is 3 bytes.
        var sizeKnown = !format.Contains('s') && !format.Contains("c0");
        if (sizeKnown) Assert.Equal((double)(hex.Length / 2), lua.Eval($"struct.size('{format}')"));

        // Unpacking gives values that pack to the same bytes ('c0' needs a size before it: checked apart).
        if (format.Contains("c0")) return;
        // The doubled braces are the C# holes here, which leaves single braces free for Lua
        // tables. Unpack returns the next position after the values, so it is removed before
        // repacking and must be one past the last byte. Bytes are compared instead of arguments
        // because the two can differ: 'xyzw' under "c3" comes back as 'xyz'.
        var same = lua.DoString($$"""
            local packed = struct.pack('{{format}}', {{args}})
            local values = { struct.unpack('{{format}}', packed) }
            local nextpos = table.remove(values)
            return struct.pack('{{format}}', unpack(values)) == packed, nextpos == #packed + 1
            """);
        Assert.Equal([true, true], same);
    }

    [Fact]
    public void Struct_c0_unpacks_with_the_preceding_size()
    {
        using var lua = Lua.WithModules();
        var r = lua.DoString("return struct.unpack('>I2 c0 b', struct.pack('>I2 c0 b', 3, 'abc', 5))");
        // The 3 read by I2 is used up as the length for c0 and is not returned. The data takes 2 +
        // 3 + 1 = 6 bytes, so the next position is 7.
        Assert.Equal(["abc", 5.0, 7.0], r);
    }

    [Fact]
    public void Struct_unpack_returns_next_position_and_honours_start()
    {
        using var lua = Lua.WithModules();
        // Each h takes two bytes: the first read ends at position 3, which is the start for the
        // second, and that one ends at 5.
        var r = lua.DoString("""
            local s = struct.pack(">hh", 7, 9)
            local a, n = struct.unpack(">h", s)
            local b, m = struct.unpack(">h", s, n)
            return a, n, b, m
            """);
        Assert.Equal([7.0, 3.0, 9.0, 5.0], r);
    }

    [Theory]
    [InlineData("struct.pack('q', 1)", "invalid format option 'q'")]
    [InlineData("struct.unpack('>i', 'ab')", "data string too short")]
    [InlineData("struct.pack('i9', 1)", "integral size 9")]
    [InlineData("struct.pack('!3 i', 1)", "alignment 3 is not a power of 2")]
    [InlineData("struct.size('s')", "no fixed size")]
    [InlineData("struct.unpack('s', 'abc')", "unfinished string")]
    [InlineData("struct.pack('i', 'x')", "number expected, got string")]
    public void Struct_errors_are_catchable_lua_errors(string call, string fragment)
    {
        using var lua = Lua.WithModules();
        // The call sits inside a function so that it is evaluated under pcall; written as a direct
        // argument, it would raise before pcall began.
        var r = lua.DoString($"return pcall(function() return {call} end)");
        Assert.Equal(false, r[0]);
        var message = (string)r[1]!;
        Assert.Contains(fragment, message);
        // Cuts the call at its bracket, so "struct.pack('q', 1)" requires "struct.pack: " in the
        // message.
        Assert.Contains(call[..call.IndexOf('(')] + ": ", message);
    }

    [Fact]
    public void Struct_wide_integers_round_trip_as_decimal_strings()
    {
        using var lua = Lua.WithModules();
        // 9007199254740993 is 2^53 + 1, which a double cannot hold, so it goes in and comes out as
        // a string. The -5 fits and comes back as a number even though the format is equally wide.
        var r = lua.DoString("""
            local s = struct.pack(">l", "9007199254740993")
            local big = struct.unpack(">l", s)
            local small = struct.unpack(">l", struct.pack(">l", -5))
            local top = struct.unpack(">L", struct.pack(">L", "18446744073709551615"))
            return big, small, top
            """);
        Assert.Equal(["9007199254740993", -5.0, "18446744073709551615"], r);
    }

    /// <summary>
    /// A varint stores seven bits per byte, lowest first, with the top bit set while more follow.
    /// For 300 the low seven bits are 0x2c, written as ac, and the rest is 02. As 64 bits, -1 is
    /// all ones and takes ten bytes, the same ten as the largest unsigned value.
    /// </summary>
    [Theory]
    [InlineData("0", "00")]
    [InlineData("1", "01")]
    [InlineData("300", "ac02")]
    [InlineData("-1", "ffffffffffffffffff01")]
    [InlineData("'18446744073709551615'", "ffffffffffffffffff01")]
    public void Pb_varints_encode_and_decode(string value, string hex)
    {
        using var lua = Lua.WithModules();
        var r = lua.DoString($"""
            local pb = require "pb"
            local s = pb.encode_varint({value})
            local v, nextpos = pb.decode_varint(s)
            return s, v, nextpos
            """);
        Assert.Equal(hex, lua.Eval($"Hex(require('pb').encode_varint({value}))"));
        // The position after the last byte: "ac02" is 2 bytes, so 3.
        Assert.Equal((double)(hex.Length / 2 + 1), r[2]);
        // Decoding is unsigned, so -1 comes back as 2^64 - 1. Trim removes the quotes that make
        // the argument a Lua string.
        var expected = value == "-1" ? "18446744073709551615" : value.Trim('\'');
        // The decoded value may be a double or a string, and converting to text lets one assert
        // cover both: 300.0 becomes "300".
        Assert.Equal(expected, Convert.ToString(r[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Pb_schema_functions_report_not_supported()
    {
        using var lua = Lua.WithModules();
        // The pcall must come last, because Lua cuts a call anywhere else in a return list to one
        // value and the message would be lost.
        var r = lua.DoString("local pb = require 'pb'; return pb.version, pcall(pb.load, 'x')");
        Assert.Equal("1", r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("pb.load: message schemas are not supported", (string)r[2]!);
    }
}
