using Engine;
using Engine.UI;

namespace X;

/// <summary>
/// Resolves the sprite, texture, font, clip and state-machine names of view templates built from content: "Sprite/id"
/// through the atlas registry, any other name as an asset path through the asset manager. The bundles
/// a template uses are its dependencies, so they are loaded when it is built.
/// </summary>
public sealed class AssetTemplateAssets(ShellHost host) : ITemplateAssets
{
    public ShellHost Host => host;

    public Sprite? FindSprite(string name)
    {
        var manager = host.Assets;
        if (manager == null || string.IsNullOrEmpty(name)) return null;
        if (name.StartsWith("Sprite/", StringComparison.Ordinal))
        {
            var parts = name.Split('/');
            if (parts.Length < 2 || manager.GetAtlasConfig(parts[1]) is not { } atlasName) return null;
            var atlas = manager.GetAtlas(atlasName) ?? Atlas(manager, atlasName);
            return atlas?.GetSpriteByName(parts[1]);
        }

        return Quiet(() => manager.LoadAsset<Sprite>(name));
    }

    public Texture2D? FindTexture(string name) => host.Assets is { } m && !string.IsNullOrEmpty(name) ? Quiet(() => m.LoadAsset<Texture2D>(name)) : null;

    public Font? FindFont(string name) => host.Assets is { } m && !string.IsNullOrEmpty(name) ? Quiet(() => m.LoadAsset<Font>(name)) : null;

    /// <summary>Animation clips and state machines by asset path.</summary>
    public object? FindAsset(Type type, string name)
    {
        if (host.Assets is not { } m || string.IsNullOrEmpty(name)) return null;
        if (type == typeof(AnimationClip)) return Quiet(() => m.LoadAsset<AnimationClip>(name));
        if (type == typeof(StateMachine)) return Quiet(() => m.LoadAsset<StateMachine>(name));
        return null;
    }

    private static UGUIAtlas? Atlas(AssetManager manager, string atlasName)
    {
        var atlas = Quiet(() => manager.LoadAsset<UGUIAtlas>("Atlas/" + atlasName));
        if (atlas != null) manager.AddAtlasCache(atlasName, atlas);
        return atlas;
    }

    private static T? Quiet<T>(Func<T?> find) where T : class
    {
        try
        {
            return find();
        }
        catch (Exception e)
        {
            Log.Warning("template asset: " + e.Message);
            return null;
        }
    }
}
