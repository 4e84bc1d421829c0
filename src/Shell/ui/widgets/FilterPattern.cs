using System.Buffers;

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

    public bool Matches(ReadOnlySpan<char> text) => _pieces != null ? PiecesAt(text, default, default) : Forward(text);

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
            if (!PiecesAt(text, default, default)) return false;
            Span<int> at = _pieces.Length <= 64 ? stackalloc int[_pieces.Length] : new int[_pieces.Length];
            PiecesAt(text, at, default);
            replaced = MaskPieces(text, at);
            return true;
        }

        if (!Forward(text)) return false;
        var table = TableOf(text);
        try
        {
            Span<int> path = _pattern.Length <= 256 ? stackalloc int[_pattern.Length] : new int[_pattern.Length];
            replaced = WalkAndMask(text, table, path, false, out _, out _);
            return true;
        }
        finally
        {
            ArrayPool<bool>.Shared.Return(table);
        }
    }

    /// <summary>
    /// <see cref="Replace"/> again and again until the pattern no longer matches or replaces nothing, in time
    /// near linear in the text. Masking only turns characters into '*', which no literal matches, so every way
    /// to match after a round was a way to match before it; as the ways are tried in a fixed order, the next
    /// round's way comes after the last one's and each round resumes its searches where the last one stopped.
    /// </summary>
    public void ReplaceAll(Span<char> text)
    {
        if (_pieces != null)
        {
            if (_pieces.Length == 0 || !PiecesAt(text, default, default)) return;
            Span<int> at = _pieces.Length <= 64 ? stackalloc int[_pieces.Length] : new int[_pieces.Length];
            at.Clear();
            // Every piece is literal, so every round masks something and the rounds end.
            while (PiecesAt(text, at, at)) MaskPieces(text, at);
            return;
        }

        if (!Forward(text)) return;
        var table = TableOf(text);
        try
        {
            var w = _pattern.Length + 1;
            Span<int> path = _pattern.Length <= 256 ? stackalloc int[_pattern.Length] : new int[_pattern.Length];
            var resume = false;
            while (table[0])
            {
                if (WalkAndMask(text, table, path, resume, out var lo, out var hi) == 0) return;
                resume = true;
                // Columns past the last masked character stay; below the first, they stay from the first that does.
                for (var i = hi; i >= 0; i--)
                    if (!Column(text, table, w, i) && i < lo)
                        break;
            }
        }
        finally
        {
            ArrayPool<bool>.Shared.Return(table);
        }
    }

    private int MaskPieces(Span<char> text, ReadOnlySpan<int> at)
    {
        var replaced = 0;
        for (var p = 0; p < _pieces!.Length; p++)
        {
            text.Slice(at[p], _pieces[p].Length).Fill('*');
            replaced += _pieces[p].Length;
        }

        return replaced;
    }

    /// <summary>
    /// Walks the first way to match, as the table says where the rest of the pattern still matches, masking what
    /// the literals match. <paramref name="path"/> holds the text position after each pattern character; with
    /// <paramref name="resume"/> it holds the last round's, and the stars' searches start from there while the
    /// walk is still on that round's way.
    /// </summary>
    private int WalkAndMask(Span<char> text, bool[] table, Span<int> path, bool resume, out int lo, out int hi)
    {
        int i = 0, m = _pattern.Length, n = text.Length, w = m + 1, replaced = 0;
        lo = n;
        hi = -1;
        for (var j = 0; j < m; j++)
        {
            var c = _pattern[j];
            if (c == '*' && j == m - 1)
            {
                // A closing star takes the rest of the text.
                i = n;
            }
            else if (c == '*')
            {
                var k = resume ? Math.Max(i, path[j]) : i;
                while (k <= n && !table[k * w + j + 1]) k++;
                if (k > n)
                {
                    k = i;
                    while (!table[k * w + j + 1]) k++;
                }

                i = k;
            }
            else if (c == '?')
            {
                if (!table[i * w + j + 1]) i++;
            }
            else
            {
                text[i] = '*';
                lo = Math.Min(lo, i);
                hi = Math.Max(hi, i);
                replaced++;
                i++;
            }

            resume = resume && path[j] == i;
            path[j] = i;
        }

        return replaced;
    }

    /// <summary>
    /// Star-separated literal pieces: the first is anchored at the start unless the pattern starts with '*',
    /// the last at the end unless it ends with '*', the ones between are found leftmost in turn. Leftmost is
    /// also the first way to match, so <paramref name="at"/> (when not empty) gets the positions that replacing uses.
    /// <paramref name="from"/> (when not empty) holds the positions of a match before masking: no piece can
    /// have moved back, so the searches start there.
    /// </summary>
    private bool PiecesAt(ReadOnlySpan<char> text, Span<int> at, ReadOnlySpan<int> from)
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
            if (!from.IsEmpty) start = Math.Max(start, from[p]);
            if (start > end) return false;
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
    /// table[i × (m + 1) + j] tells whether pattern[j..] matches text[i..]; filled from the end backwards, one
    /// column of pattern positions per text position. table[0] tells whether the whole pattern matches. Rented:
    /// give it back.
    /// </summary>
    private bool[] TableOf(ReadOnlySpan<char> text)
    {
        var w = _pattern.Length + 1;
        var table = ArrayPool<bool>.Shared.Rent((text.Length + 1) * w);
        for (var i = text.Length; i >= 0; i--) Column(text, table, w, i);
        return table;
    }

    /// <summary>Computes the column of text position <paramref name="i"/> from the next one; true when it changed.</summary>
    private bool Column(ReadOnlySpan<char> text, bool[] table, int w, int i)
    {
        int m = _pattern.Length, n = text.Length, col = i * w, next = col + w;
        var v = i == n;
        var changed = table[col + m] != v;
        table[col + m] = v;
        for (var j = m - 1; j >= 0; j--)
        {
            var c = _pattern[j];
            v = c switch
            {
                '*' => table[col + j + 1] || (i < n && table[next + j]),
                '?' => table[col + j + 1] || (i < n && table[next + j + 1]),
                _ => i < n && text[i] == c && table[next + j + 1],
            };
            if (table[col + j] == v) continue;
            table[col + j] = v;
            changed = true;
        }

        return changed;
    }
}
