using System.Numerics;

namespace Engine.UI;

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
    [NotCopied] private Material? _material;
    [NotCopied] private Action? _onMaterialChanged;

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

    /// <summary>Drawing values effects animate (see <see cref="Engine.Material"/>); null draws the graphic as it is.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            if (_material == value) return;
            if (_onMaterialChanged != null) _material?.RemoveListener(_onMaterialChanged);
            _material = value;
            if (value != null)
            {
                _onMaterialChanged ??= SetVerticesDirty;
                value.AddListener(_onMaterialChanged);
            }

            SetVerticesDirty();
        }
    }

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
    public virtual Texture? MainTexture => null;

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

            if (_material != null) ApplyMaterial(_material, _vertices);
        }
        catch (Exception e)
        {
            Log.Exception($"{GetType().Name} on '{Name}' failed to build its vertices", e);
            _vertices.Clear();
        }
    }

    /// <summary>The material's tint on every vertex colour and its texture scale and offset on the texture coordinates.</summary>
    private static void ApplyMaterial(Material material, VertexBuffer vb)
    {
        var tint = material.DrawTint;
        if (tint != Color.White)
        {
            foreach (ref var v in vb.Vertices)
            {
                var c = v.Color;
                var r = (c & 0xFF) / 255f * tint.R;
                var g = ((c >> 8) & 0xFF) / 255f * tint.G;
                var b = ((c >> 16) & 0xFF) / 255f * tint.B;
                var a = (c >> 24) / 255f * tint.A;
                v.Color = new Color(r, g, b, a).ToRgba32();
            }
        }

        if (!material.MovesTexture || vb.QuadCount == 0) return;
        // Within the texture coordinates the graphic uses (its sprite, for one), v counted up from the bottom.
        var scale = material.GetTextureScale(Material.MainTex);
        var offset = material.GetTextureOffset(Material.MainTex);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (ref readonly var v in vb.Vertices)
        {
            min = Vector2.Min(min, v.Uv);
            max = Vector2.Max(max, v.Uv);
        }

        var size = max - min;
        if (size.X <= 0 || size.Y <= 0) return;
        foreach (ref var v in vb.Vertices)
        {
            var s = (v.Uv.X - min.X) / size.X;
            var up = 1f - (v.Uv.Y - min.Y) / size.Y;
            s = s * scale.X + offset.X;
            up = up * scale.Y + offset.Y;
            v.Uv = new Vector2(min.X + s * size.X, min.Y + (1f - up) * size.Y);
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
