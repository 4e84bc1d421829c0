/// <summary>
/// A text whose links are commands, not addresses: written like any link of <see cref="EmojiText"/>
/// (&lt;a href=id&gt;label&lt;/a&gt;), drawn in the link colour, and a click on a label tells
/// <see cref="EmojiText.onHrefClick"/> (a script function or a C# delegate) the link's id. Nothing is opened,
/// whatever the id looks like, and without a callback a click does nothing.
/// </summary>
public sealed class HyperlinkText : EmojiText
{
    protected override void OnLinkClicked(HrefInfo link) => onHrefClick?.Invoke(link.name);
}
