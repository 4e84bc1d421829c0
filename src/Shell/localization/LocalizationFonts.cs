using Engine.UI;

/// <summary>The font state one kind of element shares: the wanted font's name, the fonts loaded so far, and whether a load runs.</summary>
internal sealed class LocalizationFonts(string owner)
{
    public string Owner { get; } = owner;

    /// <summary>The font name for the language (null until first looked up; "" keeps the element's own font).</summary>
    public string? fontName;

    public readonly Dictionary<string, Font> FontLibs = new(StringComparer.Ordinal);

    public bool isLoadingFont;

    /// <summary>The loaded font of the wanted name, or null.</summary>
    public Font? Wanted => !string.IsNullOrEmpty(fontName) && FontLibs.TryGetValue(fontName, out var f) ? f : null;

    /// <summary>The name of the font a label draws with (its own, else the default).</summary>
    public static string FontNameOf(Label label) => label.Font?.Name ?? (Font.HasDefault ? Font.Default.Name : "");
}
