/*
 * Checks the byte layout of Packet and the number conversions of LBitConverter by comparing hex
 * text, so an expected value shows the exact bytes on the wire. A written packet starts with 15
 * header bytes: size (4), reserved size (2), version (2), packet id (4), policy id (2) and decode
 * flag (1). The body follows, hence the [15..] slices. Writers append behind that header, while a
 * packet built from received bytes starts reading at position 0, so a test that reads back a
 * written packet has to step over the header first.
 */
namespace Formats.Tests.Net;

public class PacketTests
{
    internal static string Hex(byte[] b) => Convert.ToHexString(b);

    /// <summary>
    /// Spaces only group the digits and are removed first; what is left needs an even number of hex
    /// digits, or FromHexString throws.
    /// </summary>
    internal static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    [Fact]
    public void Empty_packet_header_before_and_after_the_session_stamps_it()
    {
        var p = new Packet();
        p.BeginPacket(0);
        p.EndPacket();
        Assert.Equal("0000000F000F0000000000000000 00".Replace(" ", ""), Hex(p.GetData()));

        // Stamping after EndPacket patches the finished buffer: bytes 8 to 11 take the id 5 and
        // the version in bytes 6 and 7 turns from 0 to 1, while the size stays 15.
        p.SetPacketId(5);
        Assert.Equal("0000000F000F0001000000050000 00".Replace(" ", ""), Hex(p.GetData()));
        Assert.Equal(5, p.PacketId);
        Assert.Equal(1, p.version);
        // The decode flag is 1 in memory although the header byte was never written.
        Assert.Equal(1, p.decode);
    }

    /// <summary>
    /// The value is multiplied by 100 and cut towards zero: 1.237 gives 123 (7B), not 124, and
    /// -1.005 gives -100, not -101. 0.29f is stored slightly below 0.29, so cutting the exact
    /// product would give 28; to reach 29 (1D) the product has to be rounded to a float before the
    /// cut.
    /// </summary>
    [Theory]
    [InlineData(1.237f, "0000007B")]
    [InlineData(-0.5f, "FFFFFFCE")]
    [InlineData(0.53f, "00000035")]
    [InlineData(0.29f, "0000001D")]
    [InlineData(-1.005f, "FFFFFF9C")]
    [InlineData(21474836f, "7FFFFFD0")]
    [InlineData(0f, "00000000")]
    public void Floats_travel_as_whole_hundredths(float value, string hex)
    {
        var p = new Packet();
        p.writeFloat(value);
        Assert.Equal(hex, Hex(p.GetData()[15..]));
        Assert.Equal(hex, Hex(LBitConverter.GetBytes(value, true)));
    }

    [Fact]
    public void Float_reads_back_hundredths()
    {
        // Compared exactly: 123 divided by 100 has to land on the float nearest to 1.23.
        var p = new Packet(Bytes("0000007B FFFFFFCE"));
        Assert.Equal(1.23f, p.readFloat());
        Assert.Equal(-0.5f, p.readFloat());
    }

    /// <summary>
    /// NaN and infinity have no integer form, and 21474838 * 100 = 2147483800 lies above
    /// int.MaxValue (2147483647). A silent cast would send a wrong number instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(21474838f)]
    [InlineData(-21474840f)]
    [InlineData(1e30f)]
    public void Floats_outside_the_wire_range_are_refused(float value)
    {
        var p = new Packet();
        Assert.Throws<OverflowException>(() => p.writeFloat(value));
        Assert.Throws<OverflowException>(() => LBitConverter.GetBytes(value, true));
    }

    [Fact]
    public void Shorts_are_big_endian_and_signed()
    {
        var p = new Packet();
        p.writeShort(-2);
        Assert.Equal("FFFE", Hex(p.GetData()[15..]));

        var r = new Packet(Bytes("FFFE 0080"));
        Assert.Equal(-2, r.readShort());
        Assert.Equal(128, r.readShort());
        Assert.Equal(4, r.Position);
    }

    [Fact]
    public void Numbers_round_trip_through_the_converter_in_both_byte_orders()
    {
        Assert.Equal("FFFFFFFFFFFFFF85", Hex(LBitConverter.GetBytes(-123L, true)));
        Assert.Equal("85FFFFFFFFFFFFFF", Hex(LBitConverter.GetBytes(-123L, false)));
        // Doubles travel as their raw IEEE 754 bits, not as hundredths like floats.
        Assert.Equal("3FF0000000000000", Hex(LBitConverter.GetBytes(1.0, true)));
        Assert.Equal("0000F03F", Hex(LBitConverter.GetBytes(1.0, false)[4..]));
        Assert.Equal("FE", Hex(LBitConverter.GetBytes((byte)0xFE)));
        // Thirteen bytes: the int at offset 1 and the long at offset 5 are unaligned, and offset
        // 10 leaves three bytes, one too few for an int.
        var b = Bytes("00 12345678 9ABCDEF0 11223344");
        Assert.Equal(0x12345678, LBitConverter.ToInt(b, 1, true));
        Assert.Equal(0x78563412, LBitConverter.ToInt(b, 1, false));
        Assert.Equal(unchecked((short)0x9ABC), LBitConverter.ToShort(b, 5, true));
        Assert.Equal(unchecked((long)0x9ABCDEF011223344), LBitConverter.ToLong(b, 5, true));
        Assert.Equal(12.34f, LBitConverter.ToFloat(Bytes("000004D2"), 0, true));
        Assert.Throws<IndexOutOfRangeException>(() => LBitConverter.ToInt(b, 10, true));
    }

    [Fact]
    public void All_writers_and_readers_agree()
    {
        var p = new Packet();
        p.BeginPacket(10200);
        p.writeByte(0xAB);
        p.writeShort(short.MinValue);
        p.writeInt(int.MinValue);
        p.writeLong(long.MaxValue);
        p.writeFloat(-3.14f);
        p.writeBytes([1, 2, 3]);
        p.writeDouble(2.5);
        p.EndPacket();

        // Position 6 skips the size and the reserved size, which are checked at the end through
        // the converter.
        var r = new Packet(p.GetData()) { Position = 6 };
        Assert.Equal(0, r.readShort()); // version
        Assert.Equal(0, r.readInt()); // packet id
        Assert.Equal(10200, r.readShort());
        Assert.Equal(0, r.readByte()); // decode flag never set
        Assert.Equal(0xAB, r.readByte());
        Assert.Equal(short.MinValue, r.readShort());
        Assert.Equal(int.MinValue, r.readInt());
        Assert.Equal(long.MaxValue, r.readLong());
        Assert.Equal(-3.14f, r.readFloat());
        Assert.Equal([1, 2, 3], r.readBytes());
        // 2.5 is compared as its eight raw bytes, which also shows that nothing follows the
        // double.
        Assert.Equal("4004000000000000", Hex(r.Buffer![r.Position..]));
        Assert.Equal(p.Size, LBitConverter.ToInt(p.GetData(), 0, true));
        Assert.Equal(Packet.ReservedSize, LBitConverter.ToShort(p.GetData(), 4, true));
    }

    [Fact]
    public void Text_mode_strings_have_no_length_and_read_to_the_end()
    {
        var p = new Packet();
        // The accented letter becomes two UTF-8 bytes and the empty string adds nothing. Without a
        // length, a string read takes everything left, so a field written after a string would be
        // swallowed by it.
        p.writeString("\u00E9");
        p.writeString("");
        Assert.Equal("C3A9", Hex(p.GetData()[15..]));

        var r = new Packet(Bytes("42 6F 62 C3 A9"));
        Assert.Equal(66, r.readByte());
        Assert.Equal("ob\u00E9", r.readString());
        Assert.Equal(0, r.Remaining);
        Assert.Equal("", r.readString());
    }

    [Fact]
    public void Buffer_grows_in_steps_of_thirty()
    {
        var p = new Packet();
        p.BeginPacket(1);
        // 15 header bytes and 30 body bytes fill the first 45 exactly, so only the 31st write
        // grows the buffer.
        for (var i = 0; i < 30; i++) p.writeByte((byte)i);
        Assert.Equal(45, p.Capability);
        p.writeByte(30);
        Assert.Equal(75, p.Capability);
        p.EndPacket();
        var data = p.GetData();
        Assert.Equal(46, data.Length);
        Assert.Equal(46, LBitConverter.ToInt(data, 0, true));
        Assert.Equal(30, data[45]);

        // Needing 31 more bytes than are free grows by 60.
        var q = new Packet();
        // The argument counts bytes beyond the 15 already used: 15 + 61 = 76 is 31 over 45, so two
        // steps of 30 give 105. The later 90 fits exactly, as 15 + 90 = 105.
        q.EnsureCapacity(30 + 31);
        Assert.Equal(105, q.Capability);
        q.EnsureCapacity(90);
        Assert.Equal(105, q.Capability);
    }

    [Fact]
    public void ReadByte_at_the_end_logs_and_gives_zero()
    {
        var errors = new List<string>();
        using var scope = Engine.Log.BeginScope();
        Engine.Log.Subscribe(e =>
        {
            if (e.Kind == Engine.LogKind.Error) errors.Add(e.Message);
        });
        var r = new Packet(Bytes("07"));
        Assert.Equal(7, r.readByte());
        // Unlike the wider reads, a byte read at the end does not throw, and it leaves the cursor
        // at 1.
        Assert.Equal(0, r.readByte());
        Assert.Equal(1, r.Position);
        Assert.Contains("Invalid Length", errors);
    }

    [Fact]
    public void Other_reads_past_the_end_fail()
    {
        var r = new Packet(Bytes("00 01 02"));
        // A failed read must not consume the bytes it did find, so the short below still starts at
        // 0.
        Assert.Throws<IndexOutOfRangeException>(() => r.readInt());
        Assert.Throws<IndexOutOfRangeException>(() => r.readLong());
        Assert.Equal(0, r.Position);
        Assert.Equal(1, r.readShort());
        Assert.Throws<IndexOutOfRangeException>(() => r.readShort());
    }

    [Theory]
    [InlineData("00000004 010203")] // count larger than what remains
    [InlineData("7FFFFFFF 01")]
    [InlineData("FFFFFFFF 01")] // negative count
    public void ReadBytesChecksItsCountAgainstWhatRemains(string hex)
    {
        // A refused count is not consumed either. With 7FFFFFFF, position plus count overflows an
        // int, so a check on that sum could wrongly pass.
        var r = new Packet(Bytes(hex));
        Assert.Throws<IndexOutOfRangeException>(() => r.readBytes());
        Assert.Equal(0, r.Position);
    }

    [Fact]
    public void Copy_keeps_buffer_and_cursor_but_not_header_fields()
    {
        var p = new Packet();
        p.BeginPacket(77);
        p.SetPacketId(9);
        p.SetDecode(0);
        p.writeInt(5);
        // Policy 77, id 9 and decode 0 differ from the defaults, so the copy's 0, 0 and 1 show
        // that those fields were not taken over.
        var c = p.Copy();
        Assert.Equal(p.Capability, c.Capability);
        Assert.Equal(p.Position, c.Position);
        Assert.Equal(p.Size, c.Size);
        Assert.Equal(p.GetData(), c.GetData());
        Assert.NotSame(p.Buffer, c.Buffer);
        Assert.Equal(0, c.policyId);
        Assert.Equal(0, c.PacketId);
        Assert.Equal(1, c.decode);
    }

    [Fact]
    public void Received_packet_wraps_a_copy_and_content_drops_the_lengths()
    {
        var bytes = Bytes("00000010 000F 0001 00000005 2710 01 41");
        var p = new Packet(bytes);
        // The source array changes after construction; the packet must still end in 41.
        bytes[15] = 0;
        Assert.Equal(16, p.Size);
        Assert.Equal(0, p.Position);
        // Only the first six bytes, size and reserved size, are dropped; the rest of the header
        // stays in the content.
        Assert.Equal("0001000000052710 0141".Replace(" ", ""), Hex(p.GetContent()));
        Assert.Equal(Bytes("00000010 000F 0001 00000005 2710 01 41"), p.GetData());
        Assert.Empty(new Packet().GetData());
        Assert.Empty(new Packet().GetContent());
    }
}
