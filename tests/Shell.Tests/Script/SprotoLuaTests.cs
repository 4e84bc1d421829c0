/*
 * Tests the decoder with real Lua tables, and the encoder that turns Lua tables into requests. The
 * constructor defines the script's table factory and a dump function, binds the parser to the
 * state and loads the schema, in that order. Decoded tables are references into the Lua state;
 * those in _posted are released by Dispose before the state closes. Many tests end by checking
 * that the Lua stack is empty. The seeded tests compare the result with a second parser that
 * builds plain tables, and look for references left behind.
 */
using System.Globalization;
using Engine;
using Scripting;
using Shell.Tests.Net;

namespace Shell.Tests.Script;

/// <summary>Decoding into real Lua tables and encoding requests from them.</summary>
public sealed class SprotoLuaTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly ServerProtocolParse _parser = new();
    private readonly List<(string Name, object? Body)> _posted = [];

    public SprotoLuaTests()
    {
        // The factory counts its calls in "made", and raises an error once that count reaches
        // failAt, which lets a test break a message half-way. The dump sorts keys by their text,
        // because pairs gives no fixed order.
        _lua.DoString("""
            made = 0
            failAt = nil
            function Global_GetTable()
              made = made + 1
              if failAt and made >= failAt then error("no more tables") end
              return {}
            end
            function dump(v)
              if type(v) ~= "table" then return tostring(v) end
              local keys = {}
              for k in pairs(v) do keys[#keys + 1] = k end
              table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
              local out = {}
              for _, k in ipairs(keys) do out[#out + 1] = tostring(k) .. "=" .. dump(v[k]) end
              return "{" .. table.concat(out, ",") .. "}"
            end
            """);
        // Binding looks up Global_GetTable and returns false if it is missing, so the script above
        // has to run first.
        Assert.True(_parser.BindScripts(_lua));
        _parser.Post = (n, b) => _posted.Add((n, b));
        _parser.ParseSprotoData(Schema);
    }

    private const string Schema =
        SprotoSchemaTests.RoleInfo +
        "4:u[{x=float,y=long,z=long,o=boolean,s=string.name=U}]" +
        "6:many[{list=*pair,tail=string.pair={a=int,b=short}.name=Many}]" +
        "12:empties[{es=*e,tail=byte.e={}.name=Empties}]" +
        "13:grid[{rows=*row,tail=byte.row={cells=*e}.e={}.name=Grid}]" +
        "14:strs[{s=*string.name=Strs}]" +
        "15:trailing[{b=byte,e=e,c=e.e={}.name=Trailing}]" +
        "16:shift[{c=trio,w=byte.trio={x=byte,y=byte,z=byte,ws=*byte}.name=Shift}]";

    public void Dispose()
    {
        // Text bodies are strings and are skipped by the cast. The tables go first because they
        // refer to the state that is disposed next.
        foreach (var (_, body) in _posted) (body as LuaTable)?.Dispose();
        _lua.Dispose();
    }

    private string Dump(object? table) => (string)_lua.GetFunction("dump")!.Call(table)[0]!;

    /// <summary>
    /// Checks the last posted entry, so unlike the helper in the plain decoder tests it can be
    /// called repeatedly without clearing the list. The caller need not dispose the result, as
    /// Dispose finds it in _posted.
    /// </summary>
    private LuaTable Decode(short code, string hex)
    {
        var t = Assert.IsType<LuaTable>(_parser.ParsePacket(SprotoDecoderTests.Received(code, 0, hex)));
        Assert.Same(t, _posted[^1].Body);
        return t;
    }

    [Fact]
    public void Worked_example_becomes_nested_Lua_tables()
    {
        var t = Decode(10200, "00000000 0000002A 0002 00000007 0003 00000008 0001 426F62");
        Assert.Equal("{items={1={id=7,num=3},2={id=8,num=1}},name=Bob,uid=42}", Dump(t));
        Assert.Equal("10200", _posted[0].Name);
        // One call of the table function per table: the message, its array and two elements.
        Assert.Equal(4.0, _lua["made"]);
        // An empty stack shows that building the tables left no values behind on it.
        Assert.Equal(0, _lua.StackTop);
    }

    /// <summary>
    /// Gives one test case per seed message, passed as an index so that a failing case is named by
    /// a short number.
    /// </summary>
    public static TheoryData<int> SeedIndices => new(Enumerable.Range(0, SprotoFuzzTests.Seeds().Length));

    [Theory]
    [MemberData(nameof(SeedIndices))]
    public void Lua_tables_match_what_the_decoder_read_at_every_cut_and_mutation(int seedIndex)
    {
        _parser.ParseSprotoData(SprotoFuzzTests.Schema);
        var tables = new TestTableBuilder { RawStrings = true };
        var reference = new ServerProtocolParse { TableBuilder = tables };
        // The reference parser loads the same two schemas in the same order as the parser under
        // test, so a difference can only come from how the tables are built.
        reference.ParseSprotoData(Schema);
        reference.ParseSprotoData(SprotoFuzzTests.Schema);
        var seed = SprotoFuzzTests.Seeds()[seedIndex];
        // Cuts the seed at each length from the bare 9-byte header up to the full message: a
        // 12-byte seed gives the lengths 9, 10, 11 and 12.
        var messages = Enumerable.Range(9, seed.Length - 8).Select(cut => seed[..cut]).ToList();
        var rng = new Random(seedIndex);
        for (var k = 0; k < 400; k++)
        {
            var msg = (byte[])seed.Clone();
            // Flips one to three single bits, all behind the header, so the message id stays valid
            // and the damage falls on the body. The random generator is seeded with the case's
            // index, so a failure repeats.
            for (var f = rng.Next(1, 4); f > 0 && msg.Length > 9; f--) msg[rng.Next(9, msg.Length)] ^= (byte)(1 << rng.Next(8));
            messages.Add(rng.Next(3) == 0 ? msg[..rng.Next(9, msg.Length + 1)] : msg);
        }

        // Turns one message into text that holds the dumped tables and the number of tables made,
        // or "none" if it was dropped. The count is read before dumping. The builder's counter
        // keeps growing, hence the difference, whereas the Lua counter is reset for each run.
        string Run(ServerProtocolParse parser, byte[] msg)
        {
            _lua.DoString("made = 0");
            var before = tables.TablesMade;
            var p = new Packet(msg);
            Assert.True(ServerProtocolParse.TryReadHeader(p));
            var r = parser.ParsePacket(p);
            var made = parser == reference ? tables.TablesMade - before : (double)_lua["made"]!;
            var text = r switch
            {
                LuaTable t => Dump(t) + " tables:" + made,
                TestTable t => DumpInLua(t) + " tables:" + made,
                _ => "none",
            };
            (r as IDisposable)?.Dispose();
            return text;
        }

        var echo = Log.EchoToConsole;
        // Many of the damaged messages log an error, so echoing to the console is off during the
        // loop and restored even if a comparison fails.
        Log.EchoToConsole = false;
        try
        {
            foreach (var msg in messages)
                Assert.Equal(Run(reference, msg), Run(_parser, msg));
        }
        finally
        {
            Log.EchoToConsole = echo;
        }

        Assert.Equal(0, _lua.StackTop);
    }

    // The reference table rebuilt in Lua, so both sides are shown by the same dump.
    private string DumpInLua(TestTable t)
    {
        // The literal creates its tables without calling Global_GetTable, so it does not change
        // the count of tables made.
        using var table = (LuaTable)_lua.DoString("return " + LuaSource(t))[0]!;
        return Dump(table);
    }

    /// <summary>
    /// Writes a value as a Lua expression. Integers beyond 2^53 (9007199254740992) become quoted
    /// decimal text, since a double cannot hold them all exactly. Strings are written as
    /// three-digit escapes, "A" as \065, so quotes and control bytes survive and a digit that
    /// follows is not taken into the escape. That form needs character codes of at most 255.
    /// </summary>
    private static string LuaSource(object? v) => v switch
    {
        TestTable t => "{" + string.Concat(t.Select(kv => "[" + LuaSource(kv.Key) + "]=" + LuaSource(kv.Value) + ",")) + "}",
        long l when Math.Abs(l) <= 1L << 53 => l.ToString(CultureInfo.InvariantCulture),
        long l => LuaSource(l.ToString(CultureInfo.InvariantCulture)), // as the binding passes it: decimal text
        int i => i.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        string s => "\"" + string.Concat(s.Select(c => "\\" + ((int)c).ToString("D3", CultureInfo.InvariantCulture))) + "\"",
        _ => throw new ArgumentException("unexpected value " + v),
    };

    // Elements that take no bytes: strings after the first, empty structures, structures read at the end of the body.
    [Theory]
    [InlineData(14, "0003 41", "{s={1=A,2=,3=}}")]
    [InlineData(12, "0003 09", "{es={1={},2={},3={}},tail=9}")]
    [InlineData(13, "0002 0002 0003 09", "{rows={1={cells={1={},2={}}},2={cells={1={},2={},3={}}}},tail=9}")]
    [InlineData(10200, "00000000 0000002A 0007 00000007 0003", "{items={1={id=7,num=3},2={},3={},4={},5={},6={},7={}},uid=42}")]
    [InlineData(15, "07 08", "{b=7,c={},e={}}")] // an empty structure is kept while bytes remain, read or not
    [InlineData(15, "07", "{b=7}")]
    [InlineData(16, "01 02", "{c={x=1,y=2}}")] // the end inside a structure ends the one around it
    public void ElementsThatTakeNoBytesReachLua(short code, string hex, string expected)
    {
        Assert.Equal(expected, Dump(Decode(code, hex)));
        Assert.Equal(0, _lua.StackTop);
    }

    [Fact]
    public void Counts_of_empty_elements_cannot_multiply_in_Lua()
    {
        using var log = new LogCapture();
        var rows = new System.Text.StringBuilder("7FFF");
        for (var i = 0; i < 0x7FFF; i++) rows.Append("7FFF");
        _lua.DoString("made = 0");
        Assert.Null(_parser.ParsePacket(SprotoDecoderTests.Received(13, 0, rows + "09")));
        Assert.Contains(log.Errors, e => e.StartsWith("message 13 dropped, malformed body") && e.Contains("past 65536 array elements"));
        // No Lua table was made at all, so the element cap stops the message before building
        // starts in Lua.
        Assert.Equal(0.0, _lua["made"]);
        Assert.Empty(_posted);

        var s = Decode(14, "7FFF 41");
        // The table is made a global so that Lua's own length operator can measure the array; the
        // last of its 32767 strings must be there although it is empty.
        _lua.SetGlobal("msg", s);
        Assert.Equal([(double)0x7FFF, "A", ""], _lua.DoString("return #msg.s, msg.s[1], msg.s[#msg.s]"));
        Assert.Equal(0, _lua.StackTop);
    }

    [Fact]
    public void Scalars_keep_their_values_in_Lua()
    {
        // In order: 123 hundredths, the long 7, the largest long, a true byte, and the UTF-8 bytes
        // C3 A9 for the letter é.
        var t = Decode(4, "0000007B 0000000000000007 7FFFFFFFFFFFFFFF 01 C3A9");
        Assert.Equal(1.23, t["x"]);
        Assert.Equal(7.0, t["y"]);
        Assert.Equal("9223372036854775807", t["z"]); // beyond a double's exact range: its decimal text
        Assert.Equal(true, t["o"]);
        Assert.Equal("\u00E9", t["s"]);
    }

    [Fact]
    public void Long_messages_are_assembled_across_several_calls()
    {
        const int n = 3000;
        var hex = new System.Text.StringBuilder(n.ToString("X4"));
        // Each element is an int i followed by the short 2, so the sum below is n(n+1)/2 + 2n =
        // 4,501,500 + 6,000 = 4,507,500. The loop in Lua uses ipairs, so a gap in the list would
        // also show up in the sum.
        for (var i = 1; i <= n; i++) hex.Append(i.ToString("X8")).Append("0002");
        hex.Append("4142");
        var t = Decode(6, hex.ToString());
        _lua.SetGlobal("msg", t);
        var check = _lua.DoString("""
            local s = 0
            for i, e in ipairs(msg.list) do s = s + e.a + e.b end
            return #msg.list, s, msg.tail
            """);
        Assert.Equal([(double)n, n * (n + 1) / 2.0 + 2 * n, "AB"], check);
        Assert.Equal(0, _lua.StackTop);
    }

    [Fact]
    public void Failing_table_function_drops_the_message_and_the_next_one_is_whole()
    {
        using var log = new LogCapture();
        const int n = 2500;
        var hex = new System.Text.StringBuilder(n.ToString("X4"));
        for (var i = 1; i <= n; i++) hex.Append("000000010002");
        // The message needs 2502 tables (itself, its list and 2500 elements), so a failure at the
        // 2000th call strikes when most of it has been built.
        _lua.DoString("made = 0; failAt = 2000");
        Assert.Null(_parser.ParsePacket(SprotoDecoderTests.Received(6, 0, hex.ToString())));
        Assert.Empty(_posted);
        Assert.Contains(log.Errors, e => e.Contains("dropped") && e.Contains("no more tables"));

        // The count is already past 2000, so the factory would go on failing until failAt is
        // cleared.
        _lua.DoString("failAt = nil");
        Assert.Equal("{items={1={id=7,num=3}},uid=1}", Dump(Decode(10200, "0000000000000001 0001 00000007 0003")));
        Assert.Equal(0, _lua.StackTop);
    }

    [Fact]
    public void Missing_table_function_is_reported_and_looked_up_again()
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        var parser = new ServerProtocolParse();
        parser.Post = (n, b) => _posted.Add((n, b));
        parser.ParseSprotoData(SprotoSchemaTests.RoleInfo);
        // This state has no Global_GetTable yet. Binding reports that, and until the function
        // exists messages are dropped and CreateLuaTable returns null.
        Assert.False(parser.BindScripts(lua));
        Assert.Contains("Lua function Global_GetTable not found", log.Errors);
        Assert.Null(parser.ParsePacket(SprotoDecoderTests.Received(10200, 0, "0000000000000001")));
        Assert.Null(parser.CreateLuaTable());
        Assert.Empty(_posted);

        lua.DoString("function Global_GetTable() return { fromScript = true } end");
        // BindScripts is not called again: the parser finds the new function by itself when the
        // next message arrives. The fromScript key proves that the decoder fills the table the
        // script returned.
        var t = Assert.IsType<LuaTable>(parser.ParsePacket(SprotoDecoderTests.Received(10200, 0, "0000000000000001 0000")));
        Assert.Equal(1.0, t["uid"]);
        Assert.Equal(true, t["fromScript"]);
        using var fresh = parser.CreateLuaTable();
        Assert.Equal(true, fresh!["fromScript"]);
        // This table belongs to the local state and not to _lua, so it is released here, before
        // that state closes at the end of the method.
        t.Dispose();
    }

    [Fact]
    public void ReadData_fills_a_given_table()
    {
        using var data = _lua.NewTable();
        data["kept"] = "yes";
        var item = _parser.SprotoDataLib.GetSprotoData(10200)!;
        var packet = new Packet(HexBytes.Bytes("00000009 0002"));
        // ReadData adds to the table it is given and leaves other keys alone. It returns true when
        // the structure was read to its end.
        Assert.True(_parser.ReadData(data, item.GetStructByName("item"), packet, item));
        Assert.Equal("{id=9,kept=yes,num=2}", Dump(data));
        // The body ends before num, so the result is false: id is overwritten with 3 and num keeps
        // its 2 from the first call.
        Assert.False(_parser.ReadData(data, item.GetStructByName("item"), new Packet(HexBytes.Bytes("00000003")), item));
        Assert.Equal("{id=3,kept=yes,num=2}", Dump(data));
        // A malformed body reaches the caller as an exception here, whereas ParsePacket logs it
        // and drops the message.
        Assert.Throws<IndexOutOfRangeException>(() =>
            _parser.ReadData(data, item.MainStruct, new Packet(HexBytes.Bytes("0000000000000003")), item));
    }

    [Fact]
    public void A_malformed_ReadData_leaves_the_decoder_usable()
    {
        using var data = _lua.NewTable();
        var item = _parser.SprotoDataLib.GetSprotoData(10200)!;
        Assert.Throws<IndexOutOfRangeException>(() =>
            _parser.ReadData(data, item.MainStruct, new Packet(HexBytes.Bytes("0000000000000003")), item));
        var t = Decode(10200, "00000000 0000002A 0002 00000007 0003 00000008 0001 426F62");
        Assert.Equal("{items={1={id=7,num=3},2={id=8,num=1}},name=Bob,uid=42}", Dump(t));
        // The exception from ReadData is not counted as a failed message.
        Assert.Equal(0L, _parser.FailedCount);
    }

    [Fact]
    public void Unknown_message_id_posts_one_empty_table()
    {
        using var log = new LogCapture();
        _lua.DoString("made = 0");
        Assert.Equal("{}", Dump(Decode(999, "01020304")));
        Assert.Equal(1.0, _lua["made"]);
        Assert.Contains("协议id：999 数据配置结构不存在，请更新协议文件", log.Errors);
    }

    [Fact]
    public void Text_bodies_are_posted_as_text()
    {
        Assert.Null(_parser.ParsePacket(SprotoDecoderTests.Received(10, 1, "")));
        Assert.Equal(("10", (object?)""), _posted[0]);
    }

    [Fact]
    public void Requests_are_encoded_from_Lua_tables()
    {
        var data = (LuaTable)_lua.DoString("return { 7, { 1, 2 }, 'x', -1 }")[0]!;
        using (var d = new LuaProtocolRequestData(data))
        {
            var p = RequestPacketBuilder.Build("10200", "i*scb", d, 0)!;
            // The body starts at byte 15. Format "i*scb" gives a 4-byte 7, an array count of 2
            // with two shorts, the character x as 78, and -1 as the byte FF.
            Assert.Equal("0000000700020001000278FF", HexBytes.Hex(p.GetData()[15..]));
        }

        var seven = (LuaTable)_lua.DoString("return { 7 }")[0]!;
        using (var d = new LuaProtocolRequestData(seven))
        {
            var p = RequestPacketBuilder.Build("10200", "i", d, 0)!;
            p.SetPacketId(5);
            // The full packet is 0x13 = 19 bytes: total length (4), header size 0x0F = 15 (2),
            // version (2), packet id 5 (4), code 10200 = 27D8 (2), decode flag (1) and the int 7
            // (4). The total includes the length field itself.
            Assert.Equal("00000013000F00010000000527D80000000007", HexBytes.Hex(p.GetData()));
        }

        var bad = (LuaTable)_lua.DoString("return { 7.5 }")[0]!;
        // A fraction is refused for an integer field instead of being rounded.
        using (var d = new LuaProtocolRequestData(bad))
            Assert.Throws<FormatException>(() => RequestPacketBuilder.Build("10200", "i", d, 0));
        data.Dispose();
        seven.Dispose();
        bad.Dispose();
    }

    [Fact]
    public void Fuzzed_messages_through_Lua_leave_no_stack_or_references_behind()
    {
        var count = int.TryParse(Environment.GetEnvironmentVariable("SPROTO_LUA_FUZZ_COUNT"), out var c) ? c : 20_000;
        _parser.ParseSprotoData(SprotoFuzzTests.Schema);
        _parser.MaxElementsPerMessage = 1000;
        var seeds = SprotoFuzzTests.Seeds();
        var rng = new Random(99);
        // Each seed is decoded once first, so what the parser creates on first use of a schema
        // exists before the references are counted.
        foreach (var seed in seeds)
        {
            var warm = new Packet(seed);
            ServerProtocolParse.TryReadHeader(warm);
            (_parser.ParsePacket(warm) as LuaTable)?.Dispose();
        }

        _posted.Clear();
        // This is the baseline for the leak check; the tables from the warm-up are already
        // disposed.
        var refs = _lua.LiveReferenceCount;
        var echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        try
        {
            for (var k = 0; k < count; k++)
            {
                var seed = seeds[rng.Next(seeds.Length)];
                var msg = (byte[])seed.Clone();
                for (var f = rng.Next(0, 3); f > 0 && msg.Length > 9; f--) msg[rng.Next(9, msg.Length)] ^= (byte)(1 << rng.Next(8));
                // One message in four is cut at a random length, possibly inside the header or
                // down to nothing, which is why TryReadHeader may fail below and the message is
                // skipped.
                if (rng.Next(4) == 0) msg = msg[..rng.Next(msg.Length + 1)];
                var p = new Packet(msg);
                if (!ServerProtocolParse.TryReadHeader(p)) continue;
                (_parser.ParsePacket(p) as LuaTable)?.Dispose();
                // The list holds the table that was just disposed, so it is emptied on each round
                // instead of growing with the loop.
                _posted.Clear();
            }
        }
        finally
        {
            Log.EchoToConsole = echo;
        }

        Assert.Equal(0, _lua.StackTop);
        // Only the functions made for each schema stay, at most one per message.
        Assert.InRange(_lua.LiveReferenceCount, refs, refs + _parser.SprotoDataLib.SprotoDatas.Count);
        // Makes sure the mutations really produced malformed messages, so that the leak check
        // covers the failure path too.
        Assert.True(_parser.FailedCount > 0);
    }
}
