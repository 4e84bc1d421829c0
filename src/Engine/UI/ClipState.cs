namespace Engine.UI;

/// <summary>A clip rectangle in screen pixels, or none.</summary>
internal readonly record struct ClipState(Rect Rect, bool Clipped)
{
    public ClipState(Rect rect) : this(rect, true)
    {
    }

    public static ClipState None => default;
}
