namespace Engine.UI;

/// <summary>Bold and italic, alone or together.</summary>
[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldItalic = 3,
}
