using System.Text.Json;
using Engine.Content;
using Engine.UI;

namespace ContentBuilder;

/// <summary>
/// Checks of single content files. Each answers null when the file is fine, else the reason.
/// </summary>
public static class ContentChecks
{
    // The shell's component kinds that templates may name, as their stand-ins (ShellKindStandIns.cs), found before the
    // registry's: the builder checks the same way in its own process and inside the client.
    private static readonly Dictionary<string, ComponentKind> ShellKinds =
        ShellKindStandIns.ShellKindTable.Kinds.ToDictionary(k => k.Name, k => ComponentKinds.Describe(k.Type, k.Name), StringComparer.Ordinal);

    /// <summary>Said after a template's problems when it names a kind the builder does not know.</summary>
    public const string UnknownKindHint =
        " (the builder knows the shell's component kinds from tools/ContentBuilder/ShellKindStandIns.cs; a kind just added to the shell is there after `dotnet run --project tools/ScriptDocs`)";

    /// <summary>The component kind a template names: one of the shell's, or one of the engine's.</summary>
    public static ComponentKind? FindKind(string name) => ShellKinds.GetValueOrDefault(name) ?? ComponentKinds.Find(name);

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
        var problems = ViewTemplate.Validate(TextAsset.DecodeText(bytes), path, assets, FindKind);
        if (problems.Count == 0) return null;
        var text = string.Join("; ", problems.Select(p => p.Where.Length > 0 ? $"{p.Where}: {p.Message}" : p.Message));
        return problems.Any(p => p.Message.StartsWith("unknown component type", StringComparison.Ordinal)) ? text + UnknownKindHint : text;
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
