/*
 * Checks the round image in two ways: by the vertices of its fan and by which points of the screen
 * it takes hits at. The tests build a circle over a larger backdrop and run one frame, then either
 * walk the vertex buffer four vertices at a time or cast a ray through the UI system. Sizes are
 * chosen so that circles, flat ellipses and partial fills go through the same checks.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Ui.Widgets;

/// <summary>The round image: its fan of triangles on the ellipse, the sprite across it, and hits only inside what it draws.</summary>
public sealed class CircleImageTests : WidgetTestBase
{
    private static readonly Vector2 Middle = new(667, 375);

    /// <summary>
    /// The backdrop is made first, on the same centre and larger than the circles used here, so
    /// that a ray which the circle lets through still has something to hit.
    /// </summary>
    private CircleImage Circle(Vector2 size, int segments = 48, float fill = 1, int origin = 0)
    {
        Box("Backdrop", CanvasObject.Transform, Middle, new Vector2(600, 400));
        var c = Box("Circle", CanvasObject.Transform, Middle, size, image: false).SceneObject.AddComponent<CircleImage>();
        c.Segments = segments;
        c.FillAmount = fill;
        c.FillOrigin = origin;
        // The right half of a 64 × 32 texture.
        c.Sprite = new Sprite(new Texture2D(64, 32), new Rect(32, 0, 32, 32));
        Driver.Frame();
        return c;
    }

    // Origin 0 is the bottom, 1 the right side; the fan turns clockwise from there.
    [Theory]
    [InlineData(200, 200, 48, 1f, 0, 0, -1, 0, -1)]
    [InlineData(300, 100, 7, 1f, 0, 0, -1, 0, -1)]
    [InlineData(200, 200, 48, 0.25f, 0, 0, -1, -1, 0)]
    [InlineData(200, 200, 10, 0.5f, 1, 1, 0, -1, 0)]
    [InlineData(200, 200, 12, 0.75f, 1, 1, 0, 0, 1)]
    public void The_rim_vertices_lie_on_the_ellipse_from_the_fill_origin_round_to_where_the_fill_ends(
        float w, float h, int segments, float fill, int origin, float startX, float startY, float endX, float endY)
    {
        var c = Circle(new Vector2(w, h), segments, fill, origin);
        var vb = c.Vertices;
        var centre = c.Rect.Rect.Center;
        var radii = new Vector2(w, h) / 2;
        // A partial segment counts as a whole one through the ceiling; the rows here divide
        // evenly, such as 48 × 0.25 = 12 quads.
        Assert.Equal((int)MathF.Ceiling(segments * fill), vb.QuadCount);
        for (var q = 0; q < vb.QuadCount; q++)
        {
            Assert.Equal(centre, vb[q * 4].Position);
            // Dividing by the radii turns the ellipse into a unit circle, so a length of 1 means
            // on the rim for 300 × 100 as well.
            for (var k = 1; k < 4; k++) Assert.Equal(1f, ((vb[q * 4 + k].Position - centre) / radii).Length(), 4);
            // Index q * 4 - 2 is the third vertex of the quad before. It has to meet this quad's
            // second vertex, or the fan would have a gap.
            if (q > 0) Assert.Equal(vb[q * 4 - 2].Position, vb[q * 4 + 1].Position);
        }

        Assert.Equal(new Vector2(startX, startY), Round((vb[1].Position - centre) / radii));
        Assert.Equal(new Vector2(endX, endY), Round((vb[vb.QuadCount * 4 - 2].Position - centre) / radii));
        // The sprite (the texture's right half, v down) spans the box.
        var box = c.Rect.Rect;
        // The centre, at n = (0.5, 0.5), must therefore have the texture coordinates (0.75, 0.5).
        foreach (var v in vb.Vertices.ToArray())
        {
            var n = (v.Position - box.Min) / box.Size;
            Assert.Equal(0.5f + n.X * 0.5f, v.Uv.X, 4);
            Assert.Equal(1f - n.Y, v.Uv.Y, 4);
        }
    }

    /// <summary>
    /// Rounding removes the error of the trigonometry, and adding 0 turns a negative zero into a
    /// plain one.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 4) + 0f, MathF.Round(v.Y, 4) + 0f);

    private bool Hits(Graphic g, Vector2 at)
    {
        var hits = new List<UiRaycastHit>();
        UiSystem.For(Driver.World).Raycast(at, hits);
        // Finding the backdrop proves that the ray reached this point, so a false result means the
        // circle refused the hit.
        Assert.Contains(hits, h => h.Graphic.Name == "Backdrop");
        return hits.Exists(h => h.Graphic == g);
    }

    /// <summary>
    /// The offset (60, 60) is 84.9 from the centre and inside the radius of 100, while (72, 72) is
    /// 101.8 away and outside. For 300 × 100, (100, 40) gives (100/150)² + (40/50)² = 1.08, just
    /// over the rim.
    /// </summary>
    [Theory]
    [InlineData(200, 200, 0, 0, true)]
    [InlineData(200, 200, 99, 0, true)]
    [InlineData(200, 200, 0, -99, true)]
    [InlineData(200, 200, 60, 60, true)]
    [InlineData(200, 200, 72, 72, false)]
    [InlineData(200, 200, 95, 95, false)]
    [InlineData(200, 200, -95, 95, false)]
    [InlineData(200, 200, -95, -95, false)]
    [InlineData(300, 100, 140, 0, true)]
    [InlineData(300, 100, 100, 40, false)]
    [InlineData(300, 100, 145, 45, false)]
    public void Only_points_inside_the_ellipse_take_hits_the_corners_of_its_box_let_them_through(float w, float h, float dx, float dy, bool hits)
    {
        var c = Circle(new Vector2(w, h));
        Assert.Equal(hits, Hits(c, Middle + new Vector2(dx, dy)));
    }

    [Theory]
    [InlineData(40, 40, true)]
    [InlineData(-40, 40, false)]
    [InlineData(40, -40, false)]
    [InlineData(-40, -40, false)]
    public void A_quarter_filled_from_the_top_clockwise_takes_hits_in_its_quarter_only(float dx, float dy, bool hits)
    {
        // Origin 2 is the top, so a clockwise quarter covers the upper right. The four offsets lie
        // equally far from the centre, which leaves only the angle to decide.
        var c = Circle(new Vector2(200, 200), fill: 0.25f, origin: 2);
        Assert.Equal(hits, Hits(c, Middle + new Vector2(dx, dy)));
    }

    [Fact]
    public void A_template_sets_its_segments_and_fill_and_an_empty_fill_draws_and_hits_nothing()
    {
        var c = FromTemplate<CircleImage>("CircleImage", """{ "segments": 12, "fillAmount": 0.5, "color": "#ff0000" }""", new Vector2(100, 100));
        Assert.Equal(6, c.Vertices.QuadCount);
        Assert.Equal(Color.FromBytes(255, 0, 0, 255).ToRgba32(), c.Vertices[0].Color);
        // No frame runs between this change and the reading of the vertices, so the buffer must
        // follow the property at once.
        c.FillAmount = 0;
        Assert.Equal(0, c.Vertices.QuadCount);
        Assert.False(c.IsRaycastLocationValid(Vector2.Zero));
        c.Segments = 1;
        Assert.Equal(CircleImage.MinSegments, c.Segments);
    }
}
