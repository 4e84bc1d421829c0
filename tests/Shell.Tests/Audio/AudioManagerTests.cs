/*
 * Drives an AudioManager through its public calls and checks both its bookkeeping and the sound
 * that reaches the capture backend. A test makes its manager with StartAudio, which also runs one
 * frame, then plays generated tones and steps the world with Frames. At sixty frames to a second,
 * the frame counts are chosen against the clip lengths, so changing one means working out the
 * other again. The manager is reached through the static Instance as well, so a test that needs a
 * second working manager must destroy the first. Volumes are read from the sources or measured as
 * RMS, with AssertNear giving the tolerance.
 */
using System.Numerics;
using Audio;
using Engine;
using Engine.Sound;

namespace Shell.Tests.Audio;

/// <summary>The audio manager's channels, pool, volumes, fades and pause, heard on the capture backend.</summary>
public sealed class AudioManagerTests : AudioTestBase
{
    /// <summary>
    /// Sizes come back in the order of the enum's values: one source for background, three for UI
    /// and 1000 for skill.
    /// </summary>
    [Fact]
    public void The_manager_makes_three_channels_sized_by_their_custom_volumes_and_a_pool_of_idle_sources()
    {
        var m = StartAudio();
        Assert.Same(m, AudioManager.Instance);
        Assert.Equal(["CHANNEL_BACKGROUND", "CHANNEL_UI", "CHANNEL_SKILL"], m.GetCustomVolumeNames());
        Assert.Equal([1, 3, 1000], Enum.GetValues<SoundChannelType>().Select(t => Channel(m, t).AudioSize));
        Assert.Equal("CHANNEL_UI", Channel(m, SoundChannelType.CHANNEL_UI).Name);
        Assert.Equal(16, m.PoolCount);
        // Idle pooled sources are children of the manager with inactive objects; taking one makes
        // it active.
        Assert.All(m.Transform.Children.Where(c => c.SceneObject.Name == "SoundEffectSource"), c => Assert.False(c.SceneObject.ActiveSelf));

        // Seventeen at once: the pool grows past its start.
        var taken = Enumerable.Range(0, 17).Select(_ => m.GetSoundEffectSource()).ToList();
        Assert.Equal(17, taken.Distinct().Count());
        Assert.All(taken, s => Assert.True(s.SceneObject.ActiveSelf));
        // Growing makes no spare sources: 16 were pooled, 17 are out, and nothing is left idle.
        Assert.Equal(0, m.PoolCount);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_a_template_without_every_channel_makes_none()
    {
        var m = StartAudio();
        var second = StartAudio();
        // StartAudio has already run a frame, so the second manager has had its chance to notice
        // the first and destroy itself.
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(m, AudioManager.Instance);

        // The first manager has to go at once, or the next one would be the duplicate and destroy
        // itself before its template was looked at.
        SceneObject.DestroyNow(m.SceneObject);
        // The callback runs while the object is still inactive, so the short list is in place
        // before the manager wakes.
        var partial = StartAudio(a => a._customVolumes = [new CustomVolume("CHANNEL_UI", 1, 3)]);
        Assert.Empty(partial.ChannelLib);
        Assert.Contains(Problems, e => e.Message.Contains("no custom volume for CHANNEL_BACKGROUND, CHANNEL_SKILL"));
        // Even CHANNEL_UI, which the template did list, cannot be used, because one missing
        // channel means that none is made.
        Assert.Throws<ArgumentException>(() => partial.PlaySoundEffect(Tone("a", 1), SoundChannelType.CHANNEL_UI));
    }

    /// <summary>
    /// Music is matched by clip name, not by clip object: each Tone call builds a new clip, yet a
    /// second "theme" counts as the same music.
    /// </summary>
    [Fact]
    public void The_background_channel_keeps_music_of_the_same_name_and_replaces_other_music_on_its_one_source()
    {
        var m = StartAudio();
        var bg = Channel(m, SoundChannelType.CHANNEL_BACKGROUND);
        m.PlaySoundEffect(Tone("theme", 0.5f), SoundChannelType.CHANNEL_BACKGROUND);
        // Twenty frames are 0.33 s, inside the 0.5 s clip, so the position has not wrapped round
        // yet.
        Frames(20);
        var source = Assert.Single(bg.AudioList);
        var position = source.Audio!.Time;
        Assert.True(position > 0.2f);

        m.PlaySoundEffect(Tone("theme", 0.5f), SoundChannelType.CHANNEL_BACKGROUND);
        // Two more frames bring the position to about 0.37 s. Waiting past 0.5 s would loop the
        // clip and make the comparison below meaningless.
        Frames(2);
        Assert.True(source.Audio.Time > position, "the running music was restarted");

        // Another clip on the same source, looped: it plays past its own length and never completes.
        m.PlaySoundEffect(Tone("battle", 0.2f), SoundChannelType.CHANNEL_BACKGROUND);
        // Forty frames are 0.67 s, over three times the length of the 0.2 s clip.
        Frames(40);
        Assert.Same(source, Assert.Single(bg.AudioList));
        Assert.Equal("battle", source.Audio.Clip!.Name);
        Assert.True(source.IsPlaying);
        Assert.Equal("battle", bg.curPlayAudio!.Name);
    }

    /// <summary>
    /// The channel holds three sources, so a fourth sound must take one that is still playing. The
    /// risk is that the end of the old clip also ends the new one, which the later frame counts
    /// would show.
    /// </summary>
    [Fact]
    public void A_full_ui_channel_reuses_its_oldest_source_which_then_plays_the_new_clip_to_its_end()
    {
        var m = StartAudio();
        var ui = Channel(m, SoundChannelType.CHANNEL_UI);
        for (var i = 0; i < 3; i++) m.PlaySoundEffect(Tone("click" + i, 0.5f), SoundChannelType.CHANNEL_UI);
        Frames(3);
        Assert.Equal(3, ui.AudioList.Count);
        // The list is kept in the order of starting, so index 0 is the oldest.
        var oldest = ui.AudioList[0];

        Frames(12); // 0.25 s into the first clips
        m.PlaySoundEffect(Tone("long", 1f), SoundChannelType.CHANNEL_UI);
        Frames(2);
        Assert.Equal(3, ui.AudioList.Count);
        // A reused source moves to the end of the list and so becomes the newest.
        Assert.Same(oldest, ui.AudioList[^1]);
        Assert.Equal("long", oldest.Audio!.Clip!.Name);

        // The first clips end and go back to the pool; the reused source goes on with its new clip.
        Frames(30);
        // The long clip has run for 32 frames, about 0.53 s. The two clicks left are past their
        // 0.5 s, while the 1 s clip is about half way.
        Assert.Same(oldest, Assert.Single(ui.AudioList));
        Assert.True(oldest.IsPlaying);
        // Now 72 frames, or 1.2 s, have passed since the long clip started, so it has ended too.
        Frames(40);
        Assert.Empty(ui.AudioList);
        Assert.Equal(16, m.PoolCount);
    }

    [Fact]
    public void A_fade_moves_the_whole_difference_in_about_one_second_whatever_its_time_and_zero_time_changes_nothing()
    {
        var m = StartAudio();
        var bg = Channel(m, SoundChannelType.CHANNEL_BACKGROUND);
        // The time given is 2, yet half the fall is done after 30 frames, or 0.5 s, and all of it
        // after 61.
        m.SetVolume(SoundChannelType.CHANNEL_BACKGROUND, 0, 2);
        Frames(30);
        Assert.InRange(bg.Volume, 0.45f, 0.55f);
        Frames(31);
        Assert.True(bg.Volume <= 0.001f);
        // A finished fade sets its time back to 0, the same value that means no fade in the call
        // below.
        Assert.Equal(0f, bg.dstTime);

        // With a time of 0 the target of 1 is not applied, so the channel stays silent.
        m.SetVolume(SoundChannelType.CHANNEL_BACKGROUND, 1, 0);
        Frames(30);
        Assert.True(bg.Volume <= 0.001f);
    }

    [Fact]
    public void A_muted_channel_starts_new_sounds_silent_and_unmuting_brings_its_sources_to_full_volume()
    {
        var m = StartAudio();
        var ui = Channel(m, SoundChannelType.CHANNEL_UI);
        m.SetVolume(SoundChannelType.CHANNEL_UI, 0.5f, 1);
        // The fade to 0.5 needs about 60 frames; it must be over before the channel is muted.
        Frames(62);
        m.StopAudio(SoundChannelType.CHANNEL_UI);
        Assert.Null(ui.curPlayAudio);
        m.PlaySoundEffect(Tone("click", 1f), SoundChannelType.CHANNEL_UI);
        Frames(10);
        Assert.Equal(0f, Assert.Single(ui.AudioList).Volume);
        // Exact zero is expected here, because a source at volume 0 adds nothing to the mix.
        Assert.Equal(0.0, RecentRms(0.1));

        m.StartAudio(SoundChannelType.CHANNEL_UI);
        Frames(3);
        // The source comes back at 1, not at the 0.5 the channel had been faded to before it was
        // muted.
        Assert.Equal(1f, ui.AudioList[0].Volume);
        Assert.Equal("click", ui.curPlayAudio!.Name);
        // The 0.03 s window is shorter than the three frames since unmuting, so it holds no
        // silence from before.
        AssertNear(SineRms(0.5), RecentRms(0.03));
    }

    [Fact]
    public void Custom_channel_and_master_volumes_multiply_in_what_is_heard()
    {
        var m = StartAudio();
        // Three seconds outlast the 80 frames of the test, so the clip's end cannot lower the
        // measured level.
        m.PlaySoundEffect(Tone("long", 3f), SoundChannelType.CHANNEL_UI);
        Frames(10);
        AssertNear(SineRms(0.5), RecentRms(0.1));

        AudioManager.SetCustomVolume("CHANNEL_UI", 0.5f);
        m.SetVolume(SoundChannelType.CHANNEL_UI, 0.5f, 1); // the channel's own volume falls to 0.5
        AudioManager.MasterVolume = 0.5f;
        Frames(70);
        var channel = Channel(m, SoundChannelType.CHANNEL_UI).Volume;
        Assert.InRange(channel, 0.48f, 0.5f); // it may overshoot by the last frame's step
        // The three factors are each about 0.5, so about an eighth is heard: 0.354 falls to about
        // 0.044. The channel's measured volume is used because its fade may end slightly below
        // 0.5.
        AssertNear(SineRms(0.5) * 0.5 * channel * 0.5, RecentRms(0.1));
        // The scaled value is custom times master, 0.5 * 0.5, and leaves out the channel's own
        // fading volume.
        Assert.Equal(0.25f, AudioManager.GetScaledCustomVolume("CHANNEL_UI"));
    }

    [Fact]
    public void Volumes_are_clamped_and_only_a_change_raises_the_event_but_the_listener_is_always_set()
    {
        var m = StartAudio();
        var raised = 0;
        m.VolumeChanged += () => raised++;
        var listener = AudioSystem.For(Driver.World);

        // 1.5 is clamped to 1, which is the present value, so no event is raised.
        AudioManager.MasterVolume = 1.5f;
        Assert.Equal(1f, AudioManager.MasterVolume);
        Assert.Equal(0, raised);
        listener.ListenerVolume = 0.3f; // changed behind the manager's back
        AudioManager.MasterVolume = 1f;
        Assert.Equal(1f, listener.ListenerVolume);
        Assert.Equal(0, raised);

        AudioManager.MusicVolume = -2;
        AudioManager.SFXVolume = float.NaN;
        // Both -2 and NaN end as 0. Each is a change from 1, which gives the two events.
        Assert.Equal((0f, 0f), (AudioManager.MusicVolume, AudioManager.SFXVolume));
        Assert.Equal(2, raised);
        AudioManager.SetCustomVolume("CHANNEL_SKILL", 7);
        Assert.Equal(1f, AudioManager.GetCustomVolume("CHANNEL_SKILL"));
        // 7 is clamped to the 1 already held, so the count stays at 2.
        Assert.Equal(2, raised);

        var e = Assert.Throws<InvalidOperationException>(() => AudioManager.SetCustomVolume("CHANNEL_VOICE", 0.5f));
        Assert.Equal("Unable to find a custom volume with the name CHANNEL_VOICE", e.Message);
        Assert.Throws<InvalidOperationException>(() => AudioManager.GetCustomVolume("CHANNEL_VOICE"));
    }

    [Fact]
    public void The_global_pause_is_raised_once_and_holds_only_the_sources_that_may_be_paused()
    {
        var m = StartAudio();
        var paused = 0;
        m.OnPause += () => paused++;
        // This sound leaves the pause option at its default and so plays on through the global
        // pause.
        m.PlaySoundEffect(Tone("kept", 2f), SoundChannelType.CHANNEL_UI);
        m.PlaySoundEffect(Tone("held", 2f), SoundChannelType.CHANNEL_UI, 0, canBePausedByManager: true);
        Frames(3);
        var kept = Channel(m, SoundChannelType.CHANNEL_UI).AudioList[0];
        var held = Channel(m, SoundChannelType.CHANNEL_UI).AudioList[1];

        AudioManager.Pause();
        AudioManager.Pause();
        Assert.Equal(1, paused);
        Assert.True(AudioManager.Instance!.IsPaused);
        Frames(60); // longer than "held" would need to end if it were not held
        // The kept sound is 63 frames, about 1.05 s, into its 2 s clip and is still sounding.
        Assert.True(kept.IsPlaying);
        Assert.True(held.IsPausedByManager);
        Assert.False(held.IsPlaying);
        var at = held.Audio!.Time;

        AudioManager.Unpause();
        Frames(3);
        Assert.True(held.IsPlaying);
        // The held sound goes on from where it stopped, so its time is past the one noted during
        // the pause.
        Assert.True(held.Audio.Time > at);
        Assert.False(held.IsPausedByManager);
    }

    [Fact]
    public void Sounds_at_a_point_or_an_emitter_use_pooled_sources_that_come_back_when_they_end()
    {
        var m = StartAudio();
        var emitter = new SceneObject("Chip");
        emitter.Transform.Position = new Vector3(5, 0, 0);
        // This sound has a volume of 0.5 and a delay of 0.1 s. It is silent after 4 frames (0.07
        // s) and playing after 8 (0.13 s).
        var atPoint = AudioManager.PlaySoundEffectAtPoint(Tone("a", 0.2f), new Vector3(1, 2, 3), 0.5f, 0.1f, false)!;
        var atEmitter = AudioManager.PlaySoundEffectAtEmitter(Tone("b", 0.2f), emitter)!;
        Assert.Equal(new Vector3(1, 2, 3), atPoint.Transform.Position);
        Assert.Same(emitter.Transform, atEmitter.Transform.Parent);
        // A missing clip or emitter gives null back and does not throw.
        Assert.Null(AudioManager.PlaySoundEffectAtPoint(null, Vector3.Zero));
        Assert.Null(AudioManager.PlaySoundEffectAtEmitter(Tone("c", 1), null));
        Frames(4);
        Assert.False(atPoint.IsPlaying); // still waiting its delay
        Assert.True(atEmitter.IsPlaying);
        Frames(4);
        Assert.True(atPoint.IsPlaying);
        Assert.Equal(0.5f, atPoint.Audio!.Volume); // its own volume times the skill channel's custom volume
        // In all 28 frames, or 0.47 s, have run, and the delayed sound needed only 0.1 + 0.2 s.
        Frames(20);
        Assert.False(atPoint.SceneObject.ActiveSelf);
        // The source was a child of the emitter while playing. It must go back under the manager,
        // or it would be destroyed along with the emitter.
        Assert.Same(m.Transform, atEmitter.Transform.Parent);
        Assert.Equal(16, m.PoolCount);
    }

    [Fact]
    public void Without_a_manager_the_statics_give_their_defaults_and_playing_warns()
    {
        Assert.Null(AudioManager.Instance);
        // Without a manager the three volume properties give -1, which no clamped volume can be,
        // while the getters below give 0.
        Assert.Equal((-1f, -1f, -1f), (AudioManager.MasterVolume, AudioManager.MusicVolume, AudioManager.SFXVolume));
        Assert.Equal((0f, 0f, 0f), (AudioManager.GetCustomVolume("x"), AudioManager.GetScaledMusicVolume(), AudioManager.GetScaledSFXVolume()));
        // Pausing and setting a volume without a manager must simply do nothing.
        AudioManager.Pause();
        AudioManager.MasterVolume = 0.5f;
        Assert.Null(AudioManager.PlaySoundEffectAtPoint(Tone("a", 1), Vector3.Zero));

        var m = StartAudio();
        m.PlaySoundEffect(null, SoundChannelType.CHANNEL_UI);
        Assert.Contains(Warnings, w => w.Message == "找不到声音");
        // With a manager present, an undefined channel throws for playing and setting a volume but
        // is ignored by StopAudio and StartAudio.
        Assert.Throws<ArgumentException>(() => m.PlaySoundEffect(Tone("a", 1), (SoundChannelType)7));
        Assert.Throws<ArgumentException>(() => m.SetVolume((SoundChannelType)7, 1, 1));
        m.StopAudio((SoundChannelType)7);
        m.StartAudio((SoundChannelType)7);
    }

    [Fact]
    public void Scene_sources_follow_the_music_and_effects_volumes_and_the_music_source_never_completes()
    {
        var m = StartAudio();
        var go = new SceneObject("Scene");
        go.AddComponent<AudioSource>().PlayOnEnable = false;
        var music = go.AddComponent<MusicSource>();
        var fx = new SceneObject("Fx");
        fx.AddComponent<AudioSource>().PlayOnEnable = false;
        var effect = fx.AddComponent<SoundEffectSource>();
        var completed = 0;
        effect.Completed += _ => completed++;

        AudioManager.MusicVolume = 0.5f;
        AudioManager.SFXVolume = 0.25f;
        music.Volume = 0.5f;
        // The music source multiplies its own 0.5 by the music volume of 0.5; the effect source
        // has 1 * 0.25.
        Assert.Equal(0.25f, music.Audio!.Volume);
        Assert.Equal(0.25f, effect.Audio!.Volume);

        music.Play(Tone("m", 0.1f), 0);
        effect.Play(Tone("e", 0.1f), 0);
        // Twenty frames are 0.33 s, well past both 0.1 s clips.
        Frames(20);
        Assert.Equal(1, completed);
        // Completing clears the clip, so a clip that is still set shows that the source has not
        // completed.
        Assert.Null(effect.Audio.Clip);
        Assert.NotNull(music.Audio.Clip); // never completes: its clip stays

        SceneObject.DestroyNow(go);
        AudioManager.MusicVolume = 1f; // the destroyed source has let go of the event
        Assert.Empty(Problems);
    }

    /// <summary>
    /// The tolerance is three percent of the expected value, so 0.354 allows about 0.011 either
    /// way. It shrinks to nothing at 0, so silence is compared directly instead.
    /// </summary>
    private static void AssertNear(double expected, double actual) =>
        Assert.True(Math.Abs(expected - actual) <= expected * 0.03, $"expected about {expected:0.0000}, heard {actual:0.0000}");
}
