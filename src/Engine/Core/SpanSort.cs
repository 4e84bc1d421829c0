namespace Engine;

/// <summary>
/// Sorting of spans by a comparer struct without allocating (the base library's span sort boxes the comparer
/// and makes a delegate of it). Introspective: quicksort with a median of three, insertion sort for short runs,
/// heap sort when the recursion gets too deep. Not stable: give the comparer a last tie-break where order matters.
/// </summary>
public static class SpanSort
{
    private const int ShortRun = 16;

    public static void Sort<T, TComparer>(Span<T> span, TComparer comparer) where TComparer : struct, IComparer<T>
    {
        if (span.Length < 2) return;
        var depth = 2 * (BitLength(span.Length) + 1);
        Introsort(span, comparer, depth);
    }

    private static void Introsort<T, TComparer>(Span<T> span, TComparer c, int depth) where TComparer : struct, IComparer<T>
    {
        while (span.Length > ShortRun)
        {
            if (depth-- == 0)
            {
                HeapSort(span, c);
                return;
            }

            var p = Partition(span, c);
            // Recurse into the smaller side, loop over the larger.
            if (p < span.Length - p)
            {
                Introsort(span[..p], c, depth);
                span = span[(p + 1)..];
            }
            else
            {
                Introsort(span[(p + 1)..], c, depth);
                span = span[..p];
            }
        }

        InsertionSort(span, c);
    }

    private static int Partition<T, TComparer>(Span<T> s, TComparer c) where TComparer : struct, IComparer<T>
    {
        var hi = s.Length - 1;
        var mid = hi / 2;
        if (c.Compare(s[0], s[mid]) > 0) Swap(s, 0, mid);
        if (c.Compare(s[0], s[hi]) > 0) Swap(s, 0, hi);
        if (c.Compare(s[mid], s[hi]) > 0) Swap(s, mid, hi);
        // The median goes next to the end; s[hi] is known to be no smaller.
        Swap(s, mid, hi - 1);
        var pivot = s[hi - 1];
        int i = 0, j = hi - 1;
        while (true)
        {
            while (c.Compare(s[++i], pivot) < 0) { }
            while (j > 0 && c.Compare(pivot, s[--j]) < 0) { }
            if (i >= j) break;
            Swap(s, i, j);
        }

        Swap(s, i, hi - 1);
        return i;
    }

    private static void InsertionSort<T, TComparer>(Span<T> s, TComparer c) where TComparer : struct, IComparer<T>
    {
        for (var i = 1; i < s.Length; i++)
        {
            var x = s[i];
            var j = i - 1;
            while (j >= 0 && c.Compare(s[j], x) > 0)
            {
                s[j + 1] = s[j];
                j--;
            }

            s[j + 1] = x;
        }
    }

    private static void HeapSort<T, TComparer>(Span<T> s, TComparer c) where TComparer : struct, IComparer<T>
    {
        for (var i = s.Length / 2 - 1; i >= 0; i--) SiftDown(s, i, s.Length, c);
        for (var end = s.Length - 1; end > 0; end--)
        {
            Swap(s, 0, end);
            SiftDown(s, 0, end, c);
        }
    }

    private static void SiftDown<T, TComparer>(Span<T> s, int i, int n, TComparer c) where TComparer : struct, IComparer<T>
    {
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= n) return;
            if (child + 1 < n && c.Compare(s[child], s[child + 1]) < 0) child++;
            if (c.Compare(s[i], s[child]) >= 0) return;
            Swap(s, i, child);
            i = child;
        }
    }

    private static void Swap<T>(Span<T> s, int a, int b) => (s[a], s[b]) = (s[b], s[a]);

    private static int BitLength(int n)
    {
        var bits = 0;
        while (n > 0)
        {
            bits++;
            n >>= 1;
        }

        return bits;
    }
}
