using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

/// <summary>
/// Reads the little-endian fields of a binary data table from memory. Every count and length is checked
/// against the bytes that remain, so a broken or hostile file ends with an <see cref="InvalidDataException"/>
/// naming the table and the offset, never with a huge allocation or an endless loop.
/// </summary>
public sealed class TableReader
{
    /// <summary>Nested records deeper than this end the read (a record class that contains itself).</summary>
    public const int MaxDepth = 64;

    /// <summary>At most this many records of classes that take no bytes (whose count the file size cannot bound) per table.</summary>
    public const int MaxEmptyRecords = 1 << 16;

    private readonly byte[] _data;
    private readonly int _end;
    private readonly long _fileOffset;
    private int _pos;
    private int _depth;

    // Records that take no bytes are counted against this, so a table of them cannot ask for billions.
    private int _emptyRecords = MaxEmptyRecords;

    /// <param name="table">The table's name, for messages.</param>
    /// <param name="data">The bytes; the table is data[start..end].</param>
    /// <param name="fileOffset">The offset of data[start] in its file, for messages.</param>
    public TableReader(string table, byte[] data, int start, int end, long fileOffset = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(end, data.Length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(start, end);
        Table = table;
        _data = data;
        _pos = start;
        _end = end;
        _fileOffset = fileOffset - start;
    }

    public string Table { get; }

    /// <summary>Bytes read so far from the start of the data.</summary>
    public int Position => _pos;

    public int Remaining => _end - _pos;

    /// <summary>The current offset in the file.</summary>
    public long FileOffset => _fileOffset + _pos;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Take(int n)
    {
        if (_end - _pos < n) throw Broken($"the file ends: {n} bytes needed, {_end - _pos} left");
        var at = _pos;
        _pos += n;
        return at;
    }

    public InvalidDataException Broken(string what) => new($"data table {Table}: {what} at offset {FileOffset}");

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(Take(4)));

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(_data.AsSpan(Take(2)));

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(Take(2)));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(_data.AsSpan(Take(8)));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(Take(4)));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(_data.AsSpan(Take(8)));

    /// <summary>One byte: 0 is false, anything else true.</summary>
    public bool ReadBoolean() => _data[Take(1)] != 0;

    /// <summary>A byte count in 7-bit groups (least significant first, high bit on every group but the last), then that many bytes of UTF-8.</summary>
    public string ReadString()
    {
        var at = FileOffset;
        var length = 0;
        for (var shift = 0; ; shift += 7)
        {
            var b = _data[Take(1)];
            if (shift == 28 && b > 0x07) throw new InvalidDataException($"data table {Table}: a string length beyond 2^31 at offset {at}");
            length |= (b & 0x7F) << shift;
            if (b < 0x80) break;
        }

        if (length > _end - _pos) throw new InvalidDataException($"data table {Table}: a string of {length} bytes with {_end - _pos} bytes left at offset {at}");
        if (length == 0) return "";
        return Encoding.UTF8.GetString(_data, Take(length), length);
    }

    /// <summary>A 32-bit count of items of at least <paramref name="minItemSize"/> bytes each, checked against what remains.</summary>
    public int ReadCount(int minItemSize)
    {
        var at = FileOffset;
        var count = ReadInt32();
        if (count < 0) throw new InvalidDataException($"data table {Table}: a negative count ({count}) at offset {at}");
        if (minItemSize > 0)
        {
            if (count > Remaining / minItemSize)
                throw new InvalidDataException($"data table {Table}: a count of {count} items of at least {minItemSize} bytes with {Remaining} bytes left at offset {at}");
        }
        else
        {
            if (count > _emptyRecords)
                throw new InvalidDataException($"data table {Table}: a count of {count} records that take no bytes, more than the {MaxEmptyRecords} allowed, at offset {at}");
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

    private void Enter()
    {
        if (++_depth <= MaxDepth) return;
        _depth--;
        throw Broken($"records nested more than {MaxDepth} deep");
    }

    /// <summary>A nested record read by <paramref name="read"/>; lists and nested records together go at most <see cref="MaxDepth"/> levels deep.</summary>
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
}
