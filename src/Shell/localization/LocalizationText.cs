using Engine;
using Engine.UI;

/// <summary>
/// A text element in the player's language: its label shows the table's text for <see cref="ILocalization.key"/>
/// (unless <see cref="onlyFont"/>) in the language's font, which all text elements share.
/// </summary>
public sealed class LocalizationText : ILocalization
{
    [NotCopied] public Label? text;
    [NotCopied] public bool isInit;

    /// <summary>Change the font only and keep the text.</summary>
    public bool onlyFont;

    [NotCopied] private bool _fontSubscribed;

    private LocalizationFonts? Fonts => Manager?.TextFonts;

    protected override bool IsInitialised => isInit;

    protected override void OnElementEnabled()
    {
        var manager = Manager!;
        if (!_fontSubscribed)
        {
            manager.AddFontDelegate(FontLoadSucess);
            _fontSubscribed = true;
        }

        if (isInit) return;
        isInit = true;
        if (!FindText()) return;
        if (!onlyFont) text!.Text = manager.GetValue(key);
        var fonts = Fonts!;
        if (fonts.fontName == null || fonts.fontName != LocalizationFonts.FontNameOf(text!)) fonts.fontName = manager.GetValue(LocalizationManager.FontNameKey);
        if (LocalizationFonts.FontNameOf(text!) == fonts.fontName) return;
        if (!string.IsNullOrEmpty(fonts.fontName) && !fonts.FontLibs.ContainsKey(fonts.fontName) && !fonts.isLoadingFont)
        {
            manager.LoadFont(fonts, manager.language);
            return;
        }

        if (fonts.Wanted is { } font) text!.Font = font;
    }

    public override void OnChangeLan(string lan)
    {
        if (IsDestroyed || Manager is not { } manager) return;
        if (!FindText()) return;
        if (!onlyFont) text!.Text = manager.GetValue(key);
        var fonts = Fonts!;
        fonts.fontName = manager.GetValue(LocalizationManager.FontNameKey);
        if (LocalizationFonts.FontNameOf(text!) == fonts.fontName) return;
        if (fonts.Wanted is { } font)
        {
            text!.Font = font;
            return;
        }

        if (string.IsNullOrEmpty(fonts.fontName) || fonts.isLoadingFont) return;
        manager.LoadFont(fonts, lan);
    }

    /// <summary>A font finished loading: take it if it is the one wanted now.</summary>
    public void FontLoadSucess(string lan)
    {
        if (IsDestroyed || !FindText(quiet: true)) return;
        if (Fonts!.Wanted is { } font) text!.Font = font;
    }

    protected override void OnElementGone()
    {
        if (_fontSubscribed) Manager?.RmeoveFontDelegate(FontLoadSucess);
        _fontSubscribed = false;
    }

    private bool FindText(bool quiet = false)
    {
        text ??= GetComponent<Label>();
        if (text != null) return true;
        if (!quiet) Log.Error(Name + " 没有挂载Text组件");
        return false;
    }
}
