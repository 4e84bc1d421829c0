/*
 * Plays one clip whose bytes are not a WAVE file and one that no bundle holds, and checks that
 * each logs a single error and leaves nothing playing. The broken bundle is put before
 * StartManager, which writes the index.
 */
using Audio;
using Engine;
using Engine.Content;
using Engine.Sound;
using Shell.Tests.Assets;

namespace Shell.Tests.Audio;

/// <summary>Clips by path through the asset manager: decoded when read, and a broken or missing one plays nothing.</summary>
public sealed class AudioClipAssetTests : AssetTestBase
{
    [Fact]
    public void A_missing_or_undecodable_clip_logs_one_error_each_and_plays_nothing()
    {
        PutBundle("sound/broken.ab", new BundleWriter().Add("sound/broken.wav", Utf8("RIFF but not a sound")));
        StartManager();
        AudioSystem.For(Driver.World).Backend = new CaptureAudioBackend();
        var m = new SceneObject("AudioManager").AddComponent<AudioManager>();
        Driver.Frame();
        // Drops the entries logged during startup, so the exact count below covers the two plays
        // alone.
        Logged.Clear();

        m.PlaySoundByPath("sound/broken", SoundChannelType.CHANNEL_UI);
        m.PlaySoundByPath("sound/nothing", SoundChannelType.CHANNEL_UI);
        Assert.True(Pump(() => Problems.Count() >= 2, 5));
        // Pump stops at the second error; ten more frames give a repeated one time to show up and
        // break the count.
        Driver.Frames(10);
        var errors = Problems.Select(p => p.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("sound/broken.wav cannot be decoded: sound broken: not a WAVE file"));
        Assert.Contains(errors, e => e.Contains("sound/nothing"));
        Assert.Contains(Logged, e => e.Kind == LogKind.Warning && e.Message == "找不到声音");
        Assert.Empty(m.ChannelLib[SoundChannelType.CHANNEL_UI].AudioList);
        Assert.Equal(0, AudioSystem.For(Driver.World).PlayingCount);
    }
}
