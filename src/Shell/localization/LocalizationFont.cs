/*
 * Sets a label's font from the name the language table holds under FontNameKey. The wanted name,
 * loaded fonts and loading flag are shared through the manager's FontFonts, so one load serves
 * several elements. Enabling and language changes apply a loaded font at once or request it;
 * FontLoadSucess applies it on arrival.
 */
using Engine;
using Engine.UI;

/// <summary>A text element whose text is set elsewhere: only its font follows the language (its own shared font state).</summary>
public sealed class LocalizationFont : ILocalization
{
    [NotCopied] public Label? text;
    [NotCopied] public bool isInit;

    [NotCopied] private bool _fontSubscribed;

    private LocalizationFonts? Fonts => Manager?.FontFonts;

    protected override bool IsInitialised => isInit;

    protected override void OnElementEnabled()
    {
        var manager = Manager!;
        // Comes before the isInit check because disabling drops the subscription, so a re-enabled
        // element must subscribe again.
        if (!_fontSubscribed)
        {
            manager.AddFontDelegate(FontLoadSucess);
            _fontSubscribed = true;
        }

        if (isInit) return;
        isInit = true;
        var fonts = Fonts!;
        // Before the table has loaded this stores "", which ??= then keeps until OnChangeLan
        // overwrites it.
        fonts.fontName ??= manager.GetValue(LocalizationManager.FontNameKey);
        text ??= GetComponent<Label>();
        Log.Warning("fontName1 " + fonts.fontName);
        if (!string.IsNullOrEmpty(fonts.fontName) && !fonts.FontLibs.ContainsKey(fonts.fontName) && !fonts.isLoadingFont)
        {
            manager.LoadFont(fonts, manager.language);
            return;
        }

        if (fonts.Wanted is { } font && text != null)
        {
            text.Font = font;
            Log.Warning("fontName2 " + fonts.fontName);
        }
    }

    public override void OnChangeLan(string lan)
    {
        if (IsDestroyed || Manager is not { } manager) return;
        text ??= GetComponent<Label>();
        var fonts = Fonts!;
        fonts.fontName = manager.GetValue(LocalizationManager.FontNameKey);
        if (fonts.Wanted is { } font)
        {
            if (text != null) text.Font = font;
            return;
        }

        // With a load running, LoadFont itself goes on to the newly wanted name once that font
        // arrives.
        if (string.IsNullOrEmpty(fonts.fontName) || fonts.isLoadingFont) return;
        manager.LoadFont(fonts, lan);
    }

    /// <summary>
    /// Fonts loaded for LocalizationText raise this too, so it checks Wanted and ignores lan.
    /// </summary>
    public void FontLoadSucess(string lan)
    {
        if (IsDestroyed) return;
        text ??= GetComponent<Label>();
        if (text != null && Fonts!.Wanted is { } font) text.Font = font;
    }

    protected override void OnElementGone()
    {
        // Reached on disable and on destroy; the flag makes a repeat harmless.
        if (_fontSubscribed) Manager?.RmeoveFontDelegate(FontLoadSucess);
        _fontSubscribed = false;
    }
}
