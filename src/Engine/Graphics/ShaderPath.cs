namespace Engine;

/// <summary>The ways the engine can draw a material: the fixed drawing paths every shader name maps onto.</summary>
public enum ShaderPath
{
    /// <summary>Texture times colour, no light; opaque.</summary>
    Unlit = 0,

    /// <summary>Texture times colour, lit by the scene's lights and ambient light; opaque.</summary>
    Diffuse = 1,

    /// <summary>Texture times colour blended over what is behind by its alpha; unlit, no depth writes.</summary>
    AlphaBlend = 2,

    /// <summary>Texture times colour added onto what is behind; unlit, no depth writes.</summary>
    Additive = 3,

    /// <summary>Lit like <see cref="Diffuse"/>, with pixels whose alpha is under the cut-off ("_Cutoff") left out.</summary>
    Cutout = 4,

    /// <summary>The UI's drawing: texture times colour, alpha-blended, no light, no depth.</summary>
    UI = 5,
}
