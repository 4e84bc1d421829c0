using System.Runtime.CompilerServices;
using Engine;
using Engine.Content;
using Engine.UI;

namespace X;

/// <summary>Turns loaded assets into the type a caller asked for.</summary>
public static class AssetConvert
{
    private static readonly ConditionalWeakTable<AtlasData, SceneObject> AtlasTemplates = new();
    private static readonly ConditionalWeakTable<Texture2D, Sprite> WholeSprites = new();
    private static readonly ConditionalWeakTable<FontData, Font> Fonts = new();
    private static readonly ConditionalWeakTable<SoundData, object> ReportedSounds = new();

    /// <summary>
    /// The object form the asset manager keeps: an atlas becomes an atlas template (a scene object with
    /// a <see cref="UGUIAtlas"/>); anything else stays as it is. Main thread only.
    /// </summary>
    public static object? ToEngineObject(object? asset) => asset is AtlasData atlas ? AtlasTemplate(atlas) : asset;

    /// <summary>The template of an atlas, made once per decoded atlas.</summary>
    public static SceneObject AtlasTemplate(AtlasData atlas)
    {
        if (AtlasTemplates.TryGetValue(atlas, out var existing) && existing is { IsDestroyed: false } && existing.World == World.Current)
            return existing;
        var o = new SceneObject(atlas.Name);
        o.AddComponent<UGUIAtlas>().Fill(atlas);
        o.World.Templates.Adopt(o);
        AtlasTemplates.AddOrUpdate(atlas, o);
        return o;
    }

    /// <summary>A sprite covering the whole texture, pivot at the centre; the same sprite for the same texture.</summary>
    public static Sprite WholeSprite(Texture2D texture) => WholeSprites.GetValue(texture, t => Sprite.FromTexture(t));

    /// <summary>
    /// <paramref name="asset"/> as T: itself when it is one; a texture as a sprite, a whole-texture
    /// sprite as its texture, a text asset as its text, an atlas as its template or its atlas component,
    /// a font file as a font, a sound as its clip, a scene object as its component T; otherwise null.
    /// </summary>
    public static T? As<T>(object? asset, string path = "") where T : class
    {
        switch (asset)
        {
            case null:
                return null;
            case T same:
                return same;
        }

        var type = typeof(T);
        if (asset is AtlasData atlas) return As<T>(AtlasTemplate(atlas), path);
        if (asset is Texture2D tex && type == typeof(Sprite)) return WholeSprite(tex) as T;
        if (asset is Sprite sprite && type == typeof(Texture2D) && IsWhole(sprite)) return sprite.Texture as T;
        if (asset is TextAsset text && type == typeof(string)) return text.Text as T;
        if (asset is FontData font && type == typeof(Font)) return ToFont(font) as T;
        if (asset is SoundData sound && type == typeof(Engine.Sound.AudioClip)) return ToClip(sound) as T;
        if (asset is SceneObject so && (typeof(Component).IsAssignableFrom(type) || type.IsInterface)) return so.GetComponent<T>();
        return null;
    }

    private static Font? ToFont(FontData data)
    {
        if (Fonts.TryGetValue(data, out var known)) return known;
        try
        {
            // The system's font stands behind a content font for what it lacks (Latin behind a Chinese font).
            var font = Font.FromBytes(data.Bytes, ContentNames.WithoutExtension(ContentNames.FileName(data.Name)), 0,
                Font.HasDefault ? [Font.Default] : []);
            Fonts.AddOrUpdate(data, font);
            return font;
        }
        catch (Exception e)
        {
            Log.Error($"font {data.Name} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The decoded clip of a sound; an undecodable one is logged once and gives null.</summary>
    private static Engine.Sound.AudioClip? ToClip(SoundData data)
    {
        if (data.Clip != null) return data.Clip;
        if (ReportedSounds.TryAdd(data, data)) Log.Error($"sound {data.Name} cannot be decoded: {data.DecodeError ?? "not decoded"}");
        return null;
    }

    private static bool IsWhole(Sprite s) =>
        s.Rect.X == 0 && s.Rect.Y == 0 && (int)s.Rect.Width == s.Texture.Width && (int)s.Rect.Height == s.Texture.Height;
}
