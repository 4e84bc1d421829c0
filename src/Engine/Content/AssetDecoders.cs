/*
 * Maps an asset kind to the code that turns its stored bytes into an object. The static
 * constructor fills one table slot per kind, and content bundles call Get to run Decode on a
 * worker or the calling thread, then Finish on the main thread where a kind has one. Kinds that
 * need World.Current, such as view templates, models and state machines, leave that work to
 * Finish. Register swaps a slot while other threads may be reading it. The atlas part also writes
 * and parses the JSON stored for sprite sheets.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.UI;

namespace Engine.Content;

/// <summary>The decoder of every asset kind. The UI and audio layers may replace the defaults.</summary>
public static class AssetDecoders
{
    /// <summary>
    /// Indexed by the numeric value of AssetKind, 0 to 10, hence 11 slots. A kind numbered 11 needs
    /// a longer array, or filling its slot makes the static constructor throw.
    /// </summary>
    private static readonly AssetDecoder?[] Decoders = new AssetDecoder?[11];

    static AssetDecoders()
    {
        Decoders[(int)AssetKind.Text] = new AssetDecoder(s => new TextAsset(s.Name, s.Bytes));
        // The texture is named by its bare file name, so "ui/uiTexture/Bg.png" gives "Bg".
        Decoders[(int)AssetKind.Texture] = new AssetDecoder(s => DecodeTexture(s.Bytes, ContentNames.WithoutExtension(ContentNames.FileName(s.Name))));
        Decoders[(int)AssetKind.SpriteAtlas] = new AssetDecoder(DecodeAtlas);
        // The format is passed as a lower-case extension without its dot: "Click.OGG" gives "ogg".
        Decoders[(int)AssetKind.Sound] = new AssetDecoder(s =>
            new SoundData(s.Name, Path.GetExtension(s.Name).TrimStart('.').ToLowerInvariant(), s.Bytes).DecodeClip());
        Decoders[(int)AssetKind.Font] = new AssetDecoder(s => new FontData(s.Name, s.Bytes));
        // A template is parsed on the worker and built, under the template holder, on the main thread.
        Decoders[(int)AssetKind.ViewTemplate] = new AssetDecoder(
            s => ViewTemplate.Parse(TextAsset.DecodeText(s.Bytes), s.Name),
            o => o is ViewTemplate t ? World.Current.Templates.Build(t) : o);
        Decoders[(int)AssetKind.Scene] = new AssetDecoder(s => new SceneData(s.Name, TextAsset.DecodeText(s.Bytes)));
        Decoders[(int)AssetKind.BundleIndex] = new AssetDecoder(s => BundleIndex.Parse(s.Bytes));
        // A model is read and its pictures decoded on the worker; its template tree is made on the main thread.
        Decoders[(int)AssetKind.Model] = new AssetDecoder(
            s =>
            {
                var model = ModelReader.Read(s.Bytes, ContentNames.WithoutExtension(s.Name));
                ModelReader.DecodeTextures(model);
                return model;
            },
            o => o is ModelData m ? World.Current.Templates.BuildModel(m) : o);
        Decoders[(int)AssetKind.AnimationClip] = new AssetDecoder(s =>
        {
            var problems = new List<string>();
            // A null clip becomes an exception carrying the collected problems; ContentBundle logs
            // it and hands out null for the asset.
            return AnimationJson.ReadClip(TextAsset.DecodeText(s.Bytes), s.Name, problems) ?? throw Broken(s.Name, problems);
        });
        // A state machine names clips by asset path: it is read on the main thread, where the asset manager finds them.
        Decoders[(int)AssetKind.StateMachine] = new AssetDecoder(
            s => new StatesSource(s.Name, TextAsset.DecodeText(s.Bytes)),
            o =>
            {
                if (o is not StatesSource src) return o;
                var problems = new List<string>();
                var assets = World.Current.Templates.Assets;
                // A clip path yields null when there is no asset manager or when what it finds is
                // not an AnimationClip.
                return AnimationJson.ReadStateMachine(src.Json, src.Name, path => assets?.FindAsset(typeof(AnimationClip), path) as AnimationClip, problems)
                       ?? throw Broken(src.Name, problems);
            });
    }

    /// <summary>A state machine's file, read on the worker and made on the main thread.</summary>
    private sealed record StatesSource(string Name, string Json);

    /// <summary>
    /// Lists at most five problems: seven give the first five and "(and 2 more)".
    /// </summary>
    private static InvalidDataException Broken(string name, List<string> problems) =>
        new($"{name}: {string.Join("; ", problems.Take(5))}{(problems.Count > 5 ? $" (and {problems.Count - 5} more)" : "")}");

    /// <summary>
    /// The cast to uint turns a negative kind such as -1 into a huge number, so one comparison
    /// rejects both ends of the range. An empty slot throws as well.
    /// </summary>
    public static AssetDecoder Get(AssetKind kind) =>
        (uint)kind < (uint)Decoders.Length && Volatile.Read(ref Decoders[(int)kind]) is { } d
            ? d
            : throw new ArgumentOutOfRangeException(nameof(kind), $"no decoder for asset kind {kind}");

    /// <summary>Replaces the decoder of one kind (for example the UI's template reader).</summary>
    public static void Register(AssetKind kind, AssetDecoder decoder)
    {
        // Register before loads of this kind begin: ContentBundle calls Get once for Decode and
        // again for Finish, so a swap in between pairs the old Decode with the new Finish.
        ArgumentNullException.ThrowIfNull(decoder);
        if ((uint)kind >= (uint)Decoders.Length) throw new ArgumentOutOfRangeException(nameof(kind));
        // Pairs with the volatile read in Get, so a worker that sees the new decoder also sees its
        // fields set.
        Volatile.Write(ref Decoders[(int)kind], decoder);
    }

    /// <summary>Decodes a PNG or JPEG file image to RGBA pixels.</summary>
    public static Texture2D DecodeTexture(byte[] encoded, string name)
    {
        // Asking for four components gives 4 bytes per pixel even when the picture has no alpha.
        var img = StbImageSharp.ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Texture2D(img.Width, img.Height, img.Data, name);
    }

    // ---- sprite atlas ------------------------------------------------------------------------------

    /// <summary>The stored form of an atlas: its texture entry and its frames.</summary>
    public sealed class AtlasFile
    {
        /// <summary>
        /// The empty default lets ParseAtlasFile reject a file that leaves the texture out.
        /// </summary>
        [JsonPropertyName("texture")] public string Texture { get; set; } = "";
        [JsonPropertyName("frames")] public List<AtlasFileFrame> Frames { get; set; } = [];
    }

    public sealed class AtlasFileFrame
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("x")] public int X { get; set; }
        [JsonPropertyName("y")] public int Y { get; set; }
        /// <summary>
        /// A width or height missing from the JSON stays 0, which DecodeAtlas refuses.
        /// </summary>
        [JsonPropertyName("w")] public int W { get; set; }
        [JsonPropertyName("h")] public int H { get; set; }
        [JsonPropertyName("pivot")] public float[]? Pivot { get; set; }
        [JsonPropertyName("border")] public int[]? Border { get; set; }
    }

    private static readonly JsonSerializerOptions AtlasWriteOptions = new() { WriteIndented = true };

    public static byte[] WriteAtlasFile(AtlasFile file) => JsonSerializer.SerializeToUtf8Bytes(file, AtlasWriteOptions);

    public static AtlasFile ParseAtlasFile(ReadOnlySpan<byte> json)
    {
        AtlasFile? file;
        try
        {
            // The JSON reader does not accept a byte order mark, so it is cut off first.
            file = JsonSerializer.Deserialize<AtlasFile>(BundleIndex.StripBom(json));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("atlas is not valid JSON: " + e.Message, e);
        }

        // The JSON literal null deserializes to a null object without an exception, hence the
        // first test.
        if (file == null || string.IsNullOrEmpty(file.Texture)) throw new InvalidDataException("atlas names no texture");
        return file;
    }

    private static object DecodeAtlas(AssetSource s)
    {
        var file = ParseAtlasFile(s.Bytes);
        // In a bundle the texture must be given by its full entry name in exact case; the looser
        // lookups of LoadAsset do not apply here.
        var png = s.ReadSibling(file.Texture) ?? throw new InvalidDataException($"atlas {s.Name}: texture entry '{file.Texture}' is missing");
        var name = ContentNames.WithoutExtension(ContentNames.FileName(s.Name));
        // The atlas decodes its own copy of the picture, separate from the object made when the
        // same entry is loaded as a texture.
        var texture = DecodeTexture(png, name);
        var frames = new List<AtlasFrame>(file.Frames.Count);
        foreach (var f in file.Frames)
        {
            // Touching the edge is allowed: on a texture 256 wide, X 200 with W 56 passes and W 57
            // fails. One bad frame rejects the whole atlas.
            if (string.IsNullOrEmpty(f.Name) || f.W <= 0 || f.H <= 0 || f.X < 0 || f.Y < 0 || f.X + f.W > texture.Width || f.Y + f.H > texture.Height)
                throw new InvalidDataException($"atlas {s.Name}: frame '{f.Name}' lies outside its {texture.Width} x {texture.Height} texture");
            // A pivot without exactly two numbers falls back to the centre, and a border without
            // exactly four falls back to zero, both without an error.
            var pivot = f.Pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
            var border = f.Border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
            frames.Add(new AtlasFrame(f.Name, new Rect(f.X, f.Y, f.W, f.H), pivot, border));
        }

        return new AtlasData(name, texture, frames);
    }
}
