/*
 * Tests the binary message decoder without Lua, with TestTableBuilder supplying plain tables.
 * Bodies are written as hex; Received puts a header in front of them, and the parser decodes them
 * against the small schema loaded in the constructor. Decode checks a message that must get
 * through and AssertDropped one that must be refused, and both also check that the builder's stack
 * is back at 0. Both expect _posted to hold nothing from an earlier message, so a test that
 * decodes again after a success clears the list first.
 */
using Shell.Tests.Net;

namespace Shell.Tests.Script;

public class SprotoDecoderTests
{
    private readonly List<(string Name, object? Body)> _posted = [];
    private readonly TestTableBuilder _tables = new();
    private readonly ServerProtocolParse _parser;

    public SprotoDecoderTests()
    {
        _parser = new ServerProtocolParse { TableBuilder = _tables };
        _parser.Post = (name, body) => _posted.Add((name, body));
        // Each entry is a message id, a key and a field list, with * marking an array and nested
        // structures following after a dot. Several entries are odd on purpose: 5 declares a field
        // twice, 7 uses an undefined type, 9 contains itself, and 12 and 13 have arrays of
        // structures without fields.
        _parser.ParseSprotoData(SprotoSchemaTests.RoleInfo +
                                "1:pair[{a=int,b=int.name=Pair}]" +
                                "2:arr[{xs=*int,tail=byte.name=Arr}]" +
                                "3:flags[{f=boolean,g=boolean.name=Flags}]" +
                                "4:u[{u=ushort,v=uint,w=byte,x=float,y=long.name=U}]" +
                                "5:dup[{a=int,a=short.name=Dup}]" +
                                "6:strs[{s=*string.name=Strs}]" +
                                "7:bad[{a=int,b=nothing.name=Bad}]" +
                                "8:nest[{inner=in,after=short.in={v=short}.name=Nest}]" +
                                "9:loop[{n=node.node={next=node}.name=Loop}]" +
                                "11:bytes[{b=*byte,c=*boolean.name=Bytes}]" +
                                "12:empties[{es=*e,tail=byte.e={}.name=Empties}]" +
                                "13:grid[{rows=*row,tail=byte.row={cells=*e}.e={}.name=Grid}]");
    }

    /// <summary>A received message as the session sees it after dropping the 6-byte prefix, header read.</summary>
    internal static Packet Received(short code, byte decode, string bodyHex)
    {
        var body = HexBytes.Bytes(bodyHex);
        // The header takes 9 bytes, big-endian: version in 0-1, packet id in 2-5, message code in
        // 6-7, decode flag in 8. Code 10200 is 0x27D8, so bytes 6 and 7 become 27 and D8.
        var bytes = new byte[9 + body.Length];
        bytes[1] = 1;
        bytes[6] = (byte)(code >> 8);
        bytes[7] = (byte)code;
        bytes[8] = decode;
        body.CopyTo(bytes, 9);
        return ReadHeader(new Packet(bytes));
    }

    /// <summary>
    /// The reads must keep this order and these widths (2 + 4 + 2 + 1 = 9 bytes), because they
    /// leave the packet's read position at the first byte of the body.
    /// </summary>
    internal static Packet ReadHeader(Packet p)
    {
        p.version = p.readShort();
        p.PacketId = p.readInt();
        p.policyId = p.readShort();
        p.decode = p.readByte();
        return p;
    }

    /// <summary>
    /// The returned table must also be the one posted, under the code written as decimal text.
    /// Assert.Single fails if an earlier message is still in the list.
    /// </summary>
    private TestTable Decode(short code, string bodyHex)
    {
        var result = _parser.ParsePacket(Received(code, 0, bodyHex));
        var t = Assert.IsType<TestTable>(result);
        Assert.Equal((code.ToString(), (object?)t), Assert.Single(_posted));
        Assert.Equal(0, _tables.Top);
        return t;
    }

    /// <summary>
    /// A refused message returns null, posts nothing, adds one to the failure count and logs an
    /// error that names its code.
    /// </summary>
    private void AssertDropped(short code, string bodyHex)
    {
        using var log = new LogCapture();
        var before = _parser.FailedCount;
        Assert.Null(_parser.ParsePacket(Received(code, 0, bodyHex)));
        Assert.Empty(_posted);
        Assert.Equal(before + 1, _parser.FailedCount);
        Assert.Equal(0, _tables.Top);
        Assert.Contains(log.Errors, e => e.StartsWith("message " + code + " dropped, malformed body"));
    }

    [Fact]
    public void Worked_example_decodes_nested_array_and_trailing_string()
    {
        // The body holds uid as 8 bytes (0x2A = 42), the item count 2, two items of 4 + 2 bytes,
        // and then the name. The name has no length in front of it; it takes what is left.
        var t = Decode(10200, "00000000 0000002A 0002 00000007 0003 00000008 0001 426F62");
        Assert.Equal(42L, t["uid"]);
        Assert.Equal("Bob", t["name"]);
        var items = t.T("items");
        Assert.Equal(2, items.Count);
        Assert.Equal(7L, items.T(1)["id"]);
        Assert.Equal(3L, items.T(1)["num"]);
        Assert.Equal(8L, items.T(2)["id"]);
        Assert.Equal(1L, items.T(2)["num"]);
    }

    [Fact]
    public void Text_body_is_posted_as_text_under_the_signed_code()
    {
        // Decode flag 1 marks a text body. The code is read as a signed short, so 0x8000 is posted
        // as -32768.
        Assert.Null(_parser.ParsePacket(Received(unchecked((short)0x8000), 1, "")));
        Assert.Null(_parser.ParsePacket(Received(10, 1, "7B226F6B223A747275657D")));
        Assert.Equal([("-32768", (object?)""), ("10", "{\"ok\":true}")], _posted);
        Assert.Equal(0, _tables.TablesMade);
    }

    [Fact]
    public void Unknown_message_id_posts_an_empty_table()
    {
        using var log = new LogCapture();
        // An id without a schema is not counted as a failure: the error is logged, the body is
        // ignored and an empty table is still posted.
        var t = Decode(unchecked((short)0x8000), "01020304");
        Assert.Empty(t);
        Assert.Contains("协议id：-32768 数据配置结构不存在，请更新协议文件", log.Errors);
        Assert.Contains("this is ProtocolId>>>>>>>>>>>>>> -32768>>>>>>>>>>>>>", log.Entries.Select(e => e.Message));
    }

    [Theory]
    [InlineData("00000005", 1)] // body ends before b
    [InlineData("", 0)]
    [InlineData("00000005 00000006", 2)]
    public void BodyThatEndsAtAFieldKeepsWhatWasRead(string hex, int fields)
    {
        // Running out of bytes exactly between two fields is a normal end, and the fields not
        // reached are missing from the table. Running out inside a field is an error, covered by
        // the malformed cases.
        var t = Decode(1, hex);
        Assert.Equal(fields, t.Count);
        if (fields > 0) Assert.Equal(5L, t["a"]);
        if (fields > 1) Assert.Equal(6L, t["b"]);
    }

    [Theory]
    [InlineData("0000", 0, false)] // count 0 at the very end: an empty table, then the body is used up
    [InlineData("0000 09", 0, true)]
    [InlineData("FFFF 09", 0, true)] // negative count: no elements
    [InlineData("0002 00000001 00000002 09", 2, true)]
    public void ArrayCounts(string hex, int count, bool hasTail)
    {
        var t = Decode(2, hex);
        Assert.Equal(count, t.T("xs").Count);
        Assert.Equal(hasTail, t.ContainsKey("tail"));
        if (count == 2) Assert.Equal(2L, t.T("xs")[2]);
    }

    [Theory]
    [InlineData("02 01", false, true)]
    [InlineData("00 FF", false, false)]
    public void Boolean_is_true_only_for_one(string hex, bool f, bool g)
    {
        // The byte 02 gives false, so this is a comparison with 1 and not a test for non-zero.
        var t = Decode(3, hex);
        Assert.Equal(f, t["f"]);
        Assert.Equal(g, t["g"]);
    }

    [Fact]
    public void Unsigned_names_read_signed_and_other_scalars()
    {
        // The ushort and uint fields come out signed, so bytes that are all FF give -1, while a
        // byte stays unsigned and gives 255. A float is sent as a 4-byte integer in hundredths:
        // 0x7B = 123 gives 1.23.
        var t = Decode(4, "FFFF FFFFFFFF FF 0000007B 8000000000000000");
        Assert.Equal(-1L, t["u"]);
        Assert.Equal(-1L, t["v"]);
        Assert.Equal(255L, t["w"]);
        Assert.Equal(1.23, t["x"]);
        Assert.Equal(long.MinValue, t["y"]);
    }

    [Fact]
    public void Duplicate_field_keeps_the_first_type()
    {
        // The four bytes are read as an int. Had the later short won, the first two bytes would
        // have given 0.
        var t = Decode(5, "0000002A");
        Assert.Equal(42L, t["a"]);
        Assert.Single(t);
    }

    [Fact]
    public void String_array_first_element_takes_the_rest()
    {
        // A string has no length of its own, so the first of the three takes the remaining bytes
        // and leaves nothing for the others, which become empty strings.
        var t = Decode(6, "0003 616263");
        var s = t.T("s");
        Assert.Equal(["abc", "", ""], new[] { s[1], s[2], s[3] });
    }

    // Elements that take no bytes: strings after the first, empty structures, structures read at the end of the body.
    [Theory]
    [InlineData(6, "0003 41", "{s={1=A,2=,3=}}")]
    [InlineData(12, "0003 09", "{es={1={},2={},3={}},tail=9}")]
    [InlineData(12, "0000 09", "{es={},tail=9}")]
    [InlineData(10200, "00000000 0000002A 0007 00000007 0003", "{items={1={id=7,num=3},2={},3={},4={},5={},6={},7={}},uid=42}")]
    public void Elements_that_take_no_bytes_are_kept(short code, string hex, string expected) =>
        Assert.Equal(expected, Show(Decode(code, hex)));

    [Fact]
    public void Array_elements_are_capped_per_message()
    {
        // The cap counts the elements of nested arrays together: 2 rows + 2 cells + 3 cells = 7
        // just fits, and a last count of 4 makes 8 and drops the message.
        _parser.MaxElementsPerMessage = 7;
        const string atCap = "0002 0002 0003 09"; // 2 rows, 2 + 3 cells
        Assert.Equal("{rows={1={cells={1={},2={}}},2={cells={1={},2={},3={}}}},tail=9}", Show(Decode(13, atCap)));
        _posted.Clear();
        Decode(13, atCap); // each message has the whole cap
        _posted.Clear();
        using var log = new LogCapture();
        AssertDropped(13, "0002 0002 0004 09");
        Assert.Contains(log.Errors, e => e.Contains("cells of 4 e takes the message past 7 array elements"));
    }

    [Fact]
    public void Counts_of_empty_elements_cannot_multiply()
    {
        // Each row's count takes two bytes and asks for 32767 tables: under the default cap the second row ends it.
        var rows = new System.Text.StringBuilder("7FFF");
        // The row count uses 32767 and the first row brings the total to 65534, still under 65536.
        // The second row would make it 98301, so decoding stops there instead of going on towards
        // 32767 * 32767 tables.
        for (var i = 0; i < 0x7FFF; i++) rows.Append("7FFF");
        Assert.Equal(65_536, _parser.MaxElementsPerMessage);
        AssertDropped(13, rows + "09");
        Assert.True(_tables.TablesMade < 70_000);

        // A long run of empty strings is within the cap.
        var s = Decode(6, "7FFF 41").T("s");
        Assert.Equal(0x7FFF, s.Count);
        Assert.Equal("A", s[1]);
        Assert.Equal("", s[0x7FFF]);
    }

    /// <summary>
    /// Writes a table as text with its keys sorted, so that expected values do not depend on
    /// insertion order. Keys are sorted as text, which would put 10 before 2, so the indices in
    /// expected strings stay below 10.
    /// </summary>
    private static string Show(object? v) => v is TestTable t
        ? "{" + string.Join(",", t.OrderBy(kv => kv.Key.ToString(), StringComparer.Ordinal).Select(kv => kv.Key + "=" + Show(kv.Value))) + "}"
        : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "nil";

    [Fact]
    public void Nested_structure_and_following_field()
    {
        // The nested structure takes its 2 bytes from the same stream, and the outer structure
        // continues right behind it.
        var t = Decode(8, "0007 0008");
        Assert.Equal(7L, t.T("inner")["v"]);
        Assert.Equal(8L, t["after"]);
    }

    [Fact]
    public void Unknown_type_is_harmless_until_reached()
    {
        // The body ends before the field with the undefined type. One more byte would reach that
        // field and drop the message, as a malformed case below shows.
        Assert.Equal(9L, Decode(7, "00000009")["a"]);
    }

    [Theory]
    [InlineData(1, "000000")] // too short for an int
    [InlineData(1, "00000001 0002")] // too short for the second int
    [InlineData(2, "00")] // array count cut short
    [InlineData(2, "0003 00000001 00000002")] // count larger than what remains
    [InlineData(2, "7FFF 00")]
    [InlineData(11, "0004 010203")] // byte array cut short
    [InlineData(11, "0000 0002 01")] // boolean array cut short
    [InlineData(7, "00000009 01")] // unknown type reached
    [InlineData(10200, "00000000 0000002A 0002 00000007 0003 000000")] // cut inside an array element
    [InlineData(9, "01")] // a structure that contains itself
    public void MalformedBodiesAreDroppedWithAnError(short code, string hex) => AssertDropped(code, hex);

    [Fact]
    public void Dropped_message_does_not_disturb_the_next()
    {
        AssertDropped(1, "0000");
        Assert.Equal(3L, Decode(1, "00000003")["a"]);
    }

    [Fact]
    public void Schema_added_later_is_used()
    {
        // This decode runs before the schema changes, so a field layout remembered from the first
        // message would make the second one fail.
        Assert.Equal(2, Decode(1, "00000001 00000002").Count);
        _posted.Clear();
        _parser.SprotoDataLib.AddFieldNameToStruct(1, "Pair", "c", "short");
        Assert.Equal(7L, Decode(1, "00000001 00000002 0007")["c"]);
    }

    [Fact]
    public void Debug_switch_logs_each_structure_field_and_element()
    {
        using var log = new LogCapture();
        _parser.OpenDebug = true;
        Decode(10200, "00000000 0000002A 0001 00000007 0003 426F62");

        var w = log.Warnings.ToList();
        Assert.Equal("Start Read >>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>RoleInfo", w[0]);
        Assert.Contains("uid : 42", w);
        Assert.Contains("Start Read >>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>item", w);
        Assert.Contains("num : 3", w);
        Assert.Contains("items Array Index: 1 Val: table", w);
        Assert.Contains("name : Bob", w);
    }

    [Fact]
    public void Without_tables_binary_messages_are_dropped_with_an_error()
    {
        using var log = new LogCapture();
        var parser = new ServerProtocolParse();
        parser.Post = (n, b) => _posted.Add((n, b));
        Assert.Null(parser.ParsePacket(Received(1, 0, "00000001")));
        Assert.Empty(_posted);
        Assert.Contains(log.Errors, e => e.Contains("no script tables"));
    }

    [Fact]
    public void Load_reads_the_schema_asset_frame_by_frame()
    {
        var load = new FakeLoad();
        var parser = new ServerProtocolParse(path => path == "setting/sprotoS2C" ? load : null, (_, _) => { });
        var routine = parser.Load();
        // Load is stepped by hand. It yields while the asset is not done, and parses the schema in
        // the step that finds IsDone set, so Text has to be in place by then.
        Assert.True(routine.MoveNext());
        Assert.True(routine.MoveNext());
        Assert.Null(parser.SprotoDataLib.GetSprotoData(10200));
        load.Text = SprotoSchemaTests.RoleInfo;
        load.IsDone = true;
        Assert.False(routine.MoveNext());
        Assert.NotNull(parser.SprotoDataLib.GetSprotoData(10200));
    }

    private sealed class FakeLoad : ISchemaTextLoad
    {
        public bool IsDone { get; set; }

        public string? Text { get; set; }
    }
}
