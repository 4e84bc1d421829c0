/*
 * Checks EmojiText and TextLayout on rich text whose tags are broken or never closed. One test
 * joins tag fragments at random and compares the readers with regular expressions kept here as the
 * reference; the other sends about a megabyte of repeated open tags through one reader under a
 * time limit. GetOutputText returns the text to draw and also fills m_HrefInfos, so it has to run
 * before that list is read.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace Shell.Tests.Ui.Widgets;

/// <summary>Rich text that someone wrote to stall the client: tags left open by the thousand.</summary>
public sealed class HostileTextTests : WidgetTestBase
{
    private EmojiText NewText() => SceneObject.Create<LayoutRect>("Text").AddComponent<EmojiText>();

    // The link and tag patterns the text used to be read with: the reference for what the one-pass readers find.
    private static readonly Regex Href = new(@"<a href=([^>\n\s]+)>(.*?)(</a>)", RegexOptions.Singleline);
    private static readonly Regex ColorOpen = new("<color=(.+?)>", RegexOptions.Singleline);
    private static readonly Regex LinkOpen = new("<a href=(.+?)>", RegexOptions.Singleline);

    /// <summary>
    /// The order counts: colour tags go first, which can complete a link tag around them. "&lt;a
    /// href=&lt;color=#f00&gt;x&gt;" becomes "&lt;a href=x&gt;" and then nothing. Blanks go last,
    /// since the link pattern needs its space; U+3000 stays.
    /// </summary>
    private static string ReferenceStrip(string s)
    {
        s = ColorOpen.Replace(s, "").Replace("</color>", "");
        s = LinkOpen.Replace(s, "").Replace("</a>", "").Replace("<b>", "").Replace("</b>", "").Replace("<i>", "").Replace("</i>", "");
        return s.Replace("\n", "").Replace("\t", "").Replace("\r", "").Replace(" ", "");
    }

    private static string ReferenceLinks(string s) =>
        string.Join("|", Href.Matches(s).Select(m => $"{m.Index}+{m.Length}:{m.Groups[1].Value}:{m.Groups[2].Value}"));

    [Fact]
    public void The_one_pass_readers_find_what_the_patterns_found()
    {
        // Halves of tags, so that joins give whole, nested and broken ones. The fixed seed repeats
        // the same samples in each run.
        string[] pieces = ["<a href=", "x", "y z", ">", "</a>", "<", "[ok]", "\n", "\u3000", "<color=", "#f00", "</color>", " ", "<b>", "</i>", "a"];
        var random = new Random(22);
        var t = NewText();
        for (var sample = 0; sample < 4000; sample++)
        {
            var sb = new StringBuilder();
            for (int i = 0, n = random.Next(1, 14); i < n; i++) sb.Append(pieces[random.Next(pieces.Length)]);
            var text = sb.ToString();

            Assert.Equal(ReferenceStrip(text), t.ReplaceRichText(text));
            t.GetOutputText(text);
            var found = string.Join("|", t.m_HrefInfos.Select(h => h.name));
            Assert.Equal(string.Join("|", Href.Matches(text).Select(m => m.Groups[1].Value)), found);
            Assert.Equal(ReferenceLinks(text).Length == 0, t.m_HrefInfos.Count == 0);
        }

        // Indices and the text drawn, for a text with two links, a token and an unclosed one.
        var output = t.GetOutputText("[ok] a <a href=u>one</a> <a href=v x>no</a> <a href=w>two</a> <a href=z>open");
        Assert.Equal("[ok] a <color=#fdb928>one</color> <a href=v x>no</a> <color=#fdb928>two</color> <a href=z>open", output);
        // Each link spans 12, four for each of its three letters; the 8 between them fit the two
        // letters of "no", with tags and blanks left out.
        Assert.Equal([("u", 12, 24), ("w", 32, 44)], t.m_HrefInfos.Select(h => (h.name, h.newStartIndex, h.newEndIndex)));
    }

    /// <summary>
    /// Whole pieces only, so the result can fall short of the size: 10 characters into 1,048,576
    /// give 104,857 copies, or 1,048,570 characters.
    /// </summary>
    private static string Repeat(string piece, int bytes) => new StringBuilder(bytes + piece.Length).Insert(0, piece, bytes / piece.Length).ToString();

    private static void EndsWithin(double seconds, Action work)
    {
        // A guard against a stall, not a timing: the figures are the benchmark's.
        var run = Task.Factory.StartNew(work, TaskCreationOptions.LongRunning);
        // Wait returns false when the time is up, and rethrows a failed assertion from the work,
        // so both fail the test.
        Assert.True(run.Wait(TimeSpan.FromSeconds(seconds)), "the text was still being read");
    }

    [Theory]
    [InlineData("links", "<a href=x>")]
    [InlineData("links", "<a href=x>\u200b")]
    [InlineData("strip", "<color=")]
    [InlineData("strip", "<a href=")]
    [InlineData("layout", "<")]
    [InlineData("layout", "<color=#fff>")]
    [InlineData("layout", "<b")]
    public void A_megabyte_of_open_tags_is_read_without_stalling(string reader, string piece)
    {
        var text = Repeat(piece, 1 << 20);
        var t = NewText();
        EndsWithin(5, () =>
        {
            switch (reader)
            {
                case "links":
                    // No link is closed, so nothing may be rewritten.
                    Assert.Equal(text, t.GetOutputText(text));
                    break;
                case "strip":
                    t.ReplaceRichText(text);
                    break;
                default:
                    Assert.Equal(text, TextLayout.StripTags(text));
                    break;
            }
        });
    }
}
