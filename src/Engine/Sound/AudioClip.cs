namespace Engine.Sound;

/// <summary>
/// A decoded sound: 32-bit float samples, interleaved when there are two channels. Clips are immutable
/// once made, so the mixer reads them without locks.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    /// <param name="data">Interleaved samples in -1..1; its length is a whole number of frames.</param>
    public AudioClip(string name, float[] data, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has one or two channels");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), "sample rate out of range");
        if (data.Length % channels != 0) throw new ArgumentException("the samples are not a whole number of frames", nameof(data));
        Name = name ?? "";
        _data = data;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames.</summary>
    public int Samples => _data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    internal ReadOnlySpan<float> Data => _data;

    /// <summary>Copies samples (interleaved) from frame <paramref name="offsetSamples"/> into <paramref name="data"/>; false when the offset is outside the clip.</summary>
    public bool GetData(Span<float> data, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > Samples) return false;
        var from = _data.AsSpan(offsetSamples * Channels);
        from[..Math.Min(from.Length, data.Length)].CopyTo(data);
        return true;
    }

    /// <summary>
    /// Decodes an encoded sound: "wav" (PCM 8/16/24/32-bit or 32-bit float) or "ogg" (Vorbis). Sounds with
    /// more than two channels keep the first two. Throws <see cref="InvalidDataException"/> for anything else.
    /// </summary>
    public static AudioClip Decode(string name, string format, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return (format ?? "").ToLowerInvariant() switch
        {
            "wav" => WavDecoder.Decode(name, bytes),
            "ogg" => OggDecoder.Decode(name, bytes),
            _ => throw new InvalidDataException($"sound {name}: unknown format '{format}'"),
        };
    }

    public override string ToString() => Name;
}
