/*
 * Marks what a press can drag: the nearest handler up from the target.
 */
namespace Engine.UI;

public interface IDrag : IUiEventHandler
{
    void OnDrag(PointerData e);
}
