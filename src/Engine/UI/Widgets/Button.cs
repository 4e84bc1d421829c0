namespace Engine.UI;

/// <summary>A widget that reports clicks.</summary>
public sealed class Button : Widget, IPointerClick
{
    [NotCopied] private readonly UiEvent _onClick = new();

    public UiEvent OnClick => _onClick;

    public void OnPointerClick(PointerData e)
    {
        if (!IsInteractable) return;
        _onClick.Invoke();
    }

    /// <summary>Clicks from code (as a submit key would).</summary>
    public void Press()
    {
        if (IsInteractable) _onClick.Invoke();
    }
}
