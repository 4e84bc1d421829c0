using System.Globalization;

namespace Engine;

/// <summary>
/// Facts and switches of the running application: platform, folders, language, build kind, frame
/// rate and screen settings, quitting. Folders default to the user's data folder and can be moved with
/// <see cref="Configure"/> (the client's --data-dir), so tests never touch the home folder.
/// </summary>
public static class AppInfo
{
    // Per flow of execution: a run (the client, or one test) that configures its folders gets facts of its own,
    // seen by the work it starts; a flow that configured nothing shares the process's.
    private static readonly AppFacts Shared = new();
    private static readonly AsyncLocal<AppFacts?> Own = new();

    internal static AppFacts Facts => Own.Value ?? Shared;

    /// <summary>"pc" on the desktop.</summary>
    public static string Platform => "pc";

    /// <summary>Root of everything the client writes.</summary>
    public static string DataRoot => Facts.DataRoot ??= DefaultDataRoot();

    /// <summary>Where downloaded content and other lasting files live.</summary>
    public static string PersistentFolder => Ensure(Path.Combine(DataRoot, "persistent"));

    /// <summary>Where throw-away files live.</summary>
    public static string CacheFolder => Ensure(Path.Combine(DataRoot, "cache"));

    /// <summary>The read-only packaged content ("resources" and bundles) that ships with the client.</summary>
    public static string PackagedFolder => Facts.PackagedFolder ??= Path.Combine(AppContext.BaseDirectory, "packaged");

    /// <summary>The persistent key/value settings, stored under <see cref="DataRoot"/>.</summary>
    public static Settings Settings => Facts.Settings ??= new Settings(Path.Combine(DataRoot, "settings.json"));

    /// <summary>The system's language as an English name ("English", "ChineseSimplified", …).</summary>
    public static string SystemLanguage { get => Facts.SystemLanguage; set => Facts.SystemLanguage = value; }

    public static bool IsDevelopmentBuild { get => Facts.IsDevelopmentBuild; set => Facts.IsDevelopmentBuild = value; }

    public static bool RunInBackground { get => Facts.RunInBackground; set => Facts.RunInBackground = value; }

    public static int TargetFrameRate { get => Facts.TargetFrameRate; set => Facts.TargetFrameRate = value; }

    /// <summary>Vertical sync intervals; 0 is off.</summary>
    public static int VSyncCount { get => Facts.VSyncCount; set => Facts.VSyncCount = value; }

    public static ScreenOrientation Orientation { get => Facts.Orientation; set => Facts.Orientation = value; }

    public static bool AutoRotateToPortrait { get => Facts.AutoRotateToPortrait; set => Facts.AutoRotateToPortrait = value; }

    public static bool AutoRotateToPortraitUpsideDown { get => Facts.AutoRotateToPortraitUpsideDown; set => Facts.AutoRotateToPortraitUpsideDown = value; }

    public static bool AutoRotateToLandscapeLeft { get => Facts.AutoRotateToLandscapeLeft; set => Facts.AutoRotateToLandscapeLeft = value; }

    public static bool AutoRotateToLandscapeRight { get => Facts.AutoRotateToLandscapeRight; set => Facts.AutoRotateToLandscapeRight = value; }

    /// <summary>Seconds of inactivity before the screen dims; -1 never.</summary>
    public static int SleepTimeout { get => Facts.SleepTimeout; set => Facts.SleepTimeout = value; }

    public static bool QuitRequested => Facts.QuitRequested;

    public static int ExitCode => Facts.ExitCode;

    /// <summary>Raised once when quitting is asked for.</summary>
    public static event Action? Quitting
    {
        add => Facts.Quitting += value;
        remove => Facts.Quitting -= value;
    }

    /// <summary>
    /// Sets the data root and the packaged folder (either may be null to keep the default). The first call in a
    /// flow of execution gives that flow (and the work it starts) facts of its own, so runs side by side keep apart.
    /// </summary>
    public static void Configure(string? dataRoot, string? packagedFolder = null)
    {
        var facts = Own.Value;
        if (facts == null)
        {
            Own.Value = facts = new AppFacts();
        }
        else
        {
            facts.Settings?.Save();
            facts.Settings = null;
        }

        if (dataRoot != null) facts.DataRoot = Path.GetFullPath(dataRoot);
        if (packagedFolder != null) facts.PackagedFolder = Path.GetFullPath(packagedFolder);
    }

    /// <summary>Asks the application to end after the current frame.</summary>
    public static void Quit(int exitCode = 0)
    {
        var facts = Facts;
        if (facts.QuitRequested) return;
        facts.QuitRequested = true;
        facts.ExitCode = exitCode;
        try
        {
            facts.Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception("quit handler failed", e);
        }

        facts.Settings?.Save();
    }

    /// <summary>Clears the quit request and the event (a new run in the same process, as tests do).</summary>
    public static void ResetForNewRun()
    {
        var facts = Facts;
        facts.QuitRequested = false;
        facts.ExitCode = 0;
        facts.Quitting = null;
    }

    /// <summary>The end-of-frame save of the settings, at <paramref name="now"/> (seconds of real time).</summary>
    internal static void FlushSettings(double now) => Facts.Settings?.SaveIfDue(now);

    /// <summary>The folder, made when missing; one that cannot be made is still returned (what is written there fails on its own, and <see cref="DataFolderCheck"/> tells the player).</summary>
    private static string Ensure(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return dir;
    }

    private static string DefaultDataRoot()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "pokershell-data");
        return Path.Combine(baseDir, "PokerShell");
    }

    /// <summary>English language name of a culture, with Chinese split by script.</summary>
    public static string LanguageName(CultureInfo culture)
    {
        if (culture.Name.Length == 0) return "English";
        var lang = culture.TwoLetterISOLanguageName;
        if (lang == "zh")
        {
            var n = culture.Name;
            return n.Contains("Hant") || n.EndsWith("TW") || n.EndsWith("HK") || n.EndsWith("MO") ? "ChineseTraditional" : "ChineseSimplified";
        }

        var parent = culture;
        while (!parent.Parent.Equals(CultureInfo.InvariantCulture)) parent = parent.Parent;
        return parent.EnglishName.Split(' ')[0];
    }
}
