/*
 * Holds a colour as four floats and converts it to and from bytes, packed integers and HTML-style
 * text. Nothing limits the channels when a colour is made or multiplied, so values outside 0 to 1
 * survive until ToRgba32 clamps them. Texture2D reads its pixels through FromBytes and writes them
 * through ToRgba32.
 */
using System.Globalization;

namespace Engine;

/// <summary>A linear RGBA colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Packs to 0xAABBGGRR (byte order R, G, B, A in memory).</summary>
    public readonly uint ToRgba32()
    {
        // Clamping follows rounding, so 0.5 gives 127.5 and then 128, while 2.0 gives 510 and is
        // held to 255 instead of spilling into the next channel's bits.
        static uint C(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return C(R) | (C(G) << 8) | (C(B) << 16) | (C(A) << 24);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' is optional) and a few colour names.</summary>
    public static bool TryParseHtml(string text, out Color color)
    {
        // Callers get opaque white along with false when the text cannot be parsed.
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text.Trim();
        switch (s.ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = Red; return true;
            // Named colours here can differ from the static properties: this green is half as
            // bright as Green, and yellow has a full green channel.
            case "green": color = new Color(0, 0.5f, 0); return true;
            case "blue": color = Blue; return true;
            case "yellow": color = new Color(1, 1, 0); return true;
            case "grey":
            case "gray": color = new Color(0.5f, 0.5f, 0.5f); return true;
            case "orange": color = new Color(1, 0.647f, 0); return true;
            case "clear": color = Clear; return true;
        }

        if (s.StartsWith('#')) s = s[1..];
        // Each short digit is doubled, so "F80" becomes "FF8800".
        if (s.Length == 3) s = string.Concat(s[0], s[0], s[1], s[1], s[2], s[2]);
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so an opaque one is appended: FF8800 becomes FF8800FF. Red is
        // then the top byte, the reverse of the order ToRgba32 packs.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Compares the floats exactly, so 0.5 stored as byte 128 and read back (about 0.502) is no
    /// longer equal.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
