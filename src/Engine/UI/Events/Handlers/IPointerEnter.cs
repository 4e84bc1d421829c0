/*
 * Sent innermost first, from the new target up to the ancestor shared with the old.
 */
namespace Engine.UI;

public interface IPointerEnter : IUiEventHandler
{
    void OnPointerEnter(PointerData e);
}
