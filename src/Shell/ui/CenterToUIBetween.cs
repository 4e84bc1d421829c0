using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// A second after it starts, puts its object half way between two targets (keeping its height and depth) and, on
/// a tall screen, scales it by <see cref="scale"/> (on another screen it keeps the scale it started with). Places
/// it again when the window changes size.
/// </summary>
public sealed class CenterToUIBetween : ScreenFitComponent
{
    public Transform? LeftTarget;
    public Transform? RightTarget;
    public Vector3 LeftOffset;
    public Vector3 RightOffset;
    public float scale = 1f;
    public AchorAutoFit? AchorAutoFit;
    [NotCopied] public Vector3 InitPos;
    [NotCopied] public bool IsInit;
    [NotCopied] private bool _placed;
    [NotCopied] private Vector3 _initScale = Vector3.One;

    protected override void OnStarted()
    {
        if (!IsInit)
        {
            InitPos = Transform.Position;
            _initScale = Transform.LocalScale;
            IsInit = true;
        }

        StartRoutine(PlaceLater());
    }

    private IEnumerator PlaceLater()
    {
        yield return new WaitSeconds(1f);
        Place();
    }

    protected override void OnScreenResized(Vector2 screen)
    {
        if (_placed) Place();
    }

    private void Place()
    {
        _placed = true;
        if (LeftTarget != null && RightTarget != null && !LeftTarget.IsDestroyed && !RightTarget.IsDestroyed)
        {
            var l = LeftTarget.Position + LeftOffset;
            var r = RightTarget.Position - RightOffset + new Vector3((AchorAutoFit?.offsetX ?? 0) / ScreenFit.UnitsPerWorldUnit, 0, 0);
            Transform.Position = new Vector3(l.X + (r.X - l.X) / 2, InitPos.Y, InitPos.Z);
        }

        Transform.LocalScale = ScreenFit.IsTall(SceneObject.World) ? new Vector3(scale, scale, scale) : _initScale;
    }
}
