/*
 * Sent to the object losing selection, when Selected already returns the new one.
 */
namespace Engine.UI;

public interface IDeselect : IUiEventHandler
{
    void OnDeselect(UiEventData e);
}
