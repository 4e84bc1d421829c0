using Engine;
using Engine.Content;

/// <summary>
/// Where the script host reads scripts. A script name becomes an asset path (<see cref="ResolveScriptPath"/>)
/// and the text asset of that path is the script. By default the asset manager serves it; tests and tools
/// may read a source folder instead.
/// </summary>
public static class ScriptSource
{
    /// <summary>Reads the script at an asset path; null when there is none.</summary>
    public static Func<string, byte[]?> Reader { get; set; } = FromAssetManager;

    /// <summary>
    /// The asset path of a script name: an empty name stays empty; a name not starting with "script" gets
    /// "local/Lua/" in front; a trailing ".lua" goes; every '.' becomes '/'.
    /// </summary>
    public static string ResolveScriptPath(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var path = name.StartsWith("script", StringComparison.Ordinal) ? name : "local/Lua/" + name;
        if (path.EndsWith(".lua", StringComparison.Ordinal)) path = path[..^4];
        return path.Replace('.', '/');
    }

    /// <summary>The script for a name, or null when it cannot be found.</summary>
    public static byte[]? Read(string name)
    {
        var path = ResolveScriptPath(name);
        if (path.Length == 0) return null;
        try
        {
            return Reader(path);
        }
        catch (Exception e)
        {
            Log.Error($"script '{name}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Text assets through <see cref="X.AssetManager.LoadAsset{T}"/>.</summary>
    public static byte[]? FromAssetManager(string assetPath) =>
        X.AssetManager.Instance is { IsDestroyed: false } manager ? manager.LoadAsset<TextAsset>(assetPath)?.Bytes : null;

    /// <summary>
    /// A reader of a source folder: the asset path "script/global" is the file "script/global.lua" (or
    /// ".txt", or the bare name) under <paramref name="root"/>. Paths never leave the folder.
    /// </summary>
    public static Func<string, byte[]?> FromFolder(string root)
    {
        var full = Path.GetFullPath(root);
        return assetPath =>
        {
            foreach (var candidate in (string[])[assetPath + ".lua", assetPath + ".txt", assetPath])
            {
                if (!PathEx.TryResolveUnderRoot(full, candidate, out var file)) return null;
                if (File.Exists(file)) return File.ReadAllBytes(file);
            }

            return null;
        };
    }
}
