/// <summary>An emoji table entry: the cell of the emoji sheet that a bracket token stands for.</summary>
public sealed class EmojiInfo
{
    public float x;
    public float y;
    public float size;
    public int len;
}
