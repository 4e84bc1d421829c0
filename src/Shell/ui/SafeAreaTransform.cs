using System.Numerics;
using Engine;

/// <summary>Moves its object in from the left by the safe area's inset (a notch), from its first position; again when the window changes size.</summary>
public sealed class SafeAreaTransform : ScreenFitComponent
{
    public Transform? target;
    public bool isUI;
    public Vector3 offset;
    [NotCopied] public Vector3 InitPos;
    [NotCopied] public bool isInit;

    protected override void OnCreated()
    {
        target ??= Transform;
        if (!isInit)
        {
            InitPos = target.LocalPosition;
            isInit = true;
        }

        ApplySafeArea();
    }

    protected override void OnScreenResized(Vector2 screen) => ApplySafeArea();

    public void ApplySafeArea()
    {
        if (target == null || ShellHost.Of(SceneObject.World) is not { } host) return;
        var screen = ScreenFit.Screen(SceneObject.World);
        if (screen.X <= 0) return;
        var safe = host.Platform.GetSafeRect();
        var r = safe.X / screen.X;
        if (r == 0)
        {
            target.LocalPosition = InitPos;
            return;
        }

        target.LocalPosition = InitPos + new Vector3(r * screen.X / (isUI ? 2f : 200f), 0, 0) + offset;
    }
}
