namespace Engine.UI;

public enum HorizontalOverflow
{
    /// <summary>Lines break at the rectangle's width (between words, or anywhere in Chinese text).</summary>
    Wrap = 0,

    /// <summary>Lines run past the rectangle's width; only line feeds break them.</summary>
    Overflow = 1,
}
