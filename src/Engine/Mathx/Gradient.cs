namespace Engine;

/// <summary>
/// A colour over a 0..1 position: colour keys and alpha keys, each in increasing position order, blended
/// between keys (or each key held up to the next in <see cref="Fixed"/> mode). Outside its keys a gradient keeps
/// the end colours. Gradients do not change once made; evaluating allocates nothing.
/// </summary>
public sealed class Gradient
{
    private readonly (float Time, Color Color)[] _colors;
    private readonly (float Time, float Alpha)[] _alphas;

    public Gradient(ReadOnlySpan<(float Time, Color Color)> colors, ReadOnlySpan<(float Time, float Alpha)> alphas, bool fixedKeys = false)
    {
        _colors = colors.Length > 0 ? colors.ToArray() : [(0f, Color.White)];
        _alphas = alphas.Length > 0 ? alphas.ToArray() : [(0f, 1f)];
        foreach (var c in _colors)
            if (!float.IsFinite(c.Time) || !float.IsFinite(c.Color.R) || !float.IsFinite(c.Color.G) || !float.IsFinite(c.Color.B))
                throw new ArgumentException("gradient keys must be finite numbers", nameof(colors));
        foreach (var a in _alphas)
            if (!float.IsFinite(a.Time) || !float.IsFinite(a.Alpha))
                throw new ArgumentException("gradient keys must be finite numbers", nameof(alphas));
        Array.Sort(_colors, static (a, b) => a.Time.CompareTo(b.Time));
        Array.Sort(_alphas, static (a, b) => a.Time.CompareTo(b.Time));
        Fixed = fixedKeys;
    }

    /// <summary>Each key holds its colour up to the next key instead of blending.</summary>
    public bool Fixed { get; }

    public ReadOnlySpan<(float Time, Color Color)> ColorKeys => _colors;

    public ReadOnlySpan<(float Time, float Alpha)> AlphaKeys => _alphas;

    /// <summary>One colour everywhere.</summary>
    public static Gradient Solid(Color c) => new([(0f, c)], [(0f, c.A)]);

    /// <summary>From <paramref name="start"/> at 0 to <paramref name="end"/> at 1, alpha included.</summary>
    public static Gradient Between(Color start, Color end) => new([(0f, start), (1f, end)], [(0f, start.A), (1f, end.A)]);

    public Color Evaluate(float t)
    {
        var c = ColorAt(t);
        c.A = AlphaAt(t);
        return c;
    }

    private Color ColorAt(float t)
    {
        var k = _colors;
        if (k.Length == 1 || t <= k[0].Time) return k[0].Color;
        for (var i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            if (Fixed) return k[i].Color;
            var span = k[i].Time - k[i - 1].Time;
            var s = span > 0 ? (t - k[i - 1].Time) / span : 1f;
            var a = k[i - 1].Color;
            var b = k[i].Color;
            return new Color(a.R + (b.R - a.R) * s, a.G + (b.G - a.G) * s, a.B + (b.B - a.B) * s, 1f);
        }

        return k[^1].Color;
    }

    private float AlphaAt(float t)
    {
        var k = _alphas;
        if (k.Length == 1 || t <= k[0].Time) return k[0].Alpha;
        for (var i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            if (Fixed) return k[i].Alpha;
            var span = k[i].Time - k[i - 1].Time;
            var s = span > 0 ? (t - k[i - 1].Time) / span : 1f;
            return k[i - 1].Alpha + (k[i].Alpha - k[i - 1].Alpha) * s;
        }

        return k[^1].Alpha;
    }

    public override string ToString() => $"gradient ({_colors.Length} colours, {_alphas.Length} alphas)";
}
