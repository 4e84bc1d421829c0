using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The quads a graphic draws, in its rectangle's local space (canvas units, pivot at the origin).
/// Each quad has four vertices in the order lower-left, upper-left, upper-right, lower-right, and a
/// texture of its own (a text may span several glyph pages). Texture coordinates run 0..1 with v down.
/// </summary>
public sealed class VertexBuffer
{
    private DrawVertex[] _vertices = new DrawVertex[16];
    private Texture?[] _textures = new Texture?[4];

    public int QuadCount { get; private set; }

    public int VertexCount => QuadCount * 4;

    /// <summary>The vertices, four per quad; writable in place.</summary>
    public Span<DrawVertex> Vertices => _vertices.AsSpan(0, QuadCount * 4);

    public ref DrawVertex this[int vertex]
    {
        get
        {
            if ((uint)vertex >= (uint)(QuadCount * 4)) throw new ArgumentOutOfRangeException(nameof(vertex));
            return ref _vertices[vertex];
        }
    }

    public Texture? TextureOf(int quad) => _textures[quad];

    public void SetTexture(int quad, Texture? texture)
    {
        if ((uint)quad >= (uint)QuadCount) throw new ArgumentOutOfRangeException(nameof(quad));
        _textures[quad] = texture;
    }

    public void Clear()
    {
        Array.Clear(_textures, 0, QuadCount);
        QuadCount = 0;
    }

    public void AddQuad(in DrawVertex lowerLeft, in DrawVertex upperLeft, in DrawVertex upperRight, in DrawVertex lowerRight, Texture? texture)
    {
        Grow(QuadCount + 1);
        var b = QuadCount * 4;
        _vertices[b] = lowerLeft;
        _vertices[b + 1] = upperLeft;
        _vertices[b + 2] = upperRight;
        _vertices[b + 3] = lowerRight;
        _textures[QuadCount] = texture;
        QuadCount++;
    }

    /// <summary>Adds an axis-aligned quad; <paramref name="uv"/> has its minimum y at the top of the texture.</summary>
    public void AddQuad(Rect position, Rect uv, uint color, Texture? texture)
    {
        AddQuad(
            new DrawVertex(new Vector2(position.XMin, position.YMin), new Vector2(uv.XMin, uv.YMax), color),
            new DrawVertex(new Vector2(position.XMin, position.YMax), new Vector2(uv.XMin, uv.YMin), color),
            new DrawVertex(new Vector2(position.XMax, position.YMax), new Vector2(uv.XMax, uv.YMin), color),
            new DrawVertex(new Vector2(position.XMax, position.YMin), new Vector2(uv.XMax, uv.YMax), color),
            texture);
    }

    /// <summary>Removes <paramref name="count"/> quads starting at <paramref name="first"/>.</summary>
    public void RemoveQuads(int first, int count)
    {
        if (first < 0 || count < 0 || first + count > QuadCount) throw new ArgumentOutOfRangeException(nameof(first));
        var tail = QuadCount - first - count;
        Array.Copy(_vertices, (first + count) * 4, _vertices, first * 4, tail * 4);
        Array.Copy(_textures, first + count, _textures, first, tail);
        QuadCount -= count;
        Array.Clear(_textures, QuadCount, count);
    }

    /// <summary>Bounds of all vertices (empty rect when there are none).</summary>
    public Rect Bounds
    {
        get
        {
            if (QuadCount == 0) return default;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (ref readonly var v in Vertices)
            {
                min = Vector2.Min(min, v.Position);
                max = Vector2.Max(max, v.Position);
            }

            return Rect.MinMax(min.X, min.Y, max.X, max.Y);
        }
    }

    private void Grow(int quads)
    {
        if (quads <= _textures.Length) return;
        var n = Math.Max(quads, _textures.Length * 2);
        Array.Resize(ref _textures, n);
        Array.Resize(ref _vertices, n * 4);
    }
}
