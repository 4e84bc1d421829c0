using System.Text.Json;
using Engine.Content;

namespace ContentBuilder;

/// <summary>
/// Checks of single content files. Each answers null when the file is fine, else the reason.
/// </summary>
public static class ContentChecks
{
    /// <summary>
    /// Extra check of a view template (path, JSON text) → reason or null. Set it to the UI's template
    /// validation once the UI reads templates; until then templates are checked as JSON objects only.
    /// </summary>
    public static Func<string, string, string?>? TemplateValidator { get; set; }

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

    /// <summary>A view template: a JSON object, and whatever the UI's validation says.</summary>
    public static string? CheckTemplate(string path, byte[] bytes)
    {
        var text = TextAsset.DecodeText(bytes);
        var json = CheckJson(text, requireObject: true);
        if (json != null) return json;
        try
        {
            return TemplateValidator?.Invoke(path, text);
        }
        catch (Exception e)
        {
            return "template check failed: " + e.Message;
        }
    }

    /// <summary>Well-formed JSON (an object at the top when asked).</summary>
    public static string? CheckJson(string text, bool requireObject = false)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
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

    /// <summary>The check for a file by its kind and extension; null when nothing is checked.</summary>
    public static string? CheckFile(string path, byte[] bytes)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext == ".lua") return CheckLua(path, bytes);
        if (ext == ".json") return CheckJson(TextAsset.DecodeText(bytes));
        return AssetKinds.FromFileName(path) switch
        {
            AssetKind.ViewTemplate or AssetKind.Scene => CheckTemplate(path, bytes),
            AssetKind.Texture => CheckPicture(bytes),
            _ => null,
        };
    }
}
