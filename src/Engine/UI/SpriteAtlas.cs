/*
 * Keeps sprites cut from one shared texture under exact, case-sensitive names, and can build such
 * a texture from loose pictures. Pack starts 64 pixels wide and doubles the width until TryPlace
 * returns positions, then copies the pixels in and registers each picture through Add.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>A texture holding many sprites, found by name.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture2D texture)
    {
        Name = name;
        Texture = texture;
    }

    public string Name { get; }

    public Texture2D Texture { get; }

    public int Count => _sprites.Count;

    public IEnumerable<Sprite> Sprites => _sprites.Values;

    /// <summary>
    /// The Sprite constructor checks the rectangle and border before the dictionary is touched, so
    /// a rejected sprite leaves the atlas as it was. A name added again replaces the earlier
    /// sprite.
    /// </summary>
    public Sprite Add(string name, Rect rect, Vector2? pivot = null, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a sprite needs a name", nameof(name));
        var s = new Sprite(Texture, rect, pivot, border, pixelsPerUnit, name);
        _sprites[name] = s;
        return s;
    }

    public Sprite? Get(string name) => _sprites.GetValueOrDefault(name);

    public bool TryGet(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);

    /// <summary>
    /// Packs pictures into one atlas texture (rows of pictures sorted by height), with a gap of
    /// <paramref name="padding"/> pixels. Throws when they do not fit <paramref name="maxSize"/>.
    /// </summary>
    public static SpriteAtlas Pack(string name, IReadOnlyList<(string Name, Texture2D Picture, Vector4 Border)> pictures, int padding = 2, int maxSize = 4096)
    {
        // Sorts indexes, not pictures, so the places stay parallel to the pictures; tallest first
        // keeps pictures of like height in one row.
        var order = Enumerable.Range(0, pictures.Count).OrderByDescending(i => pictures[i].Picture.Height).ToArray();
        var width = 64;
        while (true)
        {
            var places = TryPlace(pictures, order, width, padding, maxSize, out var height);
            if (places != null)
            {
                var texture = new Texture2D(width, NextPow2(height), name: name);
                var atlas = new SpriteAtlas(name, texture);
                var dst = texture.Pixels;
                for (var i = 0; i < pictures.Count; i++)
                {
                    var (n, pic, border) = pictures[i];
                    var (x, y) = places[i];
                    var src = pic.Pixels;
                    // Rows are copied one by one because the atlas is wider than the picture. With
                    // 4 array elements per pixel, a picture at (2, 2) in a 64 wide atlas starts at
                    // (2 * 64 + 2) * 4 = 520.
                    for (var row = 0; row < pic.Height; row++)
                        Array.Copy(src, row * pic.Width * 4, dst, ((y + row) * texture.Width + x) * 4, pic.Width * 4);
                    atlas.Add(n, new Rect(x, y, pic.Width, pic.Height), null, border);
                }

                texture.MarkChanged();
                return atlas;
            }

            width *= 2;
            if (width > maxSize) throw new InvalidOperationException($"the pictures of atlas '{name}' do not fit {maxSize} x {maxSize}");
        }
    }

    private static (int X, int Y)[]? TryPlace(IReadOnlyList<(string Name, Texture2D Picture, Vector4 Border)> pictures, int[] order, int width,
        int padding, int maxSize, out int height)
    {
        var places = new (int, int)[pictures.Count];
        int x = padding, y = padding, rowHeight = 0;
        foreach (var i in order)
        {
            var p = pictures[i].Picture;
            if (p.Width + 2 * padding > width)
            {
                height = 0;
                return null;
            }

            // With width 64 and padding 2, a first picture 30 wide moves x from 2 to 34; a second
            // needs 34 + 30 + 2 = 66, so it opens a new row.
            if (x + p.Width + padding > width)
            {
                x = padding;
                y += rowHeight + padding;
                rowHeight = 0;
            }

            places[i] = (x, y);
            x += p.Width + padding;
            rowHeight = Math.Max(rowHeight, p.Height);
        }

        height = y + rowHeight + padding;
        if (height > maxSize) return null;
        // A result 64 wide and 100 high is refused while the width is below maxSize.
        return height > width && width < maxSize ? null : places; // try a wider texture first

    }

    private static int NextPow2(int v)
    {
        // 300 gives 512, and a power of two gives itself.
        var p = 1;
        while (p < v) p <<= 1;
        return p;
    }
}
