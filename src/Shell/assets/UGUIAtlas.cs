using Engine;
using Engine.Content;
using Engine.UI;

namespace X;

/// <summary>The sprites of one atlas, on the atlas template; sprites are found by name.</summary>
public sealed class UGUIAtlas : Component
{
    public List<Sprite> SpriteDatas = [];
    public string AtlasName = "";
    public Sprite? RootImage;

    /// <summary>Lookup cache, filled as sprites are asked for.</summary>
    [NotCopied] public Dictionary<string, Sprite> SpriteDic = new(StringComparer.Ordinal);

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSpriteByName(string Name)
    {
        if (Name == null) return null;
        SpriteDic ??= new Dictionary<string, Sprite>(StringComparer.Ordinal);
        if (SpriteDic.TryGetValue(Name, out var s)) return s;
        foreach (var sprite in SpriteDatas)
        {
            if (sprite == null || sprite.Name != Name) continue;
            SpriteDic[Name] = sprite;
            return sprite;
        }

        return null;
    }

    /// <summary>Fills the atlas from decoded atlas data.</summary>
    public void Fill(AtlasData data)
    {
        AtlasName = data.Name;
        SpriteDatas = [.. data.Frames.Select(f => new Sprite(data.Texture, f.Rect, f.Pivot, f.Border, 100f, f.Name))];
        RootImage = Sprite.FromTexture(data.Texture, data.Name);
        SpriteDic = new Dictionary<string, Sprite>(StringComparer.Ordinal);
    }
}
