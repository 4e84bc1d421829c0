using System.Numerics;

namespace Engine.Content;

/// <summary>One named rectangle of an atlas texture (pixels, origin top-left).</summary>
public sealed record AtlasFrame(string Name, Rect Rect, Vector2 Pivot, Vector4 Border);

/// <summary>
/// A decoded sprite sheet: its texture and the named rectangles on it. The UI turns it into sprites.
/// </summary>
public sealed class AtlasData
{
    public AtlasData(string name, Texture2D texture, IReadOnlyList<AtlasFrame> frames)
    {
        Name = name;
        Texture = texture;
        Frames = frames;
    }

    public string Name { get; }

    public Texture2D Texture { get; }

    public IReadOnlyList<AtlasFrame> Frames { get; }

    public AtlasFrame? Find(string frameName)
    {
        foreach (var f in Frames)
            if (f.Name == frameName)
                return f;
        return null;
    }

    public override string ToString() => Name;
}
