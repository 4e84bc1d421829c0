/*
 * Converts numbers to fixed-width bytes and back without keeping any state. The GetBytes overloads
 * allocate an array of the value's width and fill it through Write, while Packet calls Write
 * directly on its own buffer. The To methods first pass Check, then read from the given index. A
 * float travels as a 32-bit integer count of hundredths, so ToHundredths decides which floats can
 * be sent and how they are cut.
 */
using System.Buffers.Binary;
using System.Globalization;

/// <summary>
/// Conversions between numbers and byte arrays. <c>asc</c> true puts the most significant byte
/// first (the wire order); false puts the least significant byte first.
/// </summary>
public static class LBitConverter
{
    /// <summary>
    /// Gives four bytes of hundredths, not the float's own bit pattern: 1.5 becomes 150, or 00 00
    /// 00 96 with asc true.
    /// </summary>
    public static byte[] GetBytes(float s, bool asc) => GetBytes(ToHundredths(s), asc);

    public static byte[] GetBytes(int s, bool asc)
    {
        var b = new byte[4];
        Write(b, s, asc);
        return b;
    }

    public static byte[] GetBytes(short s, bool asc)
    {
        var b = new byte[2];
        Write(b, s, asc);
        return b;
    }

    public static byte[] GetBytes(long s, bool asc)
    {
        var b = new byte[8];
        Write(b, s, asc);
        return b;
    }

    public static byte[] GetBytes(double s, bool asc)
    {
        var b = new byte[8];
        Write(b, s, asc);
        return b;
    }

    public static byte[] GetBytes(byte b) => [b];

    public static short ToShort(byte[] buffer, int startIndex, bool asc)
    {
        // Runs before AsSpan so that a bad range raises IndexOutOfRangeException, not the span's
        // ArgumentOutOfRangeException.
        Check(buffer, startIndex, 2);
        var s = buffer.AsSpan(startIndex, 2);
        return asc ? BinaryPrimitives.ReadInt16BigEndian(s) : BinaryPrimitives.ReadInt16LittleEndian(s);
    }

    public static int ToInt(byte[] buffer, int startIndex, bool asc)
    {
        Check(buffer, startIndex, 4);
        var s = buffer.AsSpan(startIndex, 4);
        return asc ? BinaryPrimitives.ReadInt32BigEndian(s) : BinaryPrimitives.ReadInt32LittleEndian(s);
    }

    public static long ToLong(byte[] buffer, int startIndex, bool asc)
    {
        Check(buffer, startIndex, 8);
        var s = buffer.AsSpan(startIndex, 8);
        return asc ? BinaryPrimitives.ReadInt64BigEndian(s) : BinaryPrimitives.ReadInt64LittleEndian(s);
    }

    public static float ToFloat(byte[] buf, int startIndex, bool asc) => ToInt(buf, startIndex, asc) / 100f;

    /// <summary>
    /// The value in whole hundredths, truncated toward zero. The hundredths are taken from the
    /// value's shortest decimal form, so 0.53 gives 53 (not the 52 that binary scaling gives).
    /// A value that is not finite or whose hundredths do not fit in 32 bits is refused.
    /// </summary>
    public static int ToHundredths(float value)
    {
        // A coarse bound that keeps huge floats from overflowing decimal below; 25,000,000 still
        // passes here and is refused by the exact check on h.
        if (!float.IsFinite(value) || Math.Abs((double)value) >= 30_000_000d)
            throw new OverflowException(OutOfRange(value));
        Span<char> text = stackalloc char[32];
        if (!value.TryFormat(text, out var n, "R", CultureInfo.InvariantCulture)
            || !decimal.TryParse(text[..n], NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            throw new OverflowException(OutOfRange(value));
        // Truncation drops further decimals on both sides of zero: 1.239 gives 123 and -1.239
        // gives -123.
        var h = decimal.Truncate(d * 100m);
        if (h < int.MinValue || h > int.MaxValue) throw new OverflowException(OutOfRange(value));
        return (int)h;
    }

    private static string OutOfRange(float value) =>
        "float " + value.ToString("R", CultureInfo.InvariantCulture) + " cannot be sent in 32-bit hundredths";

    /// <summary>
    /// The span may be longer than the value, and only its first bytes change; Packet relies on
    /// this when it passes everything from a header offset onward. A span that is too short throws.
    /// </summary>
    internal static void Write(Span<byte> dst, short v, bool asc)
    {
        if (asc) BinaryPrimitives.WriteInt16BigEndian(dst, v);
        else BinaryPrimitives.WriteInt16LittleEndian(dst, v);
    }

    internal static void Write(Span<byte> dst, int v, bool asc)
    {
        if (asc) BinaryPrimitives.WriteInt32BigEndian(dst, v);
        else BinaryPrimitives.WriteInt32LittleEndian(dst, v);
    }

    internal static void Write(Span<byte> dst, long v, bool asc)
    {
        if (asc) BinaryPrimitives.WriteInt64BigEndian(dst, v);
        else BinaryPrimitives.WriteInt64LittleEndian(dst, v);
    }

    /// <summary>
    /// Unlike a float, a double keeps its full eight-byte bit pattern, so nothing is rounded.
    /// </summary>
    internal static void Write(Span<byte> dst, double v, bool asc)
    {
        if (asc) BinaryPrimitives.WriteDoubleBigEndian(dst, v);
        else BinaryPrimitives.WriteDoubleLittleEndian(dst, v);
    }

    private static void Check(byte[] buffer, int startIndex, int width)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // Subtracting the width avoids the overflow that startIndex + width could have. With 3
        // bytes and width 4 the limit is -1, so every index is refused.
        if (startIndex < 0 || startIndex > buffer.Length - width)
            throw new IndexOutOfRangeException(
                $"{width} bytes at index {startIndex} lie outside a buffer of {buffer.Length} bytes");
    }
}
