/*
 * Checks that AudioClip.Decode turns WAV and Ogg Vorbis bytes into float samples, and that it
 * rejects other input with InvalidDataException. Small WAV files are built in memory by Tones.Wav
 * so that the expected samples can be worked out by hand. Two real files from the content folder
 * are judged by channels, rate and length, and the music by its loudness too.
 */
using Engine.Sound;

namespace Engine.Tests.Sound;

/// <summary>WAV and Ogg Vorbis files become clips; files that are not sound give a clear error.</summary>
public sealed class AudioClipDecodeTests
{
    /// <summary>
    /// Integers are divided by half their range: 16-bit bytes 00 40 are 16384, and 16384 / 32768 =
    /// 0.5. 8-bit samples are unsigned around 128, so 255 gives 127 / 128 and 0 gives -1.
    /// </summary>
    public static TheoryData<string, byte[], int, float[]> WavFiles() => new()
    {
        // name, file, channels, the first frames' samples (left, right, ...)
        { "8-bit mono", Tones.Wav(1, 1, 8000, 8, [128, 255, 0]), 1, [0f, 127 / 128f, -1f] },
        { "16-bit stereo", Tones.Wav(1, 2, 22050, 16, [0x00, 0x40, 0x00, 0xC0]), 2, [0.5f, -0.5f] },
        { "24-bit mono", Tones.Wav(1, 1, 48000, 24, [0x00, 0x00, 0x40, 0x00, 0x00, 0xC0]), 1, [0.5f, -0.5f] },
        { "32-bit mono", Tones.Wav(1, 1, 44100, 32, [0, 0, 0, 0x40]), 1, [0.5f] },
        { "float mono", Tones.Wav(3, 1, 44100, 32, BitConverter.GetBytes(0.25f)), 1, [0.25f] },
        { "extensible 16-bit stereo", Tones.Wav(1, 2, 44100, 16, [0x00, 0x40, 0x00, 0xC0], extensible: true), 2, [0.5f, -0.5f] },
        // Four channels keep the first two.
        { "16-bit four channels", Tones.Wav(1, 4, 44100, 16, [0x00, 0x40, 0x00, 0xC0, 0xFF, 0x7F, 0xFF, 0x7F]), 2, [0.5f, -0.5f] },
    };

    [Theory]
    [MemberData(nameof(WavFiles))]
    public void Wav_files_of_every_sample_layout_decode_to_the_same_values(string what, byte[] file, int channels, float[] expected)
    {
        var clip = AudioClip.Decode(what, "wav", file);
        Assert.Equal(channels, clip.Channels);
        // Samples counts frames, not single values: two expected values in two channels are one
        // frame.
        Assert.Equal(expected.Length / channels, clip.Samples);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clip.Data[i], 4);
    }

    /// <summary>
    /// The file cut to 36 bytes keeps the 12-byte RIFF header and the 24-byte format chunk, and so
    /// ends just before the data chunk.
    /// </summary>
    public static TheoryData<string, string, byte[]> BrokenFiles() => new()
    {
        { "wav", "not RIFF", "not a sound file at all"u8.ToArray() },
        { "wav", "no data chunk", Tones.Wav(1, 1, 8000, 16, [])[..36] },
        { "wav", "compressed", Tones.Wav(2, 1, 8000, 4, [1, 2, 3, 4]) },
        { "wav", "odd sample size", Tones.Wav(1, 1, 8000, 12, [1, 2, 3]) },
        { "ogg", "not ogg", "OggS but not really"u8.ToArray() },
        { "mp3", "unknown format", [0xFF, 0xFB, 0x90, 0x00] },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Files_that_are_not_readable_sound_fail_with_invalid_data(string format, string what, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode(what, format, bytes));
        // The clip name is passed as the case's description, so the error has to say which sound
        // failed.
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void The_sample_music_decodes_from_ogg_vorbis()
    {
        var clip = AudioClip.Decode("music", "ogg", File.ReadAllBytes(ContentFile("sound/music.ogg")));
        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.InRange(clip.Length, 1.95f, 2.05f);
        // Rms averages over the values whatever the channel count, so it serves this mono clip as
        // well.
        var rms = Tones.Rms(clip.Data);
        Assert.InRange(rms, 0.1, 0.5); // a chord at half scale, not silence and not noise
    }

    [Fact]
    public void The_sample_click_decodes_from_wav()
    {
        var clip = AudioClip.Decode("click", "wav", File.ReadAllBytes(ContentFile("sound/click.wav")));
        Assert.Equal((1, 22050), (clip.Channels, clip.Frequency));
        Assert.InRange(clip.Length, 0.119f, 0.121f);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the one holding the solution file, so the
    /// depth of the build output does not matter. Throws when the top of the drive is reached
    /// without finding it.
    /// </summary>
    private static string ContentFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PokerShell.slnx")))
                return Path.Combine(dir.FullName, "content", relative);
        throw new DirectoryNotFoundException("content folder not found");
    }
}
