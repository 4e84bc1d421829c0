using System.Collections;
using Engine;
using Engine.Content;
using Engine.UI;

namespace X;

/// <summary>A queued hand-over for <see cref="AssetManager.StartSync"/>.</summary>
public struct AsyncStruct
{
    public object? Inst;
    public Action<object?>? CallBack;
}

/// <summary>A temporary instance to destroy a few seconds after it was made.</summary>
public struct AsyncDestoryStruct
{
    public object? Inst;
    public float LoadTime;
}

/// <summary>A texture known to the scripts, with their reference count.</summary>
public sealed class TextureReference
{
    public string TextureName = "";
    public Texture2D? MainTex;
    public string Path = "";
    public int ReferenceCount;
}

/// <summary>A scene load in progress (kept for the scripts).</summary>
public sealed class LoadLevelRequest
{
    public string Level = "";
    public float Progress;
    public bool IsDone;
}

/// <summary>
/// A callback that runs at most once and is then released; a script function wrapped by the script
/// host, or a plain delegate. Released without being called when there is nothing to hand over.
/// </summary>
public sealed class OneShotCallback
{
    private Action<object?>? _call;
    private Action? _release;

    public OneShotCallback(Action<object?> call, Action? release = null)
    {
        _call = call;
        _release = release;
    }

    public bool IsReleased => _call == null;

    /// <summary>Calls with the object, then releases.</summary>
    public void Invoke(object? obj)
    {
        var call = _call;
        if (call == null) return;
        try
        {
            call(obj);
        }
        finally
        {
            Release();
        }
    }

    /// <summary>Releases without calling.</summary>
    public void Release()
    {
        _call = null;
        var r = _release;
        _release = null;
        r?.Invoke();
    }
}

/// <summary>
/// The one entry point for assets by path: objects already loaded, resources packaged with the
/// application, or content bundles through the <see cref="AssetLoader"/>. Runs asynchronous loads as
/// request objects advanced once per frame; keeps the atlas and texture registries.
/// </summary>
public sealed class AssetManager : SingletonComponent<AssetManager>
{
    public const string MemoryCollectLevel = "MemoryCollect";

    /// <summary>Asynchronous loads in progress, in start order.</summary>
    public readonly LinkedList<AsyncOperation> Requests = new();

    public readonly List<AsyncStruct> AsynHandles = [];
    public Dictionary<string, string> AtlasDic = new(StringComparer.Ordinal);
    public Dictionary<string, UGUIAtlas> AtlasCaches = new(StringComparer.Ordinal);
    public readonly Dictionary<string, object> PrimitiveLoadedRess = new(StringComparer.Ordinal);
    public readonly List<AsyncDestoryStruct> AsyncDestroyPools = [];
    public readonly Dictionary<string, TextureReference> TextureRecord = new(StringComparer.Ordinal);
    public LoadLevelRequest? NextLoadLevel;

    /// <summary>Real seconds since start in this manager's world.</summary>
    internal float Now => (float)SceneObject.World.Time.RealTime;

    /// <summary>Hands a non-fatal problem to the host's crash reporting.</summary>
    internal void Report(string content)
    {
        var events = Host?.PlatformEvents ?? LoggedPlatformEvents.Instance;
        try
        {
            events.RecordException(events.CrashDeviceId, content, content);
        }
        catch (Exception e)
        {
            Log.Exception("crash report failed", e);
        }
    }

    // ---- start-up ----------------------------------------------------------------------------------

    /// <summary>Creates the registries, gets or adds the bundle loader beside this component and runs its Init.</summary>
    public IEnumerator Init()
    {
        AtlasDic = new Dictionary<string, string>(StringComparer.Ordinal);
        AtlasCaches = new Dictionary<string, UGUIAtlas>(StringComparer.Ordinal);
        var loader = SceneObject.GetComponent<AssetLoader>() ?? SceneObject.AddComponent<AssetLoader>();
        yield return loader.Init();
    }

    /// <summary>The loader beside this manager (or the host's).</summary>
    internal AssetLoader? Loader => GetComponent<AssetLoader>() ?? Host?.Loader;

    // ---- loading -----------------------------------------------------------------------------------

    /// <summary>
    /// Starts an asynchronous load. A path beginning with "Sprite" names a sprite of an atlas
    /// ("Sprite/id"); any other an asset. <paramref name="onFinished"/> may be null: wait on the result.
    /// </summary>
    public AsyncOperation LoadAssetAsync<T>(string path, Action<T?>? onFinished) where T : class => LoadAssetAsync(path, onFinished, null);

    /// <summary>As <see cref="LoadAssetAsync{T}(string, Action{T})"/>; <paramref name="onMissing"/> runs instead when nothing could be loaded.</summary>
    public AsyncOperation LoadAssetAsync<T>(string path, Action<T?>? onFinished, Action? onMissing) where T : class
    {
        if (string.IsNullOrEmpty(path)) Log.Error("加载路径不能为空");
        path ??= "";
        AsyncOperation request = path.StartsWith("Sprite", StringComparison.Ordinal)
            ? new AssetSpriteRequest<T>(this, path, onFinished, onMissing)
            : new AssetRequest<T>(this, path, onFinished, onMissing);
        Requests.AddLast(request);
        return request;
    }

    /// <summary>
    /// Synchronous load: the cached object; a packaged resource for a path beginning with "local/";
    /// otherwise from a bundle that is already loaded. Null when there is none or it is not a T.
    /// </summary>
    public T? LoadAsset<T>(string path) where T : class
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("加载路径不能为空");
            return null;
        }

        if (GetPrimitiveResource(path) is { } cached) return AssetConvert.As<T>(cached, path);
        if (!AssetConfig.IsSafeName(path))
        {
            Log.Error("refused asset path: " + path);
            return null;
        }

        if (path.StartsWith("local/", StringComparison.Ordinal))
            return AssetConvert.As<T>(AssetConvert.ToEngineObject(PackagedResources.Load(path)), path);
        var loader = Loader;
        if (loader == null)
        {
            Log.Error("asset loader is not running: " + path);
            return null;
        }

        try
        {
            return loader.LoadAsset<T>(path);
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Load for the scripts: <paramref name="OnComplete"/> is a script function or an action taking the
    /// object; it is called once with the object and then released, or released uncalled when the asset
    /// is missing.
    /// </summary>
    public void LoadAssetAsyncExt(string path, object? OnComplete)
    {
        var callback = ToOneShot(OnComplete);
        if (string.IsNullOrEmpty(path)) Log.Error("加载路径不能为空");
        path ??= "";
        if (GetPrimitiveResource(path) is { } cached)
        {
            Hand(callback, cached, path);
            return;
        }

        Action<object?>? done = callback == null ? null : o => Hand(callback, o, path);
        AsyncOperation request;
        if (path.StartsWith("Sprite", StringComparison.Ordinal))
            request = new AssetSpriteRequest<object>(this, path, done, callback == null ? null : callback.Release);
        else
            request = new AssetRequest<object>(this, path, done, callback == null ? null : callback.Release);
        Requests.AddLast(request);
    }

    private OneShotCallback? ToOneShot(object? onComplete)
    {
        switch (onComplete)
        {
            case null:
                return null;
            case OneShotCallback one:
                return one;
            case Action<object?> a:
                return new OneShotCallback(a);
        }

        var wrapped = Host?.Callbacks.OneShot(onComplete);
        if (wrapped == null) Log.Error($"LoadAssetAsyncExt: a callback must be a script function or an action, not {onComplete.GetType().Name}");
        return wrapped;
    }

    private static void Hand(OneShotCallback? callback, object? obj, string path)
    {
        if (callback == null) return;
        try
        {
            callback.Invoke(obj);
        }
        catch (Exception e)
        {
            Log.Exception("asset callback of " + path, e);
        }
    }

    /// <summary>
    /// Reads a local JSON file: the copy in the download cache if there is one, else the packaged
    /// resource of that name without extension. Fails with "unknown asset: " + path when neither exists.
    /// A cached copy that cannot be read (cut short, not JSON) counts as missing, with a warning.
    /// </summary>
    public T? LoadLocalJsonData<T>(string path)
    {
        Log.Info("LoadLocalJsonData<T>" + path);
        if ((Host ?? ShellHost.Require()).Paths.TryGetCacheFile(path, out var file) && File.Exists(file))
        {
            if (TryReadCachedJson<T>(file, out var cached)) return cached;
        }

        if (!AssetConfig.IsSafeName(path)) throw new Exception("unknown asset: " + path);
        var text = PackagedResources.LoadText(WithoutExtension(path));
        if (string.IsNullOrEmpty(text)) throw new Exception("unknown asset: " + path);
        return JsonFile.Parse<T>(text);
    }

    /// <summary>Reads a JSON file of the download cache; false, with a warning, when it cannot be read or parsed.</summary>
    internal static bool TryReadCachedJson<T>(string file, out T? value)
    {
        try
        {
            value = JsonFile.Read<T>(file);
            if (value != null) return true;
            Log.Warning($"the cached {file} holds no record; it is taken as missing");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"the cached {file} cannot be read ({e.Message}); it is taken as missing");
        }

        value = default;
        return false;
    }

    internal static string WithoutExtension(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[..dot] : path;
    }

    // ---- atlas registry ----------------------------------------------------------------------------

    public void AddAtlasConfig(string id, string name) => AtlasDic[id] = name;

    public string? GetAtlasConfig(string id) => id != null && AtlasDic.TryGetValue(id, out var n) ? n : null;

    public void AddAtlasCache(string name, UGUIAtlas Atlas) => AtlasCaches[name] = Atlas;

    public UGUIAtlas? GetAtlas(string name) => name != null && AtlasCaches.TryGetValue(name, out var a) && a.IsAlive() ? a : null;

    // ---- primitive-resource cache ------------------------------------------------------------------

    public object? GetPrimitiveResource(string Path) => Path != null && PrimitiveLoadedRess.TryGetValue(Path, out var o) ? o : null;

    /// <summary>
    /// Keeps templates, textures and sprites by path (a texture is kept as a sprite of the whole
    /// texture) and returns what is kept; anything else is returned unchanged and not kept.
    /// </summary>
    public object? AddCachePrimitive(string Path, object? Tar)
    {
        switch (Tar)
        {
            case null:
                return null;
            case Texture2D tex:
                Tar = AssetConvert.WholeSprite(tex);
                break;
            case Engine.SceneObject:
            case Sprite:
                break;
            default:
                return Tar;
        }

        PrimitiveLoadedRess[Path ?? ""] = Tar;
        return Tar;
    }

    public void ReleaseObject(string Path)
    {
        if (Path != null && PrimitiveLoadedRess.TryGetValue(Path, out var o) && o != null) PrimitiveLoadedRess.Remove(Path);
    }

    /// <summary>Destroys <paramref name="Obj"/> now (an object tree, or a texture's pixels), then forgets the path.</summary>
    public void ReleaseResourceByPath(string path, object? Obj)
    {
        switch (Obj)
        {
            case SceneObject o:
                SceneObject.DestroyNow(o);
                break;
            case Component c:
                SceneObject.Destroy(c);
                break;
            case Texture2D t:
                t.Release();
                break;
        }

        ReleaseObject(path);
    }

    /// <summary>Empties the cache; textures of records counted at 0 or less are released and their count set to 0.</summary>
    public void ClearPrimitive()
    {
        PrimitiveLoadedRess.Clear();
        foreach (var record in TextureRecord.Values)
        {
            if (record.ReferenceCount > 0) continue;
            record.MainTex?.Release();
            record.ReferenceCount = 0;
        }
    }

    // ---- texture registry --------------------------------------------------------------------------

    public void AddTexturePath(string TexName, string TexPath)
    {
        if (TexName == null || TextureRecord.ContainsKey(TexName)) return;
        TextureRecord[TexName] = new TextureReference { TextureName = TexName, Path = TexPath ?? "" };
    }

    public string? GetTexturePath(string TexName) => TexName != null && TextureRecord.TryGetValue(TexName, out var r) ? r.Path : null;

    public void AddTextureData(string TexName, Texture2D? Tex)
    {
        if (TexName != null && TextureRecord.TryGetValue(TexName, out var r)) r.MainTex = Tex;
    }

    public void ChangeTexReference(string TexName, int Count)
    {
        if (TexName != null && TextureRecord.TryGetValue(TexName, out var r)) r.ReferenceCount += Count;
    }

    // ---- hand-overs and clean-up -------------------------------------------------------------------

    public void AddSyncHandle(object? Obj, Action<object?>? Call) => AsynHandles.Add(new AsyncStruct { Inst = Obj, CallBack = Call });

    /// <summary>Hands over one queued object per frame (a template as a fresh instance, destroyed 3 seconds later) until the manager goes away.</summary>
    public IEnumerator StartSync()
    {
        while (!IsDestroyed)
        {
            if (AsynHandles.Count > 0)
            {
                var entry = AsynHandles[0];
                AsynHandles.RemoveAt(0);
                object? handed = entry.Inst;
                if (entry.Inst is SceneObject { IsDestroyed: false } template)
                {
                    var inst = SceneObject.Instantiate(template);
                    AsyncDestroyPools.Add(new AsyncDestoryStruct { Inst = inst, LoadTime = Now });
                    handed = inst;
                }

                try
                {
                    entry.CallBack?.Invoke(handed);
                }
                catch (Exception e)
                {
                    Log.Exception("sync hand-over callback", e);
                }
            }

            yield return null;
        }
    }

    /// <summary>
    /// Releases what nothing holds: decoded objects kept by loaded bundles are dropped and the textures
    /// of texture records counted at 0 or less are released; one frame later a full collection runs.
    /// </summary>
    public void CollectGC() => StartRoutine(CollectRoutine());

    private IEnumerator CollectRoutine()
    {
        UnloadUnusedAssets();
        yield return null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        yield return null;
    }

    /// <summary>What the engine's release of unreferenced assets means here; returns the number of objects dropped.</summary>
    public int UnloadUnusedAssets()
    {
        var dropped = 0;
        if (Loader is { } loader)
            foreach (var cache in loader.BundleCaches.Values)
                dropped += cache.Bundle?.DropDecoded() ?? 0;
        var held = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        foreach (var o in PrimitiveLoadedRess.Values)
            if (o is Sprite s) held.Add(s.Texture);
            else if (o is Texture2D t) held.Add(t);
        foreach (var record in TextureRecord.Values)
        {
            if (record.ReferenceCount > 0 || record.MainTex is not { IsReleased: false } tex || held.Contains(tex)) continue;
            tex.Release();
            dropped++;
        }

        return dropped;
    }

    // ---- per frame ---------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        // Requests added while the pass runs (by callbacks) are advanced in the same pass.
        for (var node = Requests.First; node != null;)
        {
            var r = node.Value;
            try
            {
                r.Update();
            }
            catch (Exception e)
            {
                Log.Exception("asset request", e);
                r.IsDone = true;
            }

            var next = node.Next;
            if (r.IsDone && node.List == Requests) Requests.Remove(node);
            node = next;
        }

        var n = AsyncDestroyPools.Count;
        var now = Now;
        for (var i = 0; i < n && AsyncDestroyPools.Count > 0; i++)
        {
            var first = AsyncDestroyPools[0];
            if (now - first.LoadTime <= 3f) break;
            AsyncDestroyPools.RemoveAt(0);
            if (first.Inst is SceneObject o) SceneObject.Destroy(o);
        }
    }
}
