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

    /// <summary>
    /// Lit like <see cref="Diffuse"/>; while "_Control" is above 0 a see-through copy in "_GhostColor" follows the
    /// surface, set off along "_ShakeDir" and shaking (see <see cref="Material.AfterimageState"/>).
    /// </summary>
    Ghost = 6,

    /// <summary>
    /// Drawn like <see cref="UI"/>, faded by world height: fully shown between "_FullShowBottom" and "_FullShowTop",
    /// fading out to nothing at "_Bottom" and "_Top" (see <see cref="Material.FadeBand"/>).
    /// </summary>
    Gradient = 7,
}
