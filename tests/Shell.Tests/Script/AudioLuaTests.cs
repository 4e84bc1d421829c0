/*
 * Drives the audio manager and the stored audio categories from Lua, then checks the results
 * through Lua globals and through the C# objects behind them. The first two tests start the audio
 * manager and work on its volumes and channels; the third sets category volumes and states and
 * reads the settings they write. The host starts with empty scripts, so the Lua text in a test
 * defines the globals its asserts read.
 */
using Audio;
using Engine;
using Engine.Sound;
using Scripting;
using Shell.Tests.Audio;

namespace Shell.Tests.Script;

/// <summary>The audio manager and the stored categories driven by scripts, as the game's scripts call them.</summary>
public sealed class AudioLuaTests : AudioTestBase
{
    public AudioLuaTests() => RestartHost(new ShellHostOptions { ScriptReader = _ => [] });

    private LuaState State => Host.Scripts.LuaState!;

    private object? Eval(string expression) => State.DoString("return " + expression)[0];

    [Fact]
    public void Scripts_set_volumes_that_are_clamped_and_replace_the_volume_event_with_their_own_function()
    {
        var m = StartAudio();
        State.DoString("""
            local A = Audio.AudioManager
            CHANGES = 0
            A.Instance.VolumeChanged = function() CHANGES = CHANGES + 1 end
            A.MasterVolume = 1.5
            A.MusicVolume = 0.25
            A.SFXVolume = 0.25
            A.SetCustomVolume("CHANNEL_UI", 2)
            NAMES = table.concat({ A.Instance:GetCustomVolumeNames()[0], A.Instance:GetCustomVolumeNames()[2] }, ",")
            local ok, err = pcall(A.SetCustomVolume, "CHANNEL_VOICE", 0.5)
            ERR = err
            """);
        // Written as 1.5 and read back as 1, because the setter clamps. With the master at 1, the
        // scaled music volume is the plain 0.25.
        Assert.Equal(1.0, Eval("Audio.AudioManager.MasterVolume"));
        Assert.Equal(0.25, Eval("Audio.AudioManager.GetScaledMusicVolume()"));
        Assert.Equal(2.0, State["CHANGES"]); // music and effects changed; master and the clamped custom volume did not
        // The name list is a C# collection, so Lua reached its first and third entries with 0 and
        // 2.
        Assert.Equal("CHANNEL_BACKGROUND,CHANNEL_SKILL", State["NAMES"]);
        // An unknown name raises a script error, and pcall hands its text to ERR.
        Assert.Contains("Unable to find a custom volume with the name CHANNEL_VOICE", (string)State["ERR"]!);
        Assert.Equal(1.0, Eval("Audio.SoundChannelType.CHANNEL_UI"));
        Assert.Same(m, Eval("Audio.AudioManager.Instance"));
    }

    [Fact]
    public void Scripts_play_mute_unmute_fade_and_pause_the_channels()
    {
        var m = StartAudio();
        State["CLIP"] = Tone("music", 3f);
        State.DoString("""
            local A = Audio.AudioManager
            local CH = Audio.SoundChannelType
            PAUSES = 0
            A.Instance.OnPause = function() PAUSES = PAUSES + 1 end
            A.Instance:StopAudio(CH.CHANNEL_UI)
            A.Instance:PlaySoundEffect(CLIP, CH.CHANNEL_UI)
            A.Instance:PlaySoundEffect(CLIP, CH.CHANNEL_BACKGROUND)
            A.Instance:SetVolume(CH.CHANNEL_BACKGROUND, 0, 2)
            A.Pause()
            A.Pause()
            A.Instance:PlaySoundEffect(nil, CH.CHANNEL_UI)
            """);
        Frames(3);
        var ui = m.ChannelLib[SoundChannelType.CHANNEL_UI];
        // StopAudio ran before the clip was played, yet the clip has volume 0: the mute belongs to
        // the channel and also covers sounds started later. The single entry shows that playing
        // nil added no source.
        Assert.Equal(0f, Assert.Single(ui.AudioList).Volume);
        // Pause was called twice, but the second call found the manager already paused and raised
        // no event.
        Assert.Equal(1.0, State["PAUSES"]);
        Assert.Contains(Warnings, w => w.Message == "找不到声音");
        // The fade advances with the frames, so the test steps on before it reads the volume. The
        // limit of 0.001 leaves room for a value that ends just above zero.
        Frames(60);
        Assert.True(m.ChannelLib[SoundChannelType.CHANNEL_BACKGROUND].Volume <= 0.001f);

        State.DoString("Audio.AudioManager.Instance:StartAudio(Audio.SoundChannelType.CHANNEL_UI) Audio.AudioManager.Unpause()");
        // StartAudio lifts the mute from the clip already in the channel, without a new play call.
        Assert.Equal(1f, ui.AudioList[0].Volume);
        Assert.False(m.IsPaused);
        // Channel number 7 is refused with a script error, which pcall reports as false.
        Assert.Equal(false, State.DoString("return pcall(function() Audio.AudioManager.Instance:SetVolume(7, 1, 1) end)")[0]);
    }

    [Fact]
    public void Scripts_read_and_change_the_stored_categories_and_hear_from_the_voice_category()
    {
        State.DoString("""
            local m = AudioPlayManager.GetInstance()
            m:Init()
            VOICE = {}
            m:GetChannel(ChannelType.Voice).OnStateChanged = function(on) VOICE[#VOICE + 1] = tostring(on) end
            m:SetVolume(ChannelType.Other, 0.25)
            m:SetChannelState(ChannelType.Voice, false)
            m:SetChannelState(ChannelType.Voice, false)
            OTHER = m:GetChannelVolume(ChannelType.Other)
            ON = m:GetChannelState(ChannelType.Voice)
            """);
        Assert.Equal(0.25, State["OTHER"]);
        Assert.Equal(false, State["ON"]);
        // The state was set to false twice but reported once, so the callback follows a change,
        // not a call.
        Assert.Equal("false", State.DoString("return table.concat(VOICE, ',')")[0]);
        Assert.Equal("0.25", AppInfo.Settings.GetString("AUDIO_VOLUMEOther"));
        // The default of 9 tells a stored 0 from a key that was not written.
        Assert.Equal(0, AppInfo.Settings.GetInt("AUDIO_STATEVoice", 9));
        Assert.Equal(false, State.DoString("return pcall(function() AudioPlayManager.GetInstance():AddVolume(ChannelType.Voice, nil) end)")[0]);
    }
}
