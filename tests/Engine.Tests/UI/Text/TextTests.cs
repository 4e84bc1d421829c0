/*
 * Tests how text is laid out into lines, characters and glyph quads, and how those quads are
 * drawn. Most tests build a label with the Text helper, read its Layout, change a property and
 * read Layout again, since a new read reflects the change. Layout characters keep a SourceIndex
 * into the string given, which lets the checks go from a line back to its text. Each quad takes
 * four vertices from q * 4, where vertex 0 lies on the bottom edge, 1 is the upper-left corner and
 * 3 the lower-right. The nested Spacing and Shouting classes plug into vertex building, and
 * MakeCollection builds a font file for the face test.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.UI;
using static Engine.Tests.UI.UiKit;

namespace Engine.Tests.UI.Text;

[Collection(UiCollection.Name)]
public sealed class TextTests
{
    /// <summary>
    /// Puts a label on its own new rectangle under the kit's root, so one test can hold several
    /// texts. The size passed in is what wrapping, alignment and truncation work against.
    /// </summary>
    private static Label Text(UiKit kit, string text, Vector2 size, float fontSize = 20, Alignment align = Alignment.UpperLeft)
    {
        var r = Rect("text", kit.Root, size);
        var l = r.SceneObject.AddComponent<Label>();
        l.FontSize = fontSize;
        l.Alignment = align;
        l.Text = text;
        return l;
    }

    /// <summary>
    /// Rebuilds one line from the layout. StartChar and CharCount count laid-out characters, not
    /// string positions, so each character goes through SourceIndex to reach the plain text.
    /// TrimEnd drops the space at which the line broke.
    /// </summary>
    private static string LineText(Label l, string plain, int line)
    {
        var layout = l.Layout;
        var info = layout.Lines[line];
        var chars = Enumerable.Range(info.StartChar, info.CharCount).Select(i => layout.Characters[i].SourceIndex);
        return string.Concat(chars.Select(i => plain[i])).TrimEnd();
    }

    [Fact]
    public void Lines_wrap_between_words_within_the_width()
    {
        var kit = new UiKit();
        const string s = "the quick brown fox jumps over the lazy dog";
        var l = Text(kit, s, new Vector2(160, 300));
        var layout = l.Layout;
        Assert.True(layout.Lines.Count >= 3);
        // LineText trims the breaking space and the join puts one back, so a lost character or a
        // break inside a word would make the result differ from s.
        var rebuilt = string.Join(" ", Enumerable.Range(0, layout.Lines.Count).Select(i => LineText(l, s, i)));
        Assert.Equal(s, rebuilt); // nothing lost, breaks only at spaces
        foreach (var line in layout.Lines) Assert.True(line.Width <= 160.01f, $"line {line} is wider than the rectangle");
        // The next word would not have fitted on any line.
        for (var i = 0; i + 1 < layout.Lines.Count; i++)
        {
            // Checks that lines are filled greedily: a line plus the first word of the line after
            // it must measure more than 160.
            var nextWord = LineText(l, s, i + 1).Split(' ')[0];
            // The 1000-unit width leaves room for the joined text on one line, so its measure is
            // that of the unbroken text.
            var joined = Text(kit, LineText(l, s, i) + " " + nextWord, new Vector2(1000, 100));
            Assert.True(joined.PreferredWidth > 160);
        }

        // Without wrapping it is one line.
        l.HorizontalOverflow = HorizontalOverflow.Overflow;
        Assert.Single(l.Layout.Lines);
        Near(l.PreferredWidth, l.Layout.Lines[0].Width);
    }

    [Theory]
    [InlineData(Alignment.UpperLeft, 0f, 0f)]
    [InlineData(Alignment.UpperCenter, 0.5f, 0f)]
    [InlineData(Alignment.UpperRight, 1f, 0f)]
    [InlineData(Alignment.MiddleLeft, 0f, 0.5f)]
    [InlineData(Alignment.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(Alignment.MiddleRight, 1f, 0.5f)]
    [InlineData(Alignment.LowerLeft, 0f, 1f)]
    [InlineData(Alignment.LowerCenter, 0.5f, 1f)]
    [InlineData(Alignment.LowerRight, 1f, 1f)]
    public void Alignment_places_the_block_in_the_rectangle(Alignment align, float h, float v)
    {
        var kit = new UiKit();
        var l = Text(kit, "Hi there\nsecond", new Vector2(400, 200), 20, align);
        var layout = l.Layout;
        Assert.Equal(2, layout.Lines.Count);
        var blockHeight = layout.Height;
        // With v = 0 the block's top is at 100; with v = 1 it is at blockHeight - 100, which puts
        // the bottom at -100; with v = 0.5 it is at blockHeight / 2, centred on 0.
        var top = 100 - (200 - blockHeight) * v; // rectangle spans -100..100 around the centre pivot
        Near(top, layout.Lines[0].Top, 0.01f);
        foreach (var line in layout.Lines) Near(-200 + (400 - line.Width) * h, line.Left, 0.01f);
        // Quads sit inside their lines.
        var q = layout.Vertices;
        // Vertex 1 gives the top edge of the first glyph and vertex 0 its bottom edge; half a unit
        // of slack is allowed past the line's box.
        Assert.True(q[1].Position.Y <= layout.Lines[0].Top + 0.5f);
        Assert.True(q[0].Position.Y >= layout.Lines[0].Top - layout.Lines[0].Height - 0.5f);
    }

    [Fact]
    public void Preferred_sizes_drive_a_size_fitter()
    {
        var kit = new UiKit();
        var l = Text(kit, "Some words to measure", new Vector2(10, 10));
        var fitter = l.SceneObject.AddComponent<SizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        // The fitted size is read after a frame has run, because the driver's frame is what
        // applies the fitter.
        kit.Driver.Frame();
        // The rectangle began 10 wide, so a width above 100 shows that the preferred width is not
        // limited by the current rectangle.
        Assert.True(l.PreferredWidth > 100);
        Near(l.PreferredWidth, l.Rect.Size.X);
        Near(l.PreferredHeight, l.Rect.Size.Y);
        Assert.Single(l.Layout.Lines);

        // Fixed width, fitted height: wrapping makes it taller.
        fitter.HorizontalFit = FitMode.Unconstrained;
        // Now that the fitter leaves the width alone, the test sets it by hand and keeps the
        // height for the fitter to replace.
        l.Rect.SizeDelta = new Vector2(80, l.Rect.SizeDelta.Y);
        kit.Driver.Frame();
        Assert.True(l.Layout.Lines.Count >= 3);
        // The fitted height is the line count times one line's height, so three lines of height h
        // give 3h.
        Near(l.Layout.Lines.Count * l.Layout.Lines[0].Height, l.Rect.Size.Y, 0.05f);
    }

    [Fact]
    public void A_mixed_Chinese_and_Latin_line_takes_glyphs_from_the_fallback_font()
    {
        var kit = new UiKit();
        var l = Text(kit, "Hello 你好世界", new Vector2(600, 100));
        var layout = l.Layout;
        Assert.Single(layout.Lines);
        // Five Latin letters and four Chinese characters make 9 quads; the space still counts as a
        // character, which makes 10.
        Assert.Equal(9, layout.QuadCount); // the space draws nothing
        Assert.Equal(10, layout.Characters.Count);
        var font = Font.Default;
        Assert.NotEmpty(font.Fallbacks);
        Assert.Equal(font.Face, font.Resolve('H').Face);
        Assert.Equal(font.Fallbacks[0].Face, font.Resolve('你').Face);
        // Glyph 0 is the missing-glyph slot in a TrueType font, so a non-zero index means the
        // fallback face really has the character.
        Assert.NotEqual(0, font.Resolve('你').Glyph);
        // Quads go left to right in text order.
        for (var q = 1; q < layout.QuadCount; q++) Assert.True(layout.Vertices[q * 4].Position.X > layout.Vertices[(q - 1) * 4].Position.X);

        // Chinese breaks between characters, not only at spaces; punctuation stays with the text before it.
        l.Text = "你好世界你好世界你好世界，再见";
        // The text has no spaces at all, so getting three or more lines within 85 units needs
        // breaks between characters.
        l.Rect.SizeDelta = new Vector2(85, 400);
        var lines = l.Layout.Lines;
        Assert.True(lines.Count >= 3);
        foreach (var line in lines) Assert.True(line.Width <= 85.01f);
        var plain = l.Text;
        for (var i = 1; i < lines.Count; i++) Assert.NotEqual('，', plain[l.Layout.Characters[lines[i].StartChar].SourceIndex]);
    }

    [Fact]
    public void Rich_text_tags_colour_and_style_characters_and_produce_no_quads()
    {
        var kit = new UiKit();
        // The bare < in 1<2 opens no known tag and must come through as text.
        var l = Text(kit, "<color=#ff0000>red</color> <b>bold</b> <i>it</i> <size=40>B</size> 1<2", new Vector2(800, 100));
        var layout = l.Layout;
        Assert.Equal("red bold it B 1<2".Length, layout.Characters.Count);
        // 17 characters are left once the tags are gone, and 13 quads once the four spaces are
        // left out as well.
        Assert.Equal("redbolditB1<2".Length, layout.QuadCount);
        var red = Color.Red.ToRgba32();
        for (var q = 0; q < 3; q++) Assert.Equal(red, layout.Vertices[q * 4].Color);
        // Quad 3 is the b of bold, since the space before it has no quad. It must be white again,
        // which shows that the closing tag ended the red.
        Assert.Equal(Color.White.ToRgba32(), layout.Vertices[3 * 4].Color);
        // Source indices point at the characters in the tagged string.
        Assert.Equal('r', l.Text[layout.Characters[0].SourceIndex]);
        // Character 4 is that same b: character indices count spaces and quad indices do not, so
        // the two drift apart.
        Assert.Equal('b', l.Text[layout.Characters[4].SourceIndex]);

        // Bold is wider, italic slants (its top edge is shifted right of the bottom edge).
        var plain = Text(kit, "bold", new Vector2(800, 100));
        var bold = Text(kit, "<b>bold</b>", new Vector2(800, 100));
        Assert.True(bold.PreferredWidth > plain.PreferredWidth);
        // Character 9 is the i of "it" in the untagged text. Its Quad field gives the index to use
        // with the vertices.
        var itQuad = layout.Characters[9].Quad;
        var v = layout.Vertices;
        // Vertices 0 and 1 are the lower and upper ends of the left edge, so for an upright glyph
        // they would share the same X.
        Assert.True(v[itQuad * 4 + 1].Position.X > v[itQuad * 4].Position.X + 0.5f);
        // The sized character is taller than the others.
        var big = layout.Characters[12].Quad;
        // Character 12 is the B at size 40. Its quad alone is taller than 20, the font size of the
        // rest of the label.
        Assert.True(v[big * 4 + 1].Position.Y - v[big * 4].Position.Y > 20);

        // With rich text off the tags are plain characters.
        l.RichText = false;
        Assert.Equal(l.Text.Length, l.Layout.Characters.Count);
    }

    [Fact]
    public void Lines_report_their_characters_and_truncation_drops_lines_that_do_not_fit()
    {
        var kit = new UiKit();
        var l = Text(kit, "a\nbb\nccc", new Vector2(300, 300));
        var layout = l.Layout;
        Assert.Equal(3, layout.Lines.Count);
        // Newlines stay in the character list: a is 0, its newline 1, bb is 2 and 3, the next
        // newline 4, and ccc starts at 5.
        Assert.Equal([0, 2, 5], layout.Lines.Select(x => x.StartChar));
        // Counting characters with a quad leaves out the newlines, whose Quad is negative, so the
        // result is the visible letters of each line.
        Assert.Equal([1, 2, 3], layout.Lines.Select(x => layout.Characters.Skip(x.StartChar).Take(x.CharCount).Count(c => c.Quad >= 0)));
        var h = layout.Lines[0].Height;
        // Y grows upwards, so every further baseline is one line height lower.
        Near(layout.Lines[0].Baseline - h, layout.Lines[1].Baseline);
        Near(layout.Lines[1].Baseline - h, layout.Lines[2].Baseline);

        // Room for two and a half lines holds two whole ones; the third would need 3h and is
        // dropped.
        l.Rect.SizeDelta = new Vector2(300, h * 2.5f);
        layout = l.Layout;
        Assert.Equal(2, layout.Lines.Count);
        Assert.True(layout.Truncated);
        Assert.Equal(3, layout.QuadCount);
        // Characters of the dropped line stay in the list, so indices keep matching the text, but
        // they carry -1 as their line.
        Assert.All(layout.Characters.Skip(5), c => Assert.Equal(-1, c.Line));
        l.VerticalOverflow = VerticalOverflow.Overflow;
        Assert.Equal(3, l.Layout.Lines.Count);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var kit = new UiKit();
        var l = Text(kit, "A fairly long sentence that needs room", new Vector2(200, 60), 40);
        l.BestFit = true;
        l.MinSize = 8;
        l.MaxSize = 60;
        var small = l.Layout.FontSizeUsed;
        // The label asks for size 40, so a result of at most 39 shows that the text was shrunk to
        // fit 200 by 60.
        Assert.InRange(small, 8, 39);
        Assert.False(l.Layout.Truncated);
        Assert.True(l.Layout.Height <= 60.01f);
        l.Rect.SizeDelta = new Vector2(600, 200);
        Assert.True(l.Layout.FontSizeUsed > small);
    }

    [Fact]
    public void The_layout_is_the_same_at_any_pixel_scale()
    {
        const string s = "Scale does not move line breaks 你好世界 at all";
        var a = new TextLayout();
        var b = new TextLayout();
        var settings = TextSettings.Default;
        settings.Font = Font.Default;
        settings.FontSize = 18;
        settings.Extents = new Vector2(170, 400);
        a.Generate(s, settings);
        // A fractional scale makes glyph boxes round differently from those at the first scale,
        // while the extents in units stay the same.
        settings.PixelsPerUnit = 2.37f;
        b.Generate(s, settings);
        Assert.Equal(a.Lines.Select(x => (x.StartChar, x.CharCount)), b.Lines.Select(x => (x.StartChar, x.CharCount)));
        // Cursor positions are compared without any tolerance, so rounding to pixels must not
        // reach the advances; otherwise line breaks could move with the scale.
        Assert.Equal(a.Characters.Select(c => c.Cursor), b.Characters.Select(c => c.Cursor));
        Assert.Equal(a.QuadCount, b.QuadCount);
        for (var i = 0; i < a.QuadCount * 4; i++) Near(a.Vertices[i].Position, b.Vertices[i].Position, 1.5f); // glyph boxes round to whole pixels
    }

    [Fact]
    public void Glyphs_are_drawn_from_atlas_pages_and_texts_batch_together()
    {
        var kit = new UiKit();
        var first = Text(kit, "Batch", new Vector2(300, 50));
        first.Rect.AnchoredPosition = new Vector2(0, 100);
        var second = Text(kit, "Together", new Vector2(300, 50));
        second.Rect.AnchoredPosition = new Vector2(0, -100);
        var list = kit.Draw();
        // 5 letters of Batch and 8 of Together. Both must land in a single batch, which needs them
        // to share a texture.
        Assert.Equal(13, list.QuadCount);
        Assert.Single(list.Batches);
        var page = Assert.IsType<Texture2D>(list.Batches[0].Texture);
        Assert.Contains(page, GlyphAtlas.Shared.Pages);
        // The first quad in the list belongs to the first label, so its corners give the box of
        // the B within the page.
        var uv = list.Vertices[1].Uv; // upper-left of the B
        var lr = list.Vertices[3].Uv;
        // Takes the highest alpha in the glyph's box. Pixels have four bytes with alpha last, so x
        // = 2, y = 1 on a page 256 wide reads byte (256 + 2) * 4 + 3 = 1035. An empty box would
        // leave 0 and fail.
        var alpha = 0;
        for (var y = (int)(uv.Y * page.Height); y < (int)(lr.Y * page.Height); y++)
        for (var x = (int)(uv.X * page.Width); x < (int)(lr.X * page.Width); x++)
            alpha = Math.Max(alpha, page.Pixels[(y * page.Width + x) * 4 + 3]);
        Assert.True(alpha > 200, "the glyph's pixels are in the page");
    }

    /// <summary>Letter spacing as a vertex modifier: each character's quad moves right by its place in the text.</summary>
    public sealed class Spacing : Component, IVertexModifier
    {
        public float Amount = 2;

        public void ModifyVertices(Graphic graphic, VertexBuffer vertices)
        {
            // Positions are changed in place. The four corners of a quad move by the same amount,
            // so glyphs keep their shape; with Amount = 2, quad 0 stays and quad 2 moves by 4.
            var v = vertices.Vertices;
            for (var q = 0; q < vertices.QuadCount; q++)
            for (var k = 0; k < 4; k++)
                v[q * 4 + k].Position.X += Amount * q;
        }
    }

    /// <summary>A text element that draws a rewritten text, the way a link-aware text would.</summary>
    public sealed class Shouting : Label
    {
        public int DirtyCalls;
        /// <summary>
        /// A layout apart from the label's own, so the rewritten text does not disturb what Layout
        /// reports for Text.
        /// </summary>
        private readonly TextLayout _own = new();

        protected override void OnVerticesDirty() => DirtyCalls++;

        /// <summary>
        /// Does not call the base method, so the quads of the unchanged text are not added. PageOf
        /// hands over the atlas page each quad needs.
        /// </summary>
        protected override void PopulateVertices(VertexBuffer vb)
        {
            _own.Generate(Text.ToUpperInvariant() + "!", GetSettings(Rect.Size));
            var v = _own.Vertices;
            for (var q = 0; q < _own.QuadCount; q++) vb.AddQuad(v[q * 4], v[q * 4 + 1], v[q * 4 + 2], v[q * 4 + 3], _own.PageOf(q));
        }
    }

    [Fact]
    public void Vertex_modifiers_and_subclasses_change_what_a_text_draws()
    {
        var kit = new UiKit();
        var l = Text(kit, "abc", new Vector2(300, 50));
        // ToArray takes a copy, which keeps the values from before the modifier while the label
        // rebuilds its vertices.
        var plain = l.Vertices.Vertices.ToArray();
        var spacing = l.SceneObject.AddComponent<Spacing>();
        // Marks the vertices for rebuilding, so the next read of Vertices runs the modifier that
        // was just added.
        l.SetVerticesDirty();
        var spaced = l.Vertices.Vertices.ToArray();
        // Vertex 4 starts quad 1 and vertex 8 starts quad 2, so the default Amount of 2 moves them
        // by 2 and 4.
        Near(plain[4].Position.X + 2, spaced[4].Position.X);
        Near(plain[8].Position.X + 4, spaced[8].Position.X);
        // A disabled modifier is passed over at the next rebuild, which brings the plain positions
        // back.
        spacing.Enabled = false;
        l.SetVerticesDirty();
        Near(plain[8].Position.X, l.Vertices.Vertices[8].Position.X);

        var shout = Rect("shout", kit.Root, new Vector2(300, 50)).SceneObject.AddComponent<Shouting>();
        shout.Text = "hey";
        Assert.True(shout.DirtyCalls > 0);
        var list = kit.Draw();
        Assert.Equal(3 + 4, list.QuadCount); // abc, then HEY!
    }

    [Fact]
    public void Faces_of_a_collection_are_read_by_index()
    {
        var dir = Path.Combine(Path.GetTempPath(), "uitest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Needs the DejaVu fonts installed at these paths; without them the read throws and
            // the test fails.
            var regular = File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
            var bold = File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");
            var path = Path.Combine(dir, "pair.ttc");
            File.WriteAllBytes(path, MakeCollection(regular, bold));

            Assert.Equal(2, FontFace.CountFaces(File.ReadAllBytes(path)));
            var f0 = Font.Load(path, 0);
            var f1 = Font.Load(path, 1);
            var g = f0.Face.GlyphIndex('W');
            Assert.NotEqual(0, g);
            // The glyph index is looked up again in face 1, because an index belongs to the face
            // it came from.
            Assert.True(f1.Face.Metrics(f1.Face.GlyphIndex('W')).Advance > f0.Face.Metrics(g).Advance, "face 1 is the bold one");
            // Two faces have the indices 0 and 1, so 2 is the first one out of range.
            Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(File.ReadAllBytes(path), 2, "pair"));
            Assert.Throws<InvalidDataException>(() => FontFace.FromBytes("not a font at all"u8, 0, "junk"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // A TrueType collection of two fonts: header, then each font with its table offsets moved.
    private static byte[] MakeCollection(byte[] a, byte[] b)
    {
        // Twelve fixed bytes, then one 4-byte offset for each of the two fonts: 20 in all.
        const int header = 12 + 2 * 4;
        var baseA = header;
        // Pads the first font to a multiple of four. A length of 10 gets 2 bytes; a length of 12
        // gets none, because the outer % 4 turns 4 into 0.
        var baseB = baseA + a.Length + (4 - a.Length % 4) % 4;
        var result = new byte[baseB + b.Length];
        "ttcf"u8.CopyTo(result);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12), (uint)baseA);
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(16), (uint)baseB);
        Place(a, baseA);
        Place(b, baseB);
        return result;

        // Table offsets in a font count from the start of the file, so once the font sits at a
        // later position, that position must be added to each of them.
        void Place(byte[] font, int at)
        {
            font.CopyTo(result, at);
            var tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
            for (var i = 0; i < tables; i++)
            {
                // The table records follow a 12-byte header, take 16 bytes each and hold their
                // offset at byte 8. For at = 20 and i = 1 that is 20 + 12 + 16 + 8 = 56.
                var rec = at + 12 + i * 16 + 8;
                var off = BinaryPrimitives.ReadUInt32BigEndian(result.AsSpan(rec));
                BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(rec), off + (uint)at);
            }
        }
    }
}
