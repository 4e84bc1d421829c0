/*
 * Sent innermost first to objects left; ancestors shared with the new target get none.
 */
namespace Engine.UI;

public interface IPointerExit : IUiEventHandler
{
    void OnPointerExit(PointerData e);
}
