using System.Numerics;

namespace Engine;

/// <summary>A vertex of the draw list: screen pixels (origin bottom-left, y up), texture coordinates (0..1, v down), colour.</summary>
public struct DrawVertex(Vector2 position, Vector2 uv, uint color)
{
    public Vector2 Position = position;
    public Vector2 Uv = uv;
    public uint Color = color;
}
