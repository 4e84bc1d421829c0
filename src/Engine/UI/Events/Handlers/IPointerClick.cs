/*
 * Sent after up, if the release target resolves to the pressed object.
 */
namespace Engine.UI;

public interface IPointerClick : IUiEventHandler
{
    void OnPointerClick(PointerData e);
}
