using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A round image: the ellipse inscribed in its rectangle (a circle in a square one) as a fan of
/// <see cref="Segments"/> triangles, the sprite mapped across the rectangle. <see cref="Image.FillAmount"/> draws
/// only that part of the turn, from <see cref="Image.FillOrigin"/> (0 bottom, 1 right, 2 top, 3 left) in the
/// direction of <see cref="Image.FillClockwise"/>, whatever the image type. Only points inside the drawn part take
/// pointer hits, so the corners of the rectangle let clicks through.
/// </summary>
public class CircleImage : BaseImage
{
    public const int MinSegments = 3;
    public const int MaxSegments = 360;

    private int _segments = 48;

    /// <summary>Triangles of the whole turn (3 to 360); a partial fill uses its share of them, at least one.</summary>
    public int Segments
    {
        get => _segments;
        set
        {
            var v = Math.Clamp(value, MinSegments, MaxSegments);
            if (v == _segments) return;
            _segments = v;
            SetVerticesDirty();
        }
    }

    private float StartAngle => FillOrigin switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };

    private float Direction => FillClockwise ? -1f : 1f;

    protected override void BuildMesh(VertexBuffer vertices)
    {
        var r = Rect.Rect;
        var amount = FillAmount;
        if (amount <= 0 || r.Width <= 0 || r.Height <= 0) return;
        var c = r.Center;
        var radii = r.Size * 0.5f;
        var steps = Math.Max(1, (int)MathF.Ceiling(_segments * amount));
        var sweep = amount * MathF.PI * 2;
        var centre = VertexAt(c);
        var previous = VertexAt(OnRim(c, radii, StartAngle));
        for (var i = 1; i <= steps; i++)
        {
            var next = VertexAt(OnRim(c, radii, StartAngle + Direction * sweep * i / steps));
            AddTriangle(vertices, centre, previous, next);
            previous = next;
        }
    }

    private static Vector2 OnRim(Vector2 centre, Vector2 radii, float angle) =>
        centre + new Vector2(radii.X * MathF.Cos(angle), radii.Y * MathF.Sin(angle));

    /// <summary>Inside the ellipse and, with a partial fill, inside the drawn part; then the image's own alpha test.</summary>
    public override bool IsRaycastLocationValid(Vector2 localPoint)
    {
        var r = Rect.Rect;
        if (r.Width <= 0 || r.Height <= 0 || FillAmount <= 0) return false;
        var d = (localPoint - r.Center) / (r.Size * 0.5f);
        if (d.LengthSquared() > 1f) return false;
        if (FillAmount < 1f && d != Vector2.Zero)
        {
            var turned = (MathF.Atan2(d.Y, d.X) - StartAngle) * Direction;
            turned %= MathF.PI * 2;
            if (turned < 0) turned += MathF.PI * 2;
            if (turned > FillAmount * MathF.PI * 2) return false;
        }

        return base.IsRaycastLocationValid(localPoint);
    }
}
