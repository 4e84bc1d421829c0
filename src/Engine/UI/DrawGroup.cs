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
            var currentKey = -1;
            for (var q = 0; q < n; q++)
            {
                EnsureStage(_stageQuads + 1);
                var b = _stageQuads * 4;
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                uint alpha = 0;
                for (var k = 0; k < 4; k++)
                {
                    var v = verts[q * 4 + k];
                    var w = Vector3.Transform(new Vector3(v.Position, 0), m);
                    var p = cam == null ? new Vector2(w.X, w.Y) : Flat(cam.WorldToScreenPoint(w));
                    v.Position = p;
                    if (tint != 0xFFFFFFFFu) v.Color = Multiply(v.Color, tint);
                    _stage[b + k] = v;
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                    alpha |= v.Color >> 24;
                }

                if (alpha == 0) continue;
                var bounds = Rect.MinMax(min.X, min.Y, max.X, max.Y);
                if (clip.Clipped && !bounds.Overlaps(clip.Rect)) continue;
                if (!bounds.Overlaps(_screen)) continue;
                var key = KeyOf(vb.TextureOf(q), clip);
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
        }

        Entries.Add(new GroupEntry(graphic, clip, raycaster, firstItem, _itemCount - firstItem));
    }

    /// <summary>Orders the staged quads for batching and keeps them as the group's output.</summary>
    public void Finish()
    {
        var n = _itemCount;
        if (_order.Length < n) _order = new long[Math.Max(n, _order.Length * 2)];
        ComputeDepths(n);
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
    private int[] _cellHeads = [];
    private int[] _nodeItem = new int[256];
    private int[] _nodeNext = new int[256];
    private int[] _stamp = new int[64];

    private void ComputeDepths(int n)
    {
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
        for (var q = 1; q <= _outQuads; q++)
        {
            if (q < _outQuads && _outKey[q] == _outKey[start]) continue;
            var key = _keys[_outKey[start]];
            list.AddQuads(_out.AsSpan(start * 4, (q - start) * 4), key.Texture, key.Clip.Clipped ? key.Clip.Rect : null);
            start = q;
        }

        return _outQuads;
    }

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

    private static bool Overlaps(in Rect a, in Rect b) => a.XMax > b.XMin && a.XMin < b.XMax && a.YMax > b.YMin && a.YMin < b.YMax;

    private static Rect Union(Rect a, Rect b) =>
        Rect.MinMax(MathF.Min(a.XMin, b.XMin), MathF.Min(a.YMin, b.YMin), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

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
