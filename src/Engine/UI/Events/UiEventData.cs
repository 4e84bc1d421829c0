namespace Engine.UI;

/// <summary>Data every UI event carries.</summary>
public class UiEventData
{
    internal UiEventData(EventRouter router) => Router = router;

    public EventRouter Router { get; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    /// <summary>The currently selected object.</summary>
    public SceneObject? Selected => Router.Selected;
}
