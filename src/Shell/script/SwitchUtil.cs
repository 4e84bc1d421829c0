/*
 * Turns delimited configuration text into lists and maps, and formats numbers and anchor ids as
 * text. The numeric splitters run one of the two string splitters and parse each piece, so the
 * string splitter behind them decides whether empty pieces are dropped or kept. Numbers are parsed
 * and written in the invariant culture, so results do not depend on the machine's locale. The
 * methods share no state.
 */
using System.Globalization;

/// <summary>Splitting of configuration strings, abbreviation of large numbers and attachment-point names.</summary>
public static class SwitchUtil
{
    /// <summary>
    /// Accepts a sign and surrounding spaces. Other text throws FormatException and a value outside
    /// int's range OverflowException, which aborts the whole split.
    /// </summary>
    private static int ParseInt(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static float ParseFloat(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    public static List<int> Split2Int(string content, char splitChar) =>
        Split2String(content, splitChar).Select(ParseInt).ToList();

    public static List<float> Split2Float(string content, char splitChar) =>
        Split2String(content, splitChar).Select(ParseFloat).ToList();

    public static List<int> Split2IntWithZero(string content, char splitChar) =>
        Split2StringWithNull(content, splitChar).Select(ParseInt).ToList();

    public static List<float> Split2FloatWithZero(string content, char splitChar) =>
        Split2StringWithNull(content, splitChar).Select(ParseFloat).ToList();

    public static List<string> Split2String(string? content, char splitChar) =>
        string.IsNullOrEmpty(content) ? [] : content.Split(splitChar, StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>
    /// Keeps empty pieces so that positions hold: "a,,b" split at ',' gives three entries, and null
    /// or "" gives one empty entry.
    /// </summary>
    public static List<string> Split2StringWithNull(string? content, char splitChar) =>
        (content ?? "").Split(splitChar).ToList();

    /// <summary>
    /// Splits at the outer character first: "1,2;3" with ';' and ',' gives [[1, 2], [3]].
    /// </summary>
    public static List<List<int>> Split2Int(string content, char splitChar1, char splitChar2) =>
        Split2String(content, splitChar1).Select(part => Split2Int(part, splitChar2)).ToList();

    /// <summary>"a=1&amp;b=2#c=3" to a map; "0", "" and null give an empty map.</summary>
    public static Dictionary<string, string> ExtConfigAnalysis(string? content)
    {
        var map = new Dictionary<string, string>();
        if (string.IsNullOrEmpty(content) || content == "0") return map;
        // Both '#' and '&' only separate pairs here; the groups are merged into one map.
        foreach (var group in content.Split('#'))
        {
            foreach (var item in group.Split('&'))
            {
                if (item.Length == 0) continue;
                var pieces = item.Split('=');
                // A piece without '=' is ignored, and a repeated key takes its last value.
                if (pieces.Length >= 2) map[pieces[0]] = pieces[1];
            }
        }

        return map;
    }

    /// <summary>Abbreviates with K, M, G or T and one truncated decimal: 1999 gives "1.9K".</summary>
    public static string ConvertNumber(float val)
    {
        static string Abbreviate(float v, double unit, string suffix)
        {
            var whole = (long)Math.Floor((double)v);
            var head = (long)(v / unit);
            // Integer division truncates the decimal: for 1999 and K, 1999 % 1000 is 999, and 999
            // / 100 is 9.
            var tenth = whole % (long)unit / (long)(unit / 10);
            return string.Concat(head.ToString(CultureInfo.InvariantCulture), ".", tenth.ToString(CultureInfo.InvariantCulture), suffix);
        }

        // Values below 1000, negative ones included, and values past the T range get no suffix.
        return val switch
        {
            >= 1e3f and < 1e6f => Abbreviate(val, 1e3, "K"),
            >= 1e6f and < 1e9f => Abbreviate(val, 1e6, "M"),
            >= 1e9f and < 1e12f => Abbreviate(val, 1e9, "G"),
            >= 1e12f and < 1e15f => Abbreviate(val, 1e12, "T"),
            _ => val.ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>
    /// Ids without a name, such as 11 or 13 to 17, give "" instead of throwing.
    /// </summary>
    public static string AnchorID2String(int id) => id switch
    {
        0 => "BODY_HEAD",
        1 => "BODY_LEFT_HAND",
        2 => "BODY_RIGHT_HAND",
        3 => "BODY_CENTER",
        4 => "BODY_LEFT_FOOT",
        5 => "BODY_RIGHT_FOOT",
        6 => "BODY_LEFT_LEG",
        7 => "BODY_RIGHT_LEG",
        8 => "BODY_FREE_BOTTOM",
        9 => "BODY_FREE_CENTER",
        10 => "BODY_FREE_TOP",
        12 => "BODY_FREE_BIND_BOTTOM",
        18 => "ShootPoint",
        19 => "ShootPoint_01",
        20 => "ShootPoint_02",
        _ => "",
    };
}
