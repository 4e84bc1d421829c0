using System.Numerics;

namespace Engine;

/// <summary>A pointer change (mouse button or touch) in screen pixels, origin bottom-left, y up.</summary>
public readonly record struct PointerSample(int PointerId, PointerPhase Phase, Vector2 Position);
