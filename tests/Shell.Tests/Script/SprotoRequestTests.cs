/*
 * Checks how RequestPacketBuilder turns a protocol id, a format string and a list of values into a
 * binary packet, and when it refuses. The theories feed Build from tables, and Body cuts off the
 * 15-byte header so that they compare the body alone; two facts compare whole packets and so pin
 * the header as well. Refusal has two forms: a value count that disagrees with the format logs an
 * error and returns null, while an unfit value, protocol id or single letter throws
 * FormatException.
 */
using Shell.Tests.Net;

namespace Shell.Tests.Script;

public class SprotoRequestTests
{
    private static string Body(Packet p) => HexBytes.Hex(p.GetData()[15..]);

    /// <summary>
    /// Numbers are written big-endian, b in 1 byte, s in 2, i in 4 and l in 8, while c is bare
    /// UTF-8 without a length. A star puts a 2-byte count before the elements, so "i*s" with 7 and
    /// [1, 2] gives 00000007, 0002, 0001, 0002. 9007199254740993 is 2^53 + 1, which a detour
    /// through double would round.
    /// </summary>
    public static TheoryData<string, object?[], string> Encodings => new()
    {
        { "i*s", [7, new object?[] { 1, 2 }], "00000007000200010002" },
        { "b", [-1], "FF" },
        { "b", [200], "C8" },
        { "b", ["-128"], "80" },
        { "b", [255.0], "FF" },
        { "s", ["-2"], "FFFE" },
        { "l", [-1L], "FFFFFFFFFFFFFFFF" },
        { "l", [9007199254740993L], "0020000000000001" },
        { "l", ["9223372036854775807"], "7FFFFFFFFFFFFFFF" },
        { "c", ["\u00E9t\u00E9"], "C3A974C3A9" },
        { "ic", [1, ""], "00000001" },
        { "*c", [new object?[] { "a", 5 }], "00026135" },
        { "*b", [new object?[] { }], "0000" },
        { "i, s", [1, 2], "000000010002" }, // characters other than letters and '*' are skipped
        { "**i", [new object?[] { 3 }], "000100000003" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Format_letters_write_the_body(string format, object?[] data, string hex)
    {
        var p = RequestPacketBuilder.Build("10200", format, new ProtocolRequestData(data), 0)!;
        Assert.Equal(hex, Body(p));
    }

    [Fact]
    public void Request_for_protocol_10200_as_the_sixth_packet()
    {
        var p = RequestPacketBuilder.Build("10200", "i", new ProtocolRequestData(7), 0)!;
        p.SetPacketId(5);
        // 0x13 is the total of 19 bytes, 00000005 the packet id, 27D8 the protocol 10200, the next
        // 00 the decode argument, and the last 4 bytes the value 7.
        Assert.Equal("00000013000F00010000000527D8000000000" + "7", HexBytes.Hex(p.GetData()));
        Assert.Equal(19, p.GetData().Length);
    }

    [Fact]
    public void Decode_flag_defaults_to_one_and_an_empty_format_ignores_the_data()
    {
        var p = RequestPacketBuilder.Build("0", "", new ProtocolRequestData(1, 2))!;
        Assert.Equal("0000000F000F000000000000000001", HexBytes.Hex(p.GetData()));
        Assert.Equal(1, p.decode);
    }

    /// <summary>
    /// An "x" is skipped as no format letter, so it counts as zero fields against one value.
    /// </summary>
    [Theory]
    [InlineData("ii", 1)]
    [InlineData("i", 2)]
    [InlineData("x", 1)]
    public void Count_mismatch_logs_and_builds_nothing(string format, int values)
    {
        using var log = new LogCapture();
        var data = new ProtocolRequestData(Enumerable.Range(1, values).Cast<object?>().ToArray());
        Assert.Null(RequestPacketBuilder.Build("10200", format, data, 0));
        Assert.Contains("协议ID: 10200 传入的格式数量与数据字段数量不一致", log.Errors);
    }

    /// <summary>
    /// The edges differ by letter: b takes -128 to 255, signed or unsigned, but s already fails at
    /// 32768. A lone c needs a string, although a number inside a "*c" array is written as text.
    /// </summary>
    public static TheoryData<string, object?> BadValues => new()
    {
        { "b", 256 },
        { "b", -129 },
        { "b", "x" },
        { "s", 32768 },
        { "s", 1.5 },
        { "i", "2147483648" },
        { "i", null },
        { "i", true },
        { "l", 1e19 },
        { "l", double.NaN },
        { "c", 5 },
        { "*i", 5 },
        { "*i", new object?[] { "1", "z" } },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Value_that_does_not_fit_its_letter_fails(string format, object? value)
    {
        var e = Assert.Throws<FormatException>(() => RequestPacketBuilder.Build("10200", format, new ProtocolRequestData([value]), 0));
        Assert.Contains("request 10200", e.Message);
    }

    [Theory]
    [InlineData("70000")]
    [InlineData("abc")]
    public void Protocol_id_must_be_a_16_bit_number(string id) =>
        Assert.Throws<FormatException>(() => RequestPacketBuilder.Build(id, "", null));

    [Fact]
    public void Each_value_is_logged_as_it_is_written_when_switched_on()
    {
        using var log = new LogCapture();
        // The switch is a shell host's.
        using var host = new ShellHost(new Engine.HeadlessDriver().World);
        RequestPacketBuilder.LogValues = true;
        RequestPacketBuilder.Build("1", "i*sc", new ProtocolRequestData(7, new object?[] { 1, 2 }, "x"), 0);

        // The array logs one line for each element and none for its count.
        Assert.Equal(["Value:7", "Value:1", "Value:2", "Value:x"], log.Warnings);
    }

    [Fact]
    public void Request_values_stay_out_of_the_log_by_default()
    {
        using var log = new LogCapture();
        RequestPacketBuilder.Build("1", "cc", new ProtocolRequestData("player", "s3cret-password"), 0);
        Assert.DoesNotContain(log.Warnings, w => w.Contains("s3cret"));
    }

    [Fact]
    public void Fill_packet_writes_one_value_by_letter()
    {
        var p = new Packet();
        RequestPacketBuilder.FillPacket(p, "s", 258);
        RequestPacketBuilder.FillPacket(p, "c", "A");
        Assert.Equal("010241", Body(p));
        // Build skips an unknown character, but here the letter is the whole request, so it
        // throws.
        Assert.Throws<FormatException>(() => RequestPacketBuilder.FillPacket(p, "q", 1));
    }
}
