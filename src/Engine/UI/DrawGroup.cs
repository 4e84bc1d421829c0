using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The cached quads of one sorting canvas (a root canvas or one with override sorting), in screen
/// pixels. Rebuilt only when something in it changed. Graphics are kept in hierarchy order for
/// raycasts; the quads are put in an order that batches well: a run of quads may move ahead of
/// another only when they do not overlap on screen, so the picture is the same as in hierarchy order.
/// </summary>
internal sealed class DrawGroup
{
    public Canvas Canvas = null!;
    public bool Dirty = true;
    public int Order;
    public Camera? Camera;
    public readonly List<GroupEntry> Entries = [];

    /// <summary>
    /// A batch key is an index into this list, so keys are numbered by first use and mean something
    /// only until the next Begin.
    /// </summary>
    private readonly List<BatchKey> _keys = [];
    private DrawVertex[] _stage = new DrawVertex[256];
    private int _stageQuads;
    private Item[] _items = new Item[64];
    private int _itemCount;
    private long[] _order = new long[64];
    private DrawVertex[] _out = new DrawVertex[256];
    private int[] _outKey = new int[64];
    private int _outQuads;
    private Rect _screen;

    /// <summary>
    /// A run of consecutive staged quads from one graphic that share a key; it is sorted and moved
    /// as a unit, with Bounds covering all its quads.
    /// </summary>
    private struct Item
    {
        public int FirstQuad;
        public int QuadCount;
        public int Key;
        public Rect Bounds;
        public int Depth;
    }

    private readonly record struct BatchKey(Texture? Texture, ClipState Clip);

    public int QuadCount => _outQuads;

    /// <summary>
    /// Only the counts are reset; the arrays keep their size so that a rebuild can reuse them.
    /// </summary>
    public void Begin(Vector2 screen)
    {
        Entries.Clear();
        _keys.Clear();
        _stageQuads = 0;
        _itemCount = 0;
        _outQuads = 0;
        _screen = new Rect(0, 0, screen.X, screen.Y);
    }

    public void Release()
    {
        Begin(Vector2.Zero);
        Canvas = null!;
        Camera = null;
        Dirty = true;
    }

    public void Add(Graphic graphic, ClipState clip, CanvasRaycaster? raycaster, Camera? cam)
    {
        var firstItem = _itemCount;
        var vb = graphic.Vertices;
        var n = vb.QuadCount;
        if (n > 0)
        {
            var m = graphic.Transform.LocalToWorld;
            var verts = vb.Vertices;
            var tint = graphic.TintPacked;
            var band = graphic.Material?.FadeBand ?? Vector4.Zero;
            var currentKey = -1;
            Span<DrawVertex> quad = stackalloc DrawVertex[4];
            Span<float> heights = stackalloc float[4];
            for (var q = 0; q < n; q++)
            {
                var key = KeyOf(vb.TextureOf(q), clip);
                if (band == Vector4.Zero)
                {
                    verts.Slice(q * 4, 4).CopyTo(quad);
                    Stage(quad, null, m, tint, band, clip, cam, key, firstItem, ref currentKey);
                    continue;
                }

                // A gradient material fades by world height: the quad is cut at the band's edges so the fade is
                // exact on upright quads, and each vertex's alpha is scaled by the band.
                for (var k = 0; k < 4; k++) heights[k] = Vector3.Transform(new Vector3(verts[q * 4 + k].Position, 0), m).Y;
                CutAtBand(verts.Slice(q * 4, 4), heights, band, m, tint, clip, cam, key, firstItem, ref currentKey);
            }
        }

        Entries.Add(new GroupEntry(graphic, clip, raycaster, firstItem, _itemCount - firstItem));
    }

    /// <summary>Stages one quad (local vertices): to screen pixels, tinted, faded by <paramref name="band"/>, culled, joined to the run of its key.</summary>
    private void Stage(ReadOnlySpan<DrawVertex> local, ReadOnlySpan<float> heights, in Matrix4x4 m, uint tint, in Vector4 band, ClipState clip, Camera? cam,
        int key, int firstItem, ref int currentKey)
    {
        EnsureStage(_stageQuads + 1);
        var b = _stageQuads * 4;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        uint alpha = 0;
        for (var k = 0; k < 4; k++)
        {
            var v = local[k];
            var w = Vector3.Transform(new Vector3(v.Position, 0), m);
            var p = cam == null ? new Vector2(w.X, w.Y) : Flat(cam.WorldToScreenPoint(w));
            v.Position = p;
            if (tint != 0xFFFFFFFFu) v.Color = Multiply(v.Color, tint);
            if (band != Vector4.Zero)
            {
                var a = (int)MathF.Round((v.Color >> 24) * Material.BandAlpha(band, heights.IsEmpty ? w.Y : heights[k]));
                v.Color = (v.Color & 0x00FFFFFFu) | ((uint)Math.Clamp(a, 0, 255) << 24);
            }

            _stage[b + k] = v;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
            alpha |= v.Color >> 24;
        }

        if (alpha == 0) return;
        var bounds = Rect.MinMax(min.X, min.Y, max.X, max.Y);
        if (clip.Clipped && !bounds.Overlaps(clip.Rect)) return;
        if (!bounds.Overlaps(_screen)) return;
        if (key == currentKey && _itemCount > firstItem)
        {
            ref var it = ref _items[_itemCount - 1];
            it.QuadCount++;
            it.Bounds = Union(it.Bounds, bounds);
        }
        else
        {
            EnsureItems(_itemCount + 1);
            _items[_itemCount++] = new Item { FirstQuad = _stageQuads, QuadCount = 1, Key = key, Bounds = bounds };
            currentKey = key;
        }

        _stageQuads++;
    }

    /// <summary>
    /// Stages a quad (bottom-left, top-left, top-right, bottom-right) in strips cut where its left and right edges
    /// cross the band's four heights, so the alpha follows the band in straight pieces.
    /// </summary>
    private void CutAtBand(ReadOnlySpan<DrawVertex> v, ReadOnlySpan<float> h, in Vector4 band, in Matrix4x4 m, uint tint, ClipState clip, Camera? cam,
        int key, int firstItem, ref int currentKey)
    {
        Span<float> levels = stackalloc float[4];
        levels[0] = band.W;
        levels[1] = band.Z;
        levels[2] = band.Y;
        levels[3] = band.X;
        levels.Sort();
        Span<DrawVertex> strip = stackalloc DrawVertex[4];
        Span<float> stripHeights = stackalloc float[4];
        // Parameters along the left (v0 → v1) and right (v3 → v2) edges, from the bottom up.
        float leftFrom = 0, rightFrom = 0;
        for (var cut = 0; cut <= levels.Length; cut++)
        {
            float leftTo = 1, rightTo = 1;
            if (cut < levels.Length)
            {
                leftTo = Crossing(h[0], h[1], levels[cut]);
                rightTo = Crossing(h[3], h[2], levels[cut]);
                if (leftTo <= leftFrom && rightTo <= rightFrom) continue;
                leftTo = MathF.Max(leftTo, leftFrom);
                rightTo = MathF.Max(rightTo, rightFrom);
                if (leftTo >= 1f && rightTo >= 1f) leftTo = rightTo = 1f;
            }

            strip[0] = Lerp(v[0], v[1], leftFrom);
            strip[1] = Lerp(v[0], v[1], leftTo);
            strip[2] = Lerp(v[3], v[2], rightTo);
            strip[3] = Lerp(v[3], v[2], rightFrom);
            stripHeights[0] = h[0] + (h[1] - h[0]) * leftFrom;
            stripHeights[1] = h[0] + (h[1] - h[0]) * leftTo;
            stripHeights[2] = h[3] + (h[2] - h[3]) * rightTo;
            stripHeights[3] = h[3] + (h[2] - h[3]) * rightFrom;
            if (leftTo > leftFrom || rightTo > rightFrom) Stage(strip, stripHeights, m, tint, band, clip, cam, key, firstItem, ref currentKey);
            leftFrom = leftTo;
            rightFrom = rightTo;
            if (leftFrom >= 1f && rightFrom >= 1f) break;
        }
    }

    /// <summary>Where along an edge from height <paramref name="a"/> to <paramref name="b"/> the height <paramref name="level"/> is met (0..1; 0 or 1 when it is not).</summary>
    private static float Crossing(float a, float b, float level)
    {
        if (MathF.Abs(b - a) < 1e-6f) return level <= a ? 0f : 1f;
        var t = (level - a) / (b - a);
        if (b < a) return 0f; // an edge that runs downwards is not cut
        return Math.Clamp(t, 0f, 1f);
    }

    private static DrawVertex Lerp(in DrawVertex a, in DrawVertex b, float t)
    {
        if (t <= 0f) return a;
        if (t >= 1f) return b;
        return new DrawVertex(Vector2.Lerp(a.Position, b.Position, t), Vector2.Lerp(a.Uv, b.Uv, t), LerpColor(a.Color, b.Color, t));
    }

    private static uint LerpColor(uint a, uint b, float t)
    {
        if (a == b) return a;
        uint r = 0;
        for (var shift = 0; shift < 32; shift += 8)
        {
            var x = (a >> shift) & 0xFF;
            var y = (b >> shift) & 0xFF;
            r |= (uint)Math.Clamp((int)MathF.Round(x + (y - (float)x) * t), 0, 255) << shift;
        }

        return r;
    }

    /// <summary>Orders the staged quads for batching and keeps them as the group's output.</summary>
    public void Finish()
    {
        var n = _itemCount;
        if (_order.Length < n) _order = new long[Math.Max(n, _order.Length * 2)];
        ComputeDepths(n);
        // Packs depth from bit 40, key from bit 24 and item index below, so one integer sort
        // orders by all three. Depth 1, key 2, item 5 sorts after everything of depth 0. The index
        // keeps hierarchy order among equal keys; the fields stay apart while keys are below 65536
        // and indices below 16777216.
        for (var i = 0; i < n; i++) _order[i] = ((long)_items[i].Depth << 40) | ((long)_items[i].Key << 24) | (uint)i;
        _order.AsSpan(0, n).Sort();
        if (_out.Length < _stageQuads * 4) _out = new DrawVertex[Math.Max(_stageQuads * 4, _out.Length * 2)];
        if (_outKey.Length < _stageQuads) _outKey = new int[Math.Max(_stageQuads, _outKey.Length * 2)];
        var o = 0;
        for (var s = 0; s < n; s++)
        {
            ref var it = ref _items[(int)(_order[s] & 0xFFFFFF)];
            Array.Copy(_stage, it.FirstQuad * 4, _out, o * 4, it.QuadCount * 4);
            for (var q = 0; q < it.QuadCount; q++) _outKey[o + q] = it.Key;
            o += it.QuadCount;
        }

        _outQuads = o;
    }

    // Depth of an item: one more than the deepest earlier item it overlaps with another texture or clip,
    // or as deep as an earlier overlapping item with the same ones (they can share its batch). Items
    // of one depth never overlap items of another key at that depth, so any order inside a depth
    // draws the same picture. Earlier items are found through a grid of screen cells.
    private const int CellSize = 64;
    /// <summary>
    /// Each cell heads a linked list of nodes, with -1 as its end; _nodeItem and _nodeNext are
    /// parallel arrays.
    /// </summary>
    private int[] _cellHeads = [];
    private int[] _nodeItem = new int[256];
    private int[] _nodeNext = new int[256];
    /// <summary>
    /// Holds the last item that was compared with this one, so a pair sharing several cells is
    /// tested once.
    /// </summary>
    private int[] _stamp = new int[64];

    private void ComputeDepths(int n)
    {
        // A 1334 by 750 screen gives 21 columns and 12 rows.
        var cols = Math.Max(1, (int)MathF.Ceiling(_screen.Width / CellSize));
        var rows = Math.Max(1, (int)MathF.Ceiling(_screen.Height / CellSize));
        if (_cellHeads.Length < cols * rows) _cellHeads = new int[cols * rows];
        Array.Fill(_cellHeads, -1, 0, cols * rows);
        if (_stamp.Length < n) _stamp = new int[Math.Max(n, _stamp.Length * 2)];
        Array.Fill(_stamp, -1, 0, n);
        var nodes = 0;
        for (var i = 0; i < n; i++)
        {
            ref var it = ref _items[i];
            var b = it.Bounds;
            // Parts beyond the screen are clamped into the border cells, so two items that overlap
            // out there still share a cell.
            var x0 = Math.Clamp((int)(b.XMin / CellSize), 0, cols - 1);
            var x1 = Math.Clamp((int)(b.XMax / CellSize), 0, cols - 1);
            var y0 = Math.Clamp((int)(b.YMin / CellSize), 0, rows - 1);
            var y1 = Math.Clamp((int)(b.YMax / CellSize), 0, rows - 1);
            var depth = 0;
            for (var cy = y0; cy <= y1; cy++)
            for (var cx = x0; cx <= x1; cx++)
            {
                for (var node = _cellHeads[cy * cols + cx]; node >= 0; node = _nodeNext[node])
                {
                    var j = _nodeItem[node];
                    if (_stamp[j] == i) continue;
                    _stamp[j] = i;
                    ref var other = ref _items[j];
                    if (!Overlaps(b, other.Bounds)) continue;
                    // Example: A has key 0, B with key 1 overlaps A, and C with key 0 overlaps
                    // only A. The depths are 0, 1 and 0, so C is drawn before B and joins A's
                    // batch.
                    var d = other.Depth + (other.Key == it.Key ? 0 : 1);
                    if (d > depth) depth = d;
                }
            }

            it.Depth = depth;
            var needed = nodes + (x1 - x0 + 1) * (y1 - y0 + 1);
            if (_nodeItem.Length < needed)
            {
                Array.Resize(ref _nodeItem, Math.Max(needed, _nodeItem.Length * 2));
                Array.Resize(ref _nodeNext, _nodeItem.Length);
            }

            // Linked in only after the search, so an item never meets itself and is seen by later
            // items alone.
            for (var cy = y0; cy <= y1; cy++)
            for (var cx = x0; cx <= x1; cx++)
            {
                var cell = cy * cols + cx;
                _nodeItem[nodes] = i;
                _nodeNext[nodes] = _cellHeads[cell];
                _cellHeads[cell] = nodes++;
            }
        }
    }

    public int EmitTo(DrawList list)
    {
        var start = 0;
        // Runs one step past the last quad to flush the final run: keys 0, 0, 1 give two calls,
        // with 2 quads and 1 quad.
        for (var q = 1; q <= _outQuads; q++)
        {
            if (q < _outQuads && _outKey[q] == _outKey[start]) continue;
            var key = _keys[_outKey[start]];
            list.AddQuads(_out.AsSpan(start * 4, (q - start) * 4), key.Texture, key.Clip.Clipped ? key.Clip.Rect : null);
            start = q;
        }

        return _outQuads;
    }

    /// <summary>
    /// Gives the union of the graphic's item bounds, not cut to its clip; false when the graphic is
    /// absent or has no items.
    /// </summary>
    public bool TryGetBounds(Graphic graphic, out Rect bounds)
    {
        for (var i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (e.Graphic != graphic) continue;
            if (e.ItemCount == 0) break;
            bounds = _items[e.FirstItem].Bounds;
            for (var k = 1; k < e.ItemCount; k++) bounds = Union(bounds, _items[e.FirstItem + k].Bounds);
            return true;
        }

        bounds = default;
        return false;
    }

    private int KeyOf(Texture? texture, ClipState clip)
    {
        for (var i = _keys.Count - 1; i >= 0; i--)
        {
            var k = _keys[i];
            if (ReferenceEquals(k.Texture, texture) && k.Clip == clip) return i;
        }

        _keys.Add(new BatchKey(texture, clip));
        return _keys.Count - 1;
    }

    /// <summary>
    /// Strict comparisons: items that only touch, one ending at x = 100 and the next starting
    /// there, do not overlap and can share a depth.
    /// </summary>
    private static bool Overlaps(in Rect a, in Rect b) => a.XMax > b.XMin && a.XMin < b.XMax && a.YMax > b.YMin && a.YMin < b.YMax;

    private static Rect Union(Rect a, Rect b) =>
        Rect.MinMax(MathF.Min(a.XMin, b.XMin), MathF.Min(a.YMin, b.YMin), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Multiplies each byte as a fraction of 255, with 127 added to round to nearest: 128 by 129
    /// gives 65. A byte of 255 leaves the other unchanged, which is why Add can skip an all-ones
    /// tint.
    /// </summary>
    private static uint Multiply(uint a, uint b)
    {
        uint r = 0;
        for (var shift = 0; shift < 32; shift += 8)
        {
            var x = (a >> shift) & 0xFF;
            var y = (b >> shift) & 0xFF;
            r |= ((x * y + 127) / 255) << shift;
        }

        return r;
    }

    private void EnsureStage(int quads)
    {
        if (_stage.Length >= quads * 4) return;
        Array.Resize(ref _stage, Math.Max(quads * 4, _stage.Length * 2));
    }

    private void EnsureItems(int n)
    {
        if (_items.Length >= n) return;
        Array.Resize(ref _items, Math.Max(n, _items.Length * 2));
    }
}

/// <summary>A graphic of a draw group, in hierarchy order, with its clip and raycaster.</summary>
internal readonly record struct GroupEntry(Graphic Graphic, ClipState Clip, CanvasRaycaster? Raycaster, int FirstItem, int ItemCount);
