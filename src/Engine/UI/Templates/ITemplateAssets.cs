namespace Engine.UI;

/// <summary>Finds the sprites, textures and fonts a template names.</summary>
public interface ITemplateAssets
{
    Sprite? FindSprite(string name);
    Texture2D? FindTexture(string name);
    Font? FindFont(string name);

    /// <summary>An asset of another kind by name (animation clips, state machines), or null.</summary>
    object? FindAsset(Type type, string name) => null;
}
