/*
 * Runs Lua scripts in the client to check what outlives a run or leaves the process: masked ids in
 * logs and reports, stored audio settings, and sound sent to the audio device. Script writes the
 * Lua file, Headless runs it, and the test reads the output and the files in the data folder. Runs
 * within one test share that folder, which is how a second run sees the settings of the first. The
 * sound test needs a window and its own environment, so it calls ClientProcess.RunWith directly.
 */
using System.Text.Json;
using Engine.Sound;

namespace EndToEnd.Tests.Client;

/// <summary>The built client's platform stand-in and stored audio settings, across whole runs of the client process.</summary>
[Collection("Window")]
public sealed class PlatformAndAudioClientTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("client-platform-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Script(string name, string lua)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, lua);
        return path;
    }

    /// <summary>
    /// The default of 90 frames is 1.5 s of game time, which leaves room for timers such as the 0.2
    /// s one below.
    /// </summary>
    private (int Exit, string Out, string Err) Headless(string script, int frames = 90) =>
        ClientProcess.Run("--headless", "--offline", "--frames", frames.ToString(), "--fixed-delta", "0.0166667", "--data-dir", _dir, "--run-script", script);

    [Fact]
    public void A_run_writes_analytics_and_reports_with_masked_ids_only_and_the_settings_keep_them_in_full()
    {
        // Ids are sent by several routes: as event fields, inside free text, through print and in
        // an error message. The error is raised from a timer, so it reaches the reports without
        // cutting the script short.
        var script = Script("platform.lua", """
            local sdk = SDKManager.GetInstance()
            local device, ad = sdk:GetDeviceId(), sdk:GetAjustId()
            sdk:LogEvent("New_Player", "np0001", CrashlyticsInit.deviceId, "")
            sdk:LogEvent("CheckIpError", "CheckIpError", "device=" .. device .. " ad=" .. ad, device)
            print("ids", device, ad)
            sdk:AddFacebookGroup("file:///etc/passwd")
            X.Timer.Instance:AddTask(0.2, 1, 1, function() error("table lost " .. device) end, "")
            """);
        var r = Headless(script);
        Assert.True(r.Exit == 0, r.Err);

        // The settings file holds the ids unmasked, so the expected masked forms are worked out
        // from it after the run.
        var settings = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(_dir, "settings.json")))!;
        var device = settings["PlatformDeviceId"];
        var attribution = settings["PlatformAttributionId"];
        // Both ids are searched for in plain and in encrypted form, since either form in full
        // would reveal the id.
        var ids = new[] { device, attribution, X.Config.EncryptionDeviceId(attribution), X.Config.EncryptionDeviceId(device) };

        var logs = Path.Combine(_dir, "logs");
        // The start's own milestones are there too; these are the script's two.
        var analytics = File.ReadAllLines(Path.Combine(logs, "analytics.jsonl"))
            .Where(l => l.Contains("\"np0001\"") || l.Contains("device=")).ToArray();
        // The filter keeps file order, so index 0 is the script's first LogEvent and index 1 its
        // second.
        Assert.Equal(2, analytics.Length);
        // A masked id is four stars and the last four characters: an id ending in 1234 is written
        // as ****1234.
        Assert.Contains("\"action\":\"****" + X.Config.EncryptionDeviceId(attribution)[^4..] + "\"", analytics[0]);
        Assert.Contains($"device=****{device[^4..]} ad=****{attribution[^4..]}", analytics[1]);
        var reports = File.ReadAllText(Path.Combine(logs, "reports.jsonl"));
        Assert.Contains("table lost ****" + device[^4..], reports);
        Assert.Contains("refused to open 'file:///etc/passwd'", r.Err);
        Assert.Contains("ids\t****" + device[^4..], r.Out); // print goes through the log and is masked there too

        // Covers both streams and every file under logs. The settings file lies outside that
        // folder, so the full ids it keeps do not count here.
        var written = r.Out + r.Err + string.Join("\n", Directory.EnumerateFiles(logs, "*", SearchOption.AllDirectories).Select(File.ReadAllText));
        foreach (var id in ids) Assert.DoesNotContain(id, written);
    }

    [Fact]
    public void The_stored_audio_categories_survive_a_restart_of_the_client()
    {
        // 0.25 and false differ from the 1 and true that the untouched BackGround channel reports
        // in the second run, so fallback values could not pass for stored ones.
        var first = Headless(Script("set.lua", """
            local m = AudioPlayManager.GetInstance()
            m:SetVolume(ChannelType.Other, 0.25)
            m:SetChannelState(ChannelType.Voice, false)
            print("set", m:GetChannelVolume(ChannelType.Other), tostring(m:GetChannelState(ChannelType.Voice)))
            """), frames: 30);
        Assert.True(first.Exit == 0, first.Err);
        Assert.Contains("set\t0.25\tfalse", first.Out);

        var second = Headless(Script("get.lua", """
            local m = AudioPlayManager.GetInstance()
            print("got", m:GetChannelVolume(ChannelType.Other), tostring(m:GetChannelState(ChannelType.Voice)),
              m:GetChannelVolume(ChannelType.BackGround), tostring(m:GetChannelState(ChannelType.BackGround)))
            """), frames: 30);
        Assert.True(second.Exit == 0, second.Err);
        Assert.Contains("got\t0.25\tfalse\t1\ttrue", second.Out);
    }

    [DisplayFact]
    public void In_the_window_a_sound_played_by_the_scripts_reaches_the_audio_device()
    {
        // The audio library writes what it plays to a file: a device that needs no sound card.
        var output = Path.Combine(_dir, "heard.wav");
        var config = Path.Combine(_dir, "alsoft.conf");
        File.WriteAllText(config, $"[general]\ndrivers=wave\n[wave]\nfile={output}\n");
        // The 0.5 s delay puts silence ahead of the click, which the check of the first windows
        // relies on.
        var script = Script("sound.lua", """
            X.Timer.Instance:AddTask(0.5, 1, 1, function()
              Audio.AudioManager.Instance:PlaySoundByPath("sound/click", Audio.SoundChannelType.CHANNEL_UI)
            end, "")
            """);
        // The variable is set for the child process alone, so the test process and other clients
        // keep their audio setup.
        var r = ClientProcess.RunWith(new Dictionary<string, string> { ["ALSOFT_CONF"] = config },
            "--offline", "--frames", "120", "--fixed-delta", "0.0166667", "--data-dir", _dir, "--run-script", script);
        Assert.True(r.Exit == 0, r.Err);
        Assert.DoesNotContain("no audio output", r.Err);

        var heard = AudioClip.Decode("heard", "wav", File.ReadAllBytes(output));
        // The delay and the click take about 0.62 s together, so a recording over 0.8 s has room
        // for both.
        Assert.True(heard.Length > 0.8f, $"only {heard.Length:0.00} s were played");
        // Silence, then the click (about 0.12 s), then silence again.
        var loudest = Windows(heard, 0.02).Select((rms, i) => (rms, i)).MaxBy(w => w.rms);
        Assert.True(loudest.rms > 0.05, $"nothing was heard (loudest 20 ms: {loudest.rms:0.000})");
        // Ten windows of 20 ms cover the first 0.2 s, well before the click is due.
        Assert.True(Windows(heard, 0.02).Take(10).All(w => w < 0.001), "sound before the click was played");
        // A click of 0.12 s fills six windows, or seven when it starts inside one. Eight allows
        // 0.16 s in total.
        Assert.True(Windows(heard, 0.02).Count(w => w > 0.01) <= 8, "the click lasted too long");
    }

    /// <summary>
    /// Yields the root mean square of each consecutive, non-overlapping window, read lazily. An
    /// incomplete window at the end is dropped.
    /// </summary>
    private static IEnumerable<double> Windows(AudioClip clip, double seconds)
    {
        var data = new float[clip.Samples * clip.Channels];
        clip.GetData(data, 0);
        // Samples of the channels are interleaved, so the step is whole frames times channels: 20
        // ms of stereo at 48000 Hz is 960 * 2 = 1920 values. The window must hold at least one
        // frame, or the loop would not advance.
        var step = (int)(seconds * clip.Frequency) * clip.Channels;
        for (var i = 0; i + step <= data.Length; i += step)
        {
            double sum = 0;
            for (var j = i; j < i + step; j++) sum += data[j] * (double)data[j];
            yield return Math.Sqrt(sum / step);
        }
    }
}
