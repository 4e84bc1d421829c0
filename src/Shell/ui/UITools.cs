using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Small helpers for the scripts: digits, colours, strings, random order, distances between points given as text. Numbers are read and written in the invariant culture.</summary>
public static class UITools
{
    /// <summary>
    /// <paramref name="size"/> entries; entry size − 1 − k holds the k-th decimal digit of |value| from the
    /// left, for k below both the size and the number of digits; the others hold −1.
    /// </summary>
    public static int[] getDigital(int value, int size)
    {
        if (size <= 0) return [];
        var result = new int[size];
        Array.Fill(result, -1);
        // long: the magnitude of int.MinValue does not fit an int.
        var digits = Math.Abs((long)value).ToString(CultureInfo.InvariantCulture);
        var n = Math.Min(size, digits.Length);
        for (var k = 0; k < n; k++) result[size - 1 - k] = digits[k] - '0';
        return result;
    }

    /// <summary>The game time in seconds.</summary>
    public static float getCurTime() => (float)Time.GameTime;

    public static void RemovePrefab(SceneObject go) => SceneObject.Destroy(go);

    public static Vector3 GetVector3(float x, float y, float z) => new(x, y, z);

    /// <summary>Truncated toward zero.</summary>
    public static int Float2Int(float f) => (int)f;

    public static Color GetColor(float r, float g, float b, float a) => new(r, g, b, a);

    /// <summary>The colour of components 0..255.</summary>
    public static Color GetColorEx0(int r, int g, int b, int a) => new(r * 0.003921569f, g * 0.003921569f, b * 0.003921569f, a * 0.003921569f);

    /// <summary>RRGGBB (opaque) or AARRGGBB in hexadecimal; an alpha byte of 00 also gives an opaque colour.</summary>
    public static Color GetColorEx1(string hex)
    {
        var text = hex?.Trim() ?? "";
        if (text.StartsWith('#')) text = text[1..];
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var n))
            throw new FormatException($"'{hex}' is not a hexadecimal colour");
        var alpha = n >> 24;
        return GetColorEx0((int)((n >> 16) & 255), (int)((n >> 8) & 255), (int)(n & 255), alpha != 0 ? (int)alpha : 255);
    }

    /// <summary>The elements in random order (an array, which the scripts can index).</summary>
    public static int[] GetRandomIntList(List<int> srcList)
    {
        var remaining = new List<int>(srcList ?? []);
        var result = new List<int>(remaining.Count);
        while (remaining.Count >= 2)
        {
            var pick = remaining[Random.Shared.Next(remaining.Count)];
            result.Add(pick);
            remaining.Remove(pick);
        }

        if (remaining.Count == 1) result.Add(remaining[0]);
        return [.. result];
    }

    /// <summary>The character at <paramref name="index"/>, or "" beyond the last one.</summary>
    public static string GetIndexCh(string text, int index) =>
        text != null && index >= 0 && index < text.Length ? text[index].ToString() : "";

    public static int GetStringLen(string text) => string.IsNullOrEmpty(text) ? 0 : text.Length;

    /// <summary>The substring, or "" when the text is too short for it.</summary>
    public static string GetSubString(string text, int offsetBeg, int offsetLen)
    {
        if (string.IsNullOrEmpty(text) || offsetBeg < 0 || offsetLen < 0 || text.Length < offsetBeg + offsetLen) return "";
        return text.Substring(offsetBeg, offsetLen);
    }

    /// <summary>True when the first character is 0–9 or a–f (lower case only).</summary>
    public static bool IsHexLetter(string letter) =>
        !string.IsNullOrEmpty(letter) && letter[0] is >= '0' and <= '9' or >= 'a' and <= 'f';

    /// <summary>Split at the first character of <paramref name="Split"/>; [""] when it is empty.</summary>
    public static string[] SplitString(string Val, string Split)
    {
        if (string.IsNullOrEmpty(Split)) return [""];
        return (Val ?? "").Split(Split[0]);
    }

    /// <summary>The distance between two points written "x#y#z".</summary>
    public static float GetTwoPointDistance(string point1, string point2) => Vector3.Distance(ParsePoint(point1), ParsePoint(point2));

    public static float GetTwoPointTime(string point1, string point2, float speed) => GetTwoPointDistance(point1, point2) / speed;

    /// <summary>The event's pointer position as a local point of <paramref name="canvas"/>, through the event's camera; (0, 0) when it cannot be converted.</summary>
    public static Vector2 SetScreenToUgui(LayoutRect canvas, PointerData eventData)
    {
        if (canvas == null || eventData == null) return Vector2.Zero;
        return canvas.ScreenPointToLocal(eventData.Position, eventData.PressCamera ?? eventData.EnterCamera, out var local) ? local : Vector2.Zero;
    }

    /// <summary>
    /// The first component of <paramref name="go"/> of the kind named <paramref name="kind"/> (the names the view
    /// templates use, such as "LoopScroll" or "Label"), or nil; an unknown kind name is an error.
    /// </summary>
    public static Component? GetComponent(SceneObject go, string kind)
    {
        ArgumentNullException.ThrowIfNull(go);
        var type = GameTools.ComponentType(kind) ?? throw new ArgumentException($"no component kind named '{kind}'", nameof(kind));
        return go.GetComponent(type);
    }

    private static Vector3 ParsePoint(string text)
    {
        var parts = (text ?? "").Split('#');
        if (parts.Length != 3) throw new FormatException($"'{text}' is not a point x#y#z");
        return new Vector3(Number(parts[0]), Number(parts[1]), Number(parts[2]));

        float Number(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"'{s}' in '{text}' is not a number");
    }
}
