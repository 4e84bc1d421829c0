/*
 * Pins what Shader.Find returns for a name and how a Material turns its shader into a queue and a
 * draw state. The first two tests look names up, known ones and then an unknown, an empty and a
 * null one. The others build materials on found shaders, change them and read the result back,
 * because a material's answers depend on both its own settings and the shader it currently holds.
 * Warnings are read from Logged, which comes from the base class.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Graphics;

/// <summary>Shaders by name, their drawing paths and queues, and a material's render queue.</summary>
public sealed class ShaderTests : CoreTestBase
{
    [Theory]
    [InlineData("Mobile/Diffuse", ShaderPath.Diffuse, 2000)]
    [InlineData("Legacy Shaders/Transparent/Cutout/Diffuse", ShaderPath.Cutout, 2450)]
    [InlineData("ZornShader/MapShader_FW01", ShaderPath.Diffuse, 2000)]
    [InlineData("ZornShader/FuWenAdd", ShaderPath.Additive, 3000)]
    [InlineData("ZornShader/CaoAniRD", ShaderPath.Cutout, 2450)]
    [InlineData("Quarn/Shui01_L", ShaderPath.AlphaBlend, 3000)]
    [InlineData("Effect/UVAniRDAdd", ShaderPath.Additive, 3000)]
    [InlineData("Effect/HunHeRaoDong", ShaderPath.AlphaBlend, 3000)]
    [InlineData("UI/UIGaussianBlurLayer", ShaderPath.UI, 3000)]
    [InlineData("Engine/Unlit", ShaderPath.Unlit, 2000)]
    public void Content_names_map_onto_drawing_paths(string name, ShaderPath path, int queue)
    {
        var s = Shader.Find(name)!;
        Assert.Equal((name, path, queue, true), (s.Name, s.Path, s.RenderQueue, s.IsKnown));
        // Assert.Same compares references, so a second lookup has to hand back the very instance
        // the first one gave.
        Assert.Same(s, Shader.Find(name));
        Assert.DoesNotContain(Logged, e => e.Kind == LogKind.Warning);
    }

    [Fact]
    public void An_unknown_name_draws_flat_magenta_whatever_the_material_says_and_is_warned_about_once()
    {
        // The warning comes once for a name, so a fresh GUID makes sure no earlier lookup has
        // already used it up.
        var name = "Custom/Hologram-" + Guid.NewGuid().ToString("N");
        var s = Shader.Find(name)!;
        Assert.Same(s, Shader.Find(name));
        Assert.Equal((name, false, false), (s.Name, s.IsKnown, s.IsLit));
        // Two lookups have run by now, and Single fails on none as well as on two.
        var warning = Assert.Single(Logged, e => e.Kind == LogKind.Warning);
        Assert.Contains(name, warning.Message);
        Assert.Null(Shader.Find(""));
        Assert.Null(Shader.Find(null));

        // Its colour and picture are kept for whoever reads them, but the drawing shows the mistake.
        var m = new Material(s, "typo") { Color = Color.FromBytes(230, 200, 40), MainTexture = new Texture2D(1, 1) };
        m.MainTextureOffset = new System.Numerics.Vector2(0.5f, 0);
        // The picture and the 0.5 offset set above are both absent here: an unknown shader yields
        // no texture, scale one and offset zero.
        Assert.Equal(new MaterialDrawState(ShaderPath.Unlit, null, Shader.UnknownColor, System.Numerics.Vector2.One, System.Numerics.Vector2.Zero, 0f, false),
            m.DrawState);
        Assert.Equal(Color.FromBytes(230, 200, 40), m.Color);

        // Swapped back to a known shader, it draws as that shader says.
        m.Shader = Shader.Find("Mobile/Diffuse")!;
        Assert.Equal((ShaderPath.Diffuse, Color.FromBytes(230, 200, 40)), (m.DrawState.Path, m.DrawState.Tint));
    }

    [Fact]
    public void A_material_draws_in_its_shaders_queue_until_it_sets_its_own()
    {
        var m = new Material(Shader.Find("Mobile/Diffuse"));
        Assert.Equal(2000, m.RenderQueue);
        Assert.False(m.IsTransparent);
        m.RenderQueue = 3050;
        Assert.True(m.IsTransparent);
        // The new shader's own queue is 3000, yet the 3050 set on the material outlives the swap.
        m.Shader = Shader.Find("Effect/UVAniRD")!;
        Assert.Equal(3050, m.RenderQueue);
        // Setting -1 drops the material's own queue, so the shader's 3000 shows through again.
        m.RenderQueue = -1;
        Assert.Equal(3000, m.RenderQueue);
        m.Shader = null!;
        Assert.Same(Shader.Default, m.Shader);
        Assert.Equal(ShaderPath.UI, new Material("ui").Shader.Path);
    }

    [Fact]
    public void A_copy_takes_the_shader_queue_vectors_and_textures()
    {
        var tex = new Texture2D(1, 1);
        var m = new Material(Shader.Find("Engine/Ghost"), "Ghost");
        m.RenderQueue = 3100;
        m.SetVector("_ShakeDir", new System.Numerics.Vector4(0, 0, 1, 0));
        m.SetColor("_GhostColor", Color.Red);
        m.SetFloat("_Control", 0.54f);
        m.MainTexture = tex;
        m.MainTextureScale = new System.Numerics.Vector2(2, 1);
        var c = m.Clone();
        Assert.Equal((m.Shader, 3100, new System.Numerics.Vector4(0, 0, 1, 0), Color.Red, 0.54f, (Texture?)tex, new System.Numerics.Vector2(2, 1)),
            (c.Shader, c.RenderQueue, c.GetVector("_ShakeDir"), c.GetColor("_GhostColor"), c.GetFloat("_Control"), c.MainTexture, c.MainTextureScale));
        Assert.True(c.HasProperty("_Control"));
        // The shader declares _Offset but this material never set it, so the material says no
        // where its shader says yes.
        Assert.False(c.HasProperty("_Offset"));
        Assert.True(c.Shader.HasProperty("_Offset"));
        // A colour can be read back as a vector in r, g, b, a order, so red gives (1, 0, 0, 1).
        Assert.Equal(new System.Numerics.Vector4(1, 0, 0, 1), c.GetVector("_GhostColor"));
    }
}
