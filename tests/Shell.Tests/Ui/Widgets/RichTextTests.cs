/*
 * Checks texts with links and the components that change a text's letter spacing or the size of
 * its box. The link tests compare the converted text, the vertex ranges and the boxes, then click
 * the boxes through the event router. The spacing tests read the same label with the component on
 * and off and compare where the letters start. The sizing tests let layout run for a few frames
 * and compare widths with what the label prefers.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Ui.Widgets;

/// <summary>Links in text, letter spacing, texts that size their box and width caps; clicks through the event router.</summary>
public sealed class RichTextTests : WidgetTestBase
{
    /// <summary>
    /// The object is inactive while the text is set up, so the component first becomes active with
    /// its final font size, alignment and text. The frame then lays it out, which the link boxes
    /// need.
    /// </summary>
    private EmojiText Link(string text, Vector2 size, Alignment alignment = Alignment.UpperLeft)
    {
        var r = Box("Text", CanvasObject.Transform, new Vector2(667, 375), size, image: false);
        r.SceneObject.SetActive(false);
        var t = r.SceneObject.AddComponent<EmojiText>();
        t.FontSize = 30;
        t.Alignment = alignment;
        t.Text = text;
        r.SceneObject.SetActive(true);
        Driver.Frame();
        return t;
    }

    private static Vector2 BoxCentre(EmojiText t, Rect box)
    {
        var p = t.Transform.TransformPoint(new Vector3(box.Center, 0));
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_link_is_drawn_in_the_link_colour_and_its_vertex_range_skips_spaces()
    {
        var t = Link("Hello <a href=x>site</a>", new Vector2(600, 100));
        Assert.Equal("Hello <color=#fdb928>site</color>", t.m_OutputText);
        var link = Assert.Single(t.m_HrefInfos);
        Assert.Equal("x", link.name);
        // Spaces make no quads, so the five letters of Hello come first and the link starts at
        // vertex 5 × 4 = 20. Its four letters end at 20 + 16 = 36, the first vertex after the
        // link.
        Assert.Equal((20, 36), (link.newStartIndex, link.newEndIndex));
        Assert.Equal(9, t.Vertices.QuadCount);
        Color.TryParseHtml(EmojiText.LinkColour, out var gold);
        // Quad 5 is the first letter of the link and quad 4 the last one before it, so the colour
        // must change exactly between them.
        Assert.Equal(gold.ToRgba32(), t.Vertices[5 * 4].Color);
        Assert.Equal(Color.White.ToRgba32(), t.Vertices[4 * 4].Color);
        Assert.Single(link.boxes);
    }

    [Fact]
    public void An_emoji_token_before_a_link_shifts_its_vertex_range_eight_earlier()
    {
        var plain = Link("ab <a href=x>go</a>", new Vector2(600, 100)).m_HrefInfos[0];
        var token = Link("[ok] <a href=x>go</a>", new Vector2(600, 100)).m_HrefInfos[0];
        Assert.Equal(8, plain.newStartIndex);
        // The four visible characters of [ok] would put the link at 16; taking off 8 gives 8, the
        // same start as after the two letters of the plain text.
        Assert.Equal(4 * 4 - 8, token.newStartIndex);
    }

    [Fact]
    public void A_label_that_wraps_has_a_box_per_line_and_a_click_in_either_reports_the_link_and_opens_it()
    {
        UseRecordingOpener();
        // The width of 330 forces the label onto a second line. Unlike HyperlinkText, this
        // component opens a web address itself as well as calling the delegate.
        var t = Link("Read the <a href=https://poker.example/rules>table rules of the house</a> first", new Vector2(330, 200));
        var clicked = new List<string>();
        t.onHrefClick = clicked.Add;
        var link = t.m_HrefInfos[0];
        Assert.Equal(2, link.boxes.Count);
        Tap(BoxCentre(t, link.boxes[0]));
        Tap(BoxCentre(t, link.boxes[1]));
        Assert.Equal(["https://poker.example/rules", "https://poker.example/rules"], clicked);
        Assert.Equal(2, Opener.Opened.Count);
        Assert.Equal("https://poker.example/rules", Opener.Opened[0].AbsoluteUri);
        // Between the boxes, and on plain text, nothing.
        Tap(new Vector2(BoxCentre(t, link.boxes[0]).X - 120, BoxCentre(t, link.boxes[0]).Y));
        Assert.Equal(2, clicked.Count);
    }

    [Theory]
    [InlineData("rules")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("OnApplicationQuit")]
    public void A_link_that_is_not_a_web_address_only_reaches_the_script_s_callback(string target)
    {
        UseRecordingOpener();
        // One of the targets is the name of this global function. The counter must stay at 0,
        // which shows that a link target is not run as a script function.
        Lua.DoString("QUIT = 0 function OnApplicationQuit() QUIT = QUIT + 1 end");
        var t = Link($"<a href={target}>press</a>", new Vector2(600, 100));
        Lua.SetGlobal("T", t);
        Lua.DoString("GOT = {} T.onHrefClick = function(url) GOT[#GOT + 1] = url end");
        Tap(BoxCentre(t, t.m_HrefInfos[0].boxes[0]));
        using var got = Lua.GetTable("GOT")!;
        Assert.Equal([target], got.ToList<string>());
        Assert.Empty(Opener.Opened);
        Assert.Equal(0.0, Lua["QUIT"]);
        Assert.Contains(Warnings, w => w.Message.Contains("only http and https addresses are opened"));
    }

    /// <summary>
    /// In the second row the link's colour pair overlaps the bold pair, so the colour tags are the
    /// ones left as text. In the third the link has no end and is not converted at all.
    /// </summary>
    [Theory]
    [InlineData("<b>open <a href=x>site</a>", "<b>open site")]
    [InlineData("<a href=x><b>site</a></b>", "<color=#fdb928>site</color>")]
    [InlineData("<a href=x>never closed", "<a href=x>never closed")]
    [InlineData("<blink>x</blink> <a href=x>y</a>", "<blink>x</blink> y")]
    public void Tags_that_are_not_closed_nested_wrongly_or_unknown_show_as_text(string text, string shown)
    {
        var t = Link(text, new Vector2(1000, 100));
        Assert.Equal(shown, TextLayout.StripTags(t.m_OutputText));
    }

    private (Label Text, TextSpacing Spacing) Spaced(string text, Alignment alignment, float spacing)
    {
        var r = Box("Spaced", CanvasObject.Transform, new Vector2(667, 375), new Vector2(600, 100), image: false);
        var l = r.SceneObject.AddComponent<Label>();
        l.FontSize = 30;
        l.Alignment = alignment;
        l.Text = text;
        var s = r.SceneObject.AddComponent<TextSpacing>();
        s.textSpacing = spacing;
        Driver.Frame();
        return (l, s);
    }

    /// <summary>
    /// The x of each quad's first vertex, one per visible letter. Subtracting the plain values from
    /// the spaced ones leaves the shift alone, whatever the glyph widths.
    /// </summary>
    private static float[] Lefts(Label l) => [.. Enumerable.Range(0, l.Vertices.QuadCount).Select(q => l.Vertices[q * 4].Position.X)];

    /// <summary>
    /// Three letters with a spacing of 2 grow by 4 in all. Left alignment moves the letters by 0, 2
    /// and 4, centring takes half the growth off each, and right alignment all of it.
    /// </summary>
    [Theory]
    [InlineData(Alignment.UpperLeft, new[] { 0f, 2, 4 })]
    [InlineData(Alignment.MiddleCenter, new[] { -2f, 0, 2 })]
    [InlineData(Alignment.LowerRight, new[] { -4f, -2, 0 })]
    public void Letter_spacing_follows_the_alignment(Alignment alignment, float[] moved)
    {
        var (l, s) = Spaced("abc", alignment, 2);
        var spaced = Lefts(l);
        // Switching the component off must rebuild the mesh by itself, as the vertices are read
        // again without a frame in between.
        s.Enabled = false;
        var plain = Lefts(l);
        Assert.Equal(moved, spaced.Zip(plain, (a, b) => MathF.Round(a - b, 3)));
    }

    [Fact]
    public void Spaces_and_line_breaks_take_no_part_in_letter_spacing()
    {
        var (l, s) = Spaced("a b\ncd", Alignment.UpperLeft, 3);
        var spaced = Lefts(l);
        s.Enabled = false;
        var plain = Lefts(l);
        // The letter b moves by 3 and not 6, so the space before it adds nothing, and c starts
        // again at 0 on the new line.
        Assert.Equal([0f, 3, 0, 3], spaced.Zip(plain, (a, b) => MathF.Round(a - b, 3)));
    }

    [Fact]
    public void A_box_takes_the_width_of_its_self_sizing_text_and_its_layout_follows()
    {
        var row = Box("Row", CanvasObject.Transform, new Vector2(667, 375), new Vector2(800, 60), image: false);
        var layout = row.SceneObject.AddComponent<HorizontalLayout>();
        // The row only places its children and leaves their widths alone; otherwise it would
        // compete with the component that sizes the badge.
        layout.ChildControlWidth = false;
        layout.ChildForceExpandWidth = false;
        var badge = Box("Badge", row, Vector2.Zero, new Vector2(10, 60));
        badge.SceneObject.SetActive(false);
        var auto = badge.SceneObject.AddComponent<TextAutoSize>();
        auto.CurCalDir = TextAutoSize.CalDir.Horizontal;
        auto.HorizonLayout = layout;
        var text = Box("Text", badge, Vector2.Zero, new Vector2(10, 60), image: false);
        var label = text.SceneObject.AddComponent<Label>();
        label.FontSize = 30;
        label.Text = "1,000,000";
        // The width passes along a chain: the fitter sizes the text, the badge takes the text's
        // width, and the row moves the next box.
        text.SceneObject.AddComponent<SizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var after = Box("After", row, Vector2.Zero, new Vector2(50, 60));
        badge.SceneObject.SetActive(true);
        Driver.Frames(3);
        Assert.Equal(label.PreferredWidth, badge.Width, 2);
        Assert.True(badge.Width > 100);
        // The pivot is in the middle, so taking off half the width gives the left edge, which must
        // touch the badge's right edge.
        Assert.Equal(badge.Width, after.AnchoredPosition.X - after.Width * 0.5f, 1);
        label.Text = "1";
        Driver.Frames(3);
        Assert.Equal(label.PreferredWidth, badge.Width, 2);
    }

    [Fact]
    public void A_width_cap_stops_the_fitter_at_the_target_s_size_and_lets_it_fit_again_below()
    {
        var target = Box("Target", CanvasObject.Transform, new Vector2(300, 300), new Vector2(200, 40), image: false);
        var capped = Box("Capped", CanvasObject.Transform, new Vector2(667, 375), new Vector2(10, 40), image: false);
        capped.SceneObject.SetActive(false);
        var label = capped.SceneObject.AddComponent<Label>();
        label.FontSize = 30;
        label.Text = "a very long player name";
        var fitter = capped.SceneObject.AddComponent<SizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        var limit = capped.SceneObject.AddComponent<TextWidLimit>();
        limit.TargetTran = target;
        limit.CheckTran = capped;
        capped.SceneObject.SetActive(true);
        Driver.Frames(3);
        // The name needs more than 200, so the box stops at the target's width and the fitter is
        // switched off, which keeps it from widening the box again.
        Assert.Equal(new Vector2(200, 40), capped.Size);
        Assert.False(fitter.Enabled);
        label.Text = "Al";
        // A shorter text and a wider target both put the preferred width below the cap, and the
        // fitter must come back on to shrink the box.
        target.SetSize(new Vector2(300, 40));
        Driver.Frames(3);
        Assert.True(fitter.Enabled);
        Assert.Equal(label.PreferredWidth, capped.Width, 2);
    }
}
