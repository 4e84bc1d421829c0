using System.Numerics;

namespace Engine.UI;

/// <summary>Clips the drawing of everything below its object to its rectangle (the viewport of a scroll view).</summary>
public sealed class RectClip : Component, IRectChangeListener
{
    /// <summary>The clip rectangle in screen pixels at the last drawing.</summary>
    public Rect ScreenRect { get; internal set; }

    public LayoutRect Rect => UiSystem.EnsureRect(this);

    protected internal override void OnCreated() => UiSystem.EnsureRect(this);

    protected internal override void OnEnabled() => UiSystem.For(SceneObject.World).MarkGroupDirty(Transform);

    protected internal override void OnDisabled() => UiSystem.For(SceneObject.World).MarkGroupDirty(Transform);

    void IRectChangeListener.OnRectChanged() => UiSystem.For(SceneObject.World).MarkGroupDirty(Transform);

    /// <summary>True when the screen point lies inside the clip rectangle.</summary>
    public bool Contains(Vector2 screenPoint) => ScreenRect.ContainsInclusive(screenPoint);
}
