namespace Engine.UI;

/// <summary>Called every frame on the selected object.</summary>
public interface IUpdateSelected : IUiEventHandler
{
    void OnUpdateSelected(UiEventData e);
}
