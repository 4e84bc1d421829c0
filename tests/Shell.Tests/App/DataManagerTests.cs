/*
 * Checks that DataManager stores strings through the application's settings and that they reach
 * settings.json in the test's data folder. Values are saved, a frame is run so that they are
 * written, and then the file is read through a separate Settings object or the settings are
 * configured anew as a restart would do.
 */
using Engine;

namespace Shell.Tests.App;

public class DataManagerTests : AppTestBase
{
    private string SettingsFile => Path.Combine(DataRoot, "settings.json");

    /// <summary>What a new run of the client reads: the settings file, through a fresh settings object.</summary>
    private void Restart() => AppInfo.Configure(DataRoot);

    [Fact]
    public void Saved_values_are_on_disk_after_the_frame_and_survive_a_restart()
    {
        var dm = DataManager.GetInstance();
        Assert.Same(dm, DataManager.GetInstance());
        dm.SaveData("BaseData", "{\"lv\":3}");
        dm.SaveData("pushToken", "tok");
        Frame();

        // A second Settings object on the same path sees just what the file holds, not what is
        // still in memory.
        var onDisk = new Settings(SettingsFile);
        Assert.Equal("{\"lv\":3}", onDisk.GetString("BaseData"));
        Assert.Empty(Directory.GetFiles(DataRoot, "*.tmp", SearchOption.AllDirectories));

        Restart();
        Assert.Equal("{\"lv\":3}", dm.GetData("BaseData"));
        Assert.Equal("tok", dm.GetData("pushToken"));
    }

    [Fact]
    public void A_missing_key_reads_as_empty_and_marks_the_cache_read()
    {
        var dm = DataManager.GetInstance();
        dm.IsCacheInit = false;
        Assert.Equal("", dm.GetData("never stored"));
        Assert.True(dm.IsCacheInit);
        // A null value is accepted and reads back as an empty string, like a missing key.
        dm.SaveData("nothing", null!);
        Assert.Equal("", dm.GetData("nothing"));
    }

    [Fact]
    public void ClearCache_deletes_every_setting_and_the_next_run_is_a_new_player_s()
    {
        var dm = DataManager.GetInstance();
        dm.SaveData("BaseData", "x");
        // ClearCache must therefore delete keys that DataManager never saw.
        AppInfo.Settings.SetString("AUDIO_VOLUME0", "0.5"); // not written through the facade
        Frame();
        dm.ClearCache();
        Assert.Equal("", dm.GetData("BaseData"));
        Frame();

        Restart();
        Assert.Equal("", dm.GetData("BaseData"));
        Assert.Empty(AppInfo.Settings.Keys);
        Assert.Empty(new Settings(SettingsFile).Keys);
    }
}
