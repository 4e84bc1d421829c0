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
    private Texture2D?[] _textures = new Texture2D?[4];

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

    public Texture2D? TextureOf(int quad) => _textures[quad];

    public void SetTexture(int quad, Texture2D? texture)
    {
        if ((uint)quad >= (uint)QuadCount) throw new ArgumentOutOfRangeException(nameof(quad));
        _textures[quad] = texture;
    }

    public void Clear()
    {
        Array.Clear(_textures, 0, QuadCount);
        QuadCount = 0;
    }

    public void AddQuad(in DrawVertex lowerLeft, in DrawVertex upperLeft, in DrawVertex upperRight, in DrawVertex lowerRight, Texture2D? texture)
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
    public void AddQuad(Rect position, Rect uv, uint color, Texture2D? texture)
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

/// <summary>
/// A component that changes a graphic's vertices after they are built (letter spacing, shadows, link
/// boxes). Every enabled modifier on the graphic's object runs, in component order.
/// </summary>
public interface IVertexModifier
{
    void ModifyVertices(Graphic graphic, VertexBuffer vertices);
}

/// <summary>
/// Base of everything a canvas draws: a colour, a raycast-target flag and the quads it builds when it
/// is marked dirty. Subclasses fill <see cref="PopulateVertices"/>; <see cref="OnVerticesBuilt"/> and
/// <see cref="IVertexModifier"/> components may change the result.
/// </summary>
public abstract class Graphic : Component, IRectChangeListener
{
    private Color _color = Color.White;
    private Color _tint = Color.White;
    private bool _raycastTarget = true;
    [NotCopied] private VertexBuffer? _vertices;
    [NotCopied] private bool _verticesDirty = true;
    [NotCopied] internal bool QueuedForRebuild;

    /// <summary>Tint of the graphic (multiplies the texture).</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// A second colour multiplied in when drawing (widgets tint their graphic by state, fades change its
    /// alpha); changing it does not rebuild the vertices.
    /// </summary>
    public Color Tint
    {
        get => _tint;
        set
        {
            if (_tint == value) return;
            _tint = value;
            if (OwnerObject != null) UiSystem.For(SceneObject.World).MarkGroupDirty(Transform);
        }
    }

    internal uint TintPacked => _tint == Color.White ? 0xFFFFFFFFu : _tint.ToRgba32();

    /// <summary>Whether pointer events can hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    public LayoutRect Rect => UiSystem.EnsureRect(this);

    /// <summary>The nearest live canvas above (or on) this graphic's object.</summary>
    public Canvas? Canvas => OwnerObject == null ? null : UiSystem.FindCanvas(Transform);

    /// <summary>The texture of the graphic's quads, when they have one texture.</summary>
    public virtual Texture2D? MainTexture => null;

    public bool IsVerticesDirty => _verticesDirty;

    /// <summary>The built vertices (built now if dirty).</summary>
    public VertexBuffer Vertices
    {
        get
        {
            if (_verticesDirty || _vertices == null) Rebuild();
            return _vertices!;
        }
    }

    /// <summary>Asks for the vertices to be built again before the next drawing.</summary>
    public void SetVerticesDirty()
    {
        _verticesDirty = true;
        if (OwnerObject != null) UiSystem.For(SceneObject.World).QueueGraphic(this);
        try
        {
            OnVerticesDirty();
        }
        catch (Exception e)
        {
            Log.Exception($"{GetType().Name}.OnVerticesDirty on '{Name}'", e);
        }
    }

    /// <summary>Hook for subclasses: the vertices were marked dirty (a text rewriting its links, for one).</summary>
    protected virtual void OnVerticesDirty()
    {
    }

    /// <summary>Asks for the layout around this graphic to be computed again.</summary>
    public void SetLayoutDirty()
    {
        if (OwnerObject != null) LayoutRebuilder.MarkDirty(Rect);
    }

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
    }

    /// <summary>Builds the vertices now.</summary>
    public void Rebuild()
    {
        _vertices ??= new VertexBuffer();
        _vertices.Clear();
        _verticesDirty = false;
        try
        {
            PopulateVertices(_vertices);
            OnVerticesBuilt(_vertices);
            if (OwnerObject != null)
            {
                var comps = SceneObject.ComponentList;
                for (var i = 0; i < comps.Count; i++)
                    if (comps[i] is IVertexModifier m && comps[i].IsActiveAndEnabled)
                        m.ModifyVertices(this, _vertices);
            }
        }
        catch (Exception e)
        {
            Log.Exception($"{GetType().Name} on '{Name}' failed to build its vertices", e);
            _vertices.Clear();
        }
    }

    /// <summary>Fills the quads. The default is one untextured quad over the rectangle.</summary>
    protected virtual void PopulateVertices(VertexBuffer vertices)
    {
        vertices.AddQuad(Rect.Rect, new Rect(0, 0, 1, 1), Color.ToRgba32(), null);
    }

    /// <summary>Hook for subclasses to change the built vertices (after <see cref="PopulateVertices"/>, before modifiers).</summary>
    protected virtual void OnVerticesBuilt(VertexBuffer vertices)
    {
    }

    /// <summary>Whether a point in local space counts as a hit (past the rectangle test). Images test alpha here.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    void IRectChangeListener.OnRectChanged() => SetVerticesDirty();

    protected internal override void OnCreated() => UiSystem.EnsureRect(this);

    protected internal override void OnEnabled()
    {
        var sys = UiSystem.For(SceneObject.World);
        _verticesDirty = true;
        sys.QueueGraphic(this);
        sys.MarkGroupDirty(Transform);
        SetLayoutDirty();
    }

    protected internal override void OnDisabled()
    {
        UiSystem.For(SceneObject.World).MarkGroupDirty(Transform);
        SetLayoutDirty();
    }
}
