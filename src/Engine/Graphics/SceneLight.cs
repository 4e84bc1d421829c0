using System.Numerics;

namespace Engine;

/// <summary>A light as a pass draws with it.</summary>
public struct SceneLight
{
    public LightType Type;

    /// <summary>The direction the light travels in (directional lights).</summary>
    public Vector3 Direction;

    public Vector3 Position;

    /// <summary>Colour times intensity.</summary>
    public Color Radiance;

    public float Range;
    public int CullingMask;
    public bool Shadows;
}
