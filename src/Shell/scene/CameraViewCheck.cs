using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Runs a UI element's animator only while the element is on screen: every frame two points at the element's
/// ends (across it for <see cref="ViewDir.Horizontal"/>, up and down for <see cref="ViewDir.Vertical"/>) are
/// tried against the UI camera; while either is in view the animator runs (and an inactive element is shown),
/// otherwise it stops.
/// </summary>
public sealed class CameraViewCheck : Component
{
    public Transform? Target;
    public ViewDir Dir = ViewDir.Vertical;
    public Animator? Anim;

    private SceneObject? _element;
    private LayoutRect? _rect;
    private Camera? _camera;

    protected override void OnCreated() => Find();

    private void Find()
    {
        if (_rect != null || Target is not { IsDestroyed: false } target) return;
        _element = target.SceneObject;
        _rect = target as LayoutRect;
        _camera = SceneObject.FindWithTag(Camera.UiCameraTag)?.GetComponent<Camera>();
    }

    /// <summary>True when <paramref name="worldPos"/> is in front of the UI camera and inside its view.</summary>
    public bool IsInView(Vector3 worldPos)
    {
        if (_camera is not { IsDestroyed: false } camera) return false;
        var forward = camera.Transform.TransformDirection(Vector3.UnitZ);
        if (Vector3.Dot(forward, worldPos - camera.Transform.Position) <= 0) return false;
        var v = camera.WorldToViewportPoint(worldPos);
        return v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1;
    }

    protected override void OnFrame()
    {
        Find();
        if (_rect is not { IsDestroyed: false } rect || _element is not { IsDestroyed: false } element) return;
        if (_camera is not { IsDestroyed: false }) _camera = SceneObject.FindWithTag(Camera.UiCameraTag)?.GetComponent<Camera>();
        var size = rect.Size;
        var p = rect.Position;
        var offset = Dir == ViewDir.Horizontal ? new Vector3(size.X / 200f, 0, 0) : new Vector3(0, size.Y / 200f, 0);
        var seen = IsInView(p + offset) || IsInView(p - offset);
        if (seen)
        {
            if (Anim is { IsDestroyed: false, Enabled: false } a) a.Enabled = true;
            if (!element.ActiveSelf) element.SetActive(true);
        }
        else if (Anim is { IsDestroyed: false, Enabled: true } a)
        {
            a.Enabled = false;
        }
    }
}
