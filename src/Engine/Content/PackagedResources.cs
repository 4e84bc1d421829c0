namespace Engine.Content;

/// <summary>
/// The read-only resources packaged with the application: files below the folder "resources" of
/// <see cref="AppInfo.PackagedFolder"/>, read by their path without extension ("version",
/// "ip/ipConfig", "local/UI/UIRoot"). A file named exactly as asked wins; otherwise the file of that
/// folder whose name without extension matches (exact case first), the first in name order.
/// </summary>
public static class PackagedResources
{
    public const string FolderName = "resources";

    /// <summary>The resource folder; defaults to "resources" in the packaged folder.</summary>
    public static string Root
    {
        get => AppInfo.Facts.ResourceRoot ?? Path.Combine(AppInfo.PackagedFolder, FolderName);
        set => AppInfo.Facts.ResourceRoot = value;
    }

    /// <summary>Goes back to the default folder.</summary>
    public static void ResetRoot() => AppInfo.Facts.ResourceRoot = null;

    /// <summary>The file behind a resource name, or null (also for names that would leave the folder).</summary>
    public static string? Resolve(string name)
    {
        if (!ContentNames.IsSafe(name)) return null;
        var root = Path.GetFullPath(Root);
        var rel = name.Replace('\\', '/');
        var direct = Path.GetFullPath(Path.Combine(root, rel));
        if (!IsBelow(root, direct)) return null;
        if (File.Exists(direct)) return direct;
        var dir = Path.GetDirectoryName(direct)!;
        if (!Directory.Exists(dir)) return null;
        var want = Path.GetFileName(direct);
        string? loose = null;
        foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
        {
            var stem = Path.GetFileNameWithoutExtension(file);
            if (stem == want) return file;
            if (loose == null && string.Equals(stem, want, StringComparison.OrdinalIgnoreCase)) loose = file;
        }

        return loose;
    }

    public static bool Exists(string name) => Resolve(name) != null;

    public static byte[]? LoadBytes(string name)
    {
        var path = Resolve(name);
        if (path == null) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"packaged resource {name} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The text of a resource (UTF-8, byte-order mark dropped), or null.</summary>
    public static string? LoadText(string name) => LoadBytes(name) is { } b ? TextAsset.DecodeText(b) : null;

    /// <summary>A resource decoded by the kind of its file (text, texture, template ...), or null.</summary>
    public static object? Load(string name)
    {
        var path = Resolve(name);
        if (path == null) return null;
        try
        {
            var task = Task.FromResult(Decode(name, path));
            return Finish(name, path, task);
        }
        catch (Exception e)
        {
            Log.Error($"packaged resource {name} cannot be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads and decodes a resource on a worker; poll the request on the main thread.</summary>
    public static AssetLoadRequest LoadAsync(string name)
    {
        if (!ContentNames.IsSafe(name)) return AssetLoadRequest.Failed(name, $"invalid resource name: '{name}'");
        var task = BackgroundWork.Run(() =>
        {
            var path = Resolve(name) ?? throw new FileNotFoundException($"no packaged resource {name}");
            return (Path: path, Asset: Decode(name, path));
        });
        var outer = task.ContinueWith(t => t.Result.Asset, TaskContinuationOptions.ExecuteSynchronously);
        return new AssetLoadRequest(name, outer, t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                Log.Error($"packaged resource {name} cannot be loaded: {t.Exception?.GetBaseException().Message}");
                return null;
            }

            return Finish(name, task.Result.Path, t);
        });
    }

    private static object? Decode(string name, string path)
    {
        var bytes = File.ReadAllBytes(path);
        var kind = AssetKinds.FromFileName(path);
        var dir = Path.GetDirectoryName(path)!;
        var source = new AssetSource(name + Path.GetExtension(path), kind, bytes, sibling =>
        {
            var p = Path.GetFullPath(Path.Combine(dir, ContentNames.FileName(sibling)));
            return ContentNames.IsSafe(sibling) && IsBelow(Path.GetFullPath(Root), p) && File.Exists(p) ? File.ReadAllBytes(p) : null;
        });
        return AssetDecoders.Get(kind).Decode(source);
    }

    private static object? Finish(string name, string path, Task<object?> decoded)
    {
        var value = decoded.Result;
        var finish = AssetDecoders.Get(AssetKinds.FromFileName(path)).Finish;
        if (value == null || finish == null) return value;
        try
        {
            return finish(value);
        }
        catch (Exception e)
        {
            Log.Error($"packaged resource {name} cannot be made: {e.Message}");
            return null;
        }
    }

    private static bool IsBelow(string root, string path)
    {
        var r = Path.TrimEndingDirectorySeparator(root);
        return path.Length > r.Length && path.StartsWith(r, StringComparison.Ordinal) &&
               (path[r.Length] == Path.DirectorySeparatorChar || path[r.Length] == Path.AltDirectorySeparatorChar);
    }
}
