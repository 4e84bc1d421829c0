/*
 * Sent once per arrow key press to the selected object only, not its parents.
 */
namespace Engine.UI;

public interface IMove : IUiEventHandler
{
    void OnMove(MoveData e);
}
