namespace Scripting;

/// <summary>The name a script most likely meant, for the development aids' warnings.</summary>
public static class NameSuggestions
{
    /// <summary>
    /// The candidate that is <paramref name="name"/> in other letter case, else the nearest within one edit (two for
    /// names longer than five letters): a letter put in, left out, changed, or two neighbours swapped. Null when none is
    /// that close; among equally close ones the first in ordinal order.
    /// </summary>
    public static string? Closest(string name, IEnumerable<string> candidates)
    {
        if (name.Length == 0) return null;
        string? best = null;
        var bestDistance = name.Length <= 5 ? 2 : 3;
        var lower = name.ToLowerInvariant();
        foreach (var candidate in candidates.Order(StringComparer.Ordinal))
        {
            if (candidate == name) continue;
            var d = EditDistance(lower, candidate.ToLowerInvariant(), bestDistance);
            if (d < bestDistance)
            {
                best = candidate;
                bestDistance = d;
            }
        }

        return best;
    }

    // Edits from a to b (insert, delete, replace, swap two neighbours); any value >= limit means "limit or more".
    private static int EditDistance(string a, string b, int limit)
    {
        if (Math.Abs(a.Length - b.Length) >= limit) return limit;
        var rows = new int[3][];
        for (var r = 0; r < 3; r++) rows[r] = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) rows[0][j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            var cur = rows[i % 3];
            var prev = rows[(i - 1) % 3];
            var twoBack = rows[(i + 1) % 3];
            cur[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(prev[j] + 1, cur[j - 1] + 1), prev[j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) cur[j] = Math.Min(cur[j], twoBack[j - 2] + 1);
            }
        }

        return Math.Min(rows[a.Length % 3][b.Length], limit);
    }
}
