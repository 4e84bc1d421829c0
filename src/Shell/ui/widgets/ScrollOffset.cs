using System.Numerics;
using Engine;

/// <summary>
/// Moves its object sideways in proportion to how far a list has scrolled from <see cref="TopY"/>: by
/// <see cref="UnitDistance"/> for every <see cref="SingleHeight"/> of scrolling (a parallax cue).
/// </summary>
public sealed class ScrollOffset : Component
{
    public float TopY;
    public float UnitDistance = 25f;
    public float SingleHeight = 216f;
    public Transform? ContentTran;

    [NotCopied] public Transform? CacheParentTransform;
    [NotCopied] public Transform? CacheTransform;

    protected override void OnStarted()
    {
        CacheTransform = Transform;
        CacheParentTransform = Transform.Parent?.Parent;
    }

    protected override void OnFrame()
    {
        if (CacheTransform == null || CacheParentTransform == null || ContentTran == null || SingleHeight == 0) return;
        var a = CacheParentTransform.LocalPosition.Y + ContentTran.LocalPosition.Y;
        var d = MathF.Abs(TopY - a) / SingleHeight * UnitDistance;
        CacheTransform.LocalPosition = new Vector3(TopY >= a ? -d : d, 0, 0);
    }
}
