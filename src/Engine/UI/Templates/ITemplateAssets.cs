namespace Engine.UI;

/// <summary>Finds the sprites, textures and fonts a template names.</summary>
public interface ITemplateAssets
{
    Sprite? FindSprite(string name);
    Texture2D? FindTexture(string name);
    Font? FindFont(string name);
}
