/*
 * Lists the four axis-aligned slide directions; an unset field reads LeftToRight (0).
 */
namespace Engine.UI;

public enum SlideDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}
