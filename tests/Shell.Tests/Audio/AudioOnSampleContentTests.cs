/*
 * Plays the built sample music and click by path, so that loading, decoding, mixing and fading are
 * checked together. StartAudio brings up the asset manager first, then the capture backend, then
 * the audio manager. Loading takes an unknown number of frames, so each test pumps until its
 * source shows up and only then counts frames or measures.
 */
using Audio;
using Engine;
using Engine.Content;
using Engine.Sound;
using Shell.Tests.Content;

namespace Shell.Tests.Audio;

/// <summary>The sample content's music and click played by path through the asset manager, heard on the capture backend.</summary>
public sealed class AudioOnSampleContentTests(BuiltContent built) : SampleContentTestBase(built)
{
    private readonly CaptureAudioBackend _capture = new();

    /// <summary>
    /// The backend is swapped before the audio manager exists, so everything it plays is captured.
    /// The last frame lets the new component start.
    /// </summary>
    private AudioManager StartAudio()
    {
        StartOnSampleContent();
        AudioSystem.For(Driver.World).Backend = _capture;
        var m = new SceneObject("AudioManager").AddComponent<AudioManager>();
        Driver.Frame();
        return m;
    }

    private double Rms(double from, double seconds) => _capture.Rms(from, seconds);

    [Fact]
    public void Music_fading_out_over_one_second_falls_to_silence_within_one_point_one_seconds()
    {
        var m = StartAudio();
        var bg = m.ChannelLib[SoundChannelType.CHANNEL_BACKGROUND];
        m.PlaySoundByPath("sound/music", SoundChannelType.CHANNEL_BACKGROUND);
        Assert.True(Pump(() => bg.AudioList.Count == 1 && bg.AudioList[0].IsPlaying), "the music did not start");
        // One whole loop (2 s) first: each moment of the fade is compared with the same moment of the loop unfaded.
        Driver.Frames(130);
        var start = _capture.Seconds;
        // 130 frames are about 2.17 s, so the two seconds before this moment hold one full unfaded
        // loop.
        Assert.True(Rms(start - 2, 2) > 0.1, "the music is not heard");

        m.SetVolume(SoundChannelType.CHANNEL_BACKGROUND, 0, 1);
        // 75 frames are 1.25 s, enough to cover the last window, which ends 1.2 s after the start.
        Driver.Frames(75);
        // Each 0.1 s window is divided by the one 2 s earlier, the same place in the loop, so the
        // music's own loud and soft parts cancel out and only the fade remains.
        var ratios = Enumerable.Range(0, 10).Select(i => Rms(start + i * 0.1, 0.1) / Rms(start + i * 0.1 - 2, 0.1)).ToArray();
        var shown = string.Join(", ", ratios.Select(r => r.ToString("0.00")));
        for (var i = 1; i < ratios.Length; i++) Assert.True(ratios[i] < ratios[i - 1], "the level does not fall: " + shown);
        Assert.InRange(ratios[0], 0.85, 1.0);
        Assert.InRange(ratios[5], 0.35, 0.55); // a straight fall: 0.45 in the middle of the window at 0.5 s
        // The extra 0.02 s leaves room for the frame in which the fade ends.
        Assert.Equal(0.0, Rms(start + 1.02, 0.08));
        Assert.Equal(0.0, Rms(start + 1.1, 0.1));
        Assert.True(bg.AudioList[0].IsPlaying, "a faded channel keeps its looping source");
    }

    [Fact]
    public void The_click_plays_once_by_path_and_its_source_returns_to_the_pool()
    {
        var m = StartAudio();
        var ui = m.ChannelLib[SoundChannelType.CHANNEL_UI];
        m.PlaySoundByPath("sound/click", SoundChannelType.CHANNEL_UI);
        Assert.True(Pump(() => ui.AudioList.Count == 1), "the click did not start");
        var start = _capture.Seconds;
        Driver.Frames(15);
        Assert.True(Rms(start, 0.12) > 0.02);
        // Within 15 frames, or 0.25 s, the click has ended and left the channel.
        Assert.Empty(ui.AudioList);
        Assert.Equal(16, m.PoolCount);
        Assert.Empty(Problems);
    }
}
