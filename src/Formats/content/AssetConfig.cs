namespace X;

/// <summary>Names of the content files and the rule that maps an asset path to the bundle holding it.</summary>
public static class AssetConfig
{
    public const string MainBunldeName = "mainbundle";
    public const string VersionFile = "version.json";
    public const string ManifestFile = "manifest.json";
    public const string ANNOUNCEMENT = "announcement.json";
    public const string BundleExtension = ".ab";

    /// <summary>Folders whose whole content is one bundle.</summary>
    public static readonly string[] WholeAssets = ["setting", "setting/gameconfig", "script"];

    /// <summary>Bundle names for the scripts to preload.</summary>
    public static readonly string[] PreloadConfig = ["setting", "script", "shader", "atlas/"];

    /// <summary>Bundles that are never unloaded.</summary>
    public static readonly string[] CanNotUnloadBundleLis = ["shader.ab"];

    /// <summary>The bundle name of a bundle path: lower case, with the bundle extension.</summary>
    public static string GetNormalizedName(string bundlePath) => bundlePath.ToLowerInvariant() + BundleExtension;

    /// <summary>
    /// Splits an asset path into its bundle name, its asset name (the file name with its extension) and
    /// the full path. A path below one of <see cref="WholeAssets"/> lies in that folder's bundle (the
    /// deeper of "a" and "a/b" wins); any other asset has a bundle of its own, named by its path without
    /// extension. Always true.
    /// </summary>
    public static bool TryGetAssetKey(string asset, out string bundleName, out string assetName, out string FullAssetName)
    {
        asset ??= "";
        string? bundlePath = null;
        var first = asset.IndexOf('/');
        if (first >= 0)
        {
            var f = asset[..first];
            if (Array.IndexOf(WholeAssets, f) >= 0) bundlePath = f;
            var second = asset.IndexOf('/', first + 1);
            if (second >= 0)
            {
                var g = asset[..second].ToLowerInvariant();
                foreach (var w in WholeAssets)
                {
                    if (w.ToLowerInvariant() == g)
                    {
                        bundlePath = g;
                        break;
                    }
                }
            }
        }

        bundlePath ??= WithoutExtension(asset);
        bundleName = GetNormalizedName(bundlePath);
        var slash = asset.LastIndexOf('/');
        assetName = slash < 0 ? asset : asset[(slash + 1)..];
        FullAssetName = asset;
        return true;
    }

    /// <summary>True when the text of the name before its first "." is one of <see cref="WholeAssets"/> (lower case).</summary>
    public static bool CheckIsWholeAsset(string BundleName)
    {
        if (string.IsNullOrEmpty(BundleName)) return false;
        var dot = BundleName.IndexOf('.');
        if (dot < 0) return false;
        var head = BundleName[..dot];
        foreach (var w in WholeAssets)
            if (w.ToLowerInvariant() == head)
                return true;
        return false;
    }

    /// <summary>True for names that stay inside their root folder (no "..", no rooted path, no drive letter).</summary>
    public static bool IsSafeName(string? name) => PathEx.IsSafeRelative(name) && !name!.Contains('\\');

    private static string WithoutExtension(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        return dot > slash ? path[..dot] : path;
    }
}
