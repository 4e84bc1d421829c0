/// <summary>
/// One forbidden pattern of <see cref="TextFilter"/>, matched against a whole text: '*' matches any run of
/// characters (the empty one too), '?' one character or none, every other character itself. Matching
/// takes time proportional to text length × pattern length at worst, never more: patterns without '?'
/// are literal pieces between stars, found with ordinal searches; the others run a table over the
/// positions of pattern and text.
/// </summary>
internal sealed class FilterPattern
{
    private readonly string _pattern;
    private readonly string[]? _pieces;
    private readonly bool _leadingStar;
    private readonly bool _trailingStar;

    public FilterPattern(string pattern)
    {
        _pattern = pattern;
        if (pattern.Contains('?')) return;
        _pieces = pattern.Split('*', StringSplitOptions.RemoveEmptyEntries);
        _leadingStar = pattern.StartsWith('*');
        _trailingStar = pattern.EndsWith('*');
    }

    public string Text => _pattern;

    /// <summary>True when the pattern has at least one character that is not a wildcard.</summary>
    public static bool HasLiteral(string pattern)
    {
        foreach (var c in pattern)
            if (c is not ('*' or '?'))
                return true;
        return false;
    }

    public bool Matches(ReadOnlySpan<char> text) => _pieces != null ? PiecesAt(text, default) : Forward(text);

    /// <summary>
    /// When the pattern matches, replaces with '*' the characters that its literal characters matched, along
    /// the first way to match (each '?' first matches nothing, each '*' the shortest run that lets the rest
    /// match); true then, even when nothing could be replaced.
    /// </summary>
    public bool Replace(Span<char> text, out int replaced)
    {
        replaced = 0;
        if (_pieces != null)
        {
            // Most texts do not match: find that out before keeping positions.
            if (!PiecesAt(text, default)) return false;
            Span<int> at = _pieces.Length <= 64 ? stackalloc int[_pieces.Length] : new int[_pieces.Length];
            PiecesAt(text, at);
            for (var p = 0; p < _pieces.Length; p++)
            for (var k = 0; k < _pieces[p].Length; k++)
                text[at[p] + k] = '*';
            replaced = _pieces.Sum(p => p.Length);
            return true;
        }

        if (!Forward(text) || !Table(text, out var table)) return false;
        // Walk the first way to match, as the table says where the rest of the pattern still matches.
        int i = 0, j = 0, m = _pattern.Length, n = text.Length;
        while (j < m)
        {
            var c = _pattern[j];
            if (c == '*')
            {
                var k = i;
                while (!table![Index(j + 1, k, n)]) k++;
                i = k;
            }
            else if (c == '?')
            {
                if (!table![Index(j + 1, i, n)]) i++;
            }
            else
            {
                text[i++] = '*';
                replaced++;
            }

            j++;
        }

        return true;
    }

    /// <summary>
    /// Star-separated literal pieces: the first is anchored at the start unless the pattern starts with '*',
    /// the last at the end unless it ends with '*', the ones between are found leftmost in turn. Leftmost is
    /// also the first way to match, so <paramref name="at"/> (when not empty) gets the positions that replacing uses.
    /// </summary>
    private bool PiecesAt(ReadOnlySpan<char> text, Span<int> at)
    {
        var pieces = _pieces!;
        if (pieces.Length == 0) return text.Length == 0 || _leadingStar;
        if (!_leadingStar && !_trailingStar && pieces.Length == 1) return Record(at, 0, 0, text.SequenceEqual(pieces[0]));
        var start = 0;
        var end = text.Length;
        var first = 0;
        var last = pieces.Length - 1;
        if (!_leadingStar)
        {
            if (!text.StartsWith(pieces[0])) return false;
            Record(at, 0, 0, true);
            start = pieces[0].Length;
            first = 1;
        }

        if (!_trailingStar)
        {
            var tail = pieces[last];
            if (end - start < tail.Length || !text.EndsWith(tail)) return false;
            end -= tail.Length;
            Record(at, last, end, true);
            last--;
        }

        for (var p = first; p <= last; p++)
        {
            var hit = text[start..end].IndexOf(pieces[p], StringComparison.Ordinal);
            if (hit < 0) return false;
            Record(at, p, start + hit, true);
            start += hit + pieces[p].Length;
        }

        return true;
    }

    private static bool Record(Span<int> at, int piece, int position, bool ok)
    {
        if (ok && !at.IsEmpty) at[piece] = position;
        return ok;
    }

    /// <summary>The set of pattern positions reached after each text character; the pattern matches when its end is reached.</summary>
    private bool Forward(ReadOnlySpan<char> text)
    {
        var m = _pattern.Length;
        Span<bool> cur = m < 512 ? stackalloc bool[m + 1] : new bool[m + 1];
        Span<bool> next = m < 512 ? stackalloc bool[m + 1] : new bool[m + 1];
        cur[0] = true;
        Close(cur);
        foreach (var ch in text)
        {
            next.Clear();
            var any = false;
            for (var j = 0; j < m; j++)
            {
                if (!cur[j]) continue;
                var c = _pattern[j];
                if (c == '*') next[j] = any = true;
                else if (c == '?' || c == ch) next[j + 1] = any = true;
            }

            if (!any) return false;
            Close(next);
            var swap = cur;
            cur = next;
            next = swap;
        }

        return cur[m];
    }

    /// <summary>Adds the positions reached without a character: past a '*' or a '?'.</summary>
    private void Close(Span<bool> set)
    {
        for (var j = 0; j < _pattern.Length; j++)
            if (set[j] && _pattern[j] is '*' or '?')
                set[j + 1] = true;
    }

    /// <summary>
    /// table[(j, i)] tells whether pattern[j..] matches text[i..]; filled from the ends backwards. Answers
    /// whether the whole pattern matches the whole text.
    /// </summary>
    private bool Table(ReadOnlySpan<char> text, out bool[]? table)
    {
        int m = _pattern.Length, n = text.Length;
        var t = new bool[(m + 1) * (n + 1)];
        t[Index(m, n, n)] = true;
        for (var j = m - 1; j >= 0; j--)
        {
            var c = _pattern[j];
            var row = Index(j, 0, n);
            var next = Index(j + 1, 0, n);
            for (var i = n; i >= 0; i--)
            {
                t[row + i] = c switch
                {
                    '*' => t[next + i] || (i < n && t[row + i + 1]),
                    '?' => t[next + i] || (i < n && t[next + i + 1]),
                    _ => i < n && text[i] == c && t[next + i + 1],
                };
            }
        }

        table = t;
        return t[0];
    }

    private static int Index(int j, int i, int n) => j * (n + 1) + i;
}
