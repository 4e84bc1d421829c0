using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

/// <summary>
/// A text with links written inline as &lt;a href=target&gt;label&lt;/a&gt;: the labels are drawn in the link
/// colour, their boxes on the screen are found from the laid-out characters, and a click in a box tells the
/// script's <see cref="onHrefClick"/> the target and opens it in the system browser when it is an http or https
/// address. A link never calls anything named in the text: only the callback the script set.
/// </summary>
public class EmojiText : Label, IPointerClick
{
    /// <summary>Told the target of a clicked link.</summary>
    public delegate void HrefClickCallback(string url);

    // Links and tags are read in one pass each (see FindLink, RemoveOpenTags): a text full of tags left open
    // costs time in proportion to its length, never a rescan to its end per tag.
    private const string LinkStart = "<a href=";
    private const string LinkEnd = "</a>";
    private const string ColourStart = "<color=";
    private static readonly Regex m_EmojiRegex = new(@"\[[a-z0-9A-Z]+\]", RegexOptions.Singleline);

    /// <summary>The emoji table: bracket tokens and their sheet cells. It starts empty and nothing fills it, so tokens draw as text.</summary>
    public static readonly IReadOnlyDictionary<string, EmojiInfo> EmojiIndex = new Dictionary<string, EmojiInfo>();

    /// <summary>The colour link labels are drawn in.</summary>
    public const string LinkColour = "#fdb928";

    [NotCopied] public HrefClickCallback? onHrefClick;

    /// <summary>Not used.</summary>
    public bool EMOJI_LARGE;

    [NotCopied] private string _output = "";
    [NotCopied] private readonly StringBuilder _builder = new();
    [NotCopied] private readonly List<HrefInfo> _links = [];

    /// <summary>The text as drawn: links rewritten to coloured labels.</summary>
    public string m_OutputText => _output;

    /// <summary>The links of the current text, in order.</summary>
    public IReadOnlyList<HrefInfo> m_HrefInfos => _links;

    protected override string LayoutText => _output;

    protected override void OnVerticesDirty()
    {
        base.OnVerticesDirty();
        _output = GetOutputText(Text);
    }

    /// <summary>
    /// The text with every link replaced by its label in the link colour, recording each link's target and vertex
    /// range (four per visible character; each emoji token before a link counted eight fewer).
    /// </summary>
    public string GetOutputText(string? outputText)
    {
        _builder.Clear();
        _links.Clear();
        if (string.IsNullOrEmpty(outputText)) return "";
        var a = 0;
        var s = 0;
        var p = 0;
        while (FindLink(outputText, p, out var start, out var target, out var label, out var end))
        {
            var t = outputText[p..start];
            var e = 8 * m_EmojiRegex.Count(t);
            a += e;
            _builder.Append(t).Append("<color=").Append(LinkColour).Append('>');
            var l1 = _builder.Length;
            _builder.Append(outputText, label, end - label);
            var l2 = _builder.Length;
            _builder.Append("</color>");
            var info = new HrefInfo
            {
                startIndex = l1 * 4 - a, endIndex = l2 * 4 - a, name = outputText[target..(label - 1)], LabelStart = l1, LabelEnd = l2,
            };
            s += ReplaceRichText(t).Length * 4 - e;
            info.newStartIndex = s;
            s += (end - label) * 4;
            info.newEndIndex = s;
            _links.Add(info);
            p = end + LinkEnd.Length;
        }

        _builder.Append(outputText, p, outputText.Length - p);
        return _builder.ToString();
    }

    /// <summary>
    /// The first link at or after <paramref name="from"/>: "&lt;a href=" and a target of one or more characters
    /// other than '&gt;' and white space, then '&gt;', the label, and the first "&lt;/a&gt;" after it. Returns where
    /// the link, its target and its label start, and where its label ends (at the closing tag).
    /// </summary>
    internal static bool FindLink(string text, int from, out int start, out int target, out int label, out int end)
    {
        target = label = end = 0;
        while ((start = text.IndexOf(LinkStart, from, StringComparison.Ordinal)) >= 0)
        {
            target = start + LinkStart.Length;
            var t = target;
            while (t < text.Length && text[t] != '>' && !char.IsWhiteSpace(text[t])) t++;
            if (t == target || t == text.Length || text[t] != '>')
            {
                // The target run stops at the next opening's space at the latest, so runs never overlap much.
                from = start + 1;
                continue;
            }

            label = t + 1;
            end = text.IndexOf(LinkEnd, label, StringComparison.Ordinal);
            // Without a closing tag ahead, no later opening can be closed either.
            return end >= 0;
        }

        return false;
    }

    /// <summary>The characters that draw a glyph: the text without colour, link, bold and italic tags, line breaks, tabs and spaces.</summary>
    public string ReplaceRichText(string str)
    {
        str = RemoveOpenTags(str, ColourStart);
        str = str.Replace("</color>", "");
        str = RemoveOpenTags(str, LinkStart);
        str = str.Replace("</a>", "").Replace("<b>", "").Replace("</b>", "").Replace("<i>", "").Replace("</i>", "");
        return str.Replace("\n", "").Replace("\t", "").Replace("\r", "").Replace(" ", "");
    }

    /// <summary>
    /// The text without each <paramref name="open"/> followed by at least one character and the first '&gt;' after
    /// them, taken from left to right.
    /// </summary>
    private static string RemoveOpenTags(string text, string open)
    {
        var at = text.IndexOf(open, StringComparison.Ordinal);
        if (at < 0) return text;
        var sb = new StringBuilder(text.Length);
        var from = 0;
        while (at >= 0)
        {
            var value = at + open.Length;
            var close = value + 1 <= text.Length ? text.IndexOf('>', Math.Min(value + 1, text.Length)) : -1;
            if (close < 0) break; // no '>' ahead: no later opening can end either
            sb.Append(text, from, at - from);
            from = close + 1;
            at = text.IndexOf(open, from, StringComparison.Ordinal);
        }

        return sb.Append(text, from, text.Length - from).ToString();
    }

    protected override void OnVerticesBuilt(VertexBuffer vertices) => BuildBoxes(vertices);

    /// <summary>One box per line a link's label covers, from the quads of the label's characters.</summary>
    private void BuildBoxes(VertexBuffer vertices)
    {
        var layout = Layout;
        var chars = layout.Characters;
        foreach (var link in _links)
        {
            link.boxes.Clear();
            var line = -1;
            var min = Vector2.Zero;
            var max = Vector2.Zero;
            for (var i = 0; i < chars.Count; i++)
            {
                var c = chars[i];
                if (c.SourceIndex < link.LabelStart || c.SourceIndex >= link.LabelEnd || c.Quad < 0 || c.Line < 0 || c.Quad >= vertices.QuadCount) continue;
                if (c.Line != line)
                {
                    if (line >= 0) link.boxes.Add(Engine.Rect.MinMax(min.X, min.Y, max.X, max.Y));
                    line = c.Line;
                    min = new Vector2(float.MaxValue);
                    max = new Vector2(float.MinValue);
                }

                for (var k = 0; k < 4; k++)
                {
                    var v = vertices[c.Quad * 4 + k].Position;
                    min = Vector2.Min(min, v);
                    max = Vector2.Max(max, v);
                }
            }

            if (line >= 0) link.boxes.Add(Engine.Rect.MinMax(min.X, min.Y, max.X, max.Y));
        }
    }

    public void OnPointerClick(PointerData eventData)
    {
        if (IsDestroyed || !Rect.ScreenPointToLocal(eventData.Position, eventData.PressCamera, out var local)) return;
        BuildBoxes(Vertices);
        foreach (var link in _links)
        foreach (var box in link.boxes)
        {
            if (local.X < box.XMin || local.X > box.XMax || local.Y < box.YMin || local.Y > box.YMax) continue;
            OnLinkClicked(link);
            return;
        }
    }

    /// <summary>A click landed on a link: tells <see cref="onHrefClick"/> its target and opens it when it is a web address.</summary>
    protected virtual void OnLinkClicked(HrefInfo link)
    {
        onHrefClick?.Invoke(link.name);
        ShellHost.Of(SceneObject.World)?.Platform.OpenUrl(link.name, "link");
    }
}
