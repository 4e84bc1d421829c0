/*
 * Sent to the nearest handler up from the graphic under the mouse; read ScrollDelta.
 */
namespace Engine.UI;

public interface IScroll : IUiEventHandler
{
    void OnScroll(PointerData e);
}
