/*
 * Decodes a Vorbis stream block by block into one interleaved list, keeping at most the first two
 * channels, and builds an AudioClip from it. Failures inside the decoding surface as
 * InvalidDataException.
 */
namespace Engine.Sound;

/// <summary>Reads Ogg Vorbis files through NVorbis.</summary>
internal static class OggDecoder
{
    public static AudioClip Decode(string name, byte[] bytes)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            if (channels < 1) throw new InvalidDataException($"sound {name}: no channels");
            var outChannels = Math.Min(channels, 2);
            var chunk = new float[4096 * channels];
            // Only a starting capacity: the list grows if the reported total is too low, and
            // starts empty when no positive total is reported.
            var samples = new List<float>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * outChannels, int.MaxValue / 2) : 0);
            int read;
            while ((read = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
            {
                var frames = read / channels;
                for (var i = 0; i < frames; i++)
                for (var c = 0; c < outChannels; c++)
                    samples.Add(chunk[i * channels + c]);
            }

            return new AudioClip(name, [.. samples], outChannels, reader.SampleRate);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            // This also covers the AudioClip constructor, so a sample rate it rejects arrives here
            // too.
            throw new InvalidDataException($"sound {name}: not a readable Ogg Vorbis file ({e.Message})", e);
        }
    }
}
