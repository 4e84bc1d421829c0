using System.Collections;
using Engine;

/// <summary>1.2 seconds after it starts, copies <see cref="Target"/>'s local position and scale to its own object, once.</summary>
public sealed class SamePointToTarget : Component
{
    public const float Delay = 1.2f;

    public Transform? Target;

    protected override void OnStarted() => StartRoutine(CopyLater());

    private IEnumerator CopyLater()
    {
        yield return new WaitSeconds(Delay);
        if (Target is not { IsDestroyed: false } target) yield break;
        Transform.LocalPosition = target.LocalPosition;
        Transform.LocalScale = target.LocalScale;
    }
}
