using System.Text;
using Engine;

/// <summary>
/// One binary message of the game-server transports: a 15-byte header (total length, header
/// length, version, packet id, protocol code, decode flag) followed by the body. Builds outgoing
/// messages and reads incoming ones. Numbers are big-endian; strings are raw UTF-8 that run to the
/// end of the packet.
/// </summary>
public sealed class Packet
{
    public const int ReservedSize = 15;
    public const int InitSize = 30;

    private const int TotalLengthOffset = 0;
    private const int HeaderLengthOffset = 4;
    private const int VersionOffset = 6;
    private const int PacketIdOffset = 8;
    private const int ProtocolCodeOffset = 12;
    private const int DecodeOffset = 14;

    private byte[]? buffer;
    private int pos;
    private int size;
    private short m_ProtocolCode;
    private int _PacketId;
    private short _version;
    private byte _decode = 1;

    public Packet()
    {
    }

    /// <summary>A packet over a copy of <paramref name="bytes"/>, cursor at the start.</summary>
    public Packet(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        buffer = (byte[])bytes.Clone();
        size = bytes.Length;
    }

    /// <summary>A packet over a copy of <paramref name="bytes"/>, cursor at the start.</summary>
    public Packet(ReadOnlySpan<byte> bytes)
    {
        buffer = bytes.ToArray();
        size = bytes.Length;
    }

    public short version { get => _version; set => _version = value; }

    public byte decode { get => _decode; set => _decode = value; }

    public int PacketId { get => _PacketId; set => _PacketId = value; }

    /// <summary>The protocol code.</summary>
    public short policyId { get => m_ProtocolCode; set => m_ProtocolCode = value; }

    public int Position
    {
        get => pos;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, Capability);
            pos = value;
        }
    }

    public int Size => size;

    public int Capability => buffer?.Length ?? 0;

    public int Remaining => size - pos;

    public byte[]? Buffer => buffer;

    /// <summary>A copy of the whole buffer with the same cursor and size; header fields are not copied.</summary>
    public Packet Copy()
    {
        var p = new Packet();
        if (buffer != null) p.buffer = (byte[])buffer.Clone();
        p.pos = pos;
        p.size = size;
        return p;
    }

    // ---- building ----

    public void BeginPacket(short protocolCode)
    {
        m_ProtocolCode = protocolCode;
        EnsureCapacity(0);
        LBitConverter.Write(buffer.AsSpan(ProtocolCodeOffset), protocolCode, true);
    }

    public void SetPacketId(int packetId)
    {
        _PacketId = packetId;
        EnsureCapacity(0);
        LBitConverter.Write(buffer.AsSpan(PacketIdOffset), packetId, true);
        SetVersion(1);
    }

    public void SetVersion(short version)
    {
        _version = version;
        EnsureCapacity(0);
        LBitConverter.Write(buffer.AsSpan(VersionOffset), version, true);
    }

    public void SetDecode(byte decode)
    {
        _decode = decode;
        EnsureCapacity(0);
        buffer![DecodeOffset] = decode;
    }

    public void EndPacket()
    {
        EnsureCapacity(0);
        LBitConverter.Write(buffer.AsSpan(TotalLengthOffset), pos, true);
        LBitConverter.Write(buffer.AsSpan(HeaderLengthOffset), (short)ReservedSize, true);
    }

    /// <summary>
    /// Makes room for <paramref name="increament"/> more bytes at the cursor. A new buffer has the
    /// header reserved; growth is in whole steps of <see cref="InitSize"/>.
    /// </summary>
    public void EnsureCapacity(int increament)
    {
        if (buffer == null)
        {
            buffer = new byte[ReservedSize + InitSize];
            pos = size = ReservedSize;
        }

        var free = buffer.Length - pos;
        if (free >= increament) return;
        var missing = increament - free;
        var grown = new byte[buffer.Length + InitSize * (missing / InitSize + 1)];
        Array.Copy(buffer, grown, buffer.Length);
        buffer = grown;
    }

    private Span<byte> Reserve(int count)
    {
        EnsureCapacity(count);
        var span = buffer.AsSpan(pos, count);
        pos += count;
        if (pos > size) size = pos;
        return span;
    }

    public void writeByte(byte b) => Reserve(1)[0] = b;

    public void writeShort(short value) => LBitConverter.Write(Reserve(2), value, true);

    public void writeInt(int value) => LBitConverter.Write(Reserve(4), value, true);

    public void writeLong(long value) => LBitConverter.Write(Reserve(8), value, true);

    /// <summary>Writes the value as whole hundredths in 32 bits; refuses values that do not fit.</summary>
    public void writeFloat(float value) => writeInt(LBitConverter.ToHundredths(value));

    public void writeDouble(double value) => LBitConverter.Write(Reserve(8), value, true);

    /// <summary>Writes the UTF-8 bytes of the text, without a length.</summary>
    public void writeString(string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        var n = Encoding.UTF8.GetByteCount(value);
        Encoding.UTF8.GetBytes(value, Reserve(n));
    }

    /// <summary>Writes text that is already UTF-8, without a length.</summary>
    public void writeUtf8(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty) return;
        utf8.CopyTo(Reserve(utf8.Length));
    }

    /// <summary>Writes an int count followed by the bytes.</summary>
    public void writeBytes(byte[] b)
    {
        ArgumentNullException.ThrowIfNull(b);
        writeInt(b.Length);
        b.CopyTo(Reserve(b.Length));
    }

    // ---- reading ----

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > size - pos)
            throw new IndexOutOfRangeException(
                $"packet read of {count} bytes at {pos} passes its end ({size} bytes)");
        var span = buffer.AsSpan(pos, count);
        pos += count;
        return span;
    }

    /// <summary>The next byte; at the end of the packet logs "Invalid Length" and gives 0.</summary>
    public byte readByte()
    {
        if (pos >= size)
        {
            Log.Error("Invalid Length");
            return 0;
        }

        return buffer![pos++];
    }

    public short readShort() => System.Buffers.Binary.BinaryPrimitives.ReadInt16BigEndian(Take(2));

    public int readInt() => System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(Take(4));

    public long readLong() => System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian(Take(8));

    /// <summary>A 32-bit count of hundredths, as a float.</summary>
    public float readFloat() => readInt() / 100f;

    /// <summary>All bytes up to the end of the packet, as UTF-8 text.</summary>
    public string readString()
    {
        var n = size - pos;
        if (n <= 0) return "";
        return Encoding.UTF8.GetString(Take(n));
    }

    /// <summary>The bytes up to the end of the packet, without copying; valid until the packet changes.</summary>
    public ReadOnlySpan<byte> readUtf8()
    {
        var n = size - pos;
        return n <= 0 ? ReadOnlySpan<byte>.Empty : Take(n);
    }

    /// <summary>An int count, then that many bytes; a count that is negative or larger than what remains fails.</summary>
    public byte[] readBytes()
    {
        var start = pos;
        var n = readInt();
        if (n < 0 || n > size - pos)
        {
            pos = start;
            throw new IndexOutOfRangeException(
                $"packet byte count {n} at {start} does not fit the {size - pos} bytes that remain");
        }

        return Take(n).ToArray();
    }

    // ---- output ----

    /// <summary>The first <see cref="Size"/> bytes: what goes on the wire.</summary>
    public byte[] GetData() => buffer == null ? [] : buffer.AsSpan(0, size).ToArray();

    /// <summary>The packet without its total-length and header-length fields.</summary>
    public byte[] GetContent() =>
        buffer == null || size <= HeaderLengthOffset + 2 ? [] : buffer.AsSpan(6, size - 6).ToArray();
}
