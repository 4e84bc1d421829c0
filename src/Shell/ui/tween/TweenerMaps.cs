using Engine;
using Engine.Tweening;

/// <summary>
/// The running tween of each scene object per kind of animation (one map per kind, at most one tween per
/// object), so that a new animation of a kind replaces the old one. One per shell host. An entry goes when
/// its tween is killed, or when the tween ends by itself (so the maps do not keep destroyed objects).
/// </summary>
public sealed class TweenerMaps
{
    public Dictionary<SceneObject, Tween> MoveToTweenerDic { get; } = new(ReferenceEqualityComparer.Instance);
    public Dictionary<SceneObject, Tween> RotateToTweenerDic { get; } = new(ReferenceEqualityComparer.Instance);
    public Dictionary<SceneObject, Tween> ScaleToTweenerDic { get; } = new(ReferenceEqualityComparer.Instance);
    public Dictionary<SceneObject, Tween> ShakeTweenerDic { get; } = new(ReferenceEqualityComparer.Instance);
    public Dictionary<SceneObject, Tween> DoPathTweenerDic { get; } = new(ReferenceEqualityComparer.Instance);
    public Dictionary<SceneObject, Tween> FadeToTweenerDic { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Kills the tween of <paramref name="go"/> in <paramref name="map"/> without completing it and removes the entry.</summary>
    internal static void Kill(Dictionary<SceneObject, Tween> map, SceneObject go)
    {
        if (!map.Remove(go, out var tween)) return;
        tween.Kill();
    }

    /// <summary>Keeps <paramref name="tween"/> as the object's tween of that kind until it ends or is replaced.</summary>
    internal static void Store(Dictionary<SceneObject, Tween> map, SceneObject go, Tween tween)
    {
        map[go] = tween;
        tween.OnKill(() =>
        {
            if (map.TryGetValue(go, out var kept) && kept == tween) map.Remove(go);
        });
    }
}
