/*
 * Looks up its own and its parent's rect once at start, then polls them every frame, so a later
 * change of parent is not followed.
 */
using Engine;
using Engine.UI;

/// <summary>Every frame takes its parent's size when its width differs from the parent's.</summary>
public sealed class ElementFollowParentSize : Component
{
    [NotCopied] public LayoutRect? ParentRect;
    [NotCopied] public LayoutRect? CacheRect;

    protected override void OnStarted()
    {
        CacheRect = Transform as LayoutRect;
        ParentRect = CacheRect?.ParentRect;
    }

    protected override void OnFrame()
    {
        // Equal widths leave the height alone; 300 against 400 copies both axes.
        if (CacheRect == null || ParentRect == null || ParentRect.IsDestroyed || CacheRect.Width == ParentRect.Width) return;
        CacheRect.SetSizeWithCurrentAnchors(Axis.Horizontal, ParentRect.Width);
        CacheRect.SetSizeWithCurrentAnchors(Axis.Vertical, ParentRect.Height);
    }
}
