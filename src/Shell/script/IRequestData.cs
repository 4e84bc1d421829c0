using System.Text;

public enum RequestValueKind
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
public readonly ref struct RequestValue
{
    public RequestValueKind Kind { get; init; }

    /// <summary>The value of a <see cref="RequestValueKind.Number"/>.</summary>
    public double Number { get; init; }

    /// <summary>The value of an <see cref="RequestValueKind.Integer"/>.</summary>
    public long Integer { get; init; }

    public bool Boolean { get; init; }

    /// <summary>The UTF-8 bytes of a <see cref="RequestValueKind.String"/>.</summary>
    public ReadOnlySpan<byte> Utf8 { get; init; }

    public static RequestValue Nil => default;

    public static RequestValue FromNumber(double v) => new() { Kind = RequestValueKind.Number, Number = v };

    public static RequestValue FromInteger(long v) => new() { Kind = RequestValueKind.Integer, Integer = v };

    public static RequestValue FromBoolean(bool v) => new() { Kind = RequestValueKind.Boolean, Boolean = v };

    public static RequestValue FromUtf8(ReadOnlySpan<byte> utf8) => new() { Kind = RequestValueKind.String, Utf8 = utf8 };

    public static RequestValue FromTable() => new() { Kind = RequestValueKind.Table };

    public static RequestValue FromOther() => new() { Kind = RequestValueKind.Other };

    /// <summary>The value as text, as the request log shows it.</summary>
    public override string ToString() => Kind switch
    {
        RequestValueKind.Nil => "nil",
        RequestValueKind.Boolean => Boolean ? "true" : "false",
        RequestValueKind.Number => Number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        RequestValueKind.Integer => Integer.ToString(System.Globalization.CultureInfo.InvariantCulture),
        RequestValueKind.String => Encoding.UTF8.GetString(Utf8),
        RequestValueKind.Table => "table",
        _ => "?",
    };
}

/// <summary>
/// A request's data table as the body encoder reads it: an array whose elements are values or
/// arrays of values. Indices start at 1.
/// </summary>
public interface IRequestData
{
    /// <summary>The length of the array.</summary>
    int Length { get; }

    /// <summary>Element <paramref name="index"/>.</summary>
    RequestValue Get(int index);

    /// <summary>The length of the array held at <paramref name="index"/>.</summary>
    int GetLength(int index);

    /// <summary>Element <paramref name="element"/> of the array held at <paramref name="index"/>.</summary>
    RequestValue Get(int index, int element);
}

/// <summary>
/// Request data held in managed lists: numbers, strings, booleans and lists of those. Strings are
/// encoded once, when the data is made.
/// </summary>
public sealed class RequestData : IRequestData
{
    private readonly object?[] _values;

    public RequestData(IReadOnlyList<object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        _values = Prepare(values);
    }

    public RequestData(params object?[] values) : this((IReadOnlyList<object?>)values)
    {
    }

    public int Length => _values.Length;

    public RequestValue Get(int index) => index >= 1 && index <= _values.Length ? Of(_values[index - 1]) : RequestValue.Nil;

    public int GetLength(int index) =>
        index >= 1 && index <= _values.Length && _values[index - 1] is object?[] list ? list.Length : 0;

    public RequestValue Get(int index, int element)
    {
        if (index < 1 || index > _values.Length || _values[index - 1] is not object?[] list) return RequestValue.Nil;
        return element >= 1 && element <= list.Length ? Of(list[element - 1]) : RequestValue.Nil;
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
    public static RequestValue Of(object? v) => v switch
    {
        int i => RequestValue.FromInteger(i),
        double d => RequestValue.FromNumber(d),
        Utf8Text t => RequestValue.FromUtf8(t.Bytes),
        long l => RequestValue.FromInteger(l),
        object?[] => RequestValue.FromTable(),
        null => RequestValue.Nil,
        bool b => RequestValue.FromBoolean(b),
        string s => RequestValue.FromUtf8(Encoding.UTF8.GetBytes(s)),
        short x => RequestValue.FromInteger(x),
        byte x => RequestValue.FromInteger(x),
        sbyte x => RequestValue.FromInteger(x),
        ushort x => RequestValue.FromInteger(x),
        uint x => RequestValue.FromInteger(x),
        ulong u => u <= long.MaxValue ? RequestValue.FromInteger((long)u) : RequestValue.FromNumber(u),
        float f => RequestValue.FromNumber(f),
        decimal m => RequestValue.FromNumber((double)m),
        IReadOnlyList<object?> => RequestValue.FromTable(),
        _ => RequestValue.FromOther(),
    };
}
