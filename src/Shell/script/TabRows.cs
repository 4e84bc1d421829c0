using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace X;

/// <summary>
/// The rows of a <see cref="TabFile"/> by row number. Rows are only ever added at the end, so the row
/// numbers are always 1 … <see cref="Count"/> and the rows are kept in a list.
/// </summary>
public sealed class TabRows : IReadOnlyDictionary<int, string[]>
{
    private readonly List<string[]> _rows;

    internal TabRows(int capacity = 0) => _rows = new List<string[]>(capacity);

    public int Count => _rows.Count;

    /// <summary>The cells of a row; setting replaces an existing row or adds the next one.</summary>
    public string[] this[int row]
    {
        get => TryGetValue(row, out var cells) ? cells : throw new KeyNotFoundException($"the table has no row {row}");
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (row == _rows.Count + 1) _rows.Add(value);
            else if (ContainsKey(row)) _rows[row - 1] = value;
            else throw new ArgumentOutOfRangeException(nameof(row), row, $"rows are numbered 1 to {_rows.Count}, or {_rows.Count + 1} for a new one");
        }
    }

    public IEnumerable<int> Keys => Enumerable.Range(1, _rows.Count);

    public IEnumerable<string[]> Values => _rows;

    public bool ContainsKey(int row) => row >= 1 && row <= _rows.Count;

    public bool TryGetValue(int row, [MaybeNullWhen(false)] out string[] cells)
    {
        if (ContainsKey(row))
        {
            cells = _rows[row - 1];
            return true;
        }

        cells = null;
        return false;
    }

    internal void Add(string[] cells) => _rows.Add(cells);

    public IEnumerator<KeyValuePair<int, string[]>> GetEnumerator()
    {
        for (var i = 0; i < _rows.Count; i++) yield return new KeyValuePair<int, string[]>(i + 1, _rows[i]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
