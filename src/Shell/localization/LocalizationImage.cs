using Engine;
using Engine.UI;

/// <summary>
/// An image in the player's language: the sprite "Sprite/" + key in English and "Sprite/" + key + "_" + language
/// otherwise. With <see cref="mustNeed"/> off, a language whose sprite the atlas registry does not know falls back to
/// the English one. <see cref="IsDynamic"/> leaves the image to code.
/// </summary>
public sealed class LocalizationImage : ILocalization
{
    [NotCopied] public Image? image;

    /// <summary>Resize the element to the sprite's own size after setting it.</summary>
    public bool IsSetNative = true;

    /// <summary>The image is set by code; the component does nothing.</summary>
    public bool IsDynamic;

    [NotCopied] public bool isInit;

    /// <summary>Always ask for the language's own sprite (off: fall back to English when the registry lacks it).</summary>
    public bool mustNeed = true;

    [NotCopied] private int _request;

    protected override bool IsInitialised => isInit && !IsDynamic;

    /// <summary>The sprite name of a key for a language.</summary>
    public static string SpriteName(string key, string lan) => lan == LocalizationManager.English ? key : key + "_" + lan;

    protected override void OnElementEnabled()
    {
        if (IsDynamic || isInit) return;
        isInit = true;
        if (string.IsNullOrEmpty(key))
        {
            Log.Error(Name + " 图片KEY为空");
            return;
        }

        if (!FindImage()) return;
        Load(Resolve(SpriteName(key, Manager!.language)));
    }

    public override void OnChangeLan(string lan)
    {
        if (IsDynamic || IsDestroyed || string.IsNullOrEmpty(key) || Manager is not { } manager) return;
        if (!FindImage()) return;
        Load(Resolve(SpriteName(key, lan)));
    }

    /// <summary>The sprite to ask for: with <see cref="mustNeed"/> off, the English one when the registry lacks the language's.</summary>
    private string Resolve(string name)
    {
        if (mustNeed || Manager?.Host.Assets is not { } assets || assets.GetAtlasConfig(name) != null) return name;
        // The English sprite, under its "_english" name when the content has one.
        var english = key + "_" + LocalizationManager.English;
        return assets.GetAtlasConfig(english) != null ? english : key;
    }

    private void Load(string spriteName)
    {
        var assets = Manager?.Host.Assets;
        if (assets == null)
        {
            Log.Error($"{Name}: the sprite {spriteName} cannot be loaded: the asset manager is not running");
            return;
        }

        // Only the newest request is shown, whatever order the sprites arrive in.
        var request = ++_request;
        assets.LoadAssetAsync<Sprite>("Sprite/" + spriteName, sprite =>
        {
            if (request != _request || sprite == null || IsDestroyed || image is not { IsDestroyed: false } img) return;
            img.Sprite = sprite;
            if (IsSetNative) img.SetNativeSize();
        });
    }

    private bool FindImage()
    {
        image ??= GetComponent<Image>();
        if (image != null) return true;
        Log.Error(Name + " 没有挂载Image组件");
        return false;
    }
}
