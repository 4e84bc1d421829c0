using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

/// <summary>
/// Reads the little-endian fields of a binary data table, from memory or from a seekable stream through a
/// window that grows only as far as one field needs. Every count and length is checked against the bytes
/// that remain, so a broken or hostile file ends with an <see cref="InvalidDataException"/> naming the
/// table and the offset, never with a huge allocation or an endless loop.
/// </summary>
internal sealed class TableReader
{
    /// <summary>Lists and nested records together go at most this deep (a record class that contains itself).</summary>
    public const int MaxDepth = 64;

    /// <summary>At most this many records of classes that take no bytes (whose count the file size cannot bound) per table.</summary>
    public const int MaxEmptyRecords = 1 << 16;

    private const int Window = 64 * 1024;

    private readonly Stream? _stream;
    private readonly long _start;
    private readonly long _end;
    private byte[] _buf;
    private int _pos;
    private int _len;
    private long _bufStart;
    private int _depth;
    private int _emptyRecords = MaxEmptyRecords;

    /// <summary>A table in data[start..end]; <paramref name="fileOffset"/> is where data[start] lies in its file (for messages).</summary>
    public TableReader(string table, byte[] data, int start, int end, long fileOffset = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(end, data.Length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(start, end);
        Table = table;
        _buf = data;
        _pos = start;
        _len = end;
        _bufStart = fileOffset - start;
        _start = fileOffset;
        _end = fileOffset + (end - start);
    }

    /// <summary>A table from the current position of a seekable stream to its end.</summary>
    public TableReader(string table, Stream stream)
    {
        if (!stream.CanSeek) throw new ArgumentException("the stream must be seekable", nameof(stream));
        Table = table;
        _stream = stream;
        _start = _bufStart = stream.Position;
        _end = Math.Max(_start, stream.Length);
        _buf = new byte[(int)Math.Clamp(_end - _start, 16, Window)];
    }

    public string Table { get; }

    /// <summary>Bytes read so far.</summary>
    public long Position => FileOffset - _start;

    public long Remaining => _end - FileOffset;

    /// <summary>The current offset in the file.</summary>
    public long FileOffset => _bufStart + _pos;

    public InvalidDataException Broken(string what) => new($"data table {Table}: {what} at offset {FileOffset}");

    /// <summary>The index in <see cref="_buf"/> of the next <paramref name="n"/> bytes, which are then read.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Take(int n)
    {
        if (_len - _pos < n) Fill(n);
        var at = _pos;
        _pos += n;
        return at;
    }

    private void Fill(int n)
    {
        if (Remaining < n) throw Broken($"the file ends: {n} bytes needed, {Remaining} left");
        if (_stream == null) throw Broken("the data ends early");
        var keep = _len - _pos;
        // A field longer than the window (a long string) widens it; its length was checked against what remains.
        var into = n > _buf.Length ? new byte[Math.Max(n, (int)Math.Min(2L * _buf.Length, int.MaxValue))] : _buf;
        Buffer.BlockCopy(_buf, _pos, into, 0, keep);
        _buf = into;
        _bufStart += _pos;
        _pos = 0;
        _len = keep;
        while (_len < n)
        {
            var want = (int)Math.Min(_buf.Length - _len, _end - (_bufStart + _len));
            var got = _stream.Read(_buf, _len, want);
            if (got <= 0) throw Broken($"the stream ends: {n} bytes needed, {_len} there");
            _len += got;
        }
    }

    public int ReadInt32()
    {
        var at = Take(4);
        return BinaryPrimitives.ReadInt32LittleEndian(_buf.AsSpan(at));
    }

    public short ReadInt16()
    {
        var at = Take(2);
        return BinaryPrimitives.ReadInt16LittleEndian(_buf.AsSpan(at));
    }

    public ushort ReadUInt16()
    {
        var at = Take(2);
        return BinaryPrimitives.ReadUInt16LittleEndian(_buf.AsSpan(at));
    }

    public long ReadInt64()
    {
        var at = Take(8);
        return BinaryPrimitives.ReadInt64LittleEndian(_buf.AsSpan(at));
    }

    public float ReadSingle()
    {
        var at = Take(4);
        return BinaryPrimitives.ReadSingleLittleEndian(_buf.AsSpan(at));
    }

    public double ReadDouble()
    {
        var at = Take(8);
        return BinaryPrimitives.ReadDoubleLittleEndian(_buf.AsSpan(at));
    }

    /// <summary>One byte: 0 is false, anything else true.</summary>
    public bool ReadBoolean()
    {
        var at = Take(1);
        return _buf[at] != 0;
    }

    /// <summary>A byte count in 7-bit groups (least significant first, high bit on every group but the last), then that many bytes of UTF-8.</summary>
    public string ReadString()
    {
        var offset = FileOffset;
        var length = 0;
        for (var shift = 0; ; shift += 7)
        {
            var b = _buf[Take(1)];
            if (shift == 28 && b > 0x07) throw new InvalidDataException($"data table {Table}: a string length beyond 2^31 at offset {offset}");
            length |= (b & 0x7F) << shift;
            if (b < 0x80) break;
        }

        if (length > Remaining) throw new InvalidDataException($"data table {Table}: a string of {length} bytes with {Remaining} bytes left at offset {offset}");
        if (length == 0) return "";
        var at = Take(length);
        return Encoding.UTF8.GetString(_buf, at, length);
    }

    /// <summary>A 32-bit count of items of at least <paramref name="minItemSize"/> bytes each, checked against what remains.</summary>
    public int ReadCount(int minItemSize)
    {
        var offset = FileOffset;
        var count = ReadInt32();
        if (count < 0) throw new InvalidDataException($"data table {Table}: a negative count ({count}) at offset {offset}");
        if (minItemSize > 0)
        {
            if (count > Remaining / minItemSize)
                throw new InvalidDataException($"data table {Table}: a count of {count} items of at least {minItemSize} bytes with {Remaining} bytes left at offset {offset}");
        }
        else
        {
            if (count > _emptyRecords)
                throw new InvalidDataException($"data table {Table}: a count of {count} records that take no bytes, more than the {MaxEmptyRecords} allowed, at offset {offset}");
            _emptyRecords -= count;
        }

        return count;
    }

    /// <summary>A counted list of records read by <paramref name="read"/>.</summary>
    public List<T> ReadList<T>(Func<TableReader, object> read, int minItemSize)
    {
        var count = ReadCount(minItemSize);
        var list = new List<T>(count);
        Enter();
        try
        {
            for (var i = 0; i < count; i++) list.Add((T)read(this));
        }
        finally
        {
            _depth--;
        }

        return list;
    }

    /// <summary>A nested record read by <paramref name="read"/>.</summary>
    public T ReadNested<T>(Func<TableReader, object> read)
    {
        Enter();
        try
        {
            return (T)read(this);
        }
        finally
        {
            _depth--;
        }
    }

    private void Enter()
    {
        if (++_depth <= MaxDepth) return;
        _depth--;
        throw Broken($"records nested more than {MaxDepth} deep");
    }
}
