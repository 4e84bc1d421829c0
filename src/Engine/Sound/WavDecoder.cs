/*
 * Walks the chunks of a RIFF file, noting the format fields and a slice of the sample bytes, then
 * converts the first two channels to floats for an AudioClip. The format is checked only after the
 * walk, so the two chunks may come in either order, and a repeated chunk replaces the earlier one.
 */
using System.Buffers.Binary;

namespace Engine.Sound;

/// <summary>Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, any channel count.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Decode(string name, ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"sound {name}: not a WAVE file");
        int channels = 0, rate = 0, bits = 0;
        ushort format = 0;
        ReadOnlySpan<byte> data = default;
        var haveData = false;
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            var body = pos + 8;
            // A truncated last chunk is read as far as it goes (common for streamed recordings).
            var len = (int)Math.Min(size, (uint)(b.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (len < 16) throw new InvalidDataException($"sound {name}: format chunk too short");
                var f = b.Slice(body, len);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible header keeps the real format code in the first two bytes of its
                // sub-format, at offset 24. A shorter chunk keeps 0xFFFE and is rejected below.
                if (format == FormatExtensible && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = b.Slice(body, len);
                haveData = true;
            }

            // Chunks are padded to an even length: a 5-byte body at 20 puts the next header at 26.
            pos = body + len + (len & 1);
        }

        // Also catches a format chunk declaring zero channels, which would divide by zero below.
        if (channels == 0) throw new InvalidDataException($"sound {name}: no format chunk");
        if (!haveData) throw new InvalidDataException($"sound {name}: no data chunk");
        if (channels > 32) throw new InvalidDataException($"sound {name}: {channels} channels");
        var floatSamples = format == FormatFloat && bits == 32;
        if (!floatSamples && (format != FormatPcm || bits is not (8 or 16 or 24 or 32)))
            throw new InvalidDataException($"sound {name}: unsupported encoding (format {format}, {bits} bits)");

        var bytesPerSample = bits / 8;
        // Whole frames only: 10 bytes of 16-bit stereo give 2 frames, and the last 2 bytes are
        // dropped.
        var frames = data.Length / (bytesPerSample * channels);
        var outChannels = Math.Min(channels, 2);
        var samples = new float[frames * outChannels];
        for (var i = 0; i < frames; i++)
        for (var c = 0; c < outChannels; c++)
        {
            var s = data.Slice((i * channels + c) * bytesPerSample, bytesPerSample);
            // 8-bit samples are unsigned around 128, the wider ones signed. In the 24-bit case the
            // sbyte cast carries the sign: bytes 00 00 C0 give -64 << 16 = -4194304, so -0.5.
            samples[i * outChannels + c] = floatSamples ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }

        return new AudioClip(name, samples, outChannels, rate);
    }
}
