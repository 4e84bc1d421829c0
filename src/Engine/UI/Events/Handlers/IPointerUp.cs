/*
 * Sent to the pressed object on release, or early when another object's drag starts.
 */
namespace Engine.UI;

public interface IPointerUp : IUiEventHandler
{
    void OnPointerUp(PointerData e);
}
