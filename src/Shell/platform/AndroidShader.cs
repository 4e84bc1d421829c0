using Engine;

/// <summary>
/// Swaps the effect and map shaders of the renderers under its object for the ones the template gives,
/// when created: on its own object and every active object below it, each material in turn.
/// </summary>
public sealed class AndroidShader : Component
{
    private static readonly string[] EffectShaders = ["Effect/UVAniHHRD", "Effect/HunHeRaoDong", "Effect/UVAniRD"];
    private static readonly string[] AddShaders = ["Effect/UVAniHHRDAdd", "Effect/HunHeRaoDongAdd", "Effect/UVAniRDAdd"];
    private const string MapShader = "ZornShader/MapShader_FW01";

    /// <summary>For the effect materials.</summary>
    public Shader? shader;

    /// <summary>For the additive effect materials.</summary>
    public Shader? shaderAdd;

    /// <summary>For the map materials.</summary>
    public Shader? mapShader;

    protected override void OnCreated()
    {
        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        foreach (var material in ActiveUnderThis(renderer.SceneObject) ? renderer.Materials : [])
        {
            if (material == null) continue;
            // In this order, each against the shader the material has by then.
            if (shader != null && EffectShaders.Contains(material.Shader.Name)) material.Shader = shader;
            if (shaderAdd != null && AddShaders.Contains(material.Shader.Name)) material.Shader = shaderAdd;
            if (mapShader != null && material.Shader.Name == MapShader) material.Shader = mapShader;
        }
    }

    // Whether the object and every parent up to this one are switched on (while this one comes alive, the
    // objects below it may not count as active yet).
    private bool ActiveUnderThis(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var owner = t.SceneObject;
            if (!owner.ActiveSelf) return false;
            if (ReferenceEquals(owner, SceneObject)) return true;
        }

        return false;
    }
}
