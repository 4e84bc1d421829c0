/*
 * Checks playing, looping, pausing and volume of audio sources. Frames of 1/60 s drive the world,
 * its audio system advances the sources, and the backend either records the mixed samples or just
 * moves time on. Tests read the sources' state and measure the recording over a window given by
 * its start and its length in seconds. The recording begins with the first frame, so windows have
 * to lie within the frames already run.
 */
using Engine.Sound;
using Engine.Tests.Core;

namespace Engine.Tests.Sound;

/// <summary>Sources played through the world's audio system, heard on the capture backend or advanced silently.</summary>
public sealed class AudioSystemTests : CoreTestBase
{
    private readonly CaptureAudioBackend _capture = new();

    /// <summary>
    /// Runs before each test body, so the capture is in place before a source plays.
    /// </summary>
    public AudioSystemTests() => AudioSystem.For(World).Backend = _capture;

    private AudioSource Source(AudioClip clip, float volume = 1f, bool loop = false)
    {
        var s = new SceneObject("Sound", World).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.Loop = loop;
        return s;
    }

    [Theory]
    [InlineData(1f, 1f, 1.0)]
    [InlineData(0.5f, 1f, 0.5)]
    [InlineData(1f, 0.25f, 0.25)]
    [InlineData(0.5f, 0.5f, 0.25)]
    [InlineData(3f, 1f, 1.0)] // clamped to 1
    [InlineData(-1f, 1f, 0.0)]
    public void The_heard_level_is_the_source_volume_times_the_listener_volume(float volume, float listener, double factor)
    {
        AudioSystem.For(World).ListenerVolume = listener;
        Source(Tones.Sine(2f, 0.5f), volume, loop: true).Play();
        Frames(30);
        var full = 0.5 / Math.Sqrt(2); // RMS of a sine of amplitude 0.5
        // Half volume on both sides gives 0.5 * 0.5 = 0.25 of the full 0.354, about 0.09. The
        // window from 0.1 to 0.4 s lies inside the 30 frames, which are 0.5 s.
        Assert.Equal(full * factor, _capture.Rms(0.1, 0.3), 2);
    }

    [Fact]
    public void A_clip_played_once_ends_after_its_length_and_rewinds()
    {
        var s = Source(Tones.Sine(0.25f, 0.5f, rate: 22050));
        s.Play();
        Frames(10); // 1/6 s
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.15f, 0.18f);
        // Twenty frames are 1/3 s, past the clip's 0.25 s.
        Frames(10);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        Assert.Equal(0, AudioSystem.For(World).PlayingCount);
        // The resampled clip is heard for its own length and no longer.
        Assert.True(_capture.Rms(0.05, 0.15) > 0.3);
        Assert.Equal(0.0, _capture.Rms(0.26, 0.05));
    }

    [Fact]
    public void A_looping_clip_goes_on_past_its_end()
    {
        var s = Source(Tones.Sine(0.1f), loop: true);
        s.Play();
        Frames(60);
        Assert.True(s.IsPlaying);
        // The clip lasts 0.1 s, so sound at 0.8 s can only come from later rounds.
        Assert.True(_capture.Rms(0.8, 0.15) > 0.3);
    }

    [Fact]
    public void The_silent_backend_moves_positions_and_ends_clips_as_the_capture_does()
    {
        // Replaces the capture set in the constructor; positions must advance although nothing is
        // mixed or heard.
        AudioSystem.For(World).Backend = SilentAudioBackend.Instance;
        var once = Source(Tones.Sine(0.25f));
        var looped = Source(Tones.Sine(0.4f), loop: true);
        once.Play();
        looped.Play();
        Frames(12); // 0.2 s
        Assert.InRange(once.Time, 0.19f, 0.21f);
        // 18 frames are 0.3 s: the clip of 0.25 s is over, while the one of 0.4 s is still in its
        // first round.
        Frames(6);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        Assert.InRange(looped.Time, 0.29f, 0.31f);
        Frames(12);
        Assert.InRange(looped.Time, 0.09f, 0.11f); // wrapped at 0.4 s
    }

    [Fact]
    public void Pause_holds_the_position_and_a_disabled_source_stops()
    {
        var s = Source(Tones.Sine(1f), loop: false);
        s.Play();
        Frames(12);
        s.Pause();
        var at = s.Time;
        Frames(12);
        Assert.True(s.IsPaused);
        Assert.Equal(at, s.Time);
        // The pause covers 0.2 to 0.4 s of the recording, and this window from 0.25 to 0.35 s lies
        // inside it.
        Assert.Equal(0.0, _capture.Rms(0.25, 0.1));
        s.UnPause();
        Frames(3);
        Assert.True(s.IsPlaying);
        Assert.True(s.Time > at);

        s.Enabled = false;
        Assert.False(s.IsPlaying);
        // Disabling rewinds to the start, unlike Pause, which keeps the position.
        Assert.Equal(0f, s.Time);
        s.Play(); // a disabled source does not play
        Assert.False(s.IsPlaying);
        Assert.Contains(Logged, e => e.Kind == LogKind.Warning && e.Message.Contains("disabled audio source"));
    }

    [Fact]
    public void A_volume_change_ramps_across_the_next_block_instead_of_jumping()
    {
        var s = Source(Tones.Sine(2f, 1f, hz: 1000), loop: true);
        s.Play();
        Frames(6);
        s.Volume = 0f;
        var before = _capture.Samples.Length;
        Frame();
        // Just the samples added by the one frame after the change.
        var block = _capture.Samples[before..];
        // Loud at the start of the block, silent at its end.
        Assert.True(Tones.Rms(block[..400]) > 0.5);
        Assert.True(Tones.Rms(block[^100..]) < 0.05);
        Frame();
        // The ramp is over after one block, so the next one is silent to its end.
        Assert.Equal(0.0, Tones.Rms(_capture.Samples[^100..]));
    }

    [Fact]
    public void A_source_with_play_on_enable_starts_when_its_object_is_activated()
    {
        var go = new SceneObject("Template", World);
        // The object is inactive while the source is added and given its clip, so activating it is
        // what starts the sound; Play is not called.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = Tones.Sine(1f);
        go.SetActive(true);
        Assert.True(s.IsPlaying);
        go.SetActive(false);
        Assert.False(s.IsPlaying);
    }
}
