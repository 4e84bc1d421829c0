namespace Engine.UI;

/// <summary>An edge of the parent rectangle, for <see cref="LayoutRect.SetInsetAndSizeFromParentEdge"/>.</summary>
public enum RectEdge
{
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}
