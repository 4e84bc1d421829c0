namespace Engine;

/// <summary>How a texture samples coordinates outside 0..1.</summary>
public enum TextureWrap
{
    Clamp = 0,
    Repeat = 1,
}
