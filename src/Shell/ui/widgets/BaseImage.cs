using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// An image that builds its own mesh. Subclasses override <see cref="BuildMesh"/> and place their vertices with
/// <see cref="VertexAt(Vector2)"/>, which gives each point of the rectangle the sprite's texture coordinate there;
/// without an override the sprite is stretched over the rectangle as one quad. The image type and fill settings of
/// <see cref="Image"/> do not shape the mesh, so layouts are told the sprite's own size (in canvas units) as the
/// preferred size whatever the type.
/// </summary>
public class BaseImage : Image
{
    public override float PreferredWidth => Sprite == null ? 0 : Sprite.Size.X / PixelsPerUnit;

    public override float PreferredHeight => Sprite == null ? 0 : Sprite.Size.Y / PixelsPerUnit;

    /// <summary>The sprite's texture coordinates (the whole texture without a sprite).</summary>
    protected Rect SpriteUv => Sprite?.Uv ?? new Rect(0, 0, 1, 1);

    protected sealed override void PopulateVertices(VertexBuffer vertices) => BuildMesh(vertices);

    /// <summary>Fills the mesh, in the rectangle's local space. The default is the sprite stretched over the rectangle.</summary>
    protected virtual void BuildMesh(VertexBuffer vertices) =>
        vertices.AddQuad(Rect.Rect, SpriteUv, Color.ToRgba32(), MainTexture);

    /// <summary>A vertex at a point of the rectangle, showing the sprite's pixel there, in the image's colour.</summary>
    protected DrawVertex VertexAt(Vector2 point) => VertexAt(point, point);

    /// <summary>A vertex at <paramref name="position"/> showing the sprite's pixel at <paramref name="texturePoint"/> of the rectangle.</summary>
    protected DrawVertex VertexAt(Vector2 position, Vector2 texturePoint) =>
        new(position, UvOf(texturePoint, Rect.Rect, SpriteUv), Color.ToRgba32());

    /// <summary>Adds a triangle: a quad whose last two corners are the same.</summary>
    protected void AddTriangle(VertexBuffer vertices, in DrawVertex a, in DrawVertex b, in DrawVertex c) =>
        vertices.AddQuad(a, b, c, c, MainTexture);
}
