/*
 * Tests TextFilter, which checks texts against wildcard patterns and masks what they match. The
 * patterns live in static state: LoadFilterFile adds to them and Clear empties them, so tests that
 * go through many pattern sets clear in between. Fixed cases state the rules, and random ones
 * compare the filter with Walk, a slow matcher written here. The last tests use long texts, for
 * which Walk would be far too slow.
 */
using Engine;
using Shell.Tests.App;

namespace Shell.Tests.Ui.Widgets;

/// <summary>
/// The text filter: the documented cases, agreement with the character walk it describes (on small
/// inputs, where that walk is quick), and texts that would make such a walk run for ever.
/// </summary>
public sealed class TextFilterTests : AppTestBase
{
    /// <summary>
    /// A pattern has to cover the whole text, case included; '*' takes any run and '?' one
    /// character or none. Check is true when no pattern matches. Replace masks only what literal
    /// characters matched: "b?d" turns "bad" into "*a*", and in "abcbc" the 'c' of "a*c" has to be
    /// the last one, since the text must end there.
    /// </summary>
    [Theory]
    [InlineData("*bad*", "so bad", false, "so ***")]
    [InlineData("bad", "so bad", true, "so bad")]
    [InlineData("bad", "bad", false, "***")]
    [InlineData("b?d", "bd", false, "**")]
    [InlineData("b?d", "bad", false, "*a*")]
    [InlineData("b?d", "baad", true, "baad")]
    [InlineData("*bad*", "bad bad, so bad", false, "*** ***, so ***")]
    [InlineData("*b?d*", "a bd and a bid", false, "a ** and a *i*")]
    [InlineData("a*c", "abcbc", false, "*bcb*")]
    [InlineData("*ab*ab", "xabyab", false, "x**y**")]
    [InlineData("?a?", "", true, null)]
    [InlineData("?a?", "bac", false, "b*c")]
    [InlineData("x?", "x", false, "*")]
    [InlineData("中*文", "中间的文", false, "*间的*")]
    [InlineData("*Bad*", "so bad", true, "so bad")]
    public void Check_and_replace_follow_the_whole_text_rules(string pattern, string text, bool clean, string? replaced)
    {
        TextFilter.LoadFilterFile(pattern);
        Assert.Equal(clean, TextFilter.Check(text));
        Assert.Equal(replaced, TextFilter.Replace(text));
    }

    [Fact]
    public void Empty_lines_and_lines_of_wildcards_add_nothing_and_repeats_are_kept_once()
    {
        TextFilter.LoadFilterFile("*bad*\n\n***\n  \t\r\n??\n*?*\n *bad* \r\nworse\0\n\0\0");
        Assert.Equal(["*bad*", "worse"], TextFilter.FilterList.Keys);
        // Each pattern is stored as a character array with a terminating zero, the form the
        // matching helpers take.
        Assert.Equal(['w', 'o', 'r', 's', 'e', '\0'], TextFilter.FilterList["worse"]);
        Assert.Equal(3, Logged.Count(e => e.Message.StartsWith("trim text:")));
        Assert.Equal(2, Logged.Count(e => e.Kind == LogKind.Warning && e.Message.Contains("wildcards only")));
        // An empty text is clean even with patterns loaded.
        Assert.True(TextFilter.Check(""));
        Assert.True(TextFilter.Check("anything at all"));
        TextFilter.LoadFilterFile("more*");
        // Loading again adds to the list: two patterns from before and one new.
        Assert.Equal(3, TextFilter.FilterList.Count);
        TextFilter.Clear();
        Assert.Empty(TextFilter.FilterList);
    }

    [Fact]
    public void Replace_of_nothing_is_null()
    {
        TextFilter.LoadFilterFile("*a*");
        Assert.Null(TextFilter.Replace(""));
        Assert.Null(TextFilter.Replace(null));
    }

    [Fact]
    public void A_pattern_that_matches_only_through_wildcards_ends_its_rounds()
    {
        // "x*" matches "x" once; after that the text is "*", which "x*" no longer matches.
        TextFilter.LoadFilterFile("x*\n*?y");
        // The second pattern needs a 'y', so it leaves the first two texts alone. In "x?" the
        // question mark is ordinary text and stays; only patterns have wildcards.
        Assert.Equal("*", TextFilter.Replace("x"));
        Assert.Equal("*?", TextFilter.Replace("x?"));
        Assert.Equal("a*", TextFilter.Replace("ay"));
    }

    [Fact]
    public void The_helpers_work_on_zero_ended_character_arrays()
    {
        var text = TextFilter.ToCharArrayWithZeroEnd("so bad");
        var filter = TextFilter.ToCharArrayWithZeroEnd("*bad*");
        Assert.Equal(7, text.Length);
        Assert.True(TextFilter.TextMatch(text, 0, filter, 0));
        // Both indices are starting points and the match is anchored there: "bad" from index 3
        // fits "bad*", while "so bad" from index 0 does not.
        Assert.True(TextFilter.TextMatch(text, 3, filter, 1));
        Assert.False(TextFilter.TextMatch(text, 0, filter, 1));
        // Masks the array in place and keeps the terminator.
        Assert.True(TextFilter.TextReplace(text, 0, filter, 0));
        Assert.Equal("so ***\0", new string(text));
    }

    [Fact]
    public void Results_agree_with_the_character_walk_on_random_small_inputs()
    {
        var random = new Random(7);
        const string patternChars = "ab*?c";
        for (var round = 0; round < 400; round++)
        {
            TextFilter.Clear();
            var patterns = new List<char[]>();
            for (var p = 0; p < 3; p++)
            {
                var chars = new char[random.Next(1, 7)];
                for (var i = 0; i < chars.Length; i++) chars[i] = patternChars[random.Next(patternChars.Length)];
                // Puts in at least one letter, because the filter drops patterns made of wildcards
                // only and the two pattern lists would then differ.
                chars[random.Next(chars.Length)] = "abc"[random.Next(3)];
                var pattern = new string(chars);
                // The filter keeps a repeated pattern once, so the walk must not get it twice.
                // Both sides hold the patterns in the same order, as an earlier one can mask
                // letters a later one needs.
                if (TextFilter.FilterList.ContainsKey(pattern)) continue;
                TextFilter.LoadFilterFile(pattern);
                patterns.Add(TextFilter.ToCharArrayWithZeroEnd(pattern));
            }

            for (var t = 0; t < 20; t++)
            {
                var text = new string(Enumerable.Range(0, random.Next(0, 11)).Select(_ => "abc"[random.Next(3)]).ToArray());
                var walk = TextFilter.ToCharArrayWithZeroEnd(text);
                Assert.Equal(!patterns.Any(p => Walk.Match(walk, 0, p, 0)), TextFilter.Check(text));
                Assert.Equal(Walk.Replace(text, patterns), TextFilter.Replace(text));
            }
        }
    }

    [Fact]
    public void Masking_many_matches_agrees_with_the_character_walk_round_by_round()
    {
        // Longer texts of a small alphabet, where a pattern matches again and again and later rounds find
        // matches that overlap what earlier rounds masked.
        var random = new Random(11);
        const string patternChars = "ab?*";
        for (var round = 0; round < 300; round++)
        {
            TextFilter.Clear();
            var chars = new char[random.Next(1, 6)];
            for (var i = 0; i < chars.Length; i++) chars[i] = patternChars[random.Next(patternChars.Length)];
            chars[random.Next(chars.Length)] = "ab"[random.Next(2)];
            // Fewer neighbouring stars, since each one multiplies the splits the walk has to try.
            var body = new string(chars).Replace("**", "*");
            var pattern = random.Next(3) switch { 0 => "*" + body + "*", 1 => "*" + body, _ => body + "*" };
            TextFilter.LoadFilterFile(pattern);
            var walkPattern = TextFilter.ToCharArrayWithZeroEnd(pattern);
            for (var t = 0; t < 5; t++)
            {
                var text = new string(Enumerable.Range(0, random.Next(10, 31)).Select(_ => "aab "[random.Next(4)]).ToArray());
                // A plain condition with a message, so that a failure names the pattern and the
                // text.
                Assert.True(Walk.Replace(text, [walkPattern]) == TextFilter.Replace(text), $"{pattern} on '{text}'");
            }
        }
    }

    [Fact]
    public void A_long_text_has_every_one_of_its_matches_masked()
    {
        TextFilter.LoadFilterFile(File.ReadAllText(Path.Combine(Shell.Tests.Content.BuiltContent.SourceFolder, "setting", "text_filter.txt")));
        var text = string.Concat(Enumerable.Repeat("fuck ", 2_000)) + string.Concat(Enumerable.Repeat("so rigged, ", 500));
        // The second letter of the first word stays, as it was taken by a wildcard and not by a
        // literal. Every copy has to be masked, not only the first.
        var expected = string.Concat(Enumerable.Repeat("*u** ", 2_000)) + string.Concat(Enumerable.Repeat("so ******, ", 500));
        Assert.Equal(expected, TextFilter.Replace(text));
    }

    [Fact(Timeout = 20_000)]
    public async Task Long_texts_against_many_stars_finish()
    {
        // The timeout can only end a test that is waiting on a task, so the work runs on another
        // thread.
        await Task.Run(() =>
        {
            // All three patterns need a 'b'. A text of 'a' alone therefore fails only at the very
            // end, after a naive matcher has tried every way to share the letters among the stars.
            TextFilter.LoadFilterFile("*a*a*a*a*a*a*a*a*a*a*a*a*b\n*a?a?a?a?a?a?a?a?a?a?b*\n*a*a*a*a*a?a*a*a*a*a*a*b*");
            var text = new string('a', 10_000);
            Assert.True(TextFilter.Check(text));
            Assert.Equal(text, TextFilter.Replace(text));
            Assert.False(TextFilter.Check(text + "b"));
            var replaced = TextFilter.Replace(text + "b")!;
            Assert.EndsWith("*", replaced);
        });
    }

    /// <summary>
    /// The character walk the filter is specified by, over zero-ended arrays: '?' tries "no character"
    /// first and never takes the terminator, '*' tries the shortest run first. Exponential; small inputs only.
    /// </summary>
    private static class Walk
    {
        public static bool Match(char[] t, int i, char[] f, int j) => Step(t, i, f, j, null);

        /// <summary>
        /// Applies the patterns in order, each one round after round on the already masked text,
        /// until it no longer matches. A round that masks nothing also ends the loop, as it would
        /// repeat for ever.
        /// </summary>
        public static string? Replace(string text, List<char[]> patterns)
        {
            if (text.Length == 0) return null;
            var t = TextFilter.ToCharArrayWithZeroEnd(text);
            foreach (var f in patterns)
            {
                while (true)
                {
                    var count = new int[1];
                    if (!Step(t, 0, f, 0, count) || count[0] == 0) break;
                }
            }

            return new string(t, 0, t.Length - 1);
        }

        /// <summary>
        /// Matches the pattern from j against the text from i, both up to their terminators. A
        /// counter in place of null asks for masking, which happens on the way back from a full
        /// match, so failed attempts leave the text untouched. For "b?d" on "bad", '?' first tries
        /// nothing, fails on 'a', then takes it; 'd' is masked and then 'b'.
        /// </summary>
        private static bool Step(char[] t, int i, char[] f, int j, int[]? replaced)
        {
            var c = f[j++];
            while (c == '?')
            {
                if (Step(t, i, f, j, replaced)) return true;
                if (t[i] == '\0') return false;
                i++;
                c = f[j++];
            }

            if (c == '*')
            {
                // Runs up to the terminator itself, so a star at the end can take nothing: "bad*"
                // matches "bad".
                for (var k = i; k < t.Length; k++)
                    if (Step(t, k, f, j, replaced))
                        return true;
                return false;
            }

            // The terminator must meet the terminator, which makes the match cover the whole text;
            // it also stops the recursion before i leaves the array.
            if (c != t[i] || (c != '\0' && !Step(t, i + 1, f, j, replaced))) return false;
            if (replaced != null && c != '\0')
            {
                t[i] = '*';
                replaced[0]++;
            }

            return true;
        }
    }
}
