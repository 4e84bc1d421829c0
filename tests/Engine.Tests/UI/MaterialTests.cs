/*
 * Checks that a Material changes the vertices its graphic produces, and that a clone is cut off
 * from the original. Each test puts a material on an image in a UiKit and reads packed colours or
 * texture coordinates from the graphic's Vertices. Where redrawing matters, a first Draw settles
 * the canvas, and GroupRebuilds is compared before and after a later Draw.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A graphic's material: its tint and alpha on the vertex colours, its texture scale and offset on the coordinates.</summary>
[Collection(UiCollection.Name)]
public sealed class MaterialTests
{
    [Fact]
    public void The_tint_and_alpha_multiply_the_colours_and_a_change_redraws_the_graphic()
    {
        var kit = new UiKit();
        var img = UiKit.Image("Img", kit.Root, new Rect(10, 10, 100, 100), new Color(1, 1, 1, 1));
        kit.Draw();
        var mat = new Material("glow");
        img.Material = mat;
        mat.SetColor(Material.TintColor, new Color(1, 0.5f, 0, 1));
        mat.SetFloat(Material.Alpha, 0.5f);
        // Read after the setters have run, so the increase has to come from the Draw that follows.
        var rebuilds = kit.Ui.GroupRebuilds;
        kit.Draw();
        Assert.True(kit.Ui.GroupRebuilds > rebuilds);
        var c = img.Vertices[0].Color;
        // The colour is packed with red in the lowest byte and alpha in the highest. A half
        // becomes 127.5, rounded to 128, for both the green tint and the alpha.
        Assert.Equal((255u, 128u, 0u, 128u), (c & 0xFF, (c >> 8) & 0xFF, (c >> 16) & 0xFF, c >> 24));
        mat.SetFloat("_Capacity", 0.3f);
        Assert.Equal(0.3f, mat.GetFloat("_Capacity"));
        img.Material = null;
        // No Draw comes between, so reading Vertices must itself give the colours without the
        // material.
        Assert.Equal(0xFFFFFFFFu, img.Vertices[0].Color);
    }

    [Fact]
    public void A_copy_has_the_name_and_values_and_changes_apart_from_the_original()
    {
        var kit = new UiKit();
        var img = UiKit.Image("Img", kit.Root, new Rect(10, 10, 100, 100), new Color(1, 1, 1, 1));
        var original = img.Material = new Material("UIGray");
        original.SetColor(Material.MainColor, new Color(0.5f, 0.5f, 0.5f, 1));
        original.SetFloat(Material.Alpha, 0.25f);
        original.SetTextureOffset(Material.MainTex, new Vector2(0.5f, 0));
        kit.Draw();
        var copy = original.Clone();
        Assert.Equal(("UIGray", 0.25f, new Color(0.5f, 0.5f, 0.5f, 1), new Vector2(0.5f, 0)),
            (copy.Name, copy.GetFloat(Material.Alpha), copy.GetColor(Material.MainColor), copy.GetTextureOffset(Material.MainTex)));
        var rebuilds = kit.Ui.GroupRebuilds;
        copy.SetColor(Material.MainColor, Color.White);
        kit.Draw();
        // The image uses the original, so changing the copy must not cause a rebuild.
        Assert.Equal(rebuilds, kit.Ui.GroupRebuilds);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), original.GetColor(Material.MainColor));
    }

    [Fact]
    public void The_texture_scale_and_offset_pick_a_cell_counted_from_the_bottom()
    {
        var kit = new UiKit();
        var o = SceneObject.Create<LayoutRect>("Sheet", kit.Root);
        var image = o.AddComponent<TextureImage>();
        image.Texture = new Texture2D(8, 4);
        var mat = image.Material = new Material();
        // Scale is the cell's share of the texture, giving four columns and two rows. The offset
        // of 0.5 selects v 0.5 to 1 from the bottom, which turns into 0 to 0.5 in the downward
        // coordinates of the vertices.
        mat.SetTextureScale(Material.MainTex, new Vector2(0.25f, 0.5f));
        mat.SetTextureOffset(Material.MainTex, new Vector2(0.5f, 0.5f));
        var uv = image.Vertices.Vertices.ToArray().Select(v => v.Uv).ToArray();
        // The third cell of the top row: u 0.5..0.75, v (down) 0..0.5.
        Assert.Equal(0.5f, uv.Min(x => x.X), 4);
        Assert.Equal(0.75f, uv.Max(x => x.X), 4);
        Assert.Equal(0f, uv.Min(x => x.Y), 4);
        Assert.Equal(0.5f, uv.Max(x => x.Y), 4);
    }
}
