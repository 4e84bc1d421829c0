using System.Buffers.Binary;

/// <summary>
/// Cuts a byte stream into packets: each frame starts with its big-endian total length (which counts the
/// whole frame) and the header length; a frame is handed on without those first 6 bytes. Bytes are received
/// straight into <see cref="FreeSpace"/>. A length field that cannot be a frame (0 or less, shorter than its
/// own prefix, or larger than the buffer) stops the framer for good: the stream cannot be trusted after it.
/// </summary>
public sealed class PacketFramer
{
    /// <summary>The bytes before a frame's body that are not handed on: total length and header length.</summary>
    public const int PrefixSize = 6;

    public const int DefaultCapacity = 131072;

    /// <summary>The error of a length field of 0 or less.</summary>
    public const string NoBodyError = "not found buffer body!!!";

    private readonly byte[] _buffer;
    private int _start;
    private int _end;

    public PacketFramer(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, PrefixSize);
        _buffer = new byte[capacity];
    }

    public int Capacity => _buffer.Length;

    /// <summary>Bytes received and not yet handed on.</summary>
    public int Buffered => _end - _start;

    /// <summary>Why the stream was rejected, or null while it is sound.</summary>
    public string? Error { get; private set; }

    /// <summary>Room for the next receive, at the end of the buffered bytes (compacted first when needed).</summary>
    public Memory<byte> FreeSpace
    {
        get
        {
            if (_start > 0 && (_end == _buffer.Length || _start == _end)) Compact();
            return _buffer.AsMemory(_end);
        }
    }

    /// <summary>Counts <paramref name="count"/> bytes written into <see cref="FreeSpace"/>.</summary>
    public void Commit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, _buffer.Length - _end);
        _end += count;
    }

    /// <summary>Copies <paramref name="bytes"/> in (what does not fit stays out; the count taken is returned).</summary>
    public int Write(ReadOnlySpan<byte> bytes)
    {
        var room = FreeSpace.Span;
        var n = Math.Min(room.Length, bytes.Length);
        bytes[..n].CopyTo(room);
        Commit(n);
        return n;
    }

    /// <summary>
    /// The body of the next complete frame (the bytes after its 6-byte prefix), valid until the next call;
    /// false when more bytes are needed or the stream was rejected (<see cref="Error"/>).
    /// </summary>
    public bool TryTake(out ReadOnlySpan<byte> body)
    {
        body = default;
        if (Error != null || _end - _start < PrefixSize) return false;
        var length = BinaryPrimitives.ReadInt32BigEndian(_buffer.AsSpan(_start, 4));
        if (length <= 0)
        {
            Error = length == 0 ? NoBodyError : NoBodyError + " (length " + length + ")";
            return false;
        }

        if (length < PrefixSize)
        {
            Error = "frame length " + length + " is shorter than its " + PrefixSize + "-byte prefix";
            return false;
        }

        if (length > _buffer.Length)
        {
            Error = "frame length " + length + " is larger than the receive buffer (" + _buffer.Length + " bytes)";
            return false;
        }

        if (_end - _start < length) return false;
        body = _buffer.AsSpan(_start + PrefixSize, length - PrefixSize);
        _start += length;
        return true;
    }

    /// <summary>Forgets everything buffered and any error (a new connection).</summary>
    public void Reset()
    {
        _start = _end = 0;
        Error = null;
    }

    private void Compact()
    {
        var n = _end - _start;
        if (n > 0) Buffer.BlockCopy(_buffer, _start, _buffer, 0, n);
        _start = 0;
        _end = n;
    }
}
