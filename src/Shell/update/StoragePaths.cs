using Engine;

/// <summary>
/// The content folders of one shell host: the download cache and the packaged copy on the device, and the
/// folders of the current content version on the content-delivery server. <c>AssetPathManager</c> shows the
/// current host's to the scripts.
/// </summary>
public sealed class StoragePaths(ConfigState config)
{
    public string CachePath = "";
    public string CacheBundlePath = "";
    public string LocalBundlePath = "";
    public string VerUrlPath = "";
    public string BundleCDNUrlPath = "";

    /// <summary>Sets the device paths below the given cache and packaged-content folders.</summary>
    public void Init(string temporaryCacheFolder, string packagedFolder)
    {
        CachePath = Path.Combine(temporaryCacheFolder, "assets");
        CacheBundlePath = Path.Combine(CachePath, "bundles");
        LocalBundlePath = Path.Combine(packagedFolder, DeliveryTree.PackagedBundleFolder);
        try
        {
            DirectoryEx.CreateDirectory(CachePath);
            DirectoryEx.CreateDirectory(CacheBundlePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The packaged content is still read; what would be stored in the cache fails where it is written.
            Log.Warning($"the download cache {CacheBundlePath} cannot be made: {e.Message}");
        }

        Log.Info(string.Format("init cache bundle path: {0}", CacheBundlePath));
        Log.Info(string.Format("init local bundle path: {0}", LocalBundlePath));
    }

    /// <summary>Sets the server folders from the configuration as it is now (an empty CDN address stays empty), in the "debug" or the "release" folder.</summary>
    public void InitVerPath(bool debugFolder)
    {
        var current = config.Config;
        var settingUrl = current?.SettingURL ?? "";
        var cdnUrl = current?.CDNURL ?? "";
        var version = current?.ResourceVersion ?? "0.0.0";
        var middle = config.Channel.CurChannelName + "/" + (debugFolder ? DeliveryTree.DebugFolder : DeliveryTree.ReleaseFolder) + "/" + version;
        VerUrlPath = settingUrl + middle;
        BundleCDNUrlPath = cdnUrl + middle;
        Log.Info("初始化路径VerUrl：" + VerUrlPath + " CDN: " + BundleCDNUrlPath);
    }

    /// <summary>Address of a version file ("version.json", "manifest.json") of the current content version.</summary>
    public string GetVersionFileUrl(string fileName) => PathEx.JoinUrl(VerUrlPath, fileName);

    /// <summary>Address of a bundle of the current content version.</summary>
    public string GetBundleUrl(string bundleName) => PathEx.JoinUrl(BundleCDNUrlPath, bundleName);

    /// <summary>The file of <paramref name="fileName"/> in the cache; false for a name that would leave it.</summary>
    public bool TryGetCacheFile(string fileName, out string path) => PathEx.TryResolveUnderRoot(CachePath, fileName, out path);

    /// <summary>The downloaded copy of a bundle; false for a name that would leave the bundle cache.</summary>
    public bool TryGetCacheBundleFile(string bundleName, out string path) => PathEx.TryResolveUnderRoot(CacheBundlePath, bundleName, out path);

    /// <summary>The packaged copy of a bundle; false for a name that would leave the packaged folder.</summary>
    public bool TryGetLocalBundleFile(string bundleName, out string path) => PathEx.TryResolveUnderRoot(LocalBundlePath, bundleName, out path);
}
