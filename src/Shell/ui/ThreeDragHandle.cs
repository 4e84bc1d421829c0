using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.UI;
using Scripting;

/// <summary>
/// Drag and drop of a 3D object with a collider: while the pointer that pressed it moves,
/// <see cref="OnDrag"/>(object, pointer position); on release <see cref="OnDrop"/>(object, target), the
/// target being the object on the layer "Building" under the pointer, else the UI element there, else nil.
/// A press that starts over the UI does not drag.
/// </summary>
public sealed class ThreeDragHandle : Component, IColliderPointerHandler
{
    /// <summary>The layer whose objects a drop lands on.</summary>
    public const string DropLayer = "Building";

    [NotCopied] public LuaFunction? OnDrag;
    [NotCopied] public LuaFunction? OnDrop;
    public bool IsStartDrag;

    public void OnColliderPointerDown(PointerSample pointer) =>
        IsStartDrag = !UiSystem.For(SceneObject.World).Events.IsPointerOverUi(pointer.Position);

    public void OnColliderPointerDrag(PointerSample pointer)
    {
        if (OnDrag == null) return;
        Log.Warning("OnMouseDrag");
        if (IsStartDrag && !OnDrag.IsDisposed) OnDrag.TryCall(out _, Transform, new Vector3(pointer.Position, 0));
    }

    public void OnColliderPointerUp(PointerSample pointer)
    {
        IsStartDrag = false;
        if (OnDrop is not { IsDisposed: false } drop) return;
        var world = SceneObject.World;
        Transform? target = ShellHost.Of(world)?.UI.Get3DObjectFormCurTouchPos(DropLayer);
        if (target == null)
        {
            var hits = UiSystem.For(world).Events.RaycastAll(pointer.Position);
            if (hits.Count > 0) target = hits[0].SceneObject.Transform;
        }

        drop.TryCall(out _, Transform, target);
    }

    protected override void OnDestroyed()
    {
        OnDrag?.Dispose();
        OnDrop?.Dispose();
        OnDrag = OnDrop = null;
    }
}
