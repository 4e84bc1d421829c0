/// <summary>
/// A component that runs layers of animation states, which <see cref="GameTools.IsAnimatorName"/> asks. The
/// engine has no such component yet.
/// </summary>
public interface IStateAnimator
{
    /// <summary>Whether the current state of layer <paramref name="layer"/> is named <paramref name="name"/>.</summary>
    bool IsCurrentState(int layer, string name);
}
