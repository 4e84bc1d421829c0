using System.Numerics;

namespace Engine;

/// <summary>
/// What decides how a material draws: materials with equal states can share a draw call. <see cref="TwoSided"/>
/// materials ("_Cull" set to 0) draw the back of their triangles too. <see cref="Band"/> is the fade band of
/// gradient materials (<see cref="Material.FadeBand"/>), zero for the others.
/// </summary>
public readonly record struct MaterialDrawState(
    ShaderPath Path, Texture? Texture, Color Tint, Vector2 Scale, Vector2 Offset, float Cutoff, bool TwoSided, Vector4 Band = default);
