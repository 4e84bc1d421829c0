/*
 * Pins down how Settings keeps its values in a JSON file: when changes are written, what is read
 * from hand-edited or damaged text, and what happens when a write fails. A test typically saves
 * with one Settings object and reads the same path with a new one, so that the values must have
 * come from the disk. AppInfo.Settings is saved by the driver's frames, while objects that a test
 * constructs itself are saved by calling Save. The base class gives each test an empty data root,
 * so the files found there are the test's own.
 */
using System.Globalization;

namespace Engine.Tests.Core;

public class SettingsTests : CoreTestBase
{
    private string SettingsFile => Path.Combine(DataRoot, "settings.json");

    /// <summary>
    /// Looks in subfolders as well, so a temporary file left by a save is found wherever it was put
    /// under the data root.
    /// </summary>
    private string[] StrayFiles() =>
        Directory.GetFiles(DataRoot, "*", SearchOption.AllDirectories).Where(f => f.EndsWith(".tmp")).ToArray();

    [Fact]
    public void Values_are_written_at_the_end_of_the_frame_and_survive_a_restart()
    {
        var s = AppInfo.Settings;
        Assert.Equal(SettingsFile, s.FilePath);
        s.SetString("BaseData", "{\"uid\":7}");
        s.SetInt("Level", -3);
        s.SetFloat("Volume", 0.25f);
        Assert.True(s.IsDirty);
        Assert.False(File.Exists(SettingsFile));

        Frame();
        Assert.False(s.IsDirty);
        Assert.True(File.Exists(SettingsFile));
        Assert.Empty(StrayFiles());

        var again = new Settings(SettingsFile);
        Assert.Equal("{\"uid\":7}", again.GetString("BaseData"));
        Assert.Equal(-3, again.GetInt("Level"));
        Assert.Equal(0.25f, again.GetFloat("Volume"));
        Assert.Equal(["BaseData", "Level", "Volume"], again.Keys.Order());
    }

    [Fact]
    public void Missing_and_malformed_values_give_the_defaults()
    {
        var s = new Settings(Path.Combine(DataRoot, "other.json"));
        Assert.Equal("", s.GetString("nope"));
        Assert.Equal("d", s.GetString("nope", "d"));
        Assert.Equal(5, s.GetInt("nope", 5));
        s.SetString("word", "abc");
        // The key exists but "abc" is no number, so the caller's default comes back just as for a
        // missing key.
        Assert.Equal(9, s.GetInt("word", 9));
        Assert.Equal(1.5f, s.GetFloat("word", 1.5f));
        Assert.Throws<ArgumentNullException>(() => s.SetString(null!, "x"));
        // A null value is stored as empty text, so the key exists and the default "d" is not used;
        // a null key throws instead.
        s.SetString("nullish", null!);
        Assert.Equal("", s.GetString("nullish", "d"));
    }

    [Fact]
    public void Numbers_are_stored_the_same_whatever_the_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes this number as "1,5", so a save or read that followed the current
            // culture would fail here.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var s = new Settings(SettingsFile);
            s.SetFloat("f", 1.5f);
            Assert.Equal("1.5", s.GetString("f"));
            s.Save();
            Assert.Equal(1.5f, new Settings(SettingsFile).GetFloat("f"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Deletions_are_saved_too_and_unchanged_values_write_nothing()
    {
        var s = new Settings(SettingsFile);
        s.SetString("a", "1");
        s.SetString("b", "2");
        s.Save();
        // Setting the value already held does not mark the settings dirty, so it causes no write.
        s.SetString("a", "1");
        Assert.False(s.IsDirty);

        s.DeleteKey("a");
        // Deleting a key that does not exist is allowed and does not throw.
        s.DeleteKey("missing");
        s.Save();
        var reread = new Settings(SettingsFile);
        Assert.False(reread.HasKey("a"));
        Assert.True(reread.HasKey("b"));

        s.DeleteAll();
        s.Save();
        Assert.Empty(new Settings(SettingsFile).Keys);
    }

    /// <summary>
    /// Puts all entries on one line in ordinal key order, so the expected texts do not depend on
    /// the order in which Settings holds its keys.
    /// </summary>
    private static string Entries(Settings s) => string.Join(" ", s.Keys.Order(StringComparer.Ordinal).Select(k => k + "=" + s.GetString(k)));

    /// <summary>
    /// Each row pairs a file's text with the entries expected from it. Numbers keep the spelling
    /// they have in the file, as in -3e2, and nested objects and lists come back as their JSON
    /// text. An entry whose value is null is left out. A byte order mark, comments and a trailing
    /// comma are accepted without counting as damage.
    /// </summary>
    public static TheoryData<string, string> HandEditedFiles => new()
    {
        { "{ \"MaxParallelDownloads\": 4, \"PlatformDeviceId\": \"abc\" }", "MaxParallelDownloads=4 PlatformDeviceId=abc" },
        { "\uFEFF{ \"A\": \"1\" }", "A=1" },
        { "{\n  // the player's own server\n  \"ServerUrl\": \"http://x\", /* on */ \"On\": true,\n  \"Off\": false,\n}", "Off=false On=true ServerUrl=http://x" },
        { "{ \"Volume\": 0.25, \"Big\": 12345678901234567890, \"Neg\": -3e2 }", "Big=12345678901234567890 Neg=-3e2 Volume=0.25" },
        { "{ \"Nested\": { \"uid\": 7 }, \"List\": [1, 2], \"Nothing\": null }", "List=[1, 2] Nested={ \"uid\": 7 }" },
    };

    [Theory]
    [MemberData(nameof(HandEditedFiles))]
    public void A_hand_edited_file_is_read_whole_numbers_and_booleans_as_their_text(string text, string expected)
    {
        File.WriteAllText(SettingsFile, text);
        var s = new Settings(SettingsFile);
        Assert.Equal(expected, Entries(s));
        Assert.Equal(SettingsFileState.Read, s.FileState);
        // The default equals the value in the first row, so this holds both where the key exists
        // and where it does not.
        Assert.Equal(4, s.GetInt("MaxParallelDownloads", 4));
        Assert.Empty(Problems);
        Assert.False(File.Exists(SettingsFile + ".bad"));
        Assert.False(s.IsDirty);
    }

    /// <summary>
    /// Reading goes on after a broken line: where B is left open, C on the next line is still
    /// found. In the file with a single line, only the entry before the break survives. The last
    /// two rows give no entries but still count as recovered.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "{\n  \"A\": \"1\"\n  \"B\": \"2\",\n  \"C\": 3\n}", "A=1 B=2 C=3" }, // a comma left out
        { "{\n  \"A\": \"1\",\n  oops,\n  \"B\": \"2\"\n}", "A=1 B=2" }, // a stray line
        { "{\n  \"A\": \"1\",\n  \"B\": \"no end,\n  \"C\": \"3\"\n}", "A=1 C=3" }, // a string left open
        { "{\n  \"A\": \"1\",\n  \"B\": \"2\"", "A=1 B=2" }, // cut short
        { "{ \"A\": \"1\", \"B\" 2 }", "A=1" }, // one line, broken after the first entry
        { "{ not json", "" },
        { "[\"A\", 1]", "" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_that_does_not_parse_keeps_what_can_be_recovered_and_is_kept_aside(string text, string expected)
    {
        File.WriteAllText(SettingsFile, text);
        var s = new Settings(SettingsFile);
        Assert.Equal(expected, Entries(s));
        Assert.Equal(SettingsFileState.Recovered, s.FileState);
        // Exactly one error is logged per damaged file, and it names the number of entries
        // recovered, even when that is 0.
        var error = Assert.Single(Problems);
        Assert.Contains($"{s.Keys.Count} entries recovered", error.Message);
        // The copy holds the damaged text unchanged, so what could not be recovered is still there
        // after the next save replaces the file.
        Assert.Equal(text, File.ReadAllText(SettingsFile + ".bad"));

        // The next save writes what was recovered as a clean file.
        s.Save();
        var reread = new Settings(SettingsFile);
        Assert.Equal(expected, Entries(reread));
        Assert.Equal(SettingsFileState.Read, reread.FileState);
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_settings_start_empty()
    {
        File.WriteAllText(SettingsFile, "{ not json");
        var s = new Settings(SettingsFile);
        Assert.Empty(s.Keys);
        Assert.Contains(Logged, e => e.Kind == LogKind.Error && e.Message.Contains("damaged"));
        Assert.Equal("{ not json", File.ReadAllText(SettingsFile + ".bad"));

        s.SetString("k", "v");
        s.Save();
        Assert.Equal("v", new Settings(SettingsFile).GetString("k"));
    }

    [Fact]
    public void A_failed_write_is_logged_leaves_no_temporary_file_and_is_retried()
    {
        var blocked = Path.Combine(DataRoot, "blocked");
        Directory.CreateDirectory(blocked); // a folder where the file should go: the move fails
        var s = new Settings(blocked);
        s.SetString("k", "v");
        s.Save();
        // A failed save leaves the change pending; that is why the second Save, with the folder
        // gone, has something to write.
        Assert.True(s.IsDirty);
        Assert.Contains(Logged, e => e.Kind == LogKind.Error && e.Message.Contains("could not be saved"));
        Assert.Empty(StrayFiles());

        Directory.Delete(blocked);
        s.Save();
        Assert.False(s.IsDirty);
        Assert.Equal("v", new Settings(blocked).GetString("k"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_told_once_tried_again_rarely_and_saved_once_it_can_be()
    {
        // A folder where the file should go: every save fails, as on a read-only or full disk.
        Directory.CreateDirectory(SettingsFile);
        var s = AppInfo.Settings;
        s.SetString("k", "v");
        // 3,600 frames of 1/60 s make a minute of game time. The settings stay dirty throughout,
        // so a try on every frame would fail 3,600 times and one per change 60 times; at most 10
        // failures are allowed, with a single error logged.
        for (var i = 0; i < 60 * 60; i++)
        {
            if (i % 60 == 0) s.SetInt("frame", i); // the game keeps changing settings
            Frame();
        }

        Assert.Single(Problems, e => e.Message.Contains("could not be saved"));
        Assert.InRange(s.FailedSaves, 2, 10);
        Assert.NotNull(s.LastSaveError);
        Assert.True(s.IsDirty);

        Directory.Delete(SettingsFile);
        var fixedAt = Driver.World.Time.RealTime;
        // Nothing calls Save here, so only the frames' own retry can clear the dirty flag. The
        // limit of 4,200 frames is 70 seconds of game time.
        Assert.True(Driver.RunUntil(() => !s.IsDirty, 60 * 70));
        Assert.InRange(Driver.World.Time.RealTime - fixedAt, 0, Settings.LongestRetryWait + 1);
        Assert.Equal("v", new Settings(SettingsFile).GetString("k"));
        // A save that succeeds clears the error and the failure count, and logs a plain message
        // that the trouble is over.
        Assert.Null(s.LastSaveError);
        Assert.Equal(0, s.FailedSaves);
        Assert.Contains(Logged, e => e.Kind == LogKind.Plain && e.Message.Contains("saved again"));
    }

    [Fact]
    public void Moving_the_data_root_writes_pending_changes_to_the_old_place_first()
    {
        AppInfo.Settings.SetString("k", "old place");
        var elsewhere = Path.Combine(DataRoot, "elsewhere");
        // Configure must save the current settings before it switches, or the pending "k" would be
        // lost or end up under the new root. Afterwards AppInfo.Settings reads from the new place
        // and does not know the key.
        AppInfo.Configure(elsewhere);
        Assert.Equal("old place", new Settings(SettingsFile).GetString("k"));
        Assert.Equal(Path.Combine(elsewhere, "settings.json"), AppInfo.Settings.FilePath);
        Assert.False(AppInfo.Settings.HasKey("k"));
        Assert.StartsWith(elsewhere, AppInfo.PersistentFolder);
        Assert.True(Directory.Exists(AppInfo.CacheFolder));
    }
}
