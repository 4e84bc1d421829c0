using System.Text;

public enum ProtocolValueKind
{
    Nil,
    Boolean,
    Number,
    Integer,
    String,
    Table,
    Other,
}

/// <summary>One value of a request's data table, read without copying.</summary>
public readonly ref struct ProtocolRequestValue
{
    public ProtocolValueKind Kind { get; init; }

    /// <summary>The value of a <see cref="ProtocolValueKind.Number"/>.</summary>
    public double Number { get; init; }

    /// <summary>The value of an <see cref="ProtocolValueKind.Integer"/>.</summary>
    public long Integer { get; init; }

    public bool Boolean { get; init; }

    /// <summary>The UTF-8 bytes of a <see cref="ProtocolValueKind.String"/>.</summary>
    public ReadOnlySpan<byte> Utf8 { get; init; }

    public static ProtocolRequestValue Nil => default;

    public static ProtocolRequestValue FromNumber(double v) => new() { Kind = ProtocolValueKind.Number, Number = v };

    public static ProtocolRequestValue FromInteger(long v) => new() { Kind = ProtocolValueKind.Integer, Integer = v };

    public static ProtocolRequestValue FromBoolean(bool v) => new() { Kind = ProtocolValueKind.Boolean, Boolean = v };

    public static ProtocolRequestValue FromUtf8(ReadOnlySpan<byte> utf8) => new() { Kind = ProtocolValueKind.String, Utf8 = utf8 };

    public static ProtocolRequestValue FromTable() => new() { Kind = ProtocolValueKind.Table };

    public static ProtocolRequestValue FromOther() => new() { Kind = ProtocolValueKind.Other };

    /// <summary>The value as text, as the request log shows it.</summary>
    public override string ToString() => Kind switch
    {
        ProtocolValueKind.Nil => "nil",
        ProtocolValueKind.Boolean => Boolean ? "true" : "false",
        ProtocolValueKind.Number => Number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ProtocolValueKind.Integer => Integer.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ProtocolValueKind.String => Encoding.UTF8.GetString(Utf8),
        ProtocolValueKind.Table => "table",
        _ => "?",
    };
}

/// <summary>
/// A request's data table as the body encoder reads it: an array whose elements are values or
/// arrays of values. Indices start at 1.
/// </summary>
public interface IProtocolRequestData
{
    /// <summary>The length of the array.</summary>
    int Length { get; }

    /// <summary>Element <paramref name="index"/>.</summary>
    ProtocolRequestValue Get(int index);

    /// <summary>The length of the array held at <paramref name="index"/>.</summary>
    int GetLength(int index);

    /// <summary>Element <paramref name="element"/> of the array held at <paramref name="index"/>.</summary>
    ProtocolRequestValue Get(int index, int element);
}

/// <summary>
/// Request data held in managed lists: numbers, strings, booleans and lists of those. Strings are
/// encoded once, when the data is made.
/// </summary>
public sealed class ProtocolRequestData : IProtocolRequestData
{
    private readonly object?[] _values;

    public ProtocolRequestData(IReadOnlyList<object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        _values = Prepare(values);
    }

    public ProtocolRequestData(params object?[] values) : this((IReadOnlyList<object?>)values)
    {
    }

    public int Length => _values.Length;

    public ProtocolRequestValue Get(int index) => index >= 1 && index <= _values.Length ? Of(_values[index - 1]) : ProtocolRequestValue.Nil;

    public int GetLength(int index) =>
        index >= 1 && index <= _values.Length && _values[index - 1] is object?[] list ? list.Length : 0;

    public ProtocolRequestValue Get(int index, int element)
    {
        if (index < 1 || index > _values.Length || _values[index - 1] is not object?[] list) return ProtocolRequestValue.Nil;
        return element >= 1 && element <= list.Length ? Of(list[element - 1]) : ProtocolRequestValue.Nil;
    }

    private static object?[] Prepare(IReadOnlyList<object?> values)
    {
        var a = new object?[values.Count];
        for (var i = 0; i < a.Length; i++)
        {
            a[i] = values[i] switch
            {
                string s => new Utf8Text(Encoding.UTF8.GetBytes(s)),
                IReadOnlyList<object?> list => Prepare(list),
                var v => v,
            };
        }

        return a;
    }

    private sealed record Utf8Text(byte[] Bytes);

    /// <summary>The request value of a managed object.</summary>
    public static ProtocolRequestValue Of(object? v) => v switch
    {
        int i => ProtocolRequestValue.FromInteger(i),
        double d => ProtocolRequestValue.FromNumber(d),
        Utf8Text t => ProtocolRequestValue.FromUtf8(t.Bytes),
        long l => ProtocolRequestValue.FromInteger(l),
        object?[] => ProtocolRequestValue.FromTable(),
        null => ProtocolRequestValue.Nil,
        bool b => ProtocolRequestValue.FromBoolean(b),
        string s => ProtocolRequestValue.FromUtf8(Encoding.UTF8.GetBytes(s)),
        short x => ProtocolRequestValue.FromInteger(x),
        byte x => ProtocolRequestValue.FromInteger(x),
        sbyte x => ProtocolRequestValue.FromInteger(x),
        ushort x => ProtocolRequestValue.FromInteger(x),
        uint x => ProtocolRequestValue.FromInteger(x),
        ulong u => u <= long.MaxValue ? ProtocolRequestValue.FromInteger((long)u) : ProtocolRequestValue.FromNumber(u),
        float f => ProtocolRequestValue.FromNumber(f),
        decimal m => ProtocolRequestValue.FromNumber((double)m),
        IReadOnlyList<object?> => ProtocolRequestValue.FromTable(),
        _ => ProtocolRequestValue.FromOther(),
    };
}
