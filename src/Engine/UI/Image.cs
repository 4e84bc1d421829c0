using System.Numerics;

namespace Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>Nine parts: the borders keep their size, the middle stretches.</summary>
    Sliced = 1,

    /// <summary>Only a part of the sprite, by <see cref="Image.FillAmount"/>.</summary>
    Filled = 3,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial360 = 4,
}

/// <summary>
/// A graphic showing a sprite (or a solid colour without one), simple, sliced or filled. Its preferred
/// layout size is the sprite's size; <see cref="AlphaHitThreshold"/> makes clear pixels let the
/// pointer through.
/// </summary>
public class Image : Graphic, ILayoutSizes
{
    private Sprite? _sprite;
    private ImageType _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod;
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private float _alphaHitThreshold;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    public ImageType Type { get => _type; set => Set(ref _type, value, layout: true); }

    /// <summary>Simple images keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => Set(ref _preserveAspect, value); }

    /// <summary>Sliced images draw their middle part.</summary>
    public bool FillCenter { get => _fillCenter; set => Set(ref _fillCenter, value); }

    public FillMethod FillMethod { get => _fillMethod; set => Set(ref _fillMethod, value); }

    /// <summary>Where filling starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get => _fillOrigin; set => Set(ref _fillOrigin, value); }

    /// <summary>Part shown, 0..1.</summary>
    public float FillAmount { get => _fillAmount; set => Set(ref _fillAmount, Math.Clamp(value, 0f, 1f)); }

    public bool FillClockwise { get => _fillClockwise; set => Set(ref _fillClockwise, value); }

    /// <summary>Pixels with alpha below this do not take pointer hits (0: the whole rectangle hits).</summary>
    public float AlphaHitThreshold { get => _alphaHitThreshold; set => _alphaHitThreshold = value; }

    public override Texture? MainTexture => _sprite?.Texture;

    /// <summary>Canvas units per sprite pixel (sprites of 100 pixels per unit map one to one).</summary>
    public float PixelsPerUnit => _sprite == null ? 1f : _sprite.PixelsPerUnit / 100f;

    /// <summary>Sizes the rectangle to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        var r = Rect;
        var size = _sprite.Size / PixelsPerUnit;
        r.AnchorMax = r.AnchorMin;
        r.SizeDelta = size;
        SetAllDirty();
    }

    // ---- layout --------------------------------------------------------------------------------

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public virtual float PreferredWidth => _sprite == null ? 0 :
        _type == ImageType.Sliced ? (_sprite.Border.X + _sprite.Border.Z) / PixelsPerUnit : _sprite.Size.X / PixelsPerUnit;

    public virtual float PreferredHeight => _sprite == null ? 0 :
        _type == ImageType.Sliced ? (_sprite.Border.Y + _sprite.Border.W) / PixelsPerUnit : _sprite.Size.Y / PixelsPerUnit;

    // ---- vertices ------------------------------------------------------------------------------

    protected override void PopulateVertices(VertexBuffer vb)
    {
        var color = Color.ToRgba32();
        var rect = Rect.Rect;
        var uv = _sprite?.Uv ?? new Rect(0, 0, 1, 1);
        var tex = _sprite?.Texture;
        switch (_type)
        {
            case ImageType.Sliced when _sprite != null && _sprite.Border != Vector4.Zero:
                AddSliced(vb, rect, color);
                break;
            case ImageType.Filled:
                AddFilled(vb, rect, uv, color, tex);
                break;
            default:
                if (_preserveAspect && _sprite != null) rect = FitAspect(rect, _sprite.Size);
                vb.AddQuad(rect, uv, color, tex);
                break;
        }
    }

    private Rect FitAspect(Rect r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        var spriteRatio = size.X / size.Y;
        var rectRatio = r.Width / r.Height;
        var pivot = Rect.Pivot;
        if (spriteRatio > rectRatio)
        {
            var h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }

        var w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    private void AddSliced(VertexBuffer vb, Rect r, uint color)
    {
        var s = _sprite!;
        var tex = s.Texture;
        var b = s.Border / PixelsPerUnit; // left, bottom, right, top in canvas units
        // Shrink the borders when the rectangle is smaller than they are.
        var sx = b.X + b.Z;
        var sy = b.Y + b.W;
        if (sx > r.Width && sx > 0)
        {
            var k = r.Width / sx;
            b.X *= k;
            b.Z *= k;
        }

        if (sy > r.Height && sy > 0)
        {
            var k = r.Height / sy;
            b.Y *= k;
            b.W *= k;
        }

        Span<float> xs = [r.XMin, r.XMin + b.X, r.XMax - b.Z, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + b.Y, r.YMax - b.W, r.YMax];
        var uv = s.Uv;
        var tw = (float)tex.Width;
        var th = (float)tex.Height;
        var bp = s.Border;
        Span<float> us = [uv.XMin, uv.XMin + bp.X / tw, uv.XMax - bp.Z / tw, uv.XMax];
        // v runs down: the bottom of the sprite is at the largest v.
        Span<float> vs = [uv.YMax, uv.YMax - bp.Y / th, uv.YMin + bp.W / th, uv.YMin];
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                vb.AddQuad(
                    new DrawVertex(new Vector2(xs[x], ys[y]), new Vector2(us[x], vs[y]), color),
                    new DrawVertex(new Vector2(xs[x], ys[y + 1]), new Vector2(us[x], vs[y + 1]), color),
                    new DrawVertex(new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x + 1], vs[y + 1]), color),
                    new DrawVertex(new Vector2(xs[x + 1], ys[y]), new Vector2(us[x + 1], vs[y]), color),
                    tex);
            }
        }
    }

    private void AddFilled(VertexBuffer vb, Rect r, Rect uv, uint color, Texture2D? tex)
    {
        var amount = _fillAmount;
        if (amount <= 0) return;
        if (_fillMethod == FillMethod.Radial360)
        {
            AddRadial(vb, r, uv, color, tex, amount);
            return;
        }

        if (_fillMethod == FillMethod.Horizontal)
        {
            var w = r.Width * amount;
            var uw = uv.Width * amount;
            if (_fillOrigin == 1)
            {
                r = new Rect(r.XMax - w, r.Y, w, r.Height);
                uv = new Rect(uv.XMax - uw, uv.Y, uw, uv.Height);
            }
            else
            {
                r = new Rect(r.X, r.Y, w, r.Height);
                uv = new Rect(uv.X, uv.Y, uw, uv.Height);
            }
        }
        else
        {
            var h = r.Height * amount;
            var vh = uv.Height * amount;
            if (_fillOrigin == 1)
            {
                // From the top: the top of the sprite is the smallest v.
                r = new Rect(r.X, r.YMax - h, r.Width, h);
                uv = new Rect(uv.X, uv.Y, uv.Width, vh);
            }
            else
            {
                r = new Rect(r.X, r.Y, r.Width, h);
                uv = new Rect(uv.X, uv.YMax - vh, uv.Width, vh);
            }
        }

        vb.AddQuad(r, uv, color, tex);
    }

    // A radial fill as four quarter quads around the centre; each quarter is cut by the fill angle.
    private void AddRadial(VertexBuffer vb, Rect r, Rect uv, uint color, Texture2D? tex, float amount)
    {
        if (amount >= 1f)
        {
            vb.AddQuad(r, uv, color, tex);
            return;
        }

        // Angles measured from the origin side, going clockwise (or counter-clockwise).
        var start = _fillOrigin switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
        var sweep = amount * MathF.PI * 2;
        var dir = _fillClockwise ? -1f : 1f;
        const int segments = 32;
        var steps = Math.Max(1, (int)MathF.Ceiling(segments * amount));
        var c = r.Center;
        var cu = new Vector2(uv.X + uv.Width * 0.5f, uv.Y + uv.Height * 0.5f);
        for (var i = 0; i < steps; i++)
        {
            var a0 = start + dir * sweep * i / steps;
            var a1 = start + dir * sweep * (i + 1) / steps;
            var p0 = EdgePoint(r, a0);
            var p1 = EdgePoint(r, a1);
            // A triangle as a quad with two equal corners.
            vb.AddQuad(
                new DrawVertex(c, cu, color),
                new DrawVertex(p0, UvOf(p0, r, uv), color),
                new DrawVertex(p1, UvOf(p1, r, uv), color),
                new DrawVertex(p1, UvOf(p1, r, uv), color),
                tex);
        }
    }

    private static Vector2 EdgePoint(Rect r, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var hx = r.Width * 0.5f;
        var hy = r.Height * 0.5f;
        var tx = MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue;
        return r.Center + d * MathF.Min(tx, ty);
    }

    /// <summary>The texture coordinate of a point of <paramref name="r"/> when <paramref name="uv"/> covers the rectangle.</summary>
    protected static Vector2 UvOf(Vector2 p, Rect r, Rect uv)
    {
        var nx = r.Width > 0 ? (p.X - r.X) / r.Width : 0;
        var ny = r.Height > 0 ? (p.Y - r.Y) / r.Height : 0;
        return new Vector2(uv.X + nx * uv.Width, uv.YMax - ny * uv.Height);
    }

    // ---- hits ----------------------------------------------------------------------------------

    public override bool IsRaycastLocationValid(Vector2 localPoint)
    {
        if (_alphaHitThreshold <= 0) return true;
        if (_alphaHitThreshold > 1) return false;
        if (_sprite == null) return true;
        var r = Rect.Rect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        var n = new Vector2((localPoint.X - r.X) / r.Width, (localPoint.Y - r.Y) / r.Height);
        if (_type == ImageType.Sliced && _sprite.Border != Vector4.Zero)
        {
            var b = _sprite.Border / PixelsPerUnit;
            var size = _sprite.Size;
            n.X = MapSliced(localPoint.X - r.X, r.Width, b.X, b.Z, size.X / PixelsPerUnit);
            n.Y = MapSliced(localPoint.Y - r.Y, r.Height, b.Y, b.W, size.Y / PixelsPerUnit);
        }

        try
        {
            return _sprite.SampleNormalized(n).A >= _alphaHitThreshold;
        }
        catch (Exception e)
        {
            Log.Exception($"alpha hit test on '{Name}'", e);
            return true;
        }
    }

    private static float MapSliced(float p, float length, float start, float end, float spriteLength)
    {
        if (spriteLength <= 0) return 0;
        if (p < start) return p / spriteLength;
        if (p > length - end) return (spriteLength - (length - p)) / spriteLength;
        var mid = length - start - end;
        var spriteMid = spriteLength - start - end;
        var t = mid > 0 ? (p - start) / mid : 0.5f;
        return (start + t * spriteMid) / spriteLength;
    }

    private void Set<T>(ref T field, T value, bool layout = false)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (layout) SetAllDirty();
        else SetVerticesDirty();
    }
}
