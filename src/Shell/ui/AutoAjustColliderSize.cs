using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>Makes its box collider as wide (or as tall) as twice the main camera's view and 0.1 thin; again when the window changes size.</summary>
public sealed class AutoAjustColliderSize : ScreenFitComponent
{
    public enum AdjustDir
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public AdjustDir AdjustWay;

    protected override void OnCreated() => Fit();

    protected override void OnScreenResized(Vector2 screen) => Fit();

    private void Fit()
    {
        if (GetComponent<BoxCollider>() is not { } box || ScreenFit.MainCamera(SceneObject.World) is not { } camera) return;
        var v = ScreenFit.ViewSize(camera);
        box.Size = AdjustWay == AdjustDir.Horizontal ? new Vector3(2 * v.X, 0.1f, box.Size.Z) : new Vector3(0.1f, 2 * v.Y, box.Size.Z);
    }
}
