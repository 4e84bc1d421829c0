using System.Text.Json;
using Engine;
using Engine.Content;
using Engine.UI;
using X;

/// <summary>
/// Builds one bundle from the content sources for the hot reload, by the content builder's rules: every file of the
/// source folder whose asset path lies in the bundle, named by its path, its kind by its extension, each checked as
/// the builder checks it (Lua syntax, JSON, view templates with the client's own sprites and fonts, pictures).
/// Packaged resources, atlases, models and the files taken from the build machine are the builder's alone.
/// </summary>
public static class SourceBundles
{
    /// <summary>
    /// The bundle a changed source file goes into, or null with the reason when the hot reload cannot rebuild it
    /// (then it takes a content build).
    /// </summary>
    public static string? BundleOf(string relative, out string? reason)
    {
        reason = null;
        var segments = relative.Split('/');
        if (segments.Any(s => s.Length == 0 || s.StartsWith('.'))) return Skip("hidden files are not content", out reason);
        if (!AssetConfig.IsSafeName(relative)) return Skip("not a content path", out reason);
        if (segments[0] == "resources") return Skip("packaged resources are built into the client", out reason);
        if (segments.Any(s => s.EndsWith(".atlas", StringComparison.OrdinalIgnoreCase))) return Skip("atlas pictures are packed by the content build", out reason);
        if (segments[0] == "model" || relative.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase) || relative.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || relative.EndsWith(".bin", StringComparison.OrdinalIgnoreCase))
            return Skip("models are converted by the content build", out reason);
        if (relative == "external.json") return Skip("external files are taken by the content build", out reason);
        AssetConfig.TryGetAssetKey(relative, out var bundle, out _, out _);
        return bundle;

        static string? Skip(string why, out string? r)
        {
            r = why;
            return null;
        }
    }

    /// <summary>
    /// The bytes of the bundle of the source file <paramref name="changed"/>, or null with every problem of its
    /// files ("path: reason").
    /// </summary>
    public static byte[]? Build(string source, string changed, ITemplateAssets? templateAssets, List<string> problems)
    {
        var bundle = BundleOf(changed, out var reason) ?? throw new ArgumentException($"{changed}: {reason}", nameof(changed));
        var writer = new BundleWriter();
        foreach (var relative in FilesOf(source, changed, bundle))
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(Path.Combine(source, relative));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"{relative}: cannot be read: {e.Message}");
                continue;
            }

            // A Lua message names its file and line already.
            if (Check(relative, bytes, templateAssets) is { } problem) problems.Add(problem.StartsWith(relative + ":", StringComparison.Ordinal) ? problem : $"{relative}: {problem}");
            else writer.Add(relative, AssetKinds.FromFileName(relative), bytes);
        }

        if (problems.Count > 0) return null;
        if (writer.Count == 0)
        {
            problems.Add($"{bundle}: no source file is left for the bundle");
            return null;
        }

        return writer.ToBytes();
    }

    /// <summary>The source files (relative, with '/') that go into <paramref name="bundle"/>, the bundle of <paramref name="changed"/>, in name order.</summary>
    public static IEnumerable<string> FilesOf(string source, string changed, string bundle)
    {
        // A bundle of a whole folder ("script.ab") holds everything below it; any other holds the files of its path.
        var stem = bundle[..^AssetConfig.BundleExtension.Length];
        var folder = AssetConfig.WholeAssets.FirstOrDefault(w => string.Equals(w, stem, StringComparison.OrdinalIgnoreCase));
        var root = folder != null ? Path.Combine(source, folder) : Path.GetDirectoryName(Path.Combine(source, changed))!;
        if (!Directory.Exists(root)) yield break;
        var files = Directory.EnumerateFiles(root, "*", folder != null ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)
            .Select(f => Path.GetRelativePath(source, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        foreach (var relative in files)
            if (BundleOf(relative, out _) is { } b && string.Equals(b, bundle, StringComparison.OrdinalIgnoreCase))
                yield return relative;
    }

    /// <summary>The builder's check of one file: null when it is fine, else the reason.</summary>
    public static string? Check(string relative, byte[] bytes, ITemplateAssets? templateAssets)
    {
        var extension = Path.GetExtension(relative).ToLowerInvariant();
        if (extension == ".lua") return Scripting.LuaState.CheckSyntax(bytes, "@" + relative);
        if (extension == ".json") return Json(TextAsset.DecodeText(bytes), lenient: false);
        switch (AssetKinds.FromFileName(relative))
        {
            case AssetKind.ViewTemplate:
                var problems = ViewTemplate.Validate(TextAsset.DecodeText(bytes), relative, templateAssets);
                return problems.Count == 0 ? null : string.Join("; ", problems.Select(p => p.Where.Length > 0 ? $"{p.Where}: {p.Message}" : p.Message));
            case AssetKind.Scene:
                return Json(TextAsset.DecodeText(bytes), lenient: true);
            case AssetKind.Texture:
                try
                {
                    var picture = Texture2D.Decode(bytes);
                    picture.Release();
                    return null;
                }
                catch (Exception e)
                {
                    return "not a readable picture: " + e.Message;
                }

            default:
                return null;
        }
    }

    private static string? Json(string text, bool lenient)
    {
        try
        {
            var options = lenient ? new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip } : new JsonDocumentOptions();
            using var doc = JsonDocument.Parse(text, options);
            return null;
        }
        catch (JsonException e)
        {
            return "invalid JSON: " + e.Message;
        }
    }
}
