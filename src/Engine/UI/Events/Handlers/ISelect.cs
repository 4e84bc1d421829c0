/*
 * Sent to the newly selected object after the old one's deselect; SetSelected calls made meanwhile
 * are ignored.
 */
namespace Engine.UI;

public interface ISelect : IUiEventHandler
{
    void OnSelect(UiEventData e);
}
