using Engine;
using X;

/// <summary>
/// Where content lives: the download cache and the packaged copy on the device, and the folders of
/// the current content version on the content-delivery server. The scripts' view of the current host's
/// <see cref="StoragePaths"/>; the shell's own services use the paths they were handed.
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

    public static string CachePath { get => P.CachePath; set => P.CachePath = value; }
    public static string CacheBundlePath { get => P.CacheBundlePath; set => P.CacheBundlePath = value; }
    public static string LocalBundlePath { get => P.LocalBundlePath; set => P.LocalBundlePath = value; }
    public static string VerUrlPath { get => P.VerUrlPath; set => P.VerUrlPath = value; }
    public static string BundleCDNUrlPath { get => P.BundleCDNUrlPath; set => P.BundleCDNUrlPath = value; }

    /// <summary>The current host's paths.</summary>
    private static StoragePaths P => ShellHost.Require().Paths;

    public static void Init() => Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);

    /// <summary>Sets the device paths below the given cache and packaged-content folders.</summary>
    public static void Init(string temporaryCacheFolder, string packagedFolder) => P.Init(temporaryCacheFolder, packagedFolder);

    /// <summary>
    /// Sets the server folders from the configuration as it is now (an empty CDN address stays empty), in the
    /// delivery folder that the setting <see cref="ContentFolderSetting"/> names.
    /// </summary>
    public static void InitVerPath() => InitVerPath(UsesDebugFolder(AppInfo.Settings));

    /// <summary>As <see cref="InitVerPath()"/>, in the "debug" or the "release" folder.</summary>
    public static void InitVerPath(bool debugFolder) => P.InitVerPath(debugFolder);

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
    public static string GetVersionFileUrl(string fileName) => P.GetVersionFileUrl(fileName);

    /// <summary>Address of a bundle of the current content version.</summary>
    public static string GetBundleUrl(string bundleName) => P.GetBundleUrl(bundleName);

    /// <summary>The file of <paramref name="fileName"/> in the cache; false for a name that would leave it.</summary>
    public static bool TryGetCacheFile(string fileName, out string path) => P.TryGetCacheFile(fileName, out path);

    /// <summary>The downloaded copy of a bundle; false for a name that would leave the bundle cache.</summary>
    public static bool TryGetCacheBundleFile(string bundleName, out string path) => P.TryGetCacheBundleFile(bundleName, out path);

    /// <summary>The packaged copy of a bundle; false for a name that would leave the packaged folder.</summary>
    public static bool TryGetLocalBundleFile(string bundleName, out string path) => P.TryGetLocalBundleFile(bundleName, out path);
}
