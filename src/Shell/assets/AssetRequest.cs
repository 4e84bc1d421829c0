/*
 * Turns one path into one asset for the asset manager, either a whole asset or a single sprite cut
 * from an atlas. Each constructor starts the load and may already complete it, on a cache hit or a
 * refusal, so a callback can run before the caller holds the request. Otherwise completion comes
 * from the bundle loader's callback, or, for packaged resources, from Update, which the manager
 * calls once per frame until IsDone. Every route ends in Finish, which sets IsDone and Asset and
 * then calls at most one of OnLoadFinished and OnMissing.
 */
using Engine;
using Engine.Content;
using Engine.UI;

namespace X;

/// <summary>
/// One asynchronous asset load of the asset manager: from its cache, from the packaged resources
/// (paths beginning with "Lua/" and the loading and notice views) or from a bundle.
/// </summary>
public sealed class AssetRequest<T> : AsyncOperation where T : class
{
    private readonly AssetManager? _manager;
    /// <summary>
    /// Also the key under which Finish caches the asset, so it must hold its final form before the
    /// load starts.
    /// </summary>
    public string Path;
    public Action<T?>? OnLoadFinished;

    /// <summary>The background load of a packaged resource, or null.</summary>
    public AssetLoadRequest? ResRequest;

    /// <summary>Called instead of the callback when nothing arrived (releases a script callback).</summary>
    public Action? OnMissing;

    public AssetRequest(AssetManager? manager, string path, Action<T?>? onLoadFinished, Action? onMissing = null)
    {
        _manager = manager;
        Path = path ?? "";
        OnLoadFinished = onLoadFinished;
        OnMissing = onMissing;
        Asset = null;
        // The cache is asked first, so a hit completes inside the constructor without touching the
        // loader.
        if (manager?.GetPrimitiveResource(Path) is { } cached)
        {
            Finish(cached);
            return;
        }

        if (!AssetConfig.IsSafeName(Path))
        {
            Log.Error("refused asset path: " + Path);
            Finish(null);
            return;
        }

        if (IsPackaged(Path))
        {
            // Packaged resources are looked up without extension: "Lua/main.txt" becomes
            // "Lua/main", which is then the cache key too.
            Path = AssetManager.WithoutExtension(Path);
            ResRequest = PackagedResources.LoadAsync(Path);
            return;
        }

        var loader = manager?.Loader;
        if (loader == null)
        {
            Log.Error("asset loader is not running: " + Path);
            Finish(null);
            return;
        }

        // Loads as object because Finish does the conversion to T. ResRequest stays null here, so
        // only the loader's callback can complete this request.
        loader.LoadAssetAsync<object>(Path, Finish);
    }

    /// <summary>Whether a path is served from the resources packaged with the application.</summary>
    public static bool IsPackaged(string path) =>
        path.StartsWith("Lua/", StringComparison.Ordinal) || path.Contains("UI/NoticeView", StringComparison.Ordinal) ||
        path.Contains("UI/LoginLoading", StringComparison.Ordinal) || path.Contains("UI/LoginUpdate", StringComparison.Ordinal);

    public override void Update()
    {
        // Polls packaged loads only; a null ResRequest fails the pattern and leaves the request
        // waiting.
        if (IsDone || ResRequest is not { IsDone: true } r) return;
        Finish(r.Asset);
    }

    private void Finish(object? asset)
    {
        if (IsDone) return;
        // Set before any callback runs, so a callback that leads back here cannot complete the
        // request twice.
        IsDone = true;
        asset = AssetConvert.ToEngineObject(asset);
        // The cache may hand back a different object: a texture is kept, and returned, as a sprite
        // of the whole texture.
        Asset = _manager != null ? _manager.AddCachePrimitive(Path, asset) : asset;
        // Without callbacks the caller waits on IsDone and reads Asset, where null means the load
        // failed.
        if (OnLoadFinished == null && OnMissing == null) return;
        if (Asset == null)
        {
            Log.Error("asset not exist：" + Path);
            OnMissing?.Invoke();
            return;
        }

        // An exception from the callback is logged here, so it does not reach the constructor,
        // Update or loader that called Finish.
        try
        {
            OnLoadFinished?.Invoke(AssetConvert.As<T>(Asset, Path));
        }
        catch (Exception e)
        {
            Log.Exception("asset callback of " + Path, e);
        }
    }
}

/// <summary>A sprite of an atlas by its id ("Sprite/id"): the atlas is found through the atlas registry and loaded once.</summary>
public sealed class AssetSpriteRequest<T> : AsyncOperation where T : class
{
    public string Path;
    public Action<T?>? OnLoadFinished;
    public AssetLoadRequest? ResRequest;
    public string ChildImgName = "";
    public string? AtlasName;

    /// <summary>Called instead of the callback when no sprite arrived (releases a script callback).</summary>
    public Action? OnMissing;

    public AssetSpriteRequest(AssetManager manager, string path, Action<T?>? onLoadFinished, Action? onMissing = null)
    {
        ArgumentNullException.ThrowIfNull(manager);
        Path = path ?? "";
        OnLoadFinished = onLoadFinished;
        OnMissing = onMissing;
        // Only the second segment is the id: "Sprite/12/x" yields "12".
        var parts = Path.Split('/');
        if (parts.Length < 2 || parts[1].Length == 0)
        {
            // "Sprite" without an id names nothing.
            Log.Error(Path + "  图集资源不存在");
            Finish(null);
            return;
        }

        ChildImgName = parts[1];
        AtlasName = manager.GetAtlasConfig(ChildImgName);
        if (string.IsNullOrEmpty(AtlasName))
        {
            Log.Error(ChildImgName + "  图集资源不存在");
            manager.Report("Altas NOT Exist:" + Path);
            Finish(null);
            return;
        }

        // From here Path names the atlas, not the sprite: id "12" registered to "common" gives
        // "Atlas/common", which later log lines show.
        Path = "Atlas/" + AtlasName;
        // GetAtlas returns only a living atlas, so a destroyed one is loaded again.
        if (manager.GetAtlas(AtlasName) is { } atlas)
        {
            Finish(atlas.GetSpriteByName(ChildImgName));
            return;
        }

        var loader = manager.Loader;
        if (loader == null)
        {
            Log.Error("asset loader is not running: " + Path);
            Finish(null);
            return;
        }

        // A local copy keeps the registry key fixed and non-null for the callback, since AtlasName
        // is a public nullable field.
        var atlasName = AtlasName;
        loader.LoadAssetAsync<SceneObject>(Path, go =>
        {
            if (go == null)
            {
                manager.Report("LoadAssetAsyncError:" + Path);
                Finish(null);
                return;
            }

            var loaded = go.GetComponent<UGUIAtlas>();
            if (loaded == null)
            {
                Log.Error(Path + " has no atlas");
                Finish(null);
                return;
            }

            // Registered before Finish, so a callback that asks for another sprite of this atlas
            // finds it at once.
            manager.AddAtlasCache(atlasName, loaded);
            Finish(loaded.GetSpriteByName(ChildImgName));
        });
    }

    private void Finish(Sprite? sprite)
    {
        if (IsDone) return;
        IsDone = true;
        Asset = sprite;
        if (OnLoadFinished == null && OnMissing == null) return;
        // Also reached when the atlas loaded but gave no sprite for the id.
        if (sprite == null)
        {
            Log.Error("asset not exist：" + Path);
            OnMissing?.Invoke();
            return;
        }

        try
        {
            OnLoadFinished?.Invoke(AssetConvert.As<T>(sprite, Path));
        }
        catch (Exception e)
        {
            Log.Exception("asset callback of " + Path, e);
        }
    }
}
