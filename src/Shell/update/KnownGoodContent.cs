using System.Text.Json;
using Engine;
using Engine.Content;

namespace X;

/// <summary>
/// Keeps the content that last brought the client to its first screen ("known good", in the cache folder's
/// "known-good" folder), so that a content version whose start fails does not stay for good. A version the
/// updater installs is on trial until a start with it reaches the first screen. A start of it that fails, or
/// <see cref="MaxTrialStarts"/> starts that do not get there, put the known good content back at the next
/// start (or the packaged content when none was recorded), with a log line, an analytics event and a
/// non-fatal report; that version is then not installed again (a later one is).
/// </summary>
/// <remarks>
/// Only what an update replaces is kept aside: before the bundles of an update are fetched, the cached files
/// of the known good content that the update changes are copied into "known-good/bundles". Going back moves
/// them into place again, removes what the failed version added, and writes the known good version and
/// manifest files; a bundle whose known good file is gone is left out of the manifest, so the next update
/// fetches it.
/// </remarks>
public sealed class KnownGoodContent
{
    public const string FolderName = "known-good";

    /// <summary>The analytics event of a roll-back; its detail is "bad->good".</summary>
    public const string RolledBackEvent = "ContentRolledBack";

    /// <summary>Starts of a version on trial that may end without reaching the first screen (without a failure) before it is rolled back.</summary>
    public const int MaxTrialStarts = 3;

    private const string StateFile = "state.json";
    private const string PackagedName = "the packaged content";

    private readonly StoragePaths _paths;
    private readonly Func<IPlatformEvents> _events;
    private TrialState? _state;

    /// <param name="paths">The content folders of the host whose cache this keeps.</param>
    /// <param name="events">Where the roll-back's analytics event and report go.</param>
    public KnownGoodContent(StoragePaths paths, Func<IPlatformEvents> events)
    {
        _paths = paths;
        _events = events;
    }

    /// <summary>What is kept between starts: the version on trial, how its starts went, and the versions that did not start.</summary>
    public sealed class TrialState
    {
        public string? Trial { get; set; }
        public int TrialStarts { get; set; }
        public bool TrialFailed { get; set; }
        public string? FailReason { get; set; }
        public List<string> Bad { get; set; } = [];
    }

    private string Folder => Path.Combine(_paths.CachePath, FolderName);

    private string BundleFolder => Path.Combine(Folder, "bundles");

    private TrialState State => _state ??= ReadState();

    /// <summary>The version recorded as known good; null when none is.</summary>
    public string? KnownVersion => ReadVersion(Path.Combine(Folder, AssetConfig.VersionFile));

    /// <summary>The version on trial, or null.</summary>
    public string? Trial => State.Trial;

    /// <summary>True for a version whose start failed here: the updater does not install it again.</summary>
    public bool IsBad(string version) => State.Bad.Contains(version);

    /// <summary>The content version installed now: the cache's, else the packaged one.</summary>
    public string? CurrentVersion() => CurrentVersion(_paths);

    /// <summary>The content version installed now in the cache of <paramref name="paths"/>, else the packaged one.</summary>
    public static string? CurrentVersion(StoragePaths paths) =>
        (paths.TryGetCacheFile(AssetConfig.VersionFile, out var cached) ? ReadVersion(cached) : null)
        ?? JsonFileText<AssetVersion>(PackagedResources.LoadText(AssetManager.WithoutExtension(AssetConfig.VersionFile)))?.Version;

    /// <summary>
    /// At the start, before anything reads the content: a version on trial whose last start failed, or that has
    /// had its starts, is rolled back. True when the content was rolled back.
    /// </summary>
    public bool AtStart()
    {
        var state = State;
        if (state.Trial == null) return false;
        var current = CurrentVersion();
        if (state.Trial != current)
        {
            // The version on trial is not the one installed (its update did not complete): nothing to judge.
            state.Trial = null;
            Save();
            return false;
        }

        if (!state.TrialFailed)
        {
            state.TrialStarts++;
            if (state.TrialStarts <= MaxTrialStarts)
            {
                Save();
                return false;
            }
        }

        var why = state.TrialFailed ? "at its last start" : $"in {MaxTrialStarts} starts";
        RollBack(current!, why, state.FailReason ?? "");
        return true;
    }

    /// <summary>The updater is about to install <paramref name="version"/>: it is on trial from here on, this run's start its first.</summary>
    public void BeginTrial(string version)
    {
        var state = State;
        state.Trial = version;
        state.TrialStarts = 1;
        state.TrialFailed = false;
        state.FailReason = null;
        Save();
    }

    /// <summary>The start failed; true when the next start rolls the content back (the content installed now is on trial).</summary>
    public bool StartFailed(string reason)
    {
        var state = State;
        if (state.Trial == null || state.Trial != CurrentVersion()) return false;
        state.TrialFailed = true;
        state.FailReason = reason;
        Save();
        return true;
    }

    /// <summary>The start reached the first screen: the content installed now is the known good one.</summary>
    public void MarkGood()
    {
        var current = CurrentVersion();
        if (current == null) return;
        var state = State;
        if (state.Trial == null && KnownVersion == current && !Directory.Exists(BundleFolder)) return;
        try
        {
            var manifest = _paths.TryGetCacheFile(AssetConfig.ManifestFile, out var cached) && File.Exists(cached)
                ? File.ReadAllBytes(cached)
                : System.Text.Encoding.UTF8.GetBytes(PackagedResources.LoadText(AssetManager.WithoutExtension(AssetConfig.ManifestFile)) ?? "");
            AtomicFile.Write(Path.Combine(Folder, AssetConfig.ManifestFile), manifest);
            AtomicFile.Write(Path.Combine(Folder, AssetConfig.VersionFile), JsonSerializer.SerializeToUtf8Bytes(new AssetVersion(current), JsonFile.Options));
            if (Directory.Exists(BundleFolder)) Directory.Delete(BundleFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the known good content cannot be recorded: {e.Message}");
            return;
        }

        state.Trial = null;
        state.TrialFailed = false;
        state.FailReason = null;
        state.Bad.Remove(current);
        Save();
        Log.Info($"content {current} reached the first screen: it is the known good content");
    }

    /// <summary>Forgets the known good content (the cache it was part of is gone); the versions that did not start stay known.</summary>
    public void Forget()
    {
        try
        {
            if (Directory.Exists(BundleFolder)) Directory.Delete(BundleFolder, recursive: true);
            File.Delete(Path.Combine(Folder, AssetConfig.VersionFile));
            File.Delete(Path.Combine(Folder, AssetConfig.ManifestFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the known good content cannot be forgotten: {e.Message}");
        }

        State.Trial = null;
        Save();
    }

    /// <summary>
    /// Before an update fetches <paramref name="diff"/> over the content whose manifest is <paramref name="local"/>:
    /// copies aside the cached files of the known good content that it replaces (off the main thread).
    /// </summary>
    public Task KeepAsideAsync(BundleManifest local, IReadOnlyDictionary<string, BundleManifest.Bundle> diff)
    {
        var good = ReadManifest(Path.Combine(Folder, AssetConfig.ManifestFile));
        if (good == null) return Task.CompletedTask;
        var copies = new List<(string From, string To)>();
        foreach (var name in diff.Keys)
        {
            if (!good.Bundles.TryGetValue(name, out var kept) || !local.Bundles.TryGetValue(name, out var now) || now != kept) continue;
            if (!_paths.TryGetCacheBundleFile(name, out var live) || !File.Exists(live)) continue;
            if (!PathEx.TryResolveUnderRoot(BundleFolder, name, out var aside) || File.Exists(aside)) continue;
            copies.Add((live, aside));
        }

        if (copies.Count == 0) return Task.CompletedTask;
        return Task.Run(() =>
        {
            foreach (var (from, to) in copies)
            {
                using var source = File.OpenRead(from);
                AtomicFile.Write(to, s => source.CopyTo(s));
            }
        });
    }

    private void RollBack(string bad, string why, string failure)
    {
        var good = KnownVersion;
        string target;
        try
        {
            target = good != null && good != bad ? Restore(good) : BackToPackaged();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"content {bad} did not reach the first screen {why}, and going back failed: {e.Message}");
            target = BackToPackaged();
        }

        var state = State;
        if (!state.Bad.Contains(bad)) state.Bad.Add(bad);
        state.Trial = null;
        state.TrialStarts = 0;
        state.TrialFailed = false;
        state.FailReason = null;
        Save();

        var line = $"content {bad} did not reach the first screen {why}; back to {target}";
        Log.Warning(line);
        var events = _events();
        try
        {
            events.LogEvent(RolledBackEvent, RolledBackEvent, bad + "->" + target, "");
            events.RecordException(events.CrashDeviceId, line, failure);
        }
        catch (Exception e)
        {
            Log.Exception("platform events failed", e);
        }
    }

    /// <summary>Puts the known good content back in the cache; returns its version.</summary>
    private string Restore(string good)
    {
        var keptManifest = ReadManifest(Path.Combine(Folder, AssetConfig.ManifestFile)) ?? throw new IOException("the known good manifest cannot be read");
        var live = _paths.TryGetCacheFile(AssetConfig.ManifestFile, out var liveFile) ? ReadManifest(liveFile) : null;
        var packaged = JsonFileText<BundleManifest>(PackagedResources.LoadText(AssetManager.WithoutExtension(AssetConfig.ManifestFile)));
        var cacheRoot = _paths.CacheBundlePath;

        // The files kept aside go back into place.
        var restored = new HashSet<string>(StringComparer.Ordinal);
        if (Directory.Exists(BundleFolder))
        {
            foreach (var file in Directory.GetFiles(BundleFolder, "*", SearchOption.AllDirectories))
            {
                var name = Path.GetRelativePath(BundleFolder, file).Replace('\\', '/');
                if (file.Contains(".tmp", StringComparison.Ordinal) || !_paths.TryGetCacheBundleFile(name, out var target)) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(file, target, overwrite: true);
                restored.Add(name);
            }

            Directory.Delete(BundleFolder, recursive: true);
        }

        // What the failed version brought goes: every cached file that is not the known good one.
        if (Directory.Exists(cacheRoot))
        {
            foreach (var file in Directory.GetFiles(cacheRoot, "*", SearchOption.AllDirectories))
            {
                var name = Path.GetRelativePath(cacheRoot, file).Replace('\\', '/');
                if (restored.Contains(name)) continue;
                var same = keptManifest.Bundles.TryGetValue(name, out var kept) && live != null && live.Bundles.TryGetValue(name, out var now) && now == kept;
                if (!same) File.Delete(file);
            }
        }

        // The manifest lists what is there as the known good content has it; a bundle whose file is gone is left out.
        var manifest = new BundleManifest(keptManifest.Version);
        foreach (var (name, bundle) in keptManifest.Bundles)
        {
            var cached = _paths.TryGetCacheBundleFile(name, out var f) && File.Exists(f);
            var inPackage = packaged != null && packaged.Bundles.TryGetValue(name, out var p) && p == bundle;
            if (cached || inPackage) manifest.SetBundle(name, bundle);
        }

        WriteCacheFile(AssetConfig.ManifestFile, JsonSerializer.SerializeToUtf8Bytes(manifest, JsonFile.Options));
        WriteCacheFile(AssetConfig.VersionFile, JsonSerializer.SerializeToUtf8Bytes(new AssetVersion(good), JsonFile.Options));
        return good;
    }

    /// <summary>Empties the cache (its known good record too): the packaged content is read again.</summary>
    private string BackToPackaged()
    {
        if (_paths.CacheBundlePath.Length > 0 && Directory.Exists(_paths.CacheBundlePath))
            DirectoryEx.DeleteFiles(_paths.CacheBundlePath, "*", true);
        foreach (var name in new[] { AssetConfig.VersionFile, AssetConfig.ManifestFile })
            if (_paths.TryGetCacheFile(name, out var f)) File.Delete(f);
        if (Directory.Exists(BundleFolder)) Directory.Delete(BundleFolder, recursive: true);
        foreach (var name in new[] { AssetConfig.VersionFile, AssetConfig.ManifestFile }) File.Delete(Path.Combine(Folder, name));
        return PackagedName;
    }

    private void WriteCacheFile(string name, byte[] data)
    {
        if (!_paths.TryGetCacheFile(name, out var path)) throw new IOException("no cache folder for " + name);
        AtomicFile.Write(path, data);
    }

    private void Save()
    {
        try
        {
            AtomicFile.Write(Path.Combine(Folder, StateFile), JsonSerializer.SerializeToUtf8Bytes(State, JsonFile.Options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the trial of the content cannot be recorded: {e.Message}");
        }
    }

    private TrialState ReadState()
    {
        var path = Path.Combine(Folder, StateFile);
        try
        {
            if (File.Exists(path)) return JsonFile.Read<TrialState>(path) ?? new TrialState();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"{path} cannot be read ({e.Message}); no content is on trial");
        }

        return new TrialState();
    }

    private static string? ReadVersion(string path) => File.Exists(path) && AssetManager.TryReadCachedJson<AssetVersion>(path, out var v) ? v!.Version : null;

    private static BundleManifest? ReadManifest(string path) => File.Exists(path) && AssetManager.TryReadCachedJson<BundleManifest>(path, out var m) ? m : null;

    private static T? JsonFileText<T>(string? text) where T : class
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return JsonFile.Parse<T>(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
