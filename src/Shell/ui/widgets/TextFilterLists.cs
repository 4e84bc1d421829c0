/// <summary>The forbidden patterns of one shell host, as <see cref="TextFilter"/> loads and uses them.</summary>
public sealed class TextFilterLists
{
    /// <summary>Pattern text → its characters followed by a terminating 0, in the order the patterns were added.</summary>
    internal Dictionary<string, char[]> Patterns { get; } = new(StringComparer.Ordinal);

    /// <summary>The same patterns, ready to match.</summary>
    internal List<FilterPattern> Compiled { get; } = [];
}
