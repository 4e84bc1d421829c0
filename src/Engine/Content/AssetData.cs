using System.Numerics;
using System.Text;

namespace Engine.Content;

/// <summary>A text or binary asset: the bytes as stored, with the text read as UTF-8.</summary>
public sealed class TextAsset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text => _text ??= DecodeText(Bytes);

    public static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    public override string ToString() => Name;
}

/// <summary>One named rectangle of an atlas texture (pixels, origin top-left).</summary>
public sealed record AtlasFrame(string Name, Rect Rect, Vector2 Pivot, Vector4 Border);

/// <summary>
/// A decoded sprite sheet: its texture and the named rectangles on it. The UI turns it into sprites.
/// </summary>
public sealed class AtlasData
{
    public AtlasData(string name, Texture2D texture, IReadOnlyList<AtlasFrame> frames)
    {
        Name = name;
        Texture = texture;
        Frames = frames;
    }

    public string Name { get; }

    public Texture2D Texture { get; }

    public IReadOnlyList<AtlasFrame> Frames { get; }

    public AtlasFrame? Find(string frameName)
    {
        foreach (var f in Frames)
            if (f.Name == frameName)
                return f;
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>An encoded sound (WAV or OGG); the audio layer decodes it.</summary>
public sealed class SoundData
{
    public SoundData(string name, string format, byte[] bytes)
    {
        Name = name;
        Format = format;
        Bytes = bytes;
    }

    public string Name { get; }

    /// <summary>"wav" or "ogg".</summary>
    public string Format { get; }

    public byte[] Bytes { get; }

    /// <summary>The decoded sound, once <see cref="DecodeClip"/> ran and it could be read; else null.</summary>
    public Sound.AudioClip? Clip { get; private set; }

    /// <summary>Why the sound could not be decoded, or null.</summary>
    public string? DecodeError { get; private set; }

    /// <summary>Decodes the sound (on the worker that read it); a failure is kept in <see cref="DecodeError"/>, not thrown.</summary>
    public SoundData DecodeClip()
    {
        try
        {
            Clip = Sound.AudioClip.Decode(ContentNames.WithoutExtension(ContentNames.FileName(Name)), Format, Bytes);
        }
        catch (InvalidDataException e)
        {
            DecodeError = e.Message;
        }

        return this;
    }

    public override string ToString() => Name;
}

/// <summary>A font file (TrueType or OpenType) as bytes; the text layer reads its metrics.</summary>
public sealed class FontData
{
    public FontData(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    public override string ToString() => Name;
}

/// <summary>The JSON description of a scene as stored.</summary>
public sealed class SceneData
{
    public SceneData(string name, string json)
    {
        Name = name;
        Json = json;
    }

    public string Name { get; }

    public string Json { get; }

    public override string ToString() => Name;
}
