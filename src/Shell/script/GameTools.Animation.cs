using Engine;

/// <summary>
/// Animation and particle helpers of the script utilities, over the components under an object that play clips
/// (<see cref="IClipAnimation"/>), run animation states (<see cref="IStateAnimator"/>) or emit particles
/// (<see cref="IParticleEffect"/>). No component of the engine is one of these yet, so the lookups find none
/// and each helper gives its answer for an object without one: nothing done, null or false.
/// </summary>
public static partial class GameTools
{
    /// <summary>The folder of the built-in animation clips <see cref="LoadAnimation"/> reads.</summary>
    public const string AnimationFolder = "misc/animation/";

    /// <summary>Plays the clip <paramref name="ActionName"/> of the first clip player on or under <paramref name="Target"/>, looping or once, at <paramref name="FPS"/>.</summary>
    public static void SetAnimation(SceneObject? Target, string ActionName, bool IsLoop, float FPS)
    {
        if (!Target.IsAlive()) return;
        ComponentsUnder<IClipAnimation>(Target!).FirstOrDefault()?.Play(ActionName ?? "", IsLoop, FPS);
    }

    /// <summary>Clears every particle effect on or under <paramref name="target"/> and rewinds it to time 0.</summary>
    public static void ResetParticleSystem(SceneObject? target)
    {
        if (!target.IsAlive()) return;
        foreach (var effect in ComponentsUnder<IParticleEffect>(target!))
        {
            effect.Clear();
            effect.Rewind();
        }
    }

    /// <summary>The built-in animation clip <see cref="AnimationFolder"/> + <paramref name="Name"/>; null, as there are no animation clips to load.</summary>
    public static object? LoadAnimation(string Name) => null;

    /// <summary>The state of the clip <paramref name="AnimationName"/> of the clip player <paramref name="Ani"/>, or null.</summary>
    public static object? GetAnimationState(Component? Ani, string AnimationName) =>
        Ani.IsAlive() && Ani is IClipAnimation player ? player.StateOf(AnimationName ?? "") : null;

    /// <summary>Whether the current state of layer 0 of the animator (<paramref name="self"/>, or the one on that object) is named <paramref name="name"/>.</summary>
    public static bool IsAnimatorName(object? self, string name)
    {
        var animator = self switch
        {
            IStateAnimator a when a is not Component { IsDestroyed: true } => a,
            SceneObject o when o.IsAlive() => o.GetComponents<Component>().OfType<IStateAnimator>().FirstOrDefault(),
            Component c when c.IsAlive() => c.SceneObject.GetComponents<Component>().OfType<IStateAnimator>().FirstOrDefault(),
            _ => null,
        };
        return animator != null && animator.IsCurrentState(0, name ?? "");
    }

    private static IEnumerable<T> ComponentsUnder<T>(SceneObject target) where T : class =>
        target.GetComponentsInChildren<Component>().OfType<T>();
}
