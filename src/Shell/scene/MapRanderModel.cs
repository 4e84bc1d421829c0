/*
 * Records the original shaders of the map's materials at start, then drives everything from one
 * quality value. OnCreated finds the host that holds the setting; OnStarted looks up the cheaper
 * shaders, collects the materials and takes the camera before the first Apply, which works from
 * all of them. After that OnFrame polls the setting and calls Apply only when it differs from
 * m_OldRenderModel. Apply switches objects, light, shaders and camera; the material and shader
 * lists it reads are paired by index, so the originals can be put back.
 */
using Engine;
using Engine.UI;

/// <summary>
/// Fits a map scene to the render quality (<c>GlobalConfig.GameRenderModel</c>): per quality it shows and hides
/// groups of objects, shows or hides the map's light (its shadows off), sets the main camera's far clipping
/// distance and its glow (<see cref="Bloom"/>), and swaps the shaders of the map's materials for cheaper ones.
/// It applies the quality when it starts and again whenever the setting changes.
/// </summary>
public sealed class MapRanderModel : Component
{
    public const string MapGroundHigh = "ZornShader/MapShader_FW01";
    public const string MapGroundMedium = "ZornShader/MapShader_FW01_M";
    public const string MapBlendHigh = "ZornShader/Map_HunHe_01";
    public const string RuneGlowHigh = "ZornShader/FuWenAdd";
    public const string WaterHigh = "Quarn/Shui01";
    public const string WaterHigh2 = "Quarn/Shui02";
    public const string WaterMedium = "Quarn/Shui01_M";
    public const string WaterLow = "Quarn/Shui01_L";
    public const string WaterDropsHigh = "Quarn/ShuiDi01";
    public const string GrassHigh = "ZornShader/CaoAniRD";
    public const string PlainDiffuse = "Mobile/Diffuse";
    public const string CutoutDiffuse = "Legacy Shaders/Transparent/Cutout/Diffuse";

    /// <summary>The shaders whose materials are recorded and swapped.</summary>
    public static readonly IReadOnlyList<string> HighShaders = [MapGroundHigh, MapBlendHigh, RuneGlowHigh, WaterHigh, WaterHigh2, WaterDropsHigh, GrassHigh];

    private ShellHost? _host;

    public SceneObject? m_Light;
    public float m_MaxFCP = 300f;
    /// <summary>
    /// Each list holds what is hidden at its own quality: m_H goes off at HEIGHT, m_M at MEDIUM and
    /// m_L at LOW, while the other two lists are shown.
    /// </summary>
    public List<SceneObject> m_H = [];
    public List<SceneObject> m_M = [];
    public List<SceneObject> m_L = [];
    public List<SceneObject> m_MapShaderObj = [];

    public List<Material> m_MatList = [];
    /// <summary>
    /// Entry i is the shader that m_MatList[i] had when it was collected. Both lists must be
    /// cleared and filled together, or shaders go back to the wrong materials.
    /// </summary>
    public List<Shader> m_OldMatShaderList = [];
    public Camera? m_camera;
    public bool is_Android = true;
    public RenderModel m_OldRenderModel;

    private Shader? _groundMedium, _waterMedium, _waterLow, _plainDiffuse, _cutoutDiffuse;

    /// <summary>The quality applied last.</summary>
    public RenderModel Applied => m_OldRenderModel;

    protected override void OnCreated() => _host = ShellHost.Of(SceneObject.World);

    protected override void OnStarted()
    {
        _groundMedium = Shader.Find(MapGroundMedium);
        _waterMedium = Shader.Find(WaterMedium);
        _waterLow = Shader.Find(WaterLow);
        _plainDiffuse = Shader.Find(PlainDiffuse);
        _cutoutDiffuse = Shader.Find(CutoutDiffuse);
        CollectMaterials();
        m_camera = Camera.MainOf(SceneObject.World);
        m_OldRenderModel = Quality;
        Apply(m_OldRenderModel);
    }

    /// <summary>
    /// Without a host the quality counts as HEIGHT, which leaves the materials on their recorded
    /// shaders.
    /// </summary>
    private RenderModel Quality => _host?.Configuration.Global.GameRenderModel ?? RenderModel.HEIGHT;

    /// <summary>Records the materials of <see cref="m_MapShaderObj"/> (and their active descendants) that have one of <see cref="HighShaders"/>, with that shader.</summary>
    public void CollectMaterials()
    {
        m_MatList.Clear();
        m_OldMatShaderList.Clear();
        foreach (var obj in m_MapShaderObj)
        {
            if (obj is not { IsDestroyed: false }) continue;
            foreach (var renderer in obj.GetComponentsInChildren<Renderer>())
            foreach (var material in renderer.SharedMaterials)
            {
                // A material shared by several renderers is recorded once. Collect while materials
                // still carry their originals: one already swapped to WaterLow, for example, fails
                // IsHigh and is not recorded.
                if (material == null || !IsHigh(material.Shader.Name) || m_MatList.Contains(material)) continue;
                m_MatList.Add(material);
                m_OldMatShaderList.Add(material.Shader);
            }
        }
    }

    private static bool IsHigh(string name)
    {
        foreach (var s in HighShaders)
            if (s == name)
                return true;
        return false;
    }

    protected override void OnFrame()
    {
        var quality = Quality;
        if (quality == m_OldRenderModel) return;
        // Stored before applying, so the next frame sees no difference and the work runs once per
        // change.
        m_OldRenderModel = quality;
        Apply(quality);
    }

    /// <summary>Applies a quality now.</summary>
    public void Apply(RenderModel quality)
    {
        if (m_camera is not { IsDestroyed: false }) m_camera = Camera.MainOf(SceneObject.World);
        switch (quality)
        {
            case RenderModel.HEIGHT:
                SetLight(true);
                // Hiding comes after showing, so an object listed in both m_L and m_H ends up
                // hidden here.
                Show(m_L, true);
                Show(m_M, true);
                Show(m_H, false);
                for (var i = 0; i < m_MatList.Count; i++)
                    if (m_MatList[i] is { } m && !ReferenceEquals(m.Shader, m_OldMatShaderList[i]))
                        m.Shader = m_OldMatShaderList[i];
                SetCamera(m_MaxFCP, true);
                break;
            case RenderModel.MEDIUM:
                SetLight(true);
                Show(m_L, true);
                Show(m_H, true);
                Show(m_M, false);
                SwapShaders(medium: true);
                // With the default m_MaxFCP of 300 the far distance is 200 here and 150 at LOW.
                SetCamera(m_MaxFCP - 100, false);
                break;
            case RenderModel.LOW:
                SetLight(false);
                Show(m_M, true);
                Show(m_H, true);
                Show(m_L, false);
                SwapShaders(medium: false);
                SetCamera(m_MaxFCP - 150, false);
                break;
        }
    }

    private void SwapShaders(bool medium)
    {
        for (var i = 0; i < m_MatList.Count; i++)
        {
            if (m_MatList[i] is not { } m) continue;
            var old = m_OldMatShaderList[i];
            // Going back to the original first matters where the switch gives null: a MapBlendHigh
            // material left on PlainDiffuse by LOW must regain its own shader at MEDIUM.
            m.Shader = old;
            var to = old.Name switch
            {
                MapGroundHigh => medium ? _groundMedium : _plainDiffuse,
                MapBlendHigh or RuneGlowHigh => medium ? null : _plainDiffuse,
                WaterHigh or WaterHigh2 => medium ? _waterMedium : _waterLow,
                WaterDropsHigh => _plainDiffuse,
                GrassHigh => _cutoutDiffuse,
                _ => null,
            };
            // Null also covers a cheaper shader that Shader.Find did not return; the material then
            // keeps its original.
            if (to != null) m.Shader = to;
        }
    }

    private void SetLight(bool shown)
    {
        if (m_Light is not { IsDestroyed: false } light) return;
        light.SetActive(shown);
        // Shadows are turned off each time the light is shown, so a shadow mode set elsewhere
        // lasts only until the next apply at HEIGHT or MEDIUM.
        if (shown && light.GetComponent<Light>() is { } l) l.Shadows = LightShadows.None;
    }

    private static void Show(List<SceneObject> objects, bool shown)
    {
        foreach (var o in objects)
            if (o is { IsDestroyed: false })
                o.SetActive(shown);
    }

    private void SetCamera(float far, bool bloom)
    {
        if (m_camera is not { IsDestroyed: false } camera) return;
        camera.FarClip = far;
        if (camera.GetComponent<Bloom>() is { } b) b.Enabled = bloom;
    }
}
