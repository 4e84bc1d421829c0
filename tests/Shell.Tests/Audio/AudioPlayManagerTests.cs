/*
 * Checks the sound categories of the host's AudioPlayManager: how volume and on/off state pass
 * between the settings, the channels and the registered sources. Init reads the stored settings,
 * so a test that needs stored values writes them before calling it. The Other category is tested
 * with real sources, added directly or by an AudioComponent, while Voice has no sources and passes
 * changes to callbacks. The last test covers AniAudioVolume, which fades its sources without the
 * manager.
 */
using Engine;
using Engine.Sound;
using Shell.Tests.App;

namespace Shell.Tests.Audio;

/// <summary>The stored audio categories: their settings, their sources, the voice callbacks, and the fading component.</summary>
public sealed class AudioPlayManagerTests : AppTestBase
{
    private AudioPlayManager Init()
    {
        var m = Host.AudioPlay;
        m.Init();
        return m;
    }

    /// <summary>
    /// The active flag is set before the source is added, so a source meant to be inactive does not
    /// start out on an active child. PlayOnEnable is off so that enabling a source starts no
    /// playback.
    /// </summary>
    private static AudioSource SourceOn(SceneObject parent, string name, bool active = true)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.SetActive(active);
        var a = go.AddComponent<AudioSource>();
        a.PlayOnEnable = false;
        return a;
    }

    [Fact]
    public void A_fresh_device_has_every_category_on_at_full_volume_under_the_documented_keys()
    {
        var m = Init();
        foreach (var type in Enum.GetValues<ChannelType>())
        {
            Assert.True(m.GetChannelState(type));
            Assert.Equal(1f, m.GetChannelVolume(type));
        }

        Assert.IsType<AudioPlayManager.VoiceChannel>(m.GetChannel(ChannelType.Voice));
        foreach (var type in Enum.GetValues<ChannelType>())
        {
            // Both values differ from the defaults, because Voice stores nothing when its state is
            // unchanged.
            m.SetVolume(type, 0.5f);
            m.SetChannelState(type, false);
        }

        // A key is the prefix followed by the category's name; sorting makes the check independent
        // of the order in which keys were stored.
        Assert.Equal(
            ["AUDIO_STATEBackGround", "AUDIO_STATEOther", "AUDIO_STATEVoice", "AUDIO_VOLUMEBackGround", "AUDIO_VOLUMEOther", "AUDIO_VOLUMEVoice"],
            AppInfo.Settings.Keys.Order(StringComparer.Ordinal));
        // Off is stored as 0; the default of 9 would show a missing key.
        Assert.Equal(0, AppInfo.Settings.GetInt("AUDIO_STATEOther", 9));
    }

    /// <summary>
    /// "yes" is no number, so the state falls back to on, whereas "2" can be read and counts as
    /// off. The last column is true when either value of the row causes a warning.
    /// </summary>
    [Theory]
    [InlineData("0.25", "0", 0.25f, false, false)]
    [InlineData("1.5", "1", 1f, true, false)] // clamped
    [InlineData("loud", "1", 1f, true, true)] // not a number: the default, with a warning
    [InlineData("0.5", "yes", 0.5f, true, true)]
    [InlineData("NaN", "2", 1f, false, true)] // any state but 1 is off
    public void Stored_values_are_read_back_and_unreadable_ones_fall_back_to_the_default_with_a_warning(
        string volume, string state, float expectedVolume, bool expectedOn, bool warns)
    {
        // Written as text, so that values which are not numbers can be stored too.
        AppInfo.Settings.SetString("AUDIO_VOLUMEOther", volume);
        AppInfo.Settings.SetString("AUDIO_STATEOther", state);
        var m = Init();
        Assert.Equal(expectedVolume, m.GetChannelVolume(ChannelType.Other));
        Assert.Equal(expectedOn, m.GetChannelState(ChannelType.Other));
        Assert.Equal(warns, Warnings.Any(w => w.Message.StartsWith("setting AUDIO_")));
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 0.4f)] // ignored, with a warning
    public void A_category_volume_is_kept_within_0_and_1_for_its_sources_and_the_settings(float set, float kept)
    {
        // Starting from 0.4 rather than the default 1 shows that NaN leaves the earlier volume in
        // place.
        AppInfo.Settings.SetFloat("AUDIO_VOLUMEOther", 0.4f);
        var m = Init();
        var root = new SceneObject("Effect");
        var a = SourceOn(root, "A");
        m.AddVolume(ChannelType.Other, a);
        m.SetVolume(ChannelType.Other, set);
        // Channel, source and settings must agree; the default of -1 lies outside the range and
        // would reveal a missing key.
        Assert.Equal((kept, kept, kept), (m.GetChannelVolume(ChannelType.Other), a.Volume, AppInfo.Settings.GetFloat("AUDIO_VOLUMEOther", -1)));
    }

    [Fact]
    public void A_template_on_a_category_that_is_off_has_all_its_sources_disabled_when_it_is_made()
    {
        AppInfo.Settings.SetInt("AUDIO_STATEOther", 0);
        AppInfo.Settings.SetFloat("AUDIO_VOLUMEOther", 0.4f);
        var m = Init();
        var root = new SceneObject("Effect");
        // The root stays inactive while it is built, so the component wakes only after its Channel
        // is set and registers its sources with the right category.
        root.SetActive(false);
        var a = SourceOn(root, "A");
        var b = SourceOn(root, "B", active: false);
        var component = root.AddComponent<AudioComponent>();
        component.Channel = ChannelType.Other;
        root.SetActive(true);

        // The source on the inactive child B is found as well, and must be silenced with the rest.
        Assert.Equal([a, b], component.Audios);
        Assert.All(component.Audios, s => Assert.False(s.Enabled));
        Assert.All(component.Audios, s => Assert.Equal(0.4f, s.Volume));
        var list = ((AudioPlayManager.AudioChannel)m.GetChannel(ChannelType.Other)).AudioList;
        Assert.Equal(2, list.Count);

        m.SetChannelState(ChannelType.Other, true);
        Assert.All(component.Audios, s => Assert.True(s.Enabled));
        m.SetVolume(ChannelType.Other, 0.8f);
        Assert.All(component.Audios, s => Assert.Equal(0.8f, s.Volume));

        SceneObject.DestroyNow(root);
        // This is the list fetched before, so destroying the object must have taken both sources
        // out of the channel.
        Assert.Empty(list);
        m.SetVolume(ChannelType.Other, 0.1f); // nothing left to touch
    }

    [Fact]
    public void The_same_state_again_changes_no_source_but_is_stored_again_while_voice_does_nothing_at_all()
    {
        var m = Init();
        var states = new List<bool>();
        var volumes = new List<float>();
        var voice = (AudioPlayManager.VoiceChannel)m.GetChannel(ChannelType.Voice);
        voice.OnStateChanged = states.Add;
        voice.OnVolumeChanged = volumes.Add;
        var source = SourceOn(new SceneObject("S"), "A");
        m.AddVolume(ChannelType.Other, source);
        // Adding a source twice keeps one entry.
        m.AddVolume(ChannelType.Other, source);
        Assert.Single(((AudioPlayManager.AudioChannel)m.GetChannel(ChannelType.Other)).AudioList);

        source.Enabled = false; // changed by someone else: an unchanged state leaves it alone
        m.SetChannelState(ChannelType.Other, true);
        Assert.False(source.Enabled);
        Assert.Equal(1, AppInfo.Settings.GetInt("AUDIO_STATEOther", 9));

        m.SetChannelState(ChannelType.Voice, true);
        Assert.Empty(states);
        // Voice skips the store for an unchanged state, unlike Other, which has just written its 1
        // again.
        Assert.False(AppInfo.Settings.HasKey("AUDIO_STATEVoice"));
        m.SetChannelState(ChannelType.Voice, false);
        m.SetVolume(ChannelType.Voice, 0.3f);
        Assert.Equal([false], states);
        Assert.Equal([0.3f], volumes);

        // Voice has callbacks in place of a source list, so a source cannot be added to it.
        Assert.Throws<ArgumentException>(() => m.AddVolume(ChannelType.Voice, source));
        Assert.Throws<ArgumentException>(() => m.GetChannelState((ChannelType)9));
    }

    [Fact]
    public void Calls_before_init_say_so()
    {
        var e = Assert.Throws<ArgumentException>(() => Host.AudioPlay.SetVolume(ChannelType.Other, 1));
        Assert.Contains("Init has not run", e.Message);
    }

    /// <summary>
    /// The volume falls in a straight line from 0.8 to 0.08, a drop of 0.72, between 0.5 s and 2.5
    /// s on the component's own clock, at 60 frames a second.
    /// </summary>
    [Fact]
    public void The_fading_component_lowers_its_sources_to_a_tenth_over_its_time_counted_from_its_own_start()
    {
        Frames(600); // long after the application started: the component's own clock still starts at 0
        var root = new SceneObject("Fx");
        var a = SourceOn(root, "A");
        a.Volume = 0.8f;
        var fade = root.AddComponent<AniAudioVolume>();
        fade.m_StartTime = 0.5f;
        fade.m_AfterTime = 2f;
        Frames(20); // 0.33 s: before the start time
        Assert.Equal(0.8f, a.Volume);
        Frames(60); // 1.33 s: 0.83 s into the fall
        // The bounds are the volumes at 0.9 s and 0.8 s into the two-second fall, about 0.476 and
        // 0.512; at 0.83 s the volume is about 0.50.
        Assert.InRange(a.Volume, 0.08f + 0.72f * (1 - 0.9f / 2), 0.08f + 0.72f * (1 - 0.8f / 2));
        // That makes 200 frames or 3.33 s, past the end of the fall at 2.5 s, so the volume must
        // have stopped at its floor.
        Frames(120);
        Assert.Equal(0.08f, a.Volume, 4);
        Assert.True(fade.m_Set);
    }
}
