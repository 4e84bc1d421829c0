namespace Engine.UI;

public enum VerticalOverflow
{
    /// <summary>Lines that do not fit the rectangle's height are not shown.</summary>
    Truncate = 0,

    Overflow = 1,
}
