using System.Text.Json;
using Engine.Content;
using Engine.UI;

namespace ContentBuilder;

/// <summary>
/// Checks of single content files. Each answers null when the file is fine, else the reason.
/// </summary>
public static class ContentChecks
{
    // Templates may name the shell's own component kinds.
    static ContentChecks() => ShellKinds.RegisterAll();

    /// <summary>Lua syntax, through the script binding (compiled in a bare state, not run).</summary>
    public static string? CheckLua(string path, byte[] text)
    {
        try
        {
            return Scripting.LuaState.CheckSyntax(text, "@" + path);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            return "the Lua runtime needed for the syntax check is not available: " + e.GetBaseException().Message;
        }
    }

    /// <summary>
    /// A view template, by the UI's own validation: format, component kinds and fields, values,
    /// references, and (with <paramref name="assets"/>) the sprites, textures and fonts it names.
    /// </summary>
    public static string? CheckTemplate(string path, byte[] bytes, ITemplateAssets? assets)
    {
        var problems = ViewTemplate.Validate(TextAsset.DecodeText(bytes), path, assets);
        if (problems.Count == 0) return null;
        return string.Join("; ", problems.Select(p => p.Where.Length > 0 ? $"{p.Where}: {p.Message}" : p.Message));
    }

    /// <summary>Well-formed JSON (an object at the top when asked).</summary>
    public static string? CheckJson(string text, bool requireObject = false, bool lenient = false)
    {
        try
        {
            var options = lenient
                ? new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }
                : new JsonDocumentOptions();
            using var doc = JsonDocument.Parse(text, options);
            if (requireObject && doc.RootElement.ValueKind != JsonValueKind.Object) return "the top level must be a JSON object";
            return null;
        }
        catch (JsonException e)
        {
            return "invalid JSON: " + e.Message;
        }
    }

    /// <summary>A picture whose header can be read as PNG or JPEG.</summary>
    public static string? CheckPicture(byte[] bytes)
    {
        try
        {
            using var ms = new MemoryStream(bytes, false);
            var info = StbImageSharp.ImageInfo.FromStream(ms);
            if (info == null) return "not a PNG or JPEG picture";
            var (w, h) = (info.Value.Width, info.Value.Height);
            return w <= 0 || h <= 0 || w > 8192 || h > 8192 ? $"picture size {w} x {h} is not supported" : null;
        }
        catch (Exception e)
        {
            return "not a readable picture: " + e.Message;
        }
    }

    /// <summary>A clip file reads with no problem (the reasons, joined, otherwise).</summary>
    public static string? CheckClip(string path, byte[] bytes)
    {
        var problems = new List<string>();
        Engine.AnimationJson.ReadClip(TextAsset.DecodeText(bytes), path, problems);
        return problems.Count == 0 ? null : string.Join("; ", problems);
    }

    /// <summary>
    /// The check for a file by its kind and extension; null when nothing is checked. View templates
    /// are checked later, with the assets of the whole build (<see cref="CheckTemplate"/>).
    /// </summary>
    public static string? CheckFile(string path, byte[] bytes)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext == ".lua") return CheckLua(path, bytes);
        if (ext == ".json") return CheckJson(TextAsset.DecodeText(bytes));
        return AssetKinds.FromFileName(path) switch
        {
            AssetKind.Scene => CheckJson(TextAsset.DecodeText(bytes), requireObject: true, lenient: true),
            AssetKind.Texture => CheckPicture(bytes),
            AssetKind.AnimationClip => CheckClip(path, bytes),
            _ => null,
        };
    }
}
