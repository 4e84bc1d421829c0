using System.Numerics;

namespace Engine;

/// <summary>
/// A light of the scene: directional (along its object's forward axis) or a point (from its position, fading to
/// nothing at <see cref="Range"/>), of a colour and an intensity, seen by materials of lit shaders on the
/// layers of its culling mask. The scene's ambient light is <see cref="SceneGraphics.AmbientLight"/>.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>How far a point light reaches.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Whether the light casts shadows (kept as set; the drawing has no shadows yet).</summary>
    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>Render layers (bit mask) whose objects this light lights.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The direction the light travels in, in world space (a directional light's forward axis).</summary>
    public Vector3 Direction => Vector3.Normalize(Transform.TransformDirection(Vector3.UnitZ));

    /// <summary>The colour times the intensity, as the drawing adds it.</summary>
    public Color Radiance => new(Color.R * Intensity, Color.G * Intensity, Color.B * Intensity, 1f);

    protected internal override void OnEnabled() => SceneGraphics.For(SceneObject.World).AddLight(this);

    protected internal override void OnDisabled() => SceneGraphics.For(SceneObject.World).RemoveLight(this);
}
