/*
 * Checks the draw list that canvases produce: scaling, sorting, batching, clipping, caching and
 * the quads of individual images. Most tests build a small hierarchy under a UiKit's root, call
 * Draw, and identify graphics in the result by their vertex colours, since the list holds quads
 * rather than objects. Each quad takes four consecutive vertices, so quad q starts at vertex q *
 * 4. Image tests read the image's own vertices without drawing, and the last test fills a DrawList
 * by hand.
 */
using System.Numerics;
using Engine.UI;
using static Engine.Tests.UI.UiKit;

namespace Engine.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class CanvasDrawTests
{
    /// <summary>
    /// The reference size is 1334 by 750. At 2668 by 750 the width ratio is 2 and the height ratio
    /// 1, so match 0 gives 2, match 1 gives 1, and 0.5 gives the geometric middle, the square root
    /// of 2, rather than 1.5.
    /// </summary>
    [Theory]
    [InlineData(1334, 750, 0f, 1f)]
    [InlineData(2668, 1500, 0f, 2f)]
    [InlineData(2668, 750, 0f, 2f)]
    [InlineData(2668, 750, 1f, 1f)]
    [InlineData(2668, 750, 0.5f, 1.41421f)]
    [InlineData(1000, 750, 1f, 1f)]
    public void The_scaler_matches_the_reference_by_width_or_height(int w, int h, float match, float expected)
    {
        var kit = new UiKit(w, h);
        kit.CanvasObject.GetComponent<ScreenScaler>()!.MatchWidthOrHeight = match;
        // The scale factor and root size are read only after Prepare, which applies the changed
        // match value.
        kit.Ui.Prepare();
        Near(expected, kit.Canvas.ScaleFactor, 0.001f);
        // The root is measured in canvas units: screen pixels divided by the scale. For 2668 by
        // 750 at 1.41421 that is about 1886.5 by 530.3.
        Near(new Vector2(w, h) / expected, kit.Root.Size, 0.05f);
        // The canvas covers the screen: its lower-left corner is the screen's.
        Span<Vector3> c = stackalloc Vector3[4];
        kit.Root.GetWorldCorners(c);
        Near(Vector2.Zero, new Vector2(c[0].X, c[0].Y), 0.05f);
        // Corner 0 is the lower left and corner 2 the upper right, so these two checks pin the
        // whole rectangle.
        Near(new Vector2(w, h), new Vector2(c[2].X, c[2].Y), 0.05f);
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_then_hierarchy_and_nested_override_canvases_sort_on_their_own()
    {
        var kit = new UiKit();
        var area = new Rect(100, 100, 200, 200); // everything overlaps, so no reordering for batching
        Image(NameOf(1), kit.Root, area, C(1));
        var nested = Rect("nested", kit.Root, new Vector2(300, 300));
        var nestedCanvas = nested.SceneObject.AddComponent<Canvas>();
        nestedCanvas.OverrideSorting = true;
        nestedCanvas.SortingOrder = 5;
        Image(NameOf(2), nested, area, C(2));
        Image(NameOf(3), kit.Root, area, C(3));
        var plainNested = Rect("plain", kit.Root, new Vector2(300, 300));
        plainNested.SceneObject.AddComponent<Canvas>(); // no override: part of its parent's order
        Image(NameOf(4), plainNested, area, C(4));

        var other = SceneObject.Create<LayoutRect>("Other");
        var otherCanvas = other.AddComponent<Canvas>();
        otherCanvas.SortingOrder = 2;
        Image(NameOf(5), other.Transform, area, C(5));

        var list = kit.Draw();
        // Root graphics 1, 3 and 4 come first, then the other canvas at order 2, then the nested
        // one at 5. Graphic 2 leaves its place between 1 and 3 because its canvas overrides
        // sorting.
        Assert.Equal([C(1).ToRgba32(), C(3).ToRgba32(), C(4).ToRgba32(), C(5).ToRgba32(), C(2).ToRgba32()], QuadColors(list));

        // Raising the root canvas above the nested one's order puts its graphics on top; ties go by hierarchy.
        kit.Canvas.SortingOrder = 7;
        list = kit.Draw();
        Assert.Equal([C(5).ToRgba32(), C(2).ToRgba32(), C(1).ToRgba32(), C(3).ToRgba32(), C(4).ToRgba32()], QuadColors(list));
        otherCanvas.SortingOrder = 5;
        // Both canvases now have order 5. Even as the last child of its parent, the nested canvas
        // still precedes the separate root "Other" in the hierarchy, so 2 is drawn before 5.
        nested.SetAsLastSibling();
        list = kit.Draw();
        Assert.Equal([C(2).ToRgba32(), C(5).ToRgba32(), C(1).ToRgba32(), C(3).ToRgba32(), C(4).ToRgba32()], QuadColors(list));
    }

    [Fact]
    public void Graphics_that_do_not_overlap_share_batches_and_overlapping_ones_keep_their_order()
    {
        var kit = new UiKit();
        var a = Solid(4, 4, Color.White, "a");
        var b = Solid(4, 4, Color.White, "b");
        var sa = Sprite.FromTexture(a);
        var sb = Sprite.FromTexture(b);
        // A row of cells, each an icon of texture a with a label of texture b beside it.
        for (var i = 0; i < 10; i++)
        {
            Image("icon" + i, kit.Root, new Rect(i * 100, 0, 40, 40), Color.White, sa);
            Image("label" + i, kit.Root, new Rect(i * 100 + 45, 0, 50, 40), Color.White, sb);
        }

        var list = kit.Draw();
        // Icons span 0 to 40 and labels 45 to 95 within each 100-unit cell, so nothing overlaps
        // and all icons can be drawn together, then all labels. Strict hierarchy order would
        // switch texture at every graphic and need 20 batches.
        Assert.Equal(2, list.Batches.Count);
        Assert.Equal(20, list.QuadCount);

        // An icon over a label must stay above it: a third batch.
        Image("over", kit.Root, new Rect(50, 10, 20, 20), Color.Red, sa);
        // The new icon covers x 50 to 70, on top of the first label. Joining the existing batch of
        // texture a would put it beneath that label.
        list = kit.Draw();
        Assert.Equal(3, list.Batches.Count);
        var lastBatch = list.Batches[^1];
        Assert.Same(a, lastBatch.Texture);
        Assert.Equal(1, lastBatch.QuadCount);
        Assert.Equal(Color.Red.ToRgba32(), list.Vertices[lastBatch.FirstQuad * 4].Color);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Reordering_for_batches_never_swaps_overlapping_graphics(int seed)
    {
        var kit = new UiKit();
        // A fixed seed gives the same layout on each run with the same runtime, so a failure can
        // be repeated.
        var rng = new Random(seed);
        var sprites = Enumerable.Range(0, 3).Select(i => Sprite.FromTexture(Solid(4, 4, Color.White, "t" + i))).ToArray();
        const int n = 300;
        var areas = new Rect[n];
        for (var i = 0; i < n; i++)
        {
            areas[i] = new Rect(rng.Next(0, 1250), rng.Next(0, 700), rng.Next(5, 80), rng.Next(5, 50));
            var sprite = sprites[rng.Next(3)];
            // The colour tells which graphic a quad came from.
            Image("g" + i, kit.Root, areas[i], Color.FromBytes((byte)(i & 0xFF), (byte)(i >> 8), 0), sprite);
        }

        var list = kit.Draw();
        Assert.Equal(n, list.QuadCount);
        var drawnAt = new int[n];
        for (var q = 0; q < n; q++)
        {
            var c = list.Vertices[q * 4].Color;
            // Reverses the colour coding: red is the low byte and green the next. Graphic 299 has
            // red 43 and green 1, and 43 + 256 = 299.
            drawnAt[(int)(c & 0xFF) | (int)((c >> 8) & 0xFF) << 8] = q;
        }

        // Checks each pair once. The lower index was created first, so where two areas overlap it
        // must also be drawn first; pairs that do not overlap may change places.
        for (var i = 0; i < n; i++)
        for (var j = i + 1; j < n; j++)
            if (areas[i].Overlaps(areas[j]))
                Assert.True(drawnAt[i] < drawnAt[j], $"{i} and {j} overlap and were swapped");
        // Guards against passing the order check by not merging at all: with three textures picked
        // at random, creation order would give about 200 batches.
        Assert.True(list.Batches.Count < n / 2, $"{list.Batches.Count} batches for {n} graphics");
    }

    [Fact]
    public void A_clip_rectangle_clips_its_subtree_and_drops_what_lies_outside()
    {
        var kit = new UiKit();
        var viewport = Rect("viewport", kit.Root, new Vector2(200, 100));
        // With anchors and pivot at the lower left, the position below is that corner's offset
        // from the root's corner, so the clip spans x 100 to 300 and y 100 to 200.
        viewport.AnchorMin = viewport.AnchorMax = viewport.Pivot = Vector2.Zero;
        viewport.AnchoredPosition = new Vector2(100, 100);
        viewport.SceneObject.AddComponent<RectClip>();
        var inside = Image("inside", viewport, new Rect(10, 10, 50, 50), Color.Red);
        var across = Image("across", viewport, new Rect(150, 10, 100, 50), Color.Green);
        var outside = Image("outside", viewport, new Rect(300, 10, 50, 50), Color.Blue);
        var free = Image("free", kit.Root, new Rect(600, 10, 50, 50), Color.White);

        var list = kit.Draw();
        // The image "outside" starts at x 100 + 300 = 400, beyond the clip's right edge at 300, so
        // it gives no quad; the other three remain.
        Assert.Equal(3, list.QuadCount);
        var clip = new Rect(100, 100, 200, 100);
        Assert.True(kit.Ui.TryGetDrawnBounds(inside, out _));
        Assert.True(kit.Ui.TryGetDrawnBounds(across, out var acrossBounds));
        Assert.Equal(new Rect(250, 110, 100, 50), acrossBounds); // drawn whole, cut by the clip rectangle
        Assert.False(kit.Ui.TryGetDrawnBounds(outside, out _));
        for (var q = 0; q < list.QuadCount; q++)
        {
            // White marks the one image that is not under the viewport, so its quad must carry no
            // clip.
            var isFree = list.Vertices[q * 4].Color == Color.White.ToRgba32();
            Assert.Equal(isFree ? null : clip, list.ClipOf(q));
        }

        _ = free;
    }

    [Fact]
    public void A_static_screen_is_drawn_from_cache_without_allocating()
    {
        var kit = new UiKit();
        var tex = Solid(8, 8, Color.White);
        var sprite = Sprite.FromTexture(tex);
        for (var i = 0; i < 50; i++) Image("i" + i, kit.Root, new Rect(i * 20, 100, 18, 18), Color.White, sprite);
        // Warm-up frames let the first build and its allocations happen before the counters are
        // read.
        kit.Driver.Frames(3);
        var rebuilds = kit.Ui.GroupRebuilds;
        var before = GC.GetAllocatedBytesForCurrentThread();
        kit.Driver.Frames(20);
        // Read before any assertion runs, so that allocations made by the assertions are not
        // counted. The counter covers the current thread only.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(rebuilds, kit.Ui.GroupRebuilds);
        Assert.Equal(0, allocated);
        Assert.Equal(50, kit.Driver.DrawList.QuadCount);

        // A change rebuilds once, then it is static again.
        kit.Root.Find("i3")!.SceneObject.GetComponent<Image>()!.Color = Color.Red;
        kit.Driver.Frames(3);
        // Three frames pass after the colour change but only one rebuild is allowed, so the change
        // must not leave the group marked as dirty.
        Assert.Equal(rebuilds + 1, kit.Ui.GroupRebuilds);
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_filled_images_show_a_part()
    {
        var kit = new UiKit();
        var tex = Solid(30, 30, Color.White);
        var sprite = new Sprite(tex, new Rect(0, 0, 30, 30), null, new Vector4(10, 10, 10, 10));
        var sliced = Image("sliced", kit.Root, new Rect(0, 0, 200, 100), Color.White, sprite);
        sliced.Type = ImageType.Sliced;
        var vb = sliced.Vertices;
        Assert.Equal(9, vb.QuadCount);
        var xs = new SortedSet<float>();
        foreach (var v in vb.Vertices) xs.Add(v.Position.X);
        // The 10-pixel borders keep their size while the middle stretches, giving column edges at
        // 0, 10, 200 - 10 and 200. Adding 0f turns a negative zero into plain zero.
        Assert.Equal([0f, 10f, 190f, 200f], xs.Select(x => x + 0f).ToArray());
        sliced.FillCenter = false;
        // Without the centre cell of the three by three grid, eight quads remain. Vertices is read
        // again because the setting has changed.
        Assert.Equal(8, sliced.Vertices.QuadCount);

        var filled = Image("filled", kit.Root, new Rect(0, 0, 200, 100), Color.White, sprite);
        filled.Type = ImageType.Filled;
        filled.FillMethod = FillMethod.Horizontal;
        filled.FillAmount = 0.25f;
        var b = filled.Vertices.Bounds;
        // A quarter of the 200-unit width is 50, and the texture is cut at the same fraction
        // instead of being squeezed into the smaller quad.
        Near(50, b.Width);
        Near(1f / 4, filled.Vertices.Vertices[2].Uv.X);
        filled.FillOrigin = 1;
        // Origin 1 fills from the right edge, so the visible quarter starts at 200 - 50 = 150.
        Near(150, filled.Vertices.Bounds.X);
        filled.FillMethod = FillMethod.Radial360;
        filled.FillOrigin = 0;
        filled.FillAmount = 0.5f;
        Assert.True(filled.Vertices.QuadCount > 1);
        Near(100, filled.Vertices.Bounds.Width, 0.5f); // half a turn from the bottom clockwise covers the left half
    }

    [Fact]
    public void Native_size_comes_from_the_sprite_and_the_raw_image_shows_its_uv_rectangle()
    {
        var kit = new UiKit();
        var tex = Solid(64, 32, Color.White);
        var img = Image("img", kit.Root, new Rect(0, 0, 10, 10), Color.White, new Sprite(tex, new Rect(0, 0, 48, 20)));
        img.SetNativeSize();
        // The size comes from the sprite's 48 by 20 rectangle, not from the whole 64 by 32
        // texture.
        Near(new Vector2(48, 20), img.Rect.Size);

        var raw = Rect("raw", kit.Root, new Vector2(100, 100)).SceneObject.AddComponent<TextureImage>();
        raw.Texture = tex;
        raw.UvRect = new Rect(0.5f, 0f, 0.5f, 0.25f); // right half, bottom quarter
        var v = raw.Vertices.Vertices;
        Near(new Vector2(0.5f, 1f), v[0].Uv); // lower-left: v runs down, so the bottom is 1
        Near(new Vector2(1f, 0.75f), v[2].Uv);
        raw.SetNativeSize();
        // Native size is the part of the texture shown: half of 64 by a quarter of 32.
        Near(new Vector2(32, 8), raw.Rect.Size);
    }

    [Fact]
    public void Bulk_added_quads_grow_the_list_and_batch_with_their_neighbours()
    {
        var list = new DrawList();
        var tex = Solid(2, 2, Color.White);
        list.AddRect(new Rect(0, 0, 1, 1), Color.White, tex);
        var quads = new DrawVertex[4 * 300];
        // Each vertex stores its own index as its colour, so a misplaced copy shows up as a wrong
        // number.
        for (var i = 0; i < quads.Length; i++) quads[i] = new DrawVertex(new Vector2(i, i), Vector2.Zero, (uint)i);
        list.AddQuads(quads, tex, null);
        list.AddQuads(quads.AsSpan(0, 8), tex, new Rect(0, 0, 5, 5));
        Assert.Equal(303, list.QuadCount);
        // The single rectangle takes vertices 0 to 3, so the last of the 1200 bulk vertices sits
        // at 4 + 1199.
        Assert.Equal((uint)1199, list.Vertices[4 + 1199].Color);
        list.BuildBatches();
        // The first 1 + 300 quads share a texture and have no clip, so they merge. The last two
        // use the same texture but a clip rectangle, which forces a new batch.
        Assert.Equal([301, 2], list.Batches.Select(b => b.QuadCount));
        // Three vertices do not make a whole quad, so the call must throw.
        Assert.Throws<ArgumentException>(() => list.AddQuads(quads.AsSpan(0, 3), tex, null));
    }

    /// <summary>
    /// Gives each small index its own shade of red, so that a quad's colour names the graphic it
    /// came from. Indices above 10 would leave the 0 to 1 range.
    /// </summary>
    private static Color C(int i) => new(i / 10f, 0, 0, 1);

    private static string NameOf(int i) => "g" + i;
}
