using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// An image drawn as one quad whose four corners can each be moved by an offset (canvas units, in the rectangle's
/// local space) while the sprite stays pinned to them: slanted banners, trapezoid tabs. Changing an offset redraws
/// the image. Pointer hits need the point inside the moved quad as well as inside the rectangle (the canvas finds
/// graphics by their rectangle first, so a corner pushed outside it takes no hits out there); an alpha threshold
/// samples the sprite at the point as if it were not skewed.
/// </summary>
public class UISkewImage : BaseImage
{
    private Vector2 _lowerLeft;
    private Vector2 _upperLeft;
    private Vector2 _upperRight;
    private Vector2 _lowerRight;

    public Vector2 LowerLeftOffset { get => _lowerLeft; set => SetOffset(ref _lowerLeft, value); }

    public Vector2 UpperLeftOffset { get => _upperLeft; set => SetOffset(ref _upperLeft, value); }

    public Vector2 UpperRightOffset { get => _upperRight; set => SetOffset(ref _upperRight, value); }

    public Vector2 LowerRightOffset { get => _lowerRight; set => SetOffset(ref _lowerRight, value); }

    /// <summary>Sets all four offsets at once (one redraw).</summary>
    public void SetOffsets(Vector2 lowerLeft, Vector2 upperLeft, Vector2 upperRight, Vector2 lowerRight)
    {
        if (_lowerLeft == lowerLeft && _upperLeft == upperLeft && _upperRight == upperRight && _lowerRight == lowerRight) return;
        (_lowerLeft, _upperLeft, _upperRight, _lowerRight) = (lowerLeft, upperLeft, upperRight, lowerRight);
        SetVerticesDirty();
    }

    private void SetOffset(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        SetVerticesDirty();
    }

    /// <summary>The corners as drawn: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector2[] GetCorners()
    {
        var r = Rect.Rect;
        return [r.Min + _lowerLeft, new Vector2(r.XMin, r.YMax) + _upperLeft, r.Max + _upperRight, new Vector2(r.XMax, r.YMin) + _lowerRight];
    }

    protected override void BuildMesh(VertexBuffer vertices)
    {
        var r = Rect.Rect;
        var moved = GetCorners();
        vertices.AddQuad(
            VertexAt(moved[0], r.Min),
            VertexAt(moved[1], new Vector2(r.XMin, r.YMax)),
            VertexAt(moved[2], r.Max),
            VertexAt(moved[3], new Vector2(r.XMax, r.YMin)),
            MainTexture);
    }

    public override bool IsRaycastLocationValid(Vector2 localPoint) =>
        Inside(GetCorners(), localPoint) && base.IsRaycastLocationValid(localPoint);

    // Even-odd crossings: right for any four corners, folded ones included.
    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }

        return inside;
    }
}
