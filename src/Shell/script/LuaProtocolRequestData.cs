/*
 * Reads a Lua table by index for the body encoder, turning each value into a ProtocolRequestValue
 * and keeping one nested table open between calls, so Dispose must follow the last read.
 */
using System.Text;
using Scripting;

/// <summary>A script's request data table (a Lua array of values and arrays), read for the body encoder.</summary>
public sealed class LuaProtocolRequestData : IProtocolRequestData, IDisposable
{
    private readonly LuaTable _table;
    private int _subIndex;
    private LuaTable? _sub;

    public LuaProtocolRequestData(LuaTable table)
    {
        _table = table ?? throw new ArgumentNullException(nameof(table));
    }

    public int Length => _table.Length;

    public ProtocolRequestValue Get(int index) => Of(_table[index]);

    public int GetLength(int index) => Sub(index)?.Length ?? 0;

    public ProtocolRequestValue Get(int index, int element) => Sub(index) is { } t ? Of(t[element]) : ProtocolRequestValue.Nil;

    private LuaTable? Sub(int index)
    {
        // GetLength(2) and then Get(2, 1) read entry 2 once; asking for index 3 releases that
        // table first. A non-table entry is remembered as null, which gives length 0 and Nil.
        // Index 0 matches the initial state and returns null without a read.
        if (_subIndex == index) return _sub;
        _sub?.Dispose();
        _sub = _table[index] as LuaTable;
        _subIndex = index;
        return _sub;
    }

    private static ProtocolRequestValue Of(object? v)
    {
        switch (v)
        {
            case null: return ProtocolRequestValue.Nil;
            case double d: return ProtocolRequestValue.FromNumber(d);
            case string s: return ProtocolRequestValue.FromUtf8(Encoding.UTF8.GetBytes(s));
            case bool b: return ProtocolRequestValue.FromBoolean(b);
            case LuaTable t:
                // Only the kind is reported, so this reference is released at once; elements are
                // reached through Sub, which reads the entry again.
                t.Dispose();
                return ProtocolRequestValue.FromTable();
            case IDisposable other:
                other.Dispose();
                return ProtocolRequestValue.FromOther();
            default: return ProtocolRequestData.Of(v);
        }
    }

    /// <summary>Releases the sub-table last read; the data table itself stays with its owner.</summary>
    public void Dispose()
    {
        _sub?.Dispose();
        _sub = null;
        _subIndex = 0;
    }
}
