using Engine;

/// <summary>
/// How a script name becomes an asset path (<see cref="ResolveScriptPath"/>), and a reader of a source
/// folder for tests and tools that run scripts without bundles.
/// </summary>
public static class ScriptSource
{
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
