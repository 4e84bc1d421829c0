/*
 * The nearest handler up from the target takes the press and later gets up.
 */
namespace Engine.UI;

public interface IPointerDown : IUiEventHandler
{
    void OnPointerDown(PointerData e);
}
