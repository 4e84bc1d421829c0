namespace Engine.Tweening;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>From the start again.</summary>
    Restart = 0,

    /// <summary>Back and forth: every second round runs backwards.</summary>
    Yoyo = 1,

    /// <summary>Each round goes on from where the last one ended, by the same change (sequences restart).</summary>
    Incremental = 2,
}
