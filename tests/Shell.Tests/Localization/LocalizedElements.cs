/*
 * Builds the scene objects that the localization tests look at, a label or image with its
 * localizing component, and reads the label and font name back. Objects stay inactive until
 * components and fields are in place and are activated last, so the first enabling already sees
 * the final key and flags.
 */
using Engine;
using Engine.UI;

namespace Shell.Tests.Localization;

/// <summary>Localized elements made as a view template would make them: fields set before the element is first enabled.</summary>
internal static class LocalizedElements
{
    public static LocalizationText Text(string key, bool onlyFont = false, string initial = "", bool active = true)
    {
        var go = SceneObject.Create<LayoutRect>("Text " + key);
        go.SetActive(false);
        go.AddComponent<Label>().Text = initial;
        var t = go.AddComponent<LocalizationText>();
        t.key = key;
        t.onlyFont = onlyFont;
        go.SetActive(active);
        return t;
    }

    public static LocalizationFont FontOnly(string text)
    {
        var go = SceneObject.Create<LayoutRect>("Font " + text);
        go.SetActive(false);
        go.AddComponent<Label>().Text = text;
        go.AddComponent<LocalizationFont>();
        go.SetActive(true);
        return go.GetComponent<LocalizationFont>()!;
    }

    public static LocalizationImage Image(string key, bool mustNeed = true, bool active = true)
    {
        var go = SceneObject.Create<LayoutRect>("Image " + key);
        go.SetActive(false);
        go.AddComponent<Image>();
        var i = go.AddComponent<LocalizationImage>();
        i.key = key;
        i.mustNeed = mustNeed;
        go.SetActive(active);
        return i;
    }

    public static Label LabelOf(Component c) => c.SceneObject.GetComponent<Label>()!;

    /// <summary>
    /// A label without a font of its own counts as using the default one, so a match on the
    /// default's name does not prove that a font was assigned.
    /// </summary>
    public static string FontName(Component c) => LabelOf(c).Font?.Name ?? Font.Default.Name;
}
