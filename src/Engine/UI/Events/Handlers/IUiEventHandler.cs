namespace Engine.UI;

/// <summary>Marks the interfaces of UI event handlers.</summary>
public interface IUiEventHandler;
