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

    public override string ToString() => Name;
}
