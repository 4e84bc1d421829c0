using System.Collections;
using Engine;
using Engine.Content;

namespace X;

public enum BundleState
{
    Invalid = 0,
    Loading = 1,
    Failed = 2,
    Successed = 3,
}

/// <summary>One bundle known to the loader, with its reference count.</summary>
public sealed class BundleCache
{
    public string Name = "";

    /// <summary>The requested bundles on whose behalf this one was loaded.</summary>
    public List<string> MainBundleNames = [];

    public ContentBundle? Bundle;
    public BundleState State = BundleState.Invalid;
    public int ReferenceCount = 1;

    /// <summary>The read in progress, if any.</summary>
    internal LoadBundleRequest? Read;

    public override string ToString() => $"{Name}, {ReferenceCount}, {State}";
}

/// <summary>A bundle waiting for its delayed release.</summary>
public readonly record struct WaitDestoryRes(string BundleName, string AssetName, float StartTime);

/// <summary>One waiter for a requested bundle and all its dependencies.</summary>
public sealed class SingleBundleLoadDep
{
    public string BundleName = "";
    public int TotalNum;
    public int CurLoadNum;
    public bool IsCalled;
    public Action<string>? OnFinishInvokes;

    /// <summary>Names still awaited: the requested bundle and its dependencies.</summary>
    public List<string> WaitLoads = [];
}

/// <summary>An asset read in progress, shared by every request of the same asset of the same bundle.</summary>
public sealed class AssetBundleAssetsLoad
{
    public AssetLoadRequest? Request;
    public List<Action<AssetBundleAssetsLoad>> OnFinishs = [];
    public string AssetBundleName = "";
    public string FullAssetName = "";
    public string AssetName = "";

    /// <summary>The asset that was read (null until done, or when it could not be read).</summary>
    public object? Result;
}

/// <summary>
/// Loads content bundles with their dependencies from the download cache or the packaged copy, counts
/// references per bundle, hands out assets asynchronously and unloads a bundle of a single asset a few
/// seconds after the asset was delivered.
/// </summary>
public sealed class AssetLoader : SingletonComponent<AssetLoader>
{
    public const float CLEAR_TRASH_INTERVAL = 3.0f;

    public readonly Dictionary<string, BundleCache> BundleCaches = new(StringComparer.OrdinalIgnoreCase);
    public BundleIndex? Manifest;
    public readonly Queue<string> TrashQueue = new();
    public float LastUnloadTrashTime;
    public readonly List<WaitDestoryRes> WaitDestoryList = [];
    public readonly List<string> TransferSceneDestroyList = [];
    public readonly Dictionary<string, List<SingleBundleLoadDep>> LoadingBundles = new(StringComparer.OrdinalIgnoreCase);
    public readonly LinkedList<LoadBundleRequest> LoadRequests = new();
    public readonly LinkedList<AssetBundleAssetsLoad> AssetBundleResLoadRequests = new();
    public readonly Dictionary<string, AssetBundleAssetsLoad> AssetBundleResLoadState = new(StringComparer.Ordinal);

    // Bundles rebuilt during the run (the hot reload): read from these bytes instead of the files.
    private readonly Dictionary<string, byte[]> _replaced = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Real seconds since start in this loader's world.</summary>
    private float Now => (float)SceneObject.World.Time.RealTime;

    /// <summary>The asset manager whose object cache is checked before a bundle is read.</summary>
    private AssetManager? Manager => GetComponent<AssetManager>() ?? Host?.Assets;

    private StoragePaths Paths => (Host ?? ShellHost.Require()).Paths;

    // ---- start-up ----------------------------------------------------------------------------------

    /// <summary>(Re)initialises the loader and loads the bundle index from the main bundle. Yield it from a routine.</summary>
    public IEnumerator Init()
    {
        Clear();
        var mainName = AssetConfig.GetNormalizedName(AssetConfig.MainBunldeName);
        LoadBundleCache(mainName, mainName);
        var cache = GetBundleCache(mainName);
        while (cache is { State: BundleState.Loading })
            yield return null;

        if (cache?.Bundle != null)
        {
            try
            {
                Manifest = cache.Bundle.LoadAsset(BundleIndex.AssetName) as BundleIndex;
            }
            catch (Exception e)
            {
                Log.Error($"bundle index of {mainName} cannot be read: {e.Message}");
            }
        }

        // The main bundle is not kept; the index is.
        if (ReferenceEquals(GetBundleCache(mainName), cache)) UnloadBundleCache(mainName);
        if (Manifest == null) throw new Exception("failed to load mainbundle: " + mainName);
        Log.Info(string.Format("asset loader init finished! mainbundle: {0}", mainName));
    }

    // ---- naming ------------------------------------------------------------------------------------

    public bool TryGetAssetKey(string asset, out string bundleName, out string assetName, out string FullAssetName) =>
        AssetConfig.TryGetAssetKey(asset, out bundleName, out assetName, out FullAssetName);

    /// <summary>Every bundle <paramref name="bundleName"/> depends on, from the index; empty without one.</summary>
    public string[] GetDependences(string bundleName) => Manifest?.GetAllDependencies(bundleName) ?? [];

    public bool HasBundleCache(string bundleName) => BundleCaches.ContainsKey(bundleName);

    public BundleCache? GetBundleCache(string bundleName) => BundleCaches.GetValueOrDefault(bundleName);

    public bool CheckIsWholeAsset(string BundleName) => AssetConfig.CheckIsWholeAsset(BundleName);

    // ---- bundle loading ----------------------------------------------------------------------------

    /// <summary>
    /// Loads <paramref name="bundleName"/> with every bundle it depends on (one reference each, to be
    /// balanced by one release of the bundle with its dependencies) and calls <paramref name="CallBack"/>
    /// with the name once all of them have been read, successfully or not. The returned operation is
    /// done at the same moment; a routine may yield it.
    /// </summary>
    public AsyncOperation LoadBundleEnumerator(string bundleName, Action<string>? CallBack)
    {
        var op = new AsyncOperation();
        if (!AssetConfig.IsSafeName(bundleName))
        {
            Log.Error("refused bundle name: " + bundleName);
            op.IsDone = true;
            Invoke(CallBack, bundleName);
            return op;
        }

        var deps = GetDependences(bundleName);
        var waiter = new SingleBundleLoadDep
        {
            BundleName = bundleName,
            TotalNum = deps.Length + 1,
            OnFinishInvokes = name =>
            {
                op.IsDone = true;
                Invoke(CallBack, name);
            },
        };
        waiter.WaitLoads.AddRange(deps);
        waiter.WaitLoads.Add(bundleName);
        if (!LoadingBundles.TryGetValue(bundleName, out var waiters)) LoadingBundles[bundleName] = waiters = [];
        waiters.Add(waiter);
        foreach (var d in deps) LoadBundleCache(d, bundleName);
        LoadBundleCache(bundleName, bundleName);
        return op;
    }

    private static void Invoke(Action<string>? callBack, string name)
    {
        try
        {
            callBack?.Invoke(name);
        }
        catch (Exception e)
        {
            Log.Exception("bundle load callback of " + name, e);
        }
    }

    /// <summary>Requests one bundle on behalf of the requested bundle <paramref name="ParentBundle"/>.</summary>
    public void LoadBundleCache(string bundleName, string ParentBundle)
    {
        if (string.IsNullOrEmpty(bundleName)) Log.Error("资源加载异常：" + ParentBundle);
        if (BundleCaches.TryGetValue(bundleName ?? "", out var cache))
        {
            cache.ReferenceCount++;
        }
        else
        {
            cache = new BundleCache { Name = bundleName ?? "" };
            BundleCaches[cache.Name] = cache;
        }

        if (!cache.MainBundleNames.Contains(ParentBundle)) cache.MainBundleNames.Add(ParentBundle);
        switch (cache.State)
        {
            case BundleState.Successed:
            case BundleState.Failed: // an earlier read failed: report at once instead of waiting for ever
                ReportLoaded(cache);
                break;
            case BundleState.Invalid:
                StartReadBundle(cache);
                break;
        }
    }

    private void StartReadBundle(BundleCache cache)
    {
        if (cache.State != BundleState.Invalid)
            throw new InvalidOperationException(string.Format("invliad cache state of bundle: {0}, {1}", cache.Name, cache.State));
        cache.State = BundleState.Loading;
        var candidates = new List<string>(2);
        if (!AssetConfig.IsSafeName(cache.Name))
        {
            Log.Error("refused bundle name: " + cache.Name);
        }
        else if (_replaced.TryGetValue(cache.Name, out var bytes))
        {
            var memory = new MemoryBundleRequest(cache.Name, bytes);
            memory.OnFinished = bundle => OnBundleRead(cache, bundle);
            cache.Read = memory;
            LoadRequests.AddLast(memory);
            return;
        }
        else
        {
            // Downloaded content wins over the packaged copy.
            if (Paths.TryGetCacheBundleFile(cache.Name, out var cached)) candidates.Add(cached);
            if (Paths.TryGetLocalBundleFile(cache.Name, out var local)) candidates.Add(local);
            if (candidates.Count == 0) Log.Error("bundle folders are not set: " + cache.Name);
        }

        var request = new IORequest(cache.Name, candidates);
        request.OnFinished = bundle => OnBundleRead(cache, bundle);
        cache.Read = request;
        LoadRequests.AddLast(request);
    }

    private void OnBundleRead(BundleCache cache, ContentBundle? bundle)
    {
        cache.Read = null;
        if (!ReferenceEquals(GetBundleCache(cache.Name), cache) || cache.State != BundleState.Loading)
        {
            // Released while it was being read: drop it. Unless a newer read of the same bundle will
            // report, tell the waiters, so nobody waits for ever.
            bundle?.Unload(false);
            if (GetBundleCache(cache.Name) == null) ReleaseWaitersOf(cache.Name, [.. LoadingBundles.Keys]);
            return;
        }

        cache.Bundle = bundle;
        cache.State = bundle != null ? BundleState.Successed : BundleState.Failed;
        ReportLoaded(cache);
    }

    /// <summary>Takes the bundle off the lists of every waiter on whose behalf it was loaded; calls those that are complete.</summary>
    private void ReportLoaded(BundleCache cache) => ReleaseWaitersOf(cache.Name, [.. cache.MainBundleNames]);

    private void ReleaseWaitersOf(string bundleName, string[] parents)
    {
        foreach (var parent in parents)
        {
            if (!LoadingBundles.TryGetValue(parent, out var waiters)) continue;
            foreach (var w in waiters.ToArray())
            {
                w.WaitLoads.RemoveAll(n => string.Equals(n, bundleName, StringComparison.OrdinalIgnoreCase));
                w.CurLoadNum = w.TotalNum - w.WaitLoads.Count;
                if (w.WaitLoads.Count > 0 || w.IsCalled) continue;
                w.IsCalled = true;
                waiters.Remove(w);
                if (waiters.Count == 0 && LoadingBundles.TryGetValue(parent, out var current) && ReferenceEquals(current, waiters))
                    LoadingBundles.Remove(parent);
                w.OnFinishInvokes?.Invoke(parent);
            }
        }
    }

    // ---- assets ------------------------------------------------------------------------------------

    /// <summary>
    /// Loads an asset asynchronously. <paramref name="onFinished"/> gets the asset as T (null when it is
    /// missing, of another type, or its bundle could not be read); it may be called at once when the
    /// asset manager holds the object already.
    /// </summary>
    public void LoadAssetAsync<T>(string asset, Action<T?>? onFinished) where T : class
    {
        if (!AssetConfig.IsSafeName(asset))
        {
            Log.Error("refused asset path: " + asset);
            Deliver(onFinished, null, asset);
            return;
        }

        TryGetAssetKey(asset, out var bundleName, out var assetName, out var fullName);
        var cached = Manager?.GetPrimitiveResource(fullName);
        if (cached != null)
        {
            Deliver(onFinished, cached, fullName);
            return;
        }

        LoadBundleEnumerator(bundleName, _ =>
        {
            var cache = GetBundleCache(bundleName);
            var again = Manager?.GetPrimitiveResource(fullName);
            if (cache == null || cache.State == BundleState.Failed || cache.Bundle == null)
            {
                Deliver(onFinished, again, fullName);
                AddDestroyList(bundleName, fullName);
                return;
            }

            if (again != null)
            {
                Deliver(onFinished, again, fullName);
                AddDestroyList(bundleName, fullName);
                return;
            }

            var key = bundleName + "|" + fullName;
            if (!AssetBundleResLoadState.TryGetValue(key, out var load))
            {
                load = new AssetBundleAssetsLoad
                {
                    AssetBundleName = bundleName,
                    FullAssetName = fullName,
                    AssetName = assetName,
                    Request = cache.Bundle.Contains(fullName) ? cache.Bundle.LoadAssetAsync(fullName) : cache.Bundle.LoadAssetAsync(assetName),
                };
                AssetBundleResLoadState[key] = load;
                AssetBundleResLoadRequests.AddLast(load);
            }

            load.OnFinishs.Add(done =>
            {
                Deliver(onFinished, done.Result, fullName);
                AddDestroyList(bundleName, fullName);
            });
        });
    }

    private static void Deliver<T>(Action<T?>? onFinished, object? asset, string path) where T : class
    {
        if (onFinished == null) return;
        T? value;
        try
        {
            value = AssetConvert.As<T>(asset, path);
        }
        catch (Exception e)
        {
            Log.Exception("asset " + path + " cannot be made a " + typeof(T).Name, e);
            value = null;
        }

        try
        {
            onFinished(value);
        }
        catch (Exception e)
        {
            Log.Exception("asset callback of " + path, e);
        }
    }

    /// <summary>
    /// Reads an asset from a bundle that is already loaded, on this thread: the asset as T, or its
    /// component T when it is a scene object; null when there is none. Fails when the bundle is not loaded.
    /// </summary>
    public T? LoadAsset<T>(string asset) where T : class
    {
        if (!AssetConfig.IsSafeName(asset))
        {
            Log.Error("refused asset path: " + asset);
            return null;
        }

        TryGetAssetKey(asset, out var bundleName, out var assetName, out var fullName);
        var cache = GetBundleCache(bundleName);
        if (cache?.Bundle == null || cache.Bundle.IsUnloaded) throw new InvalidOperationException("bundle is not loaded: " + bundleName + ", " + asset);
        var raw = cache.Bundle.Contains(fullName) ? cache.Bundle.LoadAsset(fullName) : cache.Bundle.LoadAsset(assetName);
        return AssetConvert.As<T>(raw, fullName);
    }

    // ---- replaced bundles (development) ---------------------------------------------------------------

    /// <summary>
    /// Takes <paramref name="bytes"/> as the bundle <paramref name="bundleName"/> for the rest of the run: a loaded
    /// copy is swapped at once (objects already made from the old one stay as they are), later loads read these
    /// bytes, and the asset manager forgets the templates and pictures it kept from the bundle. The swap can be
    /// taken back until it is committed. <see cref="InvalidDataException"/> when the bytes are not a bundle.
    /// </summary>
    public BundleSwap ReplaceBundle(string bundleName, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!AssetConfig.IsSafeName(bundleName)) throw new ArgumentException("refused bundle name: " + bundleName, nameof(bundleName));
        var bundle = ContentBundle.Open(bytes, bundleName);
        var cache = GetBundleCache(bundleName);
        var swap = new BundleSwap(this, bundleName, _replaced.GetValueOrDefault(bundleName), cache?.Bundle, bundle);
        _replaced[bundleName] = bytes;
        if (cache is { Bundle: not null }) cache.Bundle = bundle;
        ForgetKeptAssets(bundleName);
        return swap;
    }

    /// <summary>The bytes a load of the bundle would read now (a replaced bundle's, else its file's), or null.</summary>
    public byte[]? CurrentBundleBytes(string bundleName)
    {
        if (_replaced.TryGetValue(bundleName, out var bytes)) return bytes;
        foreach (var file in (string?[])[Paths.TryGetCacheBundleFile(bundleName, out var c) ? c : null, Paths.TryGetLocalBundleFile(bundleName, out var l) ? l : null])
        {
            if (file == null || !File.Exists(file)) continue;
            try
            {
                return File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"bundle {bundleName} cannot be read: {e.Message}");
            }
        }

        return null;
    }

    internal void UndoSwap(BundleSwap swap)
    {
        if (swap.PreviousBytes != null) _replaced[swap.Name] = swap.PreviousBytes;
        else _replaced.Remove(swap.Name);
        if (GetBundleCache(swap.Name) is { } cache && ReferenceEquals(cache.Bundle, swap.Bundle)) cache.Bundle = swap.Previous;
        swap.Bundle.Unload(false);
        ForgetKeptAssets(swap.Name);
    }

    private void ForgetKeptAssets(string bundleName)
    {
        if (Manager is not { } manager) return;
        foreach (var path in manager.PrimitiveLoadedRess.Keys.ToArray())
            if (TryGetAssetKey(path, out var b, out _, out _) && string.Equals(b, bundleName, StringComparison.OrdinalIgnoreCase))
                manager.PrimitiveLoadedRess.Remove(path);
    }

    // ---- release -----------------------------------------------------------------------------------

    /// <summary>Schedules the delayed release of a bundle that holds only this asset.</summary>
    public void AddDestroyList(string bundleName, string FullAssetName)
    {
        if (!string.Equals(BeforeFirstDot(bundleName), BeforeFirstDot(FullAssetName), StringComparison.OrdinalIgnoreCase)) return;
        WaitDestoryList.Add(new WaitDestoryRes(bundleName, FullAssetName, Now));
    }

    private static string BeforeFirstDot(string s)
    {
        var dot = s.IndexOf('.');
        return dot < 0 ? s : s[..dot];
    }

    /// <summary>Drops one reference of the bundle and of each of its dependencies.</summary>
    public void UnloadBundle(string bundleName) => ReleaseBundleDefencies(bundleName, true);

    /// <summary>Drops one reference of each dependency, and of the bundle itself when <paramref name="IsReleaseSelf"/>.</summary>
    public void ReleaseBundleDefencies(string MainBundle, bool IsReleaseSelf)
    {
        foreach (var d in GetDependences(MainBundle)) UnloadBundleCache(d);
        if (IsReleaseSelf) UnloadBundleCache(MainBundle);
    }

    /// <summary>Drops one reference; the last one deletes the bundle (except the never-unloaded ones). False for an unknown bundle.</summary>
    public bool UnloadBundleCache(string bundleName)
    {
        if (!BundleCaches.TryGetValue(bundleName, out var cache)) return false;
        var was = cache.ReferenceCount;
        cache.ReferenceCount--;
        if (was <= 1 && Array.IndexOf(AssetConfig.CanNotUnloadBundleLis, cache.Name.ToLowerInvariant()) < 0) DeleteBundleCache(cache);
        return true;
    }

    /// <summary>Removes a bundle whatever its count.</summary>
    public void ForceUnloadBundle(string BundleName)
    {
        if (BundleCaches.TryGetValue(BundleName, out var cache)) DeleteBundleCache(cache);
    }

    private void DeleteBundleCache(BundleCache cache)
    {
        cache.MainBundleNames.Clear();
        if (cache.Bundle != null) cache.Bundle.Unload(false);
        else if (cache.State == BundleState.Loading) Log.Info("还未加载好：" + cache.Name);
        cache.Bundle = null;
        BundleCaches.Remove(cache.Name);
    }

    /// <summary>Lists a bundle for release at the next scene change (once).</summary>
    public void AddTransferSceneDestroyList(string BundleName)
    {
        if (!TransferSceneDestroyList.Contains(BundleName)) TransferSceneDestroyList.Add(BundleName);
    }

    /// <summary>Releases every bundle listed for the scene change, with its dependencies.</summary>
    public override void Dispose()
    {
        var list = TransferSceneDestroyList.ToArray();
        TransferSceneDestroyList.Clear();
        foreach (var b in list) ReleaseBundleDefencies(b, true);
    }

    /// <summary>Forgets every pending read and unloads every bundle; objects already taken from them stay.</summary>
    public void Clear()
    {
        foreach (var r in LoadRequests) r.Dispose();
        LoadRequests.Clear();
        while (TrashQueue.Count > 0)
            if (BundleCaches.TryGetValue(TrashQueue.Dequeue(), out var trash))
                DeleteBundleCache(trash);
        foreach (var cache in BundleCaches.Values.ToArray()) cache.Bundle?.Unload(false);
        BundleCaches.Clear();
        // Releases scheduled for the old bundles must not take references of new ones.
        WaitDestoryList.Clear();
        TransferSceneDestroyList.Clear();
        Manifest = null;
        // Nobody waits for ever for a read that was dropped: the waiters learn their bundle is unknown.
        var waiting = LoadingBundles.SelectMany(kv => kv.Value.Select(w => (kv.Key, w))).ToArray();
        LoadingBundles.Clear();
        foreach (var (parent, w) in waiting)
        {
            if (w.IsCalled) continue;
            w.IsCalled = true;
            w.OnFinishInvokes?.Invoke(parent);
        }
    }

    /// <summary>When the shader bundle is loaded, reads all its assets.</summary>
    public void ParseAllShader()
    {
        var cache = GetBundleCache("shader.ab");
        if (cache?.Bundle == null) return;
        var all = cache.Bundle.LoadAllAssets();
        Log.Info($"shader bundle: {all.Count} assets prepared");
    }

    /// <summary>Logs one line per bundle: name, reference count, state.</summary>
    public void Print()
    {
        foreach (var cache in BundleCaches.Values)
            Log.Info(string.Format("{0}, {1}, {2}", cache.Name, cache.ReferenceCount, cache.State));
    }

    // ---- per frame ---------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        UpdateBundleTrash();
        UpdateLoadRequests();
        UpdateAssetRequests();
    }

    private void UpdateBundleTrash()
    {
        var now = Now;
        if (now - LastUnloadTrashTime <= CLEAR_TRASH_INTERVAL) return;
        LastUnloadTrashTime = now;
        var due = new List<WaitDestoryRes>();
        for (var i = 0; i < WaitDestoryList.Count; i++)
        {
            if (now - WaitDestoryList[i].StartTime <= CLEAR_TRASH_INTERVAL) continue;
            due.Add(WaitDestoryList[i]);
            WaitDestoryList.RemoveAt(i--);
        }

        foreach (var d in due) ReleaseBundleDefencies(d.BundleName, true);
    }

    private readonly List<LoadBundleRequest> _pass = [];

    private void UpdateLoadRequests()
    {
        if (LoadRequests.Count == 0) return;
        // Reads started by completions wait for the next pass; a Clear from a completion empties the list.
        _pass.AddRange(LoadRequests);
        try
        {
            foreach (var r in _pass)
            {
                if (r.IsDone) continue;
                try
                {
                    r.Update();
                }
                catch (Exception e)
                {
                    Log.Exception("bundle read of " + r.BundleName, e);
                    r.Dispose();
                }
            }
        }
        finally
        {
            _pass.Clear();
        }

        for (var node = LoadRequests.First; node != null;)
        {
            var next = node.Next;
            if (node.Value.IsDone) LoadRequests.Remove(node);
            node = next;
        }
    }

    private void UpdateAssetRequests()
    {
        for (var node = AssetBundleResLoadRequests.First; node != null;)
        {
            var next = node.Next;
            var load = node.Value;
            if (load.Request is not { IsDone: false })
            {
                load.Result = load.Request?.Asset;
                AssetBundleResLoadRequests.Remove(node);
                AssetBundleResLoadState.Remove(load.AssetBundleName + "|" + load.FullAssetName);
                for (var i = 0; i < load.OnFinishs.Count; i++)
                {
                    try
                    {
                        load.OnFinishs[i](load);
                    }
                    catch (Exception e)
                    {
                        Log.Exception("asset read completion of " + load.FullAssetName, e);
                    }
                }

                load.OnFinishs.Clear();
            }

            node = next;
        }
    }

    protected override void OnDestroyed()
    {
        Clear();
        base.OnDestroyed();
    }
}
