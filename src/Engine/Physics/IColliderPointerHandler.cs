namespace Engine.Physics;

/// <summary>
/// A component told of the mouse (or the first touch) pressed on its object's collider: down when the
/// press lands on it, drag every frame while it stays pressed, up when it is released (wherever that is).
/// </summary>
public interface IColliderPointerHandler
{
    void OnColliderPointerDown(PointerSample pointer);

    void OnColliderPointerDrag(PointerSample pointer);

    void OnColliderPointerUp(PointerSample pointer);
}
