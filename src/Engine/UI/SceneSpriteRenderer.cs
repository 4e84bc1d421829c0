using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The enabled scene sprites of a world and their drawing through a camera: each sprite's corners are
/// projected to the screen and added as one quad clipped to the camera's pixel rectangle, by sorting
/// order and then by the order the sprites were enabled in. A camera draws them a sorting order at a time,
/// between its transparent renderers and canvases.
/// </summary>
internal sealed class SceneSpriteRenderer
{
    private readonly List<SceneSprite> _sprites = [];
    private int _counter;

    public void Add(SceneSprite s)
    {
        if (_sprites.Contains(s)) return;
        s.Registration = ++_counter;
        var i = _sprites.Count;
        _sprites.Add(s);
        // Kept sorted by order, then by registration.
        while (i > 0 && _sprites[i - 1].SortingOrder > s.SortingOrder)
        {
            _sprites[i] = _sprites[i - 1];
            i--;
        }

        _sprites[i] = s;
    }

    public void Remove(SceneSprite s) => _sprites.Remove(s);

    /// <summary>Puts the sprites in drawing order again (their orders may have changed since they were added).</summary>
    public void Sort()
    {
        for (var i = 1; i < _sprites.Count; i++)
        {
            var x = _sprites[i];
            var j = i - 1;
            while (j >= 0 && (_sprites[j].SortingOrder > x.SortingOrder || (_sprites[j].SortingOrder == x.SortingOrder && _sprites[j].Registration > x.Registration)))
            {
                _sprites[j + 1] = _sprites[j];
                j--;
            }

            _sprites[j + 1] = x;
        }
    }

    private static bool Shows(SceneSprite s, Camera cam) => s.Sprite != null && s.IsActiveAndEnabled && cam.SeesLayer(s.SceneObject.Layer);

    /// <summary>
    /// Adds the sorting orders of the sprites <paramref name="cam"/> shows to the first <paramref name="count"/>
    /// entries of <paramref name="orders"/> (distinct and ascending, and kept so), growing it when needed; the new count.
    /// </summary>
    public int AddOrders(Camera cam, ref int[] orders, int count)
    {
        var last = 0;
        var any = false;
        for (var i = 0; i < _sprites.Count; i++)
        {
            var s = _sprites[i];
            if (!Shows(s, cam) || (any && s.SortingOrder == last)) continue;
            any = true;
            last = s.SortingOrder;
            var at = Array.BinarySearch(orders, 0, count, last);
            if (at >= 0) continue;
            at = ~at;
            if (count == orders.Length) Array.Resize(ref orders, count * 2);
            Array.Copy(orders, at, orders, at + 1, count - at);
            orders[at] = last;
            count++;
        }

        return count;
    }

    /// <summary>
    /// Adds the quads of the sprites <paramref name="cam"/> shows whose sorting order is above <paramref name="above"/>
    /// and at most <paramref name="upTo"/> to <paramref name="list"/> (after <see cref="Sort"/>); returns how many.
    /// </summary>
    public int Draw(DrawList list, Camera cam, int above, int upTo)
    {
        var n = 0;
        var clip = cam.PixelRect;
        Span<Vector3> c = stackalloc Vector3[4];
        Span<Vector2> p = stackalloc Vector2[4];
        for (var i = 0; i < _sprites.Count; i++)
        {
            var s = _sprites[i];
            if (s.SortingOrder <= above) continue;
            if (s.SortingOrder > upTo) break;
            if (!Shows(s, cam)) continue;
            var sprite = s.Sprite!;
            s.GetLocalCorners(c);
            var m = s.Transform.LocalToWorld;
            var color = s.Color.ToRgba32();
            var uv = sprite.Uv;
            var u0 = s.FlipX ? uv.XMax : uv.XMin;
            var u1 = s.FlipX ? uv.XMin : uv.XMax;
            var vTop = s.FlipY ? uv.YMax : uv.YMin;
            var vBottom = s.FlipY ? uv.YMin : uv.YMax;
            var behind = false;
            for (var k = 0; k < 4; k++)
            {
                var sp = cam.WorldToScreenPoint(Vector3.Transform(c[k], m));
                if (sp.Z < cam.NearClip || sp.Z > cam.FarClip) behind = true;
                p[k] = new Vector2(sp.X, sp.Y);
            }

            if (behind) continue;
            list.AddQuad(sprite.Texture, clip,
                new DrawVertex(p[0], new Vector2(u0, vBottom), color),
                new DrawVertex(p[1], new Vector2(u0, vTop), color),
                new DrawVertex(p[2], new Vector2(u1, vTop), color),
                new DrawVertex(p[3], new Vector2(u1, vBottom), color));
            n++;
        }

        return n;
    }
}
