namespace Engine.UI;

/// <summary>Assets for templates from dictionaries and atlases (tests, tools, small content sets).</summary>
public sealed class TemplateAssets : ITemplateAssets
{
    public Dictionary<string, Sprite> Sprites { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Texture2D> Textures { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Font> Fonts { get; } = new(StringComparer.Ordinal);

    /// <summary>Other assets (animation clips, state machines) by name.</summary>
    public Dictionary<string, object> Others { get; } = new(StringComparer.Ordinal);

    /// <summary>Adds every sprite of an atlas as "atlas/sprite" and, when unambiguous, as "sprite".</summary>
    public void AddAtlas(SpriteAtlas atlas)
    {
        foreach (var s in atlas.Sprites)
        {
            Sprites[atlas.Name + "/" + s.Name] = s;
            Sprites.TryAdd(s.Name, s);
        }
    }

    public Sprite? FindSprite(string name) => Sprites.GetValueOrDefault(name);
    public Texture2D? FindTexture(string name) => Textures.GetValueOrDefault(name);
    public Font? FindFont(string name) => Fonts.GetValueOrDefault(name);

    public object? FindAsset(Type type, string name) => Others.TryGetValue(name, out var o) && type.IsInstanceOfType(o) ? o : null;
}
