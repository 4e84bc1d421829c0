/*
 * Sent on release after a drag, up from the release target, before end drag.
 */
namespace Engine.UI;

public interface IDrop : IUiEventHandler
{
    void OnDrop(PointerData e);
}
