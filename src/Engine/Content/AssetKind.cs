namespace Engine.Content;

/// <summary>What an asset in a bundle or in the packaged resources is, and so how it is decoded.</summary>
public enum AssetKind
{
    /// <summary>Text or raw bytes (scripts, configuration, tables, JSON).</summary>
    Text = 0,

    /// <summary>A PNG or JPEG picture, decoded to a <see cref="Texture2D"/>.</summary>
    Texture = 1,

    /// <summary>A sprite sheet: a JSON list of named rectangles over a texture entry of the same bundle.</summary>
    SpriteAtlas = 2,

    /// <summary>A WAV or OGG sound, kept encoded.</summary>
    Sound = 3,

    /// <summary>A TrueType or OpenType font file.</summary>
    Font = 4,

    /// <summary>A JSON description of a scene-object tree.</summary>
    ViewTemplate = 5,

    /// <summary>A JSON description of a scene.</summary>
    Scene = 6,

    /// <summary>The bundle dependency index kept in the main bundle.</summary>
    BundleIndex = 7,

    /// <summary>A model in the engine's stored model format (node tree, meshes, materials, textures).</summary>
    Model = 8,

    /// <summary>A JSON description of an animation clip (key-framed curves).</summary>
    AnimationClip = 9,

    /// <summary>A JSON description of a state machine of clips.</summary>
    StateMachine = 10,
}

/// <summary>The asset kinds by file extension, as the content builder and the packaged resources use them.</summary>
public static class AssetKinds
{
    private static readonly object Gate = new();

    private static Dictionary<string, AssetKind> _byExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = AssetKind.Texture,
        [".jpg"] = AssetKind.Texture,
        [".jpeg"] = AssetKind.Texture,
        [".atlas"] = AssetKind.SpriteAtlas,
        [".wav"] = AssetKind.Sound,
        [".ogg"] = AssetKind.Sound,
        [".ttf"] = AssetKind.Font,
        [".otf"] = AssetKind.Font,
        [".view"] = AssetKind.ViewTemplate,
        [".scene"] = AssetKind.Scene,
        [".model"] = AssetKind.Model,
        [".clip"] = AssetKind.AnimationClip,
        [".states"] = AssetKind.StateMachine,
    };

    /// <summary>The kind of a file by its extension; anything not listed is text.</summary>
    public static AssetKind FromFileName(string fileName)
    {
        var ext = Path.GetExtension(fileName);
        return ext.Length > 0 && _byExtension.TryGetValue(ext, out var kind) ? kind : AssetKind.Text;
    }

    /// <summary>Maps one more extension (with its dot) to a kind.</summary>
    public static void RegisterExtension(string extension, AssetKind kind)
    {
        if (string.IsNullOrEmpty(extension) || extension[0] != '.') throw new ArgumentException("an extension starts with '.'", nameof(extension));
        lock (Gate)
        {
            var copy = new Dictionary<string, AssetKind>(_byExtension, StringComparer.OrdinalIgnoreCase) { [extension] = kind };
            _byExtension = copy;
        }
    }

    /// <summary>Whether entries of this kind are stored without compression (already compressed formats).</summary>
    public static bool IsStoredUncompressed(string fileName) =>
        Path.GetExtension(fileName).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".ogg";

    /// <summary>The name written into a bundle's index for a kind.</summary>
    public static string ToIndexName(AssetKind kind) => kind switch
    {
        AssetKind.Text => "text",
        AssetKind.Texture => "texture",
        AssetKind.SpriteAtlas => "sprite-atlas",
        AssetKind.Sound => "sound",
        AssetKind.Font => "font",
        AssetKind.ViewTemplate => "view-template",
        AssetKind.Scene => "scene",
        AssetKind.BundleIndex => "bundle-index",
        AssetKind.Model => "model",
        AssetKind.AnimationClip => "animation-clip",
        AssetKind.StateMachine => "state-machine",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static bool TryParseIndexName(string? name, out AssetKind kind)
    {
        kind = name switch
        {
            "text" => AssetKind.Text,
            "texture" => AssetKind.Texture,
            "sprite-atlas" => AssetKind.SpriteAtlas,
            "sound" => AssetKind.Sound,
            "font" => AssetKind.Font,
            "view-template" => AssetKind.ViewTemplate,
            "scene" => AssetKind.Scene,
            "bundle-index" => AssetKind.BundleIndex,
            "model" => AssetKind.Model,
            "animation-clip" => AssetKind.AnimationClip,
            "state-machine" => AssetKind.StateMachine,
            _ => (AssetKind)(-1),
        };
        return (int)kind >= 0;
    }
}
