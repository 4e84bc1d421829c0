/*
 * Sent last to the dragged object, with IsPressed already false but Dragging still true.
 */
namespace Engine.UI;

public interface IEndDrag : IUiEventHandler
{
    void OnEndDrag(PointerData e);
}
