/*
 * Places its own object each frame from Target's FillAmount, in local coordinates; nothing moves
 * while Target is unset or destroyed. Disabling puts the object at the circle's start, whatever
 * the direction.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Keeps its object on the tip of a progress bar: along it, up it, or round it.</summary>
public sealed class FollowProgress : Component
{
    public enum DirectionType
    {
        Horizontal = 0,
        Circle = 1,
        Vecticle = 2,
    }

    public Image? Target;
    [NotCopied] public LayoutRect? TargetRect;
    [NotCopied] public Transform? TargetTran;
    [NotCopied] public Transform? cacheTransform;
    public DirectionType FollowDirection;
    public float offset;

    protected override void OnFrame()
    {
        if (Target is not { IsDestroyed: false } target) return;
        TargetRect ??= target.Rect;
        TargetTran ??= target.Transform;
        cacheTransform ??= Transform;
        var f = target.FillAmount;
        var size = TargetRect.Size;
        // The circle starts at the top and runs clockwise with radius offset plus half the width:
        // a fill of 0.25 turns the up vector by -90 degrees, which lands on the right. Horizontal
        // at width 200, offset 0 and fill 0.25 gives x = 50.
        cacheTransform.LocalPosition = FollowDirection switch
        {
            DirectionType.Horizontal => new Vector3(offset + f * size.X, 0, 0),
            DirectionType.Vecticle => new Vector3(0, f * size.Y, 0),
            _ => Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -360f * f * MathF.PI / 180f)) * (offset + size.X * 0.5f),
        };
    }

    protected override void OnDisabled()
    {
        if (Target is not { IsDestroyed: false } target) return;
        Transform.LocalPosition = Vector3.UnitY * (offset + target.Rect.Width * 0.5f);
    }
}
