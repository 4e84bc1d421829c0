using System.Numerics;

namespace Engine.UI;

internal static class RectExtensions
{
    /// <summary>Contains with the maximum edges included.</summary>
    public static bool ContainsInclusive(this Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
}
