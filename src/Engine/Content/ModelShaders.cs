namespace Engine.Content;

/// <summary>
/// The shader a model's material is drawn with when its file names none: lit unless the material is marked
/// unlit, and by its alpha mode. A material may name any shader of the engine's table instead.
/// </summary>
public static class ModelShaders
{
    public const string Lit = "Engine/Diffuse";
    public const string Unlit = ShaderTable.Unlit;
    public const string Cutout = "Engine/Cutout";
    public const string Blend = ShaderTable.Transparent;

    public static string For(ModelAlphaMode mode, bool unlit) => mode switch
    {
        ModelAlphaMode.Cutout => Cutout,
        ModelAlphaMode.Blend => Blend,
        _ => unlit ? Unlit : Lit,
    };

    /// <summary>True for a shader name of the engine's table.</summary>
    public static bool Known(string shader) => ShaderTable.TryGet(shader, out _);
}
