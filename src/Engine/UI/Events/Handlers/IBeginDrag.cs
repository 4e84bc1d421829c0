/*
 * Sent once to the dragged object, just before its first OnDrag.
 */
namespace Engine.UI;

public interface IBeginDrag : IUiEventHandler
{
    void OnBeginDrag(PointerData e);
}
