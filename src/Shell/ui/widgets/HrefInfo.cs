using Engine;

/// <summary>A link of a rich text: its target, its vertex range in the drawn text and its boxes on the screen.</summary>
public sealed class HrefInfo
{
    public int startIndex;
    public int endIndex;
    public int newStartIndex;
    public int newEndIndex;

    /// <summary>The link target.</summary>
    public string name = "";

    /// <summary>One rectangle per line the label covers, in the text's local space.</summary>
    public readonly List<Rect> boxes = [];

    /// <summary>Where the label's characters are in the drawn text (start, one past the end).</summary>
    internal int LabelStart;
    internal int LabelEnd;
}
