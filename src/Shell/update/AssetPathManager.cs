using Engine;
using X;

/// <summary>
/// Where content lives: the download cache and the packaged copy on the device, and the folders of
/// the current content version on the content-delivery server.
/// </summary>
public static class AssetPathManager
{
    /// <summary>Folder of the packaged bundles inside the application's packaged content.</summary>
    public const string PackagedBundleFolder = DeliveryTree.PackagedBundleFolder;

    /// <summary>The delivery tree's folder for released content (the default of the client, the builder and the development server).</summary>
    public const string ReleaseFolder = DeliveryTree.ReleaseFolder;

    /// <summary>The delivery tree's folder for content under test.</summary>
    public const string DebugFolder = DeliveryTree.DebugFolder;

    /// <summary>
    /// The setting that picks the delivery folder: "release" (the default) or "debug". A setting, not the
    /// build configuration, so a debug build of the client reads the tree the builder wrote by default.
    /// </summary>
    public const string ContentFolderSetting = "ContentFolder";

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

    /// <summary>
    /// Sets the server folders from the configuration as it is now (an empty CDN address stays empty), in the
    /// delivery folder that the setting <see cref="ContentFolderSetting"/> names.
    /// </summary>
    public static void InitVerPath() => InitVerPath(UsesDebugFolder(AppInfo.Settings));

    /// <summary>As <see cref="InitVerPath()"/>, in the "debug" or the "release" folder.</summary>
    public static void InitVerPath(bool debugFolder)
    {
        var config = Config.Instance;
        var settingUrl = config?.SettingURL ?? "";
        var cdnUrl = config?.CDNURL ?? "";
        var version = config?.ResourceVersion ?? "0.0.0";
        var middle = ChannelManager.CurChannelName + "/" + (debugFolder ? DebugFolder : ReleaseFolder) + "/" + version;
        VerUrlPath = settingUrl + middle;
        BundleCDNUrlPath = cdnUrl + middle;
        Log.Info("初始化路径VerUrl：" + VerUrlPath + " CDN: " + BundleCDNUrlPath);
    }

    /// <summary>True when the settings choose the "debug" delivery folder; anything but "debug" or "release" is logged and means release.</summary>
    public static bool UsesDebugFolder(Settings settings)
    {
        var folder = settings.GetString(ContentFolderSetting, ReleaseFolder).Trim();
        if (string.Equals(folder, DebugFolder, StringComparison.OrdinalIgnoreCase)) return true;
        if (!string.Equals(folder, ReleaseFolder, StringComparison.OrdinalIgnoreCase))
            Log.Warning($"setting {ContentFolderSetting} is '{folder}'; it takes {ReleaseFolder} or {DebugFolder}, so {ReleaseFolder} is used");
        return false;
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
