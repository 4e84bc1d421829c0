using System.Collections;
using System.Text.Json;
using Engine;
using Engine.Content;

namespace X;

/// <summary>
/// Brings the content on the device to the version the server announced: nothing to do, local content newer,
/// a download of the changed bundles, or an application update from the store. Bundles are fetched in the
/// manifest diff's order into the download cache, each checked against the server manifest's size and SHA-256
/// and moved into place whole; the local manifest lists only stored bundles and is written every 3 MiB of
/// stored bundles, the server's manifest and then "version.json" only once every bundle is stored. No frame
/// waits for the network or the disk: downloads, checks, flushes and file writes run in the background and are
/// looked at once a frame. So an interrupted
/// update continues at the next start with the bundles still missing, and a bundle cut short continues from
/// its partial file.
/// </summary>
/// <remarks>
/// Beyond the plain scheme: <see cref="MaxParallelDownloads"/> bundles may download side by side (1, one after
/// another, unless the setting says otherwise); names from the server manifest must stay inside the cache; a
/// client whose packaged content holds the manifest public key takes only a correctly signed server manifest.
/// After a download that failed for good, or a bundle that could not be written, the message box is shown and
/// the update ends with an error (the start stays on the loading view); the next start continues it.
/// </remarks>
public sealed class AssetUpdater : SingletonComponent<AssetUpdater>
{
    public enum NetworkState
    {
        Disconnected = 0,
        Connected = 1,
    }

    /// <summary>Progress of the bundle download, shared by the download, the progress view and the manifest flush.</summary>
    public sealed class ProgressResult
    {
        public ulong TotalSize;

        /// <summary>Bytes of the stored bundles and of those still arriving.</summary>
        public ulong FinishedSize;

        public int TotalCount;
        public int FinishedCount;

        /// <summary>Bytes of the stored bundles only: what the manifest flush counts.</summary>
        public ulong StoredSize;
    }

    public const int MAX_REQUEST_TIMES = 3;
    public const float RETRY_WAIT_TIME = 1.0f;
    public const ulong FLUSH_SIZE = 3145728;

    /// <summary>The setting (settings.json) with the number of bundles downloaded side by side.</summary>
    public const string MaxParallelDownloadsSetting = "MaxParallelDownloads";

    /// <summary>The most bundles a client downloads side by side.</summary>
    public const int MaxParallelDownloadsLimit = 16;

    public const string NetworkErrorMessage = "Unstable network, please check your Internet connection";
    public const string DiskFullMessage = "磁盘空间不足，请先清理空间再进行更新";

    /// <summary>Told when the server's copy of a bundle is wrong (the same wrong body again and again).</summary>
    public const string BadFileMessage = "The update cannot be downloaded: the server's copy of a file is damaged. Please try again later.";
    public const string AtlasConfigAsset = "atlas/atlasconfig";

    public string? Version;
    public NetworkState CurNetworkState = NetworkState.Connected;
    public bool IsDisable = true;

    private Task? _flush;
    private KnownGoodContent? _knownGood;

    /// <summary>The content that last reached the first screen, and the version on trial (see <see cref="KnownGoodContent"/>).</summary>
    public KnownGoodContent KnownGood => _knownGood ??= new KnownGoodContent(Paths, () => Events);

    /// <summary>Bundles downloaded side by side; 1 (the default) fetches them one after another.</summary>
    public int MaxParallelDownloads { get; set; } = 1;

    /// <summary>Retries of a failing download before it is given up.</summary>
    public int MaxRetries { get; set; } = WWWRequest.MAX_RETRY_TIMES;

    /// <summary>Seconds before a failed download is tried again.</summary>
    public float RetryWaitTime { get; set; } = RETRY_WAIT_TIME;

    /// <summary>Seconds a download may go without receiving anything before the attempt counts as failed.</summary>
    public float StallTimeout { get; set; } = WWWRequest.DefaultStallTimeout;

    /// <summary>Continue a bundle cut short from its partial file (false fetches it whole each time).</summary>
    public bool ResumeDownloads { get; set; } = true;

    /// <summary>The text of the store message for the version <paramref name="version"/>.</summary>
    public static string StoreMessage(string version) =>
        "A new version v" + version + " is ready! Update now for an even more electrifying poker experience!";

    public override void BehaviourInit()
    {
        var parallel = AppInfo.Settings.GetInt(MaxParallelDownloadsSetting, 1);
        if (parallel < 1 || parallel > MaxParallelDownloadsLimit)
        {
            Log.Warning($"setting {MaxParallelDownloadsSetting} is {parallel}; it takes 1 to {MaxParallelDownloadsLimit}, so {Math.Clamp(parallel, 1, MaxParallelDownloadsLimit)} is used");
            parallel = Math.Clamp(parallel, 1, MaxParallelDownloadsLimit);
        }

        MaxParallelDownloads = parallel;
    }

    private GameUpdaterLoading? Loading => Host?.Loading;

    /// <summary>The content folders of the updater's host.</summary>
    private StoragePaths Paths => Host?.Paths ?? throw new InvalidOperationException("the content updater needs its shell host");

    private IPlatformEvents Events => Host?.PlatformEvents ?? LoggedPlatformEvents.Instance;

    private AssetManager Assets =>
        Host?.Assets ?? GetComponent<AssetManager>() ?? throw new InvalidOperationException("the content updater needs the asset manager; start it first");

    // ---- start-up ----------------------------------------------------------------------------------

    /// <summary>
    /// Checks the packaged version and the download cache: a cache older than the packaged content (an
    /// application update brought newer content), or one whose version or manifest file cannot be read, is
    /// emptied. Always true; a missing packaged version file is an exception.
    /// </summary>
    public bool Init()
    {
        Version = null;
        var packagedText = PackagedResources.LoadText(AssetManager.WithoutExtension(AssetConfig.VersionFile));
        if (string.IsNullOrEmpty(packagedText)) throw new Exception("unknown asset: " + AssetConfig.VersionFile);
        var packaged = JsonFile.Parse<AssetVersion>(packagedText) ?? throw new Exception("unknown asset: " + AssetConfig.VersionFile);

        var clear = false;
        foreach (var name in new[] { AssetConfig.VersionFile, AssetConfig.ManifestFile })
        {
            if (!Paths.TryGetCacheFile(name, out var file) || !File.Exists(file)) continue;
            var cached = name == AssetConfig.VersionFile
                ? AssetManager.TryReadCachedJson<AssetVersion>(file, out var v) ? v!.Version : null
                : AssetManager.TryReadCachedJson<BundleManifest>(file, out var m) ? m!.Version : null;
            if (cached == null)
            {
                clear = true;
                continue;
            }

            try
            {
                if (VersionBase.IsOlderRelease(cached, packaged.Version)) clear = true;
            }
            catch (FormatException e)
            {
                Log.Warning($"the cached {name} names the version '{cached}': {e.Message}");
                clear = true;
            }
        }

        if (clear)
        {
            Log.Warning("the download cache is older than the packaged content or cannot be read; it is emptied");
            ClearCache();
            KnownGood.Forget();
        }

        // A version whose start failed goes back to the content that last reached the first screen.
        KnownGood.AtStart();
        Log.Info("updater init finished!");
        return true;
    }

    /// <summary>Deletes every file below the bundle cache and every file directly in the cache folder; folders stay.</summary>
    public void ClearCache()
    {
        if (Paths.CacheBundlePath.Length > 0) DirectoryEx.DeleteFiles(Paths.CacheBundlePath, "*", true);
        if (Paths.CachePath.Length > 0) DirectoryEx.DeleteFiles(Paths.CachePath, "*", false);
    }

    // ---- the update --------------------------------------------------------------------------------

    /// <summary>The whole update, as a routine; its failures are exceptions with the fixed messages.</summary>
    public IEnumerator UpdateVersion()
    {
        Loading?.UpdateProgress(1, 1, false);
        Log.Info("load version file");
        var record = Assets.LoadLocalJsonData<AssetVersion>(AssetConfig.VersionFile) ?? throw new Exception("version file not exist!");

        var versionUrl = Paths.VerUrlPath;
        var bundleUrl = Paths.BundleCDNUrlPath;
        var local = record.Version;
        Version = local;
        var config = (Host ?? throw new InvalidOperationException("the content updater needs its shell host")).Configuration.Require();
        config.LocalResVersion = local;
        Log.Info("show update ui");
        Loading?.SetVersion(local);
        Log.Info(string.Format("version: {0} \nversion url: {1} \nbundle url: {2} \n", local, versionUrl, bundleUrl));
        Log.Info("remote version file");

        var newVersion = config.ResourceVersion;
        if (newVersion != "0.0.0") record.Version = newVersion;
        Log.Info("newVersion:" + newVersion);
        Loading?.SetVersion(newVersion);

        var check = VersionBase.Check(local, newVersion);
        if (check == VersionCheck.ContentUpdate && KnownGood.IsBad(newVersion))
        {
            Log.Warning($"content {newVersion} is known not to start here; staying on {local}");
            check = VersionCheck.UpToDate;
            Loading?.SetVersion(local);
        }

        if (check is VersionCheck.ContentUpdate or VersionCheck.AppUpdate)
        {
            Log.Info("ready to update version");
            if (check == VersionCheck.AppUpdate)
            {
                ShowMessageBox(StoreMessage(newVersion),
                [
                    new MsgBoxParam("Confirm", () => Host?.Platform.GotoStore()),
                    new MsgBoxParam("Cancel", () => AppInfo.Quit()),
                ]);
                yield return new WaitRealSeconds(100_000_000f);
                yield break;
            }

            Log.Info("update manifest");
            yield return UpdateManifest(newVersion, versionUrl, bundleUrl, AssetConfig.ManifestFile);

            // On trial until a start with it reaches the first screen (this start is its first).
            KnownGood.BeginTrial(newVersion);
            yield return WriteJson(CacheFile(AssetConfig.VersionFile), record);
            Log.Info(string.Format("update version ... {0}->{1}", local, newVersion));
            Version = newVersion;
            yield return (Host?.Loader ?? Assets.SceneObject.GetComponent<AssetLoader>() ?? Assets.SceneObject.AddComponent<AssetLoader>()).Init();
        }

        yield return LoadGameConfigs();
        Loading?.ShowView(UpdateState.LOAD_COMPLETE);
        yield return new WaitRealSeconds(1f);
        Loading?.CloseView();
        Log.Info("update version finished!");
    }

    /// <summary>
    /// Fetches the server manifest of <paramref name="version"/> and downloads the bundles it changes; the
    /// server manifest is written once every one of them is stored, else the local manifest (what is stored)
    /// and the routine fails.
    /// </summary>
    public IEnumerator UpdateManifest(string version, string versionUrl, string bundleUrl, string fileName)
    {
        var local = Assets.LoadLocalJsonData<BundleManifest>(fileName) ?? throw new Exception("manifest file not exist!");
        var manifestUrl = PathEx.JoinUrl(versionUrl, fileName);
        var request = NewRequest(manifestUrl);
        yield return ProcessRequest(request);
        var body = request.IsDone ? request.data : null;
        request.Dispose();

        if (body != null && ManifestSignature.PackagedPublicKey() is { } key)
        {
            using (key)
            {
                var sigRequest = NewRequest(PathEx.JoinUrl(versionUrl, ManifestSignature.SignatureFile));
                yield return ProcessRequest(sigRequest, r => r._WWW?.ResponseCode is 404 or 410);
                var signature = sigRequest.IsDone ? sigRequest.text : null;
                sigRequest.Dispose();
                if (!ManifestSignature.Verify(body, signature, key))
                {
                    ManifestSignature.LogRefused(manifestUrl, signature == null ? "no signature" : "the signature does not match");
                    throw new Exception(ManifestSignature.InvalidMessage);
                }
            }
        }

        var server = body == null ? null : ParseManifest(body, manifestUrl);
        if (server == null) throw new Exception("failed to translate manifest json!");
        CheckManifest(server);
        if (server.Version != version) throw new Exception("server manifest isn't up-to-date!");
        if (local.Version == server.Version) yield break;

        Loading?.ShowView(UpdateState.LOAD_RESOURCE);
        var progress = new ProgressResult();
        var path = CacheFile(fileName);
        var showProgress = StartRoutine(UpdateManifestProgress(progress));
        var flush = StartRoutine(AutoFlushManifest(local, progress, path));
        var diff = local.GetDiffs(server);
        // The known good content's files that this update replaces are kept aside first.
        var keep = KnownGood.KeepAsideAsync(local, diff);
        while (!keep.IsCompleted) yield return null;
        if (keep.Exception is { } keepFailed) Log.Warning("the known good content could not be kept aside: " + keepFailed.GetBaseException().Message);
        Log.Info("start Update manifest");
        var stored = 0;
        try
        {
            yield return UpdateBundles(bundleUrl, diff, progress, (name, bundle) =>
            {
                local.SetBundle(name, bundle);
                stored++;
            });
            // The progress and the flush routines see the last bundle too.
            yield return null;
        }
        finally
        {
            StopRoutine(showProgress);
            StopRoutine(flush);
        }

        ShowProgress(progress);
        // A flush still being written must not land after the file written now.
        while (_flush is { IsCompleted: false }) yield return null;
        if (stored < diff.Count)
        {
            yield return WriteJson(path, local);
            throw new Exception($"failed to update bundles: {stored} of {diff.Count} stored");
        }

        yield return WriteJson(path, server);
        Log.Info(string.Format("update manifest ... {0}->{1}, filecount: {2}", local.Version, server.Version, progress.TotalCount));
    }

    /// <summary>Writes a record's JSON file atomically off the main thread (the disk's flush can take a while); a failure is thrown.</summary>
    private static IEnumerator WriteJson(string path, object record)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(record, record.GetType(), JsonFile.Options);
        var write = Task.Run(() => AtomicFile.Write(path, bytes));
        while (!write.IsCompleted) yield return null;
        if (write.Exception is { } e) throw e.GetBaseException();
    }

    private static BundleManifest? ParseManifest(byte[] body, string url)
    {
        try
        {
            return JsonSerializer.Deserialize<BundleManifest>(body, JsonFile.Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Error($"{url} is not a manifest: {e.Message}");
            return null;
        }
    }

    /// <summary>Every name must stay inside the bundle cache, and every entry name a size and a SHA-256.</summary>
    private void CheckManifest(BundleManifest server)
    {
        foreach (var (name, bundle) in server.Bundles)
        {
            if (!AssetConfig.IsSafeName(name) || !Paths.TryGetCacheBundleFile(name, out _))
                throw new Exception("server manifest names an unsafe bundle: " + JsonSerializer.Serialize(name));
            if (bundle.Size == 0 || !IsSha256(bundle.Hash))
            {
                Log.Error($"server manifest: the bundle {name} has no size or no SHA-256 ({bundle})");
                throw new Exception("failed to translate manifest json!");
            }
        }
    }

    private static bool IsSha256(string? hash) => hash is { Length: 64 } && hash.All(Uri.IsHexDigit);

    /// <summary>
    /// Downloads the bundles of <paramref name="diff"/> in its order (up to <see cref="MaxParallelDownloads"/> on
    /// the network at a time) into the bundle cache, calling <paramref name="onSingleFinished"/> for each one stored;
    /// the work is the <see cref="BundleScheduler"/>'s, stepped once a frame.
    /// </summary>
    public IEnumerator UpdateBundles(string bundleUrl, Dictionary<string, BundleManifest.Bundle> diff, ProgressResult progress,
        Action<string, BundleManifest.Bundle> onSingleFinished)
    {
        var scheduler = new BundleScheduler(bundleUrl, Paths.CacheBundlePath, diff, progress, onSingleFinished, NewRequest, ProcessRequest)
        {
            Parallel = MaxParallelDownloads,
            DiskFull = message => ShowMessageBox(message, [new MsgBoxParam("Confirm", null)]),
        };
        while (scheduler.Step(SceneObject.World.Time.RealTime)) yield return null;
    }

    private WWWRequest NewRequest(string url) => new(url, Events)
    {
        MaxRetries = MaxRetries,
        StallTimeout = StallTimeout,
        Resume = ResumeDownloads,
    };

    /// <summary>Runs one download with its retries: a failed attempt is tried again after <see cref="RetryWaitTime"/>.</summary>
    public IEnumerator ProcessRequest(WWWRequest req) => ProcessRequest(req, null);

    /// <param name="giveUp">A failure after which no retry is made (and no message shown).</param>
    private IEnumerator ProcessRequest(WWWRequest req, Func<WWWRequest, bool>? giveUp) => req.WithRetries(RetryWaitTime, giveUp, () =>
    {
        if (req.IsWrongBody)
        {
            ShowMessageBox(BadFileMessage, [new MsgBoxParam("Confirm", null)]);
            return;
        }

        CurNetworkState = NetworkState.Disconnected;
        ShowMessageBox(NetworkErrorMessage, [new MsgBoxParam("Confirm", null)]);
        CurNetworkState = NetworkState.Connected;
    });

    /// <summary>Writes <paramref name="data"/> as the whole file at <paramref name="path"/>, atomically, off the main thread; tells of a failure with the disk message.</summary>
    public IEnumerator WriteBytes(string path, byte[] data)
    {
        var write = Task.Run(() => AtomicFile.Write(path, data));
        while (!write.IsCompleted) yield return null;
        if (write.IsCompletedSuccessfully) yield break;
        Log.Error($"cannot write {path}: {write.Exception?.GetBaseException().Message}");
        ShowMessageBox(DiskFullMessage, [new MsgBoxParam("Confirm", null)]);
    }

    /// <summary>
    /// Every frame until stopped: once the stored count has grown and the stored bytes have grown by
    /// <see cref="FLUSH_SIZE"/> since the last flush, writes <paramref name="manifest"/> to <paramref name="path"/>
    /// (off the main thread; a failed write is logged and the next flush tries again). Bytes still arriving do
    /// not count, so a flush follows the bundle that crosses the step, whatever the frame rate.
    /// </summary>
    public IEnumerator AutoFlushManifest(BundleManifest manifest, ProgressResult progress, string path)
    {
        var lastCount = 0;
        ulong lastSize = 0;
        while (true)
        {
            if (progress.FinishedCount > lastCount && progress.StoredSize >= lastSize + FLUSH_SIZE && _flush is not { IsCompleted: false })
            {
                lastCount = progress.FinishedCount;
                lastSize = progress.StoredSize;
                var bytes = JsonSerializer.SerializeToUtf8Bytes(manifest, JsonFile.Options);
                Log.Info($"flush manifest: {manifest.Bundles.Count} bundles listed, {progress.FinishedCount} of {progress.TotalCount} fetched");
                _flush = Task.Run(() => SafeAction(() => AtomicFile.Write(path, bytes)));
            }

            yield return null;
        }
    }

    /// <summary>Every frame until stopped: shows the download on the loading view when it has moved.</summary>
    public IEnumerator UpdateManifestProgress(ProgressResult progress)
    {
        ulong last = 0;
        while (true)
        {
            if (progress.TotalSize != 0 && progress.FinishedSize != last)
            {
                last = progress.FinishedSize;
                ShowProgress(progress);
            }

            yield return null;
        }
    }

    private void ShowProgress(ProgressResult progress)
    {
        if (progress.TotalSize == 0) return;
        Loading?.SetProgress(progress.FinishedSize / 1024f / 1024f, progress.TotalSize / 1024f / 1024f);
    }

    /// <summary>Reads "atlas/atlasconfig" into the asset manager's atlas registry (one "sprite:atlas" per line) and fills the bar.</summary>
    public IEnumerator LoadGameConfigs()
    {
        Log.Info("LoadGameConfigs");
        var assets = Assets;
        var request = assets.LoadAssetAsync<TextAsset>(AtlasConfigAsset, null);
        LogEvent("LoadGameConfigs");
        while (!request.IsDone) yield return null;
        LogEvent("LoadGameConfigsSuccessful");
        var config = AssetConvert.As<TextAsset>(request.Asset, AtlasConfigAsset);
        if (config == null) Log.Error("LoadGameConfigs: there is no " + AtlasConfigAsset);
        foreach (var raw in (config?.Text ?? "").Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            var colon = line.IndexOf(':');
            if (colon < 0)
            {
                Log.Warning($"{AtlasConfigAsset}: line '{line}' is not sprite:atlas");
                continue;
            }

            assets.AddAtlasConfig(line[..colon], line[(colon + 1)..]);
        }

        Loading?.UpdateProgress(1, 1, true);
    }

    /// <summary>The language table's key of each of the updater's own messages, and its text for a player whose language the table lacks.</summary>
    private static readonly Dictionary<string, (string Key, string Fallback)> OwnMessages = new(StringComparer.Ordinal)
    {
        [DiskFullMessage] = ("DiskFull", "Not enough disk space: please free some space, then update again."),
        [NetworkErrorMessage] = ("NetworkUnstable", NetworkErrorMessage),
        [BadFileMessage] = ("UpdateFileDamaged", BadFileMessage),
        ["Confirm"] = ("Confirm", "Confirm"),
        ["Cancel"] = ("Cancel", "Cancel"),
    };

    /// <summary>
    /// Shows the notice view's message box. The updater's own texts (the disk, network and damaged-file messages,
    /// the button names) are shown in the player's language from the language table; the disk message's
    /// table entry in Chinese is the text of <see cref="DiskFullMessage"/>.
    /// </summary>
    public void ShowMessageBox(string msg, MsgBoxParam[] args)
    {
        if (Host == null)
        {
            Log.Error("no shell host for the message box: " + msg);
            return;
        }

        var text = Localized(msg);
        Log.Info("message box: " + text);
        Host.Notice.ShowMessageBox(text, [.. args.Select(a => new MsgBoxParam(Localized(a.Name), a.Callback))]);
    }

    private string Localized(string text)
    {
        if (!OwnMessages.TryGetValue(text, out var own) || Host == null) return text;
        if (Host.Localization.TextNow(own.Key) is { } found) return found;
        // Without a table: the disk message as it was written for a Chinese player, else the English text.
        return text == DiskFullMessage && AppInfo.SystemLanguage.StartsWith("Chinese", StringComparison.Ordinal) ? DiskFullMessage : own.Fallback;
    }

    /// <summary>Runs <paramref name="action"/>; whatever it throws is logged and swallowed.</summary>
    public static void SafeAction(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Warning("SafeAction: " + e.Message);
        }
    }

    private void LogEvent(string name)
    {
        try
        {
            Events.LogEvent(name, name, "", "");
        }
        catch (Exception e)
        {
            Log.Exception("platform events failed", e);
        }
    }

    private string CacheFile(string name) =>
        Paths.TryGetCacheFile(name, out var path) ? path : throw new InvalidOperationException("the cache folder is not set for " + name);

    protected override void OnDestroyed()
    {
        StopAllRoutines();
        base.OnDestroyed();
    }
}
