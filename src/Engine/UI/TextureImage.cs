using System.Numerics;

namespace Engine.UI;

/// <summary>A graphic showing a texture (or part of it, by <see cref="UvRect"/>) without a sprite.</summary>
public class TextureImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (_texture == value) return;
            _texture = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Part of the texture shown, normalised, with (0, 0) at the lower-left.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => _texture;

    public void SetNativeSize()
    {
        if (_texture == null) return;
        var r = Rect;
        r.AnchorMax = r.AnchorMin;
        r.SizeDelta = new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected override void PopulateVertices(VertexBuffer vb)
    {
        // The UV rectangle counts v up from the bottom; the draw list's v runs down.
        var u = _uvRect;
        var uv = new Rect(u.X, 1f - u.YMax, u.Width, u.Height);
        vb.AddQuad(Rect.Rect, uv, Color.ToRgba32(), _texture);
    }
}
