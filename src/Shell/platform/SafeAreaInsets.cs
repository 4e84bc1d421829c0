using System.Globalization;
using Engine;

/// <summary>
/// Screen edges the game must keep clear of (a notch, rounded corners), in pixels: on the desktop they come from
/// the setting "SafeAreaInsets" as "left,top,right,bottom" (none by default), so notched screens can be tried
/// in a window.
/// </summary>
public readonly record struct SafeAreaInsets(float Left, float Top, float Right, float Bottom)
{
    public const string Setting = "SafeAreaInsets";

    public static readonly SafeAreaInsets None = default;

    /// <summary>
    /// Reads "left,top,right,bottom" (four numbers of pixels, not negative); an empty text is none. A text
    /// that is not that is refused with <paramref name="problem"/> set.
    /// </summary>
    public static bool TryParse(string? text, out SafeAreaInsets insets, out string? problem)
    {
        insets = None;
        problem = null;
        if (string.IsNullOrWhiteSpace(text)) return true;
        var parts = text.Split(',');
        var values = new float[4];
        if (parts.Length != 4)
        {
            problem = "four numbers are needed (left,top,right,bottom)";
            return false;
        }

        for (var i = 0; i < 4; i++)
        {
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) ||
                !float.IsFinite(values[i]) || values[i] < 0)
            {
                problem = $"'{parts[i].Trim()}' is not a number of pixels";
                return false;
            }
        }

        insets = new SafeAreaInsets(values[0], values[1], values[2], values[3]);
        return true;
    }

    /// <summary>The part of a screen of this size that stays clear: pixels, origin at the bottom-left; never negative.</summary>
    public Rect SafeRect(float width, float height)
    {
        var x = MathF.Min(Left, width);
        var y = MathF.Min(Bottom, height);
        return new Rect(x, y, MathF.Max(0, width - x - Right), MathF.Max(0, height - y - Top));
    }
}
