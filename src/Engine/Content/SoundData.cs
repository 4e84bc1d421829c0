namespace Engine.Content;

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
