/*
 * Checks how MapRanderModel carries the configured render quality into a scene: far clip, glow,
 * light, object groups and the shaders of the map's materials. Build sets the quality, puts a
 * small scene together around the model and runs one frame; Switch changes the quality and runs
 * another. The tests do not tell the model to apply anything, so it has to pick up the change
 * within that frame. Results are then read from the objects and materials kept in Map.
 */
using Engine;
using Engine.UI;
using Shell.Tests.App;

namespace Shell.Tests.Scene;

public sealed class MapRanderModelTests : AppTestBase
{
    private sealed class Map
    {
        public MapRanderModel Model = null!;
        public Camera Camera = null!;
        public Bloom Bloom = null!;
        public SceneObject Light = null!;
        public SceneObject High = null!, Medium = null!, Low = null!;
        public Dictionary<string, Material> Materials = [];
    }

    /// <summary>
    /// The order matters: the first seven line up with the expected names in the shader test, and
    /// the last is one the model leaves alone.
    /// </summary>
    private static readonly string[] Shaders =
    [
        "ZornShader/MapShader_FW01", "ZornShader/Map_HunHe_01", "ZornShader/FuWenAdd", "Quarn/Shui01", "Quarn/Shui02",
        "Quarn/ShuiDi01", "ZornShader/CaoAniRD", "Engine/Unlit",
    ];

    private Map Build(RenderModel start = RenderModel.HEIGHT)
    {
        Host.Configuration.Global.GameRenderModel = start;
        var m = new Map();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        m.Camera = cam.AddComponent<Camera>();
        m.Bloom = cam.AddComponent<Bloom>();
        m.Light = new SceneObject("Sun");
        // Soft shadows at the start mean that None, found later, was set by the model.
        m.Light.AddComponent<Light>().Shadows = LightShadows.Soft;
        m.High = new SceneObject("OnlyBelowHigh");
        m.Medium = new SceneObject("NotAtMedium");
        m.Low = new SceneObject("NotAtLow");

        // The map: one renderer per shader, the last one under an inactive child (not collected).
        var map = new SceneObject("Map");
        foreach (var name in Shaders)
        {
            var part = new SceneObject(name.Replace('/', '_'));
            part.Transform.SetParent(map.Transform);
            part.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(System.Numerics.Vector3.One);
            var material = new Material(Shader.Find(name), name);
            part.AddComponent<MeshRenderer>().SharedMaterial = material;
            m.Materials[name] = material;
        }

        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(map.Transform);
        hidden.SetActive(false);
        hidden.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(System.Numerics.Vector3.One);
        // The same shader is swapped on a visible part, so finding it unchanged here shows that
        // this material was passed over.
        m.Materials["hidden"] = new Material(Shader.Find("Quarn/Shui01"), "hidden");
        hidden.AddComponent<MeshRenderer>().SharedMaterial = m.Materials["hidden"];

        var go = new SceneObject("MapRender");
        m.Model = go.AddComponent<MapRanderModel>();
        // These fields are filled before the first frame runs, so the model starts with the whole
        // scene in place.
        m.Model.m_Light = m.Light;
        m.Model.m_H = [m.High];
        m.Model.m_M = [m.Medium];
        m.Model.m_L = [m.Low];
        // The null entry makes each test also cover a gap in the list.
        m.Model.m_MapShaderObj = [map, null!];
        Frame();
        return m;
    }

    private void Switch(RenderModel quality)
    {
        // Nothing else is touched, so whatever differs after the frame comes from the new quality.
        Host.Configuration.Global.GameRenderModel = quality;
        Frame();
    }

    private static string ShaderOf(Map m, string material) => m.Materials[material].Shader.Name;

    [Theory]
    [InlineData(RenderModel.HEIGHT, 300f, true, true)]
    [InlineData(RenderModel.MEDIUM, 200f, false, true)]
    [InlineData(RenderModel.LOW, 150f, false, false)]
    public void Each_quality_sets_the_far_clip_the_glow_the_light_and_the_groups(RenderModel quality, float far, bool bloom, bool light)
    {
        var m = Build(quality);
        Assert.Equal(far, m.Camera.FarClip);
        Assert.Equal(bloom, m.Bloom.Enabled);
        Assert.Equal(light, m.Light.ActiveSelf);
        // A group is hidden at its own quality and shown at the other two: MEDIUM gives (true,
        // false, true).
        Assert.Equal((quality != RenderModel.HEIGHT, quality != RenderModel.MEDIUM, quality != RenderModel.LOW),
            (m.High.ActiveSelf, m.Medium.ActiveSelf, m.Low.ActiveSelf));
    }

    [Fact]
    public void The_light_shows_without_shadows_at_high_and_medium()
    {
        var m = Build();
        Assert.Equal(LightShadows.None, m.Light.GetComponent<Light>()!.Shadows);
    }

    [Theory]
    [InlineData(RenderModel.MEDIUM, "ZornShader/MapShader_FW01_M", "ZornShader/Map_HunHe_01", "ZornShader/FuWenAdd", "Quarn/Shui01_M", "Quarn/Shui01_M",
        "Mobile/Diffuse", "Legacy Shaders/Transparent/Cutout/Diffuse")]
    [InlineData(RenderModel.LOW, "Mobile/Diffuse", "Mobile/Diffuse", "Mobile/Diffuse", "Quarn/Shui01_L", "Quarn/Shui01_L",
        "Mobile/Diffuse", "Legacy Shaders/Transparent/Cutout/Diffuse")]
    public void The_map_materials_take_cheaper_shaders(RenderModel quality, params string[] expected)
    {
        // Starts at HEIGHT, where the materials still have their own shaders, so the names below
        // result from a single switch.
        var m = Build();
        Switch(quality);
        Assert.Equal(expected, Shaders[..7].Select(s => ShaderOf(m, s)));
        Assert.Equal("Engine/Unlit", ShaderOf(m, "Engine/Unlit"));
        Assert.Equal("Quarn/Shui01", ShaderOf(m, "hidden")); // under an inactive object: not collected
    }

    [Fact]
    public void Switching_from_low_to_high_restores_every_shader_and_hides_the_high_group_again()
    {
        // At LOW four materials share Mobile/Diffuse, so the current shader cannot tell which one
        // to go back to. Restoring works only from what each material had at first, even though
        // the model starts at LOW here.
        var m = Build(RenderModel.LOW);
        Assert.Equal("Mobile/Diffuse", ShaderOf(m, "ZornShader/MapShader_FW01"));
        Assert.True(m.High.ActiveSelf);
        Switch(RenderModel.MEDIUM);
        Switch(RenderModel.HEIGHT);
        Assert.Equal(Shaders, Shaders.Select(s => ShaderOf(m, s)));
        Assert.False(m.High.ActiveSelf);
        Assert.True(m.Low.ActiveSelf);
        Assert.Equal(300f, m.Camera.FarClip);
        Assert.True(m.Bloom.Enabled);
        // Engine/Unlit and the hidden material are not in the list, and switching twice has added
        // no duplicates.
        Assert.Equal(7, m.Model.m_MatList.Count);
    }

    [Fact]
    public void Objects_and_the_camera_that_are_gone_are_skipped()
    {
        var m = Build();
        // The objects go after the model has already run with them, so the switch meets references
        // to destroyed objects. It must still arrive at LOW and report no problem.
        SceneObject.DestroyNow(m.Medium);
        SceneObject.DestroyNow(m.Light);
        SceneObject.DestroyNow(m.Camera.SceneObject);
        Switch(RenderModel.LOW);
        Assert.Equal(RenderModel.LOW, m.Model.Applied);
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_glow_switch_reaches_the_draw_list_of_its_camera()
    {
        var m = Build();
        m.Camera.Orthographic = false;
        Frame();
        var pass = SceneGraphics.For(Driver.World).DrawList.Passes[0];
        Assert.True(pass.Bloom.Enabled);
        Assert.Equal(m.Bloom.Threshold, pass.Bloom.Threshold);

        Switch(RenderModel.MEDIUM);
        // A further frame lets the draw list be made after the switch. The list is fetched again
        // because the pass above was read before it.
        Frame();
        Assert.False(SceneGraphics.For(Driver.World).DrawList.Passes[0].Bloom.Enabled);
    }
}
