using System.Text;

namespace Shell.Tests.Script;

/// <summary>A table for decoder tests: keys are field names (string) or array indices (int).</summary>
public sealed class TestTable : Dictionary<object, object?>
{
    public object? At(object key) => TryGetValue(key, out var v) ? v : null;

    public TestTable T(object key) => (TestTable)this[key]!;
}

/// <summary>Builds <see cref="TestTable"/>s from what the decoder reads.</summary>
public sealed class TestTableBuilder : ISprotoTableBuilder
{
    private readonly List<object?> _stack = [];

    public int TablesMade { get; private set; }

    public int Top => _stack.Count;

    public void Unwind(int top) => _stack.RemoveRange(top, _stack.Count - top);

    public void NewTable()
    {
        TablesMade++;
        _stack.Add(new TestTable());
    }

    public void NewArray(int count) => NewTable();

    public void PushInteger(long value) => _stack.Add(value);

    public void PushNumber(double value) => _stack.Add(value);

    public void PushBoolean(bool value) => _stack.Add(value);

    /// <summary>Strings as their bytes, one character per byte, instead of decoded text.</summary>
    public bool RawStrings { get; init; }

    public void PushString(ReadOnlySpan<byte> utf8) =>
        _stack.Add(RawStrings ? Encoding.Latin1.GetString(utf8) : Encoding.UTF8.GetString(utf8));

    public void SetField(SprotoKey key) => ((TestTable)_stack[^2]!)[key.Name] = Pop();

    public void SetIndex(int index) => ((TestTable)_stack[^2]!)[index] = Pop();

    public object PopResult() => Pop()!;

    private object? Pop()
    {
        var v = _stack[^1];
        _stack.RemoveAt(_stack.Count - 1);
        return v;
    }
}
