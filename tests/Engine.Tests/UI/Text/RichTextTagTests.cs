/*
 * Passes short marked-up strings through TextLayout.StripTags: a tag missing from the result was
 * recognised, and one still present counts as ordinary text.
 */
using Engine.UI;

namespace Engine.Tests.UI.Text;

/// <summary>Which rich-text tags take effect: only known ones, paired and properly nested; the rest stay text.</summary>
public sealed class RichTextTagTests
{
    /// <summary>
    /// In the crossed case "&lt;/b&gt;" meets an open "&lt;i&gt;" and stays text, "&lt;/i&gt;" then
    /// closes its own pair, and "&lt;b&gt;" is left without a partner.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> plain", "bold plain")]
    [InlineData("<b>bold", "<b>bold")]
    [InlineData("plain</b>", "plain</b>")]
    [InlineData("<b><i>x</b></i>", "<b>x</b>")]
    [InlineData("<b><i>x</i></b>", "x")]
    [InlineData("<color=#ff0000>red</color><size=20>big</size>", "redbig")]
    [InlineData("<color=nocolour>x</color>", "<color=nocolour>x</color>")]
    [InlineData("<size=0>x</size>", "<size=0>x</size>")]
    [InlineData("<u>under</u> <a href=x>site</a>", "<u>under</u> <a href=x>site</a>")]
    [InlineData("1 < 2 > 0 <b>", "1 < 2 > 0 <b>")]
    [InlineData("<b>a</b><b>b</b></b>", "ab</b>")]
    public void Only_known_paired_and_nested_tags_take_effect(string text, string shown) =>
        Assert.Equal(shown, TextLayout.StripTags(text));
}
