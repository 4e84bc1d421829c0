/*
 * Checks how PacketDataUtils turns binary tables into lists of records, and how it writes records
 * as JSON and XML and reads XML back. A table is a four-byte count followed by the fields of the
 * records in order; the tests build such bytes by hand or with TestRecords.Write and pass them in
 * through a BinaryReader. Damaged tables must end in an exception naming the table and the offset,
 * whereas unusable record classes and rejected XML are logged and give null. The shop dictionary
 * is static, so it is cleared before and after each test.
 */
using System.Text;
using System.Text.Json.Nodes;
using Shell.Tests.App;

namespace Shell.Tests.Script;

/// <summary>Binary data tables read into records, and records written out as JSON and XML.</summary>
public sealed class PacketDataUtilsTests : AppTestBase
{
    private static readonly PacketDataUtils Utils = PacketDataUtils.GetInstance();

    public PacketDataUtilsTests()
    {
        TestRecords.Ensure();
        XShopConfig.ShopDic = null;
    }

    public override void Dispose()
    {
        // The dictionary outlives the test instance, so shops left in it would appear in whichever
        // test runs next.
        XShopConfig.ShopDic = null;
        base.Dispose();
    }

    private static BinaryReader Reader(byte[] bytes) => new(new MemoryStream(bytes));

    [Fact]
    public void A_guide_record_takes_its_byte_fields_as_two_bytes_each()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(1);
            w.Write(7);
            w.Write("btn_fold");
            // Both fields are written as shorts although the record keeps wider numbers; -2 must
            // come back as -2, so the sign has to survive the widening.
            w.Write((short)-2);
            w.Write((short)300);
            w.Write("按下弃牌");
        }

        var bytes = ms.ToArray();
        // The count and Step take 4 bytes each, the two shorts 2 each, and a string one length
        // byte plus its UTF-8 bytes: 8 for the ASCII name, 12 for four Chinese characters. That
        // makes 34.
        Assert.Equal(4 + 4 + (1 + 8) + 2 + 2 + (1 + 12), bytes.Length);
        var stream = new MemoryStream(bytes);
        var list = Assert.IsType<List<guide>>(Utils.AnalysisConfigData("guide", new BinaryReader(stream)));
        var g = Assert.Single(list);
        Assert.Equal((7, "btn_fold", -2, 300, "按下弃牌"), (g.Step, g.Widgets, g.EventBlock, g.GuideType, g.GuideDesc));
        Assert.False(stream.CanRead); // the reader was closed
    }

    [Fact]
    public void A_table_of_count_zero_is_an_empty_list()
    {
        Assert.Empty(Assert.IsType<List<unit>>(Utils.AnalysisConfigData("unit", Reader([0, 0, 0, 0]))));
        // The secretive class is refused once a table has a record; with a count of zero it still
        // yields an empty list.
        Assert.Empty(Assert.IsType<List<secretive>>(Utils.AnalysisConfigData("secretive", Reader([0, 0, 0, 0]))));
    }

    [Fact]
    public void Every_encoding_nested_records_and_lists_round_trip()
    {
        var seats = TestRecords.Seats(9);
        var read = Assert.IsType<List<seat>>(Utils.AnalysisConfigData("seat", TestRecords.Write("seat", seats)));
        Assert.Equal(9, read.Count);
        for (var i = 0; i < seats.Count; i++)
        {
            var (a, b) = (seats[i], read[i]);
            // The fields are compared as tuples, so a difference in any one of them fails with
            // both sets of values shown.
            Assert.Equal((a.Id, a.Name, a.Active, a.Big, a.Ratio, a.Small, a.Flags), (b.Id, b.Name, b.Active, b.Big, b.Ratio, b.Small, b.Flags));
            Assert.Equal((a.Pos.X, a.Pos.Y), (b.Pos.X, b.Pos.Y));
            Assert.Equal(a.Chips.Select(c => (c.Value, c.Color, c.Stacked)), b.Chips.Select(c => (c.Value, c.Color, c.Stacked)));
        }

        // A branch holds a list of branches, so reading it recurses; the tree is three levels deep
        // on one side and two on the other.
        var tree = new branch { Id = 1, Kids = [new branch { Id = 2, Kids = [new branch { Id = 3 }] }, new branch { Id = 4 }] };
        var back = Assert.Single(Assert.IsType<List<branch>>(Utils.AnalysisConfigData("branch", TestRecords.Write("branch", new List<branch> { tree }))));
        Assert.Equal(3, back.Kids[0].Kids[0].Id);
        Assert.Equal(4, back.Kids[1].Id);
    }

    [Fact]
    public void A_table_larger_than_the_read_window_reads_from_a_file()
    {
        // Record 2500 has 40,000 characters of three bytes each, 120,000 bytes in one string. That
        // is more than 64 KiB, so this single value cannot fit a window of that size.
        var guides = Enumerable.Range(1, 5000).Select(i => new guide { Step = i, Widgets = "w" + i, EventBlock = i % 7, GuideType = -i, GuideDesc = i == 2500 ? new string('长', 40_000) : "d" + i }).ToList();
        // The folder and file name match what LoadConfigData looks for, so the same file serves
        // again once the resource root points to DataRoot.
        var file = Path.Combine(DataRoot, "Setting", "guide.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, TestRecords.Write("guide", guides));
        Assert.True(new FileInfo(file).Length > 3 * 64 * 1024);
        var read = Assert.IsType<List<guide>>(Utils.AnalysisConfigData("guide", new BinaryReader(File.OpenRead(file))));
        Assert.Equal(guides.Select(g => (g.Step, g.Widgets, g.EventBlock, g.GuideType, g.GuideDesc)), read.Select(g => (g.Step, g.Widgets, g.EventBlock, g.GuideType, g.GuideDesc)));

        // The same file as a table shipped among the packaged resources.
        Engine.Content.PackagedResources.Root = DataRoot;
        // The resource root is static, so it must be reset even when a check fails, or later tests
        // would look in this test's folder.
        try
        {
            Assert.Equal(5000, Assert.IsType<List<guide>>(Utils.LoadConfigData("guide")).Count);
            // A missing table gives null and one logged problem with its path, not an exception.
            Assert.Null(Utils.LoadConfigData("unit"));
            Assert.Contains("Setting/unit.bytes", Assert.Single(Problems).Message);
        }
        finally
        {
            Engine.Content.PackagedResources.ResetRoot();
        }
    }

    [Fact]
    public void One_nested_record_is_read_in_place_and_the_stream_is_left_after_it()
    {
        var bytes = TestRecords.Write("chip", new List<chip> { new() { Value = 25, Color = 3, Stacked = true } }).Concat(new byte[] { 0xAB }).ToArray();
        // Position 4 skips the count, since DecodeData expects to start at the first field. The
        // extra byte 0xAB behind the record must stay unread, so nothing may be read ahead.
        var stream = new MemoryStream(bytes) { Position = 4 };
        var target = new chip();
        Utils.DecodeData(target, new BinaryReader(stream));
        Assert.Equal((25, 3, true), (target.Value, target.Color, target.Stacked));
        Assert.Equal(bytes.Length - 1, stream.Position);
    }

    [Fact]
    public void Records_keyed_by_their_first_field_drop_zero_and_repeated_keys()
    {
        // The keys are 5, 0, 5 and 8. Zero is dropped and the second 5 does not replace the first,
        // which leaves 5 with "first" and 8.
        var shops = new List<shop> { new() { GoodsId = 5, Name = "first" }, new() { GoodsId = 0, Name = "zero" }, new() { GoodsId = 5, Name = "again" }, new() { GoodsId = 8, Name = "other" } };
        var map = new Dictionary<int, shop>();
        Utils.AnalysisConfigDataToDic("shop", Reader(TestRecords.Write("shop", shops)), map);
        Assert.Equal([5, 8], map.Keys.Order());
        Assert.Equal("first", map[5].Name);
    }

    [Fact]
    public void Shops_group_by_type_in_the_order_added()
    {
        var shops = new[] { new shop { GoodsId = 1, Type = 1 }, new shop { GoodsId = 2, Type = 2 }, new shop { GoodsId = 3, Type = 1 } };
        // The dictionary is null at this point, so the first call has to create it. Types 1, 2, 1
        // then give two groups, with shops 1 and 3 in the first.
        foreach (var s in shops) XShopConfig.AddShopConfig(s);
        Assert.Equal(2, XShopConfig.ShopDic!.Count);
        Assert.Equal([1, 3], XShopConfig.ShopDic[1].ShopList.Select(s => s.GoodsId));
        Assert.Equal([2], XShopConfig.ShopDic[2].ShopList.Select(s => s.GoodsId));
    }

    [Theory]
    [InlineData("secretive", "secretive:Hidden不能为私有变量")]
    [InlineData("mistyped", "mistyped:Kind解析出来应该保存为Int类型")]
    public void A_private_or_mistyped_property_is_logged_and_the_table_gives_no_result(string table, string message)
    {
        // The bytes hold a count of 1 and six bytes of data. The unsuitable property is reported
        // by one message, and the caller gets null instead of a partly filled list.
        Assert.Null(Utils.AnalysisConfigData(table, Reader([1, 0, 0, 0, 1, 0, 0, 0, 2, 0])));
        Assert.Equal(message, Assert.Single(Problems).Message);
    }

    [Fact]
    public void A_class_name_that_names_no_record_class_is_an_error_of_the_read()
    {
        // The count is zero, so no record would be read; the class name is checked all the same.
        var e = Assert.Throws<ArgumentException>(() => Utils.AnalysisConfigData("Util", Reader([0, 0, 0, 0])));
        Assert.Contains("'Util' is not a record class", e.Message);
        // Here the outer class is known and the unknown name belongs to a nested field, so the
        // failure is reported as bad data and not as a bad argument.
        var nested = Assert.Throws<InvalidDataException>(() => Utils.AnalysisConfigData("dangling", Reader([1, 0, 0, 0])));
        Assert.Contains("'nosuchclass'", nested.Message);
        Assert.Throws<ArgumentException>(() => ProtocolDictionary.GetInstance("GameTools"));
        Assert.IsType<stage>(ProtocolDictionary.GetInstance("stage"));
        Assert.Equal(typeof(unit), ProtocolDictionary.GetClassType("unit"));
    }

    [Fact]
    public void A_class_whose_order_has_no_full_row_reads_nothing()
    {
        // The stream ends right after the count of 3. The records take no bytes, so three objects
        // with default values come back and nothing is read past the end.
        var list = Assert.IsType<List<halfrow>>(Utils.AnalysisConfigData("halfrow", Reader([3, 0, 0, 0])));
        Assert.Equal(3, list.Count);
        Assert.All(list, r => Assert.Equal(0, r.Id));
    }

    /// <summary>
    /// Integers are little-endian, so 1, 0, 1, 0 is 65537. A guide needs at least 10 bytes (4 + 1 +
    /// 2 + 2 + 1), so a count of 2 cannot fit in the 10 left; a branch needs 8. String lengths
    /// carry seven bits per byte: FF FF FF FF 07 is 2^31 - 1, and 80 80 80 80 08 is 2^31, one too
    /// many. An offset names where the failing count or length begins, for instance 8 after the
    /// table count and Step.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenTables => new()
    {
        { "guide", [1, 0, 0], "the file ends: 4 bytes needed, 3 left at offset 0" },
        { "guide", [2, 0, 0, 0, 7, 0, 0, 0, 0, 0, 0, 0, 0, 0], "a count of 2 items of at least 10 bytes with 10 bytes left at offset 0" },
        { "guide", [0xFF, 0xFF, 0xFF, 0x7F], "a count of 2147483647" },
        { "guide", [0xFF, 0xFF, 0xFF, 0xFF], "a negative count (-1) at offset 0" },
        { "guide", [1, 0, 0, 0, 7, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, 0, 0, 0, 0, 0], "a string of 2147483647 bytes with 5 bytes left at offset 8" },
        { "guide", [1, 0, 0, 0, 7, 0, 0, 0, 0x80, 0x80, 0x80, 0x80, 0x08, 0, 0, 0, 0, 0], "a string length beyond 2^31 at offset 8" },
        { "branch", [1, 0, 0, 0, 1, 0, 0, 0, 0x40, 0, 0, 0, 0, 0], "a count of 64 items of at least 8 bytes with 2 bytes left at offset 8" },
        { "endless", [1, 0, 0, 0], "nested more than 64 deep" },
        { "halfrow", [1, 0, 1, 0], "a count of 65537 records that take no bytes, more than the 65536 allowed" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_broken_table_ends_with_an_error_naming_the_table_and_the_offset(string table, byte[] bytes, string message)
    {
        // Counts and lengths must be checked against the bytes left before anything is allocated
        // for them, otherwise a count of 2147483647 would ask for a huge list first.
        var e = Assert.Throws<InvalidDataException>(() => Utils.AnalysisConfigData(table, Reader(bytes)));
        Assert.StartsWith($"data table {table}: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_offset_counts_from_the_start_of_the_file()
    {
        // The reader starts at position 2, where a count of 1 is followed by only two bytes. The
        // error must say offset 2, the place in the whole stream, and not 0.
        var bytes = new byte[] { 9, 9, 1, 0, 0, 0, 1, 0 };
        var stream = new MemoryStream(bytes) { Position = 2 };
        var e = Assert.Throws<InvalidDataException>(() => Utils.AnalysisConfigData("guide", new BinaryReader(stream)));
        Assert.EndsWith("at offset 2", e.Message);
    }

    [Fact]
    public void Records_become_json_with_every_field()
    {
        var json = new JsonObject();
        Utils.ExportJsonData(TestRecords.Seats(2)[1], json);
        // The relaxed encoder leaves the Chinese characters as they are, so they can stand
        // readable in the expected text. Big is 2^32, which does not fit an int and so shows that
        // the long is written whole.
        Assert.Equal(
            """{"Id":2,"Name":"seat 2 座位","Pos":{"X":3,"Y":-2},"Chips":[{"Value":0,"Color":0,"Stacked":true},{"Value":5,"Color":1,"Stacked":false}],"Active":false,"Big":4294967296,"Ratio":0.6666666666666666,"Small":-2,"Flags":60002}""",
            json.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        var g = new JsonObject();
        Utils.ExportJsonData(new stage { StageId = 3, Coefficient = 1.1f, IsBoss = true, UnlockGridIndex = 2 }, g);
        Assert.Equal(1.1, g["Coefficient"]!.GetValue<float>(), 5);
        Assert.Equal(2, g["UnlockGridIndex"]!.GetValue<int>());
        Assert.True(g["IsBoss"]!.GetValue<bool>());
    }

    [Fact]
    public void Records_go_to_xml_and_back_inside_the_programs_folders_only()
    {
        var file = Path.Combine(DataRoot, "export", "seats.xml");
        Assert.True(Utils.PositiveSerializerXml(TestRecords.Seats(3), file));
        var back = Assert.IsType<List<seat>>(Utils.InsteadSerializerXml(file, typeof(List<seat>)));
        Assert.Equal(["seat 1 座位", "seat 2 座位", "seat 3 座位"], back.Select(s => s.Name));
        Assert.Equal(3, back[2].Chips.Count);
        // An empty path gives null and a null record gives false. Neither adds to the two messages
        // about outside folders counted below.
        Assert.Null(Utils.InsteadSerializerXml("", typeof(seat)));
        Assert.False(Utils.PositiveSerializerXml(null, file));

        // The name is made unique so that no existing file can affect the result. Both the write
        // here and the read after it are refused by their path.
        Assert.False(Utils.PositiveSerializerXml(new seat(), "/tmp/outside-" + Guid.NewGuid().ToString("N") + ".xml"));
        Assert.Null(Utils.InsteadSerializerXml("/etc/hostname", typeof(seat)));
        Assert.Equal(2, Problems.Count(p => p.Message.Contains("outside the program's folders")));
    }

    [Fact]
    public void Xml_with_a_document_type_or_of_the_wrong_shape_gives_null()
    {
        // The document is well formed and would fill Name from an external entity; it must be
        // rejected for its document type, giving null and a logged problem.
        const string withEntity = """<?xml version="1.0"?><!DOCTYPE s [<!ENTITY x SYSTEM "file:///etc/passwd">]><seat><Name>&x;</Name></seat>""";
        Assert.Null(Utils.InsteadSerializerXml(new MemoryStream(Encoding.UTF8.GetBytes(withEntity)), typeof(seat)));
        Assert.Null(Utils.InsteadSerializerXml(new MemoryStream("<chip><Value>x</Value></chip>"u8.ToArray()), typeof(chip)));
        Assert.Equal(2, Problems.Count());
        // The same shape with a number in Value is accepted, so the refusal before it was due to
        // the text "x".
        var ok = Assert.IsType<chip>(Utils.InsteadSerializerXml(new MemoryStream("<chip><Value>5</Value></chip>"u8.ToArray()), typeof(chip)));
        Assert.Equal(5, ok.Value);
    }

    /// <summary>
    /// The first two bytes give the length in bytes, high byte first, not in characters: five bytes
    /// make the three characters of "x中y". The pair C0 80 stands for the character zero.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 3, (byte)'a', (byte)'b', (byte)'c' }, "abc")]
    [InlineData(new byte[] { 0, 2, 0xC0, 0x80 }, "\0")]
    [InlineData(new byte[] { 0, 5, (byte)'x', 0xE4, 0xB8, 0xAD, (byte)'y' }, "x中y")]
    [InlineData(new byte[] { 0, 0 }, "")]
    [InlineData(new byte[] { 0, 3, (byte)'o', (byte)'k', 0xF0 }, "ok")]
    public void Java_modified_utf8_strings(byte[] bytes, string text)
    {
        var reader = Reader(bytes);
        Assert.Equal(text, Utils.ReadJavaUTF(reader));
        // The whole declared length is consumed even when the text ends early, as with the final
        // 0xF0, so the next field is read from the right place.
        Assert.Equal(bytes.Length, reader.BaseStream.Position);
    }

    /// <summary>
    /// Two kinds of failure are told apart. If the stream holds fewer bytes than the length says,
    /// or the length itself is cut, the stream has ended; if the bytes are there but a sequence is
    /// cut by the length or continues with 0x41, the format is wrong.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 2, 0xC3 }, typeof(EndOfStreamException))]
    [InlineData(new byte[] { 0, 1, 0xC3 }, typeof(FormatException))]
    [InlineData(new byte[] { 0, 2, 0xC3, 0x41 }, typeof(FormatException))]
    [InlineData(new byte[] { 0, 3, 0xE4, 0xB8, 0x41 }, typeof(FormatException))]
    [InlineData(new byte[] { 0 }, typeof(EndOfStreamException))]
    public void Broken_java_strings_are_errors(byte[] bytes, Type error) => Assert.Throws(error, () => Utils.ReadJavaUTF(Reader(bytes)));

    [Fact]
    public void Reading_exactly_refuses_a_negative_length_and_a_short_stream()
    {
        var buffer = new byte[4];
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.ReadJavaFully(Reader([1, 2]), buffer, 0, -1));
        Assert.Throws<EndOfStreamException>(() => Utils.ReadJavaFully(Reader([1, 2]), new byte[4], 0, 3));
        // Writing starts at index 1, so the first byte of the buffer must keep its 0.
        Utils.ReadJavaFully(Reader([1, 2, 3]), buffer, 1, 3);
        Assert.Equal([0, 1, 2, 3], buffer);
        // The high byte comes first, and the value is above 32767, so it would turn negative if it
        // were read as a signed short.
        Assert.Equal(0xABCD, Utils.ReadJavaUnsignedShort(Reader([0xAB, 0xCD])));
    }
}
