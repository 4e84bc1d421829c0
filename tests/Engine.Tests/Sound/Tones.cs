/*
 * Makes sounds whose samples are known in advance and measures loudness. Sine gives a ready clip
 * for playing, Wav gives file bytes for decoding, and Rms reduces samples to one level that tests
 * can compare.
 */
using System.Text;
using Engine.Sound;

namespace Engine.Tests.Sound;

/// <summary>Test sounds: sine clips and WAV files written byte by byte.</summary>
internal static class Tones
{
    public static AudioClip Sine(float seconds, float amplitude = 0.5f, int rate = 44100, float hz = 440, string name = "tone", int channels = 1)
    {
        // Part frames are cut off: 0.25 s at 22050 Hz is 5512.5 and gives 5512 frames.
        var frames = (int)(seconds * rate);
        var data = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        for (var c = 0; c < channels; c++)
            data[i * channels + c] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return new AudioClip(name, data, channels, rate);
    }

    /// <summary>A WAV file holding <paramref name="samples"/> (already encoded) with the given header fields.</summary>
    public static byte[] Wav(ushort format, int channels, int rate, int bits, byte[] samples, bool extensible = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        var fmtSize = extensible ? 40 : 16;
        w.Write("RIFF"u8);
        // The size counts what follows it: "WAVE", the format chunk with its 8-byte header, and
        // the data chunk with its own. Four sample bytes with a plain header give 4 + 8 + 16 + 8 +
        // 4 = 40.
        w.Write(4 + 8 + fmtSize + 8 + samples.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(fmtSize);
        // 0xFFFE says that the real format stands in the extension further down.
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (extensible)
        {
            // The extension is 22 bytes long: 2 for the valid bits, 4 for the mask, 2 for the
            // format and 14 for the rest. With this 2-byte count and the 16 plain bytes that makes
            // 40.
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(3); // channel mask
            w.Write(format);
            w.Write(new byte[14]); // rest of the sub-format GUID
        }

        w.Write("data"u8);
        w.Write(samples.Length);
        w.Write(samples);
        return ms.ToArray();
    }

    /// <summary>RMS of interleaved stereo samples.</summary>
    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        // An empty span gives 0 instead of dividing by zero.
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }
}
