namespace Engine.UI;

/// <summary>Routes pointer input to the UI's event handlers.</summary>
public sealed class EventRouter
{
    private readonly UiSystem _ui;

    internal EventRouter(UiSystem ui) => _ui = ui;

    internal void Process()
    {
    }
}
