using Engine;
using X;

/// <summary>
/// Where content lives: the download cache and the packaged copy on the device, and the folders of
/// the current content version on the content-delivery server.
/// </summary>
public static class AssetPathManager
{
    /// <summary>Folder of the packaged bundles inside the application's packaged content.</summary>
    public const string PackagedBundleFolder = "bundles";

    public static string CachePath = "";
    public static string CacheBundlePath = "";
    public static string LocalBundlePath = "";
    public static string VerUrlPath = "";
    public static string BundleCDNUrlPath = "";

    public static void Init() => Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);

    /// <summary>Sets the device paths below the given cache and packaged-content folders.</summary>
    public static void Init(string temporaryCacheFolder, string packagedFolder)
    {
        CachePath = Path.Combine(temporaryCacheFolder, "assets");
        CacheBundlePath = Path.Combine(CachePath, "bundles");
        LocalBundlePath = Path.Combine(packagedFolder, PackagedBundleFolder);
        DirectoryEx.CreateDirectory(CachePath);
        DirectoryEx.CreateDirectory(CacheBundlePath);
        Log.Info(string.Format("init cache bundle path: {0}", CacheBundlePath));
        Log.Info(string.Format("init local bundle path: {0}", LocalBundlePath));
    }

    /// <summary>Sets the server folders from the configuration as it is now (an empty CDN address stays empty).</summary>
    public static void InitVerPath() => InitVerPath(AppInfo.IsDevelopmentBuild);

    /// <summary>As <see cref="InitVerPath()"/>, for a development ("debug" folder) or release build.</summary>
    public static void InitVerPath(bool developmentBuild)
    {
        var config = Config.Instance;
        var settingUrl = config?.SettingURL ?? "";
        var cdnUrl = config?.CDNURL ?? "";
        var version = config?.ResourceVersion ?? "0.0.0";
        var middle = ChannelManager.CurChannelName + (developmentBuild ? "/debug/" : "/release/") + version;
        VerUrlPath = settingUrl + middle;
        BundleCDNUrlPath = cdnUrl + middle;
        Log.Info("初始化路径VerUrl：" + VerUrlPath + " CDN: " + BundleCDNUrlPath);
    }

    /// <summary>Address of a version file ("version.json", "manifest.json") of the current content version.</summary>
    public static string GetVersionFileUrl(string fileName) => PathEx.JoinUrl(VerUrlPath, fileName);

    /// <summary>Address of a bundle of the current content version.</summary>
    public static string GetBundleUrl(string bundleName) => PathEx.JoinUrl(BundleCDNUrlPath, bundleName);

    /// <summary>The file of <paramref name="fileName"/> in the cache; false for a name that would leave it.</summary>
    public static bool TryGetCacheFile(string fileName, out string path) => PathEx.TryResolveUnderRoot(CachePath, fileName, out path);

    /// <summary>The downloaded copy of a bundle; false for a name that would leave the bundle cache.</summary>
    public static bool TryGetCacheBundleFile(string bundleName, out string path) =>
        PathEx.TryResolveUnderRoot(CacheBundlePath, bundleName, out path);

    /// <summary>The packaged copy of a bundle; false for a name that would leave the packaged folder.</summary>
    public static bool TryGetLocalBundleFile(string bundleName, out string path) =>
        PathEx.TryResolveUnderRoot(LocalBundlePath, bundleName, out path);
}
