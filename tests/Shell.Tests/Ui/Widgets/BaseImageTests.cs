/*
 * Checks the size an image reports to layouts and the vertices it builds. Each test puts the image
 * on a rectangle under the base class's canvas, runs frames through the driver, and then reads the
 * rectangle's size or the image's vertex buffer. One test replaces the mesh through an override of
 * BuildMesh, another reads the mesh the image makes without one.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Ui.Widgets;

/// <summary>The base of images with a mesh of their own: the sprite's size for layouts, and a subclass's mesh on the screen.</summary>
public sealed class BaseImageTests : WidgetTestBase
{
    /// <summary>A triangle over the upper half of the rectangle, its apex at the top middle.</summary>
    private sealed class Roof : BaseImage
    {
        protected override void BuildMesh(VertexBuffer vertices)
        {
            var r = Rect.Rect;
            AddTriangle(vertices, VertexAt(new Vector2(r.XMin, r.Center.Y)), VertexAt(new Vector2(r.Center.X, r.YMax)), VertexAt(new Vector2(r.XMax, r.Center.Y)));
        }
    }

    /// <summary>
    /// The preferred size scales with 100 / pixelsPerUnit: 40 × 20 pixels at 200 per unit come out
    /// as 20 × 10.
    /// </summary>
    private static Sprite Sprite(int w, int h, float pixelsPerUnit = 100) =>
        new(new Texture2D(64, 64), new Rect(0, 0, w, h), border: new Vector4(4), pixelsPerUnit: pixelsPerUnit);

    [Theory]
    [InlineData(40, 20, 100f, ImageType.Simple, 40, 20)]
    [InlineData(40, 20, 200f, ImageType.Simple, 20, 10)]
    [InlineData(64, 30, 100f, ImageType.Sliced, 64, 30)]
    public void A_size_fitter_sizes_the_image_to_its_sprite_whatever_the_type(int w, int h, float ppu, ImageType type, float width, float height)
    {
        // The 5 × 5 start matches no expected size, so a fitter that does nothing fails. No Image
        // is added, because BaseImage is the graphic here.
        var r = Box("Image", CanvasObject.Transform, new Vector2(667, 375), new Vector2(5, 5), image: false);
        var image = r.SceneObject.AddComponent<BaseImage>();
        image.Type = type;
        image.Sprite = Sprite(w, h, ppu);
        var fitter = r.SceneObject.AddComponent<SizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        Driver.Frames(2);
        Assert.Equal(new Vector2(width, height), r.Size);

        image.Sprite = Sprite(16, 48);
        Driver.Frames(2);
        Assert.Equal(new Vector2(16, 48), r.Size);
        image.Sprite = null;
        Driver.Frames(2);
        Assert.Equal(Vector2.Zero, r.Size);
    }

    [Fact]
    public void A_subclass_s_mesh_is_what_is_drawn_with_the_sprite_mapped_over_the_rectangle()
    {
        var r = Box("Roof", CanvasObject.Transform, new Vector2(667, 375), new Vector2(200, 100), image: false);
        var roof = r.SceneObject.AddComponent<Roof>();
        roof.Sprite = Sprite(32, 32);
        Driver.Frame();
        Assert.True(UiSystem.For(Driver.World).TryGetDrawnBounds(roof, out var drawn));
        // The rectangle spans y 325 to 425, but the bounds start at its middle, 375: they come
        // from the triangle's vertices, not from the rectangle.
        Assert.Equal(Rect.MinMax(567, 375, 767, 425), drawn);
        var vb = roof.Vertices;
        // A triangle still takes a whole quad of four vertices; its last corner is stored twice,
        // as the final check shows.
        Assert.Equal(1, vb.QuadCount);
        Assert.Same(roof.Sprite.Texture, vb.TextureOf(0));
        // The apex shows the top middle of the sprite (the top-left quarter of the texture, v down).
        Assert.Equal(new Vector2(0.25f, 0), vb[1].Uv);
        Assert.Equal(new Vector2(0, 0.25f), vb[0].Uv);
        Assert.Equal(vb[2], vb[3]);
    }

    [Fact]
    public void Without_a_subclass_and_from_a_template_it_stretches_the_sprite_over_the_rectangle()
    {
        var image = FromTemplate<BaseImage>("BaseImage", """{ "color": "#00ff00", "type": "Sliced" }""", new Vector2(120, 80));
        var vb = image.Vertices;
        Assert.Equal(1, vb.QuadCount);
        // Vertex positions are local to the rectangle's centre, unlike the drawn bounds in the
        // test above, which are screen pixels.
        Assert.Equal(Rect.MinMax(-60, -40, 60, 40), vb.Bounds);
        Assert.Equal(Color.FromBytes(0, 255, 0, 255).ToRgba32(), vb[0].Color);
    }
}
