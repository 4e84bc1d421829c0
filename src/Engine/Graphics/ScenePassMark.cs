namespace Engine;

/// <summary>A pass over the 3D scene in the draw list: drawn before quad <see cref="Quad"/>.</summary>
public readonly record struct ScenePassMark(int Quad, int Pass);
