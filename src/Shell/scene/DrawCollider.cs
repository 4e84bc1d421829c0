using Engine;

/// <summary>A marker component with no behaviour.</summary>
public sealed class DrawCollider : Component;
