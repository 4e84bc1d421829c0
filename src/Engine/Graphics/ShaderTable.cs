namespace Engine;

/// <summary>
/// The shader names the engine knows and the drawing path, default queue and named values of each: the
/// engine's own names and those the game's content uses. Content that brings a new shader name adds a row
/// here (and a line to the README's table).
/// </summary>
public static class ShaderTable
{
    public const string Unlit = "Engine/Unlit";
    public const string Diffuse = "Mobile/Diffuse";
    public const string Transparent = "Engine/Transparent";
    public const string Additive = "Engine/Additive";
    public const string Cutout = "Legacy Shaders/Transparent/Cutout/Diffuse";
    public const string UiDefault = "Engine/UI";
    public const string Ghost = "Engine/Ghost";
    public const string Gradient = "Engine/Gradient";

    public readonly record struct Entry(ShaderPath Path, int Queue, IReadOnlyList<string> Properties);

    private static readonly string[] Base = [Material.MainColor, Material.MainTex];
    private static readonly string[] Tinted = [Material.TintColor, Material.MainTex];
    private static readonly string[] Cut = [Material.MainColor, Material.MainTex, Material.Cutoff];
    private static readonly string[] Ui = [Material.MainColor, Material.MainTex, Material.Alpha];
    private static readonly string[] GhostValues =
        [Material.MainColor, Material.MainTex, "_GhostColor", "_Offset", "_GhostAlpha", "_ShakeLevel", "_ShakeSpeed", "_ShakeDir", "_Control"];
    private static readonly string[] GradientValues = [Material.MainColor, Material.MainTex, "_Top", "_Bottom", "_FullShowTop", "_FullShowBottom"];

    private static readonly Dictionary<string, Entry> Rows = new(StringComparer.Ordinal)
    {
        // The engine's own names, one per drawing path.
        [Unlit] = new(ShaderPath.Unlit, Shader.QueueGeometry, Base),
        ["Engine/Diffuse"] = new(ShaderPath.Diffuse, Shader.QueueGeometry, Base),
        [Transparent] = new(ShaderPath.AlphaBlend, Shader.QueueTransparent, Base),
        [Additive] = new(ShaderPath.Additive, Shader.QueueTransparent, Tinted),
        ["Engine/Cutout"] = new(ShaderPath.Cutout, Shader.QueueAlphaTest, Cut),
        [UiDefault] = new(ShaderPath.UI, Shader.QueueTransparent, Ui),
        [Ghost] = new(ShaderPath.Ghost, Shader.QueueGeometry, GhostValues),
        [Gradient] = new(ShaderPath.Gradient, Shader.QueueTransparent, GradientValues),

        // Map scenes: ground, blend, runes, water, drops, grass and their cheaper versions.
        [Diffuse] = new(ShaderPath.Diffuse, Shader.QueueGeometry, Base),
        [Cutout] = new(ShaderPath.Cutout, Shader.QueueAlphaTest, Cut),
        ["ZornShader/MapShader_FW01"] = new(ShaderPath.Diffuse, Shader.QueueGeometry, Base),
        ["ZornShader/MapShader_FW01_M"] = new(ShaderPath.Diffuse, Shader.QueueGeometry, Base),
        ["ZornShader/Map_HunHe_01"] = new(ShaderPath.Diffuse, Shader.QueueGeometry, Base),
        ["ZornShader/FuWenAdd"] = new(ShaderPath.Additive, Shader.QueueTransparent, Tinted),
        ["ZornShader/CaoAniRD"] = new(ShaderPath.Cutout, Shader.QueueAlphaTest, Cut),
        ["Quarn/Shui01"] = new(ShaderPath.AlphaBlend, Shader.QueueTransparent, Base),
        ["Quarn/Shui02"] = new(ShaderPath.AlphaBlend, Shader.QueueTransparent, Base),
        ["Quarn/Shui01_M"] = new(ShaderPath.AlphaBlend, Shader.QueueTransparent, Base),
        ["Quarn/Shui01_L"] = new(ShaderPath.AlphaBlend, Shader.QueueTransparent, Base),
        ["Quarn/ShuiDi01"] = new(ShaderPath.AlphaBlend, Shader.QueueTransparent, Base),

        // Effects: flowing and blended textures, alpha-blended and additive.
        ["Effect/UVAniHHRD"] = new(ShaderPath.AlphaBlend, Shader.QueueTransparent, Tinted),
        ["Effect/HunHeRaoDong"] = new(ShaderPath.AlphaBlend, Shader.QueueTransparent, Tinted),
        ["Effect/UVAniRD"] = new(ShaderPath.AlphaBlend, Shader.QueueTransparent, Tinted),
        ["Effect/UVAniHHRDAdd"] = new(ShaderPath.Additive, Shader.QueueTransparent, Tinted),
        ["Effect/HunHeRaoDongAdd"] = new(ShaderPath.Additive, Shader.QueueTransparent, Tinted),
        ["Effect/UVAniRDAdd"] = new(ShaderPath.Additive, Shader.QueueTransparent, Tinted),

        // The UI's blurred snapshot.
        ["UI/UIGaussianBlurLayer"] = new(ShaderPath.UI, Shader.QueueTransparent, [Material.MainTex, "_DownSampleValue"]),
    };

    public static bool TryGet(string name, out Entry entry) => Rows.TryGetValue(name, out entry);

    /// <summary>Every known name with its row, for documentation and tools.</summary>
    public static IReadOnlyDictionary<string, Entry> All => Rows;
}
