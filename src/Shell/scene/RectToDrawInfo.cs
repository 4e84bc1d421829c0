using System.Numerics;

/// <summary>A rectangle for <see cref="DrawRect"/>: two opposite corners in screen pixels (origin bottom-left).</summary>
public struct RectToDrawInfo
{
    public Vector2 startPoint;
    public Vector2 endPoint;

    public RectToDrawInfo(Vector2 start, Vector2 end)
    {
        startPoint = start;
        endPoint = end;
    }
}
