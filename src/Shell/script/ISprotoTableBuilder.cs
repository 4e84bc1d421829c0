using System.Text;

/// <summary>
/// Where the message decoder puts what it reads: a stack of tables under construction, in the
/// manner of a script runtime's stack. The decoder pushes a value, then stores it into the table
/// below it by field name or array index.
/// </summary>
public interface ISprotoTableBuilder
{
    /// <summary>The current stack height, to unwind to after a failed decode.</summary>
    int Top { get; }

    /// <summary>Drops everything above <paramref name="top"/>.</summary>
    void Unwind(int top);

    /// <summary>Pushes a new, empty table.</summary>
    void NewTable();

    /// <summary>Pushes a new, empty table that will receive the elements 1 to <paramref name="count"/> (or fewer when the body ends).</summary>
    void NewArray(int count);

    void PushInteger(long value);

    void PushNumber(double value);

    void PushBoolean(bool value);

    void PushString(ReadOnlySpan<byte> utf8);

    /// <summary>Pops a value and stores it in the table now on top under <paramref name="key"/>.</summary>
    void SetField(SprotoKey key);

    /// <summary>Pops a value and stores it in the table now on top at <paramref name="index"/>.</summary>
    void SetIndex(int index);

    /// <summary>Pops the finished top-level table and returns it as the notification body.</summary>
    object PopResult();

    /// <summary>
    /// The body is used up: the structures still open get no more fields, and array elements
    /// still to come are empty. Told each time the decoder meets the end; builders that replay
    /// the message elsewhere note the first.
    /// </summary>
    void BodyEnded()
    {
    }

    /// <summary>The structure of the next outermost table, for builders prepared per structure.</summary>
    internal void Prepare(SprotoDataItem item, SprotoDecoder.Plan plan, SprotoDecoder.Plan.Struct s)
    {
    }
}

/// <summary>A field name, with its UTF-8 form ready for the table builder.</summary>
public sealed class SprotoKey
{
    public SprotoKey(string name)
    {
        Name = name;
        Utf8 = Encoding.UTF8.GetBytes(name);
    }

    public string Name { get; }

    public byte[] Utf8 { get; }

    public override string ToString() => Name;
}
