using System.Collections;
using Engine;
using Engine.Content;

/// <summary>
/// Checks player text against the forbidden patterns of "setting/text_filter" and masks what they match
/// with '*'. A pattern covers the whole text, so one that should find a word anywhere is written "*word*";
/// '*' matches any run of characters, '?' one character or none. A pattern made only of wildcards would
/// match everything and is not taken. The lists are the current host's (<see cref="TextFilterLists"/>). Main thread only.
/// </summary>
public static class TextFilter
{
    /// <summary>The asset of the pattern list: UTF-8, one pattern per line.</summary>
    public const string FilterAsset = "setting/text_filter";

    private static readonly char[] TrimChars = [' ', '\r', '\n', '\t', '\0'];
    private static Dictionary<string, char[]> Patterns => ShellHost.Require().TextFilter.Patterns;
    private static List<FilterPattern> Compiled => ShellHost.Require().TextFilter.Compiled;

    /// <summary>Pattern text → its characters followed by a terminating 0, in the order the patterns were added.</summary>
    public static IReadOnlyDictionary<string, char[]> FilterList => Patterns;

    /// <summary>Loads the pattern list through the asset manager of the current host, waiting a frame at a time.</summary>
    public static IEnumerator Load()
    {
        var manager = ShellHost.Require().Assets;
        if (manager == null)
        {
            Log.Error("TextFilter: the asset manager is not running");
            yield break;
        }

        var request = manager.LoadAssetAsync<TextAsset>(FilterAsset, null);
        while (!request.IsDone) yield return null;
        if (X.AssetConvert.As<TextAsset>(request.Asset, FilterAsset) is { } text) LoadFilterFile(text.Text);
        else Log.Error("TextFilter: no pattern list " + FilterAsset);
    }

    /// <summary>Adds the patterns of <paramref name="content"/> (the list is not emptied first).</summary>
    public static void LoadFilterFile(string content)
    {
        foreach (var line in (content ?? "").Split('\n'))
        {
            var pattern = line.Trim(TrimChars);
            if (pattern.Length == 0)
            {
                Log.Info("trim text:" + line);
                continue;
            }

            if (!FilterPattern.HasLiteral(pattern))
            {
                // Only wildcards: it would forbid every text (or every short one).
                if (pattern.Trim('*').Length > 0) Log.Warning("TextFilter: a pattern of wildcards only is not taken: " + pattern);
                continue;
            }

            if (Patterns.ContainsKey(pattern)) continue;
            Patterns.Add(pattern, ToCharArrayWithZeroEnd(pattern));
            Compiled.Add(new FilterPattern(pattern));
        }
    }

    public static void Clear()
    {
        Patterns.Clear();
        Compiled.Clear();
    }

    /// <summary>False when some pattern matches the whole text; true when none does.</summary>
    public static bool Check(string text)
    {
        var span = (text ?? "").AsSpan();
        foreach (var p in Compiled)
            if (p.Matches(span))
                return false;
        return true;
    }

    /// <summary>
    /// The text with the characters that the patterns' literal characters matched replaced by '*' (each
    /// pattern applied again until it matches no more); null for a null or empty text.
    /// </summary>
    public static string? Replace(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        char[]? chars = null;
        foreach (var p in Compiled)
        {
            if (chars == null)
            {
                if (!p.Matches(text)) continue;
                chars = text.ToCharArray();
            }

            p.ReplaceAll(chars);
        }

        return chars == null ? text : new string(chars);
    }

    /// <summary>The characters of <paramref name="str"/> followed by a terminating 0.</summary>
    public static char[] ToCharArrayWithZeroEnd(string str)
    {
        var chars = new char[(str ?? "").Length + 1];
        str?.CopyTo(chars);
        return chars;
    }

    /// <summary>Whether filter[filterIndex..] matches text[textIndex..], both read up to their terminating 0.</summary>
    public static bool TextMatch(char[] text, int textIndex, char[] filter, int filterIndex) =>
        new FilterPattern(new string(UpToZero(filter, filterIndex))).Matches(UpToZero(text, textIndex));

    /// <summary>As <see cref="TextMatch"/>, replacing in <paramref name="text"/> the characters matched by literal filter characters with '*'.</summary>
    public static bool TextReplace(char[] text, int textIndex, char[] filter, int filterIndex)
    {
        var span = UpToZero(text, textIndex);
        return new FilterPattern(new string(UpToZero(filter, filterIndex))).Replace(text.AsSpan(textIndex, span.Length), out _);
    }

    private static ReadOnlySpan<char> UpToZero(char[] chars, int from)
    {
        ArgumentNullException.ThrowIfNull(chars);
        var span = chars.AsSpan(Math.Clamp(from, 0, chars.Length));
        var zero = span.IndexOf('\0');
        return zero < 0 ? span : span[..zero];
    }
}
