using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Keeps its object facing the main camera: looking at it (world up kept up), or with <see cref="LookMode"/>
/// turned flat towards it like a billboard standing on the ground.
/// </summary>
public sealed class LookAtMainCamera : Component
{
    public bool LookMode;

    protected override void OnFrame()
    {
        if (Camera.MainOf(SceneObject.World) is not { } camera) return;
        var target = camera.Transform.Position;
        if (!LookMode)
        {
            Transform.LookAt(target);
            return;
        }

        var v = target - Transform.Position;
        v = Vector3.Cross(Vector3.UnitY, v);
        v = Vector3.Cross(Transform.TransformDirection(Vector3.UnitY), v);
        if (Transform.LookRotation(-v, Vector3.UnitY) is { } q) Transform.LocalRotation = q;
    }
}
