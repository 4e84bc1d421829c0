using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop;

/// <summary>
/// Blend states the renderers share by definition. Each call gives a new object, because a state object is tied
/// to the first graphics device that uses it and a process may open more than one window.
/// </summary>
internal static class BlendStates
{
    /// <summary>Straight alpha for colour; alpha accumulates, so captured frames stay opaque over an opaque clear.</summary>
    public static BlendState StraightAlpha() => new()
    {
        ColorSourceBlend = Blend.SourceAlpha,
        ColorDestinationBlend = Blend.InverseSourceAlpha,
        AlphaSourceBlend = Blend.One,
        AlphaDestinationBlend = Blend.InverseSourceAlpha,
    };
}
