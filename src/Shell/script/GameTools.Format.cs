using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

/// <summary>Text, time and number formats and the validation rules of the script utilities.</summary>
public static partial class GameTools
{
    private static readonly TimeSpan PatternTimeout = TimeSpan.FromSeconds(1);

    private static readonly Regex EmailPattern = new(
        @"^[a-zA-Z0-9.!#$%&'*+\/=?^_`{|}~-]+@[a-zA-Z0-9](?:[a-zA-Z0-9-]{0,61}[a-zA-Z0-9])?(?:\.[a-zA-Z0-9](?:[a-zA-Z0-9-]{0,61}[a-zA-Z0-9])?)*$",
        RegexOptions.CultureInvariant, PatternTimeout);

    private static readonly Regex PlainTextPattern = new(@"^[\u4E00-\u9FA5A-Za-z0-9\s]+$", RegexOptions.CultureInvariant, PatternTimeout);

    /// <summary>The one builder behind <see cref="CreateStringBuilder"/>.</summary>
    public static readonly StringBuilder sBuilder = new();

    // ---- durations ---------------------------------------------------------------------------------

    /// <summary>"hh:mm:ss" of a duration in seconds; negatives count as 0 and the hours wrap at 24.</summary>
    public static string GetFormatTimeBySecond(long second)
    {
        if (second < 0) second = 0;
        var hours = second / 3600 % 24;
        return Hms(hours, second / 60 % 60, second % 60);
    }

    /// <summary>"hh:mm:ss" of a duration in milliseconds; the hours do not wrap (100 hours give "100:00:00").</summary>
    public static string GetFormatTimeByMilliSecond(long millSecond)
    {
        var second = Math.Max(0, millSecond) / 1000;
        return Hms(second / 3600, second / 60 % 60, second % 60);
    }

    private static string Hms(long h, long m, long s) =>
        string.Create(CultureInfo.InvariantCulture, $"{h:00}:{m:00}:{s:00}");

    // ---- time stamps -------------------------------------------------------------------------------

    /// <summary>Local date and time of a Unix time in seconds: "yyyy-MM-dd   HH:mm:ss".</summary>
    public static string ConvertTimeStamp(long timeStamp) => ConvertTimeStamp(timeStamp, TimeZoneInfo.Local);

    /// <summary>Local date and time of a Unix time in milliseconds given as decimal text.</summary>
    public static string ConvertTimeStamp(string timeStamp) => ConvertTimeStamp(timeStamp, TimeZoneInfo.Local);

    /// <summary>The time part alone ("HH:mm:ss") of the local time of a Unix time in seconds.</summary>
    public static string ConvertTimeStampHMS(long timeStamp) => ConvertTimeStampHMS(timeStamp, TimeZoneInfo.Local);

    /// <summary>The device's current local date and time as "yyyy-MM-dd   HH:mm:ss".</summary>
    public static string GetNowSystemDateTime() => DateAndTime(DateTime.Now);

    internal static string ConvertTimeStamp(long seconds, TimeZoneInfo zone) => DateAndTime(LocalTime(seconds * 1000, zone));

    internal static string ConvertTimeStamp(string milliseconds, TimeZoneInfo zone)
    {
        if (!long.TryParse((milliseconds ?? "").Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ms))
            throw new FormatException($"time stamp is not a whole number of milliseconds: '{milliseconds}'");
        return DateAndTime(LocalTime(ms, zone));
    }

    internal static string ConvertTimeStampHMS(long seconds, TimeZoneInfo zone)
    {
        var t = LocalTime(seconds * 1000, zone);
        return Hms(t.Hour, t.Minute, t.Second);
    }

    /// <summary>
    /// The local time of an instant, with the zone's offset in force at that instant (so a summer date
    /// gets the summer offset).
    /// </summary>
    private static DateTime LocalTime(long unixMilliseconds, TimeZoneInfo zone)
    {
        var utc = DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).UtcDateTime;
        return TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
    }

    private static string DateAndTime(DateTime t) =>
        string.Create(CultureInfo.InvariantCulture, $"{t.Year}-{t.Month:00}-{t.Day:00}   {t.Hour:00}:{t.Minute:00}:{t.Second:00}");

    // ---- text --------------------------------------------------------------------------------------

    /// <summary>
    /// The longest prefix of <paramref name="str"/> whose display width fits <paramref name="characterLimit"/>
    /// (a code unit up to U+00FF counts 1, any other 2; a first unit of width 1 always belongs to the prefix),
    /// and whether anything was cut.
    /// </summary>
    public static string GetValidateString(string? str, int characterLimit, out bool isClip)
    {
        isClip = false;
        if (string.IsNullOrEmpty(str)) return "";
        var width = 0;
        var n = 0;
        for (; n < str.Length; n++)
        {
            var w = str[n] <= '\u00FF' ? 1 : 2;
            if (width + w > characterLimit && !(n == 0 && w == 1)) break;
            width += w;
        }

        isClip = n < str.Length;
        return isClip ? str[..n] : str;
    }

    /// <summary>The text form of <paramref name="P4"/> (numbers in the invariant culture); the first three arguments are not used.</summary>
    public static string CreateStringBuilder(object? P1, object? P2, object? P3, object? P4)
    {
        // One builder for the process: hosts on other threads take their turn.
        lock (sBuilder)
        {
            sBuilder.Clear();
            sBuilder.Append(Convert.ToString(P4, CultureInfo.InvariantCulture));
            return sBuilder.ToString();
        }
    }

    /// <summary>Two upper-case hexadecimal digits per byte; null gives the empty string.</summary>
    public static string byteToHexStr(byte[]? bytes) => bytes == null ? "" : Convert.ToHexString(bytes);

    /// <summary>
    /// Card codes: the Base64 text decoded, read as UTF-8 and encoded back (the identity for card bytes,
    /// which are below 0x80), one two-digit upper-case hexadecimal string per byte.
    /// </summary>
    public static string[] GetCards(string cardsInfo)
    {
        var bytes = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(Convert.FromBase64String(cardsInfo ?? "")));
        var cards = new string[bytes.Length];
        for (var i = 0; i < bytes.Length; i++) cards[i] = bytes[i].ToString("X2", CultureInfo.InvariantCulture);
        return cards;
    }

    // ---- validation --------------------------------------------------------------------------------

    /// <summary>Whether the whole text is an e-mail address by the shell's address pattern.</summary>
    public static bool CheckEmailAvalible(string? email) => email != null && WholeMatch(EmailPattern, email);

    /// <summary>
    /// True when the text holds something other than CJK ideographs (U+4E00 to U+9FA5), ASCII letters and
    /// digits and white space (an emoji, say), or is empty.
    /// </summary>
    public static bool CheckIOSFace(string? Content) => string.IsNullOrEmpty(Content) || !WholeMatch(PlainTextPattern, Content);

    /// <summary>A match that covers the text to its last character ('$' alone would also accept a final line feed).</summary>
    private static bool WholeMatch(Regex pattern, string text)
    {
        try
        {
            var m = pattern.Match(text);
            return m.Success && m.Index == 0 && m.Length == text.Length;
        }
        catch (RegexMatchTimeoutException)
        {
            Engine.Log.Warning("text check took too long; the text is refused");
            return false;
        }
    }
}
