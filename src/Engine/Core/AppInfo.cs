using System.Globalization;

namespace Engine;

/// <summary>
/// Facts and switches of the running application: platform, folders, language, build kind, frame
/// rate and screen settings, quitting. Folders default to the user's data folder and can be moved with
/// <see cref="Configure"/> (the client's --data-dir), so tests never touch the home folder.
/// </summary>
public static class AppInfo
{
    private static string? _dataRoot;
    private static string? _packagedFolder;
    private static Settings? _settings;

    /// <summary>"pc" on the desktop.</summary>
    public static string Platform => "pc";

    /// <summary>Root of everything the client writes.</summary>
    public static string DataRoot => _dataRoot ??= DefaultDataRoot();

    /// <summary>Where downloaded content and other lasting files live.</summary>
    public static string PersistentFolder => Ensure(Path.Combine(DataRoot, "persistent"));

    /// <summary>Where throw-away files live.</summary>
    public static string CacheFolder => Ensure(Path.Combine(DataRoot, "cache"));

    /// <summary>The read-only packaged content ("resources" and bundles) that ships with the client.</summary>
    public static string PackagedFolder => _packagedFolder ??= Path.Combine(AppContext.BaseDirectory, "packaged");

    /// <summary>The persistent key/value settings, stored under <see cref="DataRoot"/>.</summary>
    public static Settings Settings => _settings ??= new Settings(Path.Combine(DataRoot, "settings.json"));

    /// <summary>The system's language as an English name ("English", "ChineseSimplified", …).</summary>
    public static string SystemLanguage { get; set; } = LanguageName(CultureInfo.CurrentUICulture);

    public static bool IsDevelopmentBuild { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    public static bool RunInBackground { get; set; }

    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Vertical sync intervals; 0 is off.</summary>
    public static int VSyncCount { get; set; }

    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public static bool AutoRotateToPortrait { get; set; } = true;

    public static bool AutoRotateToPortraitUpsideDown { get; set; } = true;

    public static bool AutoRotateToLandscapeLeft { get; set; } = true;

    public static bool AutoRotateToLandscapeRight { get; set; } = true;

    /// <summary>Seconds of inactivity before the screen dims; -1 never.</summary>
    public static int SleepTimeout { get; set; } = -2;

    public static bool QuitRequested { get; private set; }

    public static int ExitCode { get; private set; }

    /// <summary>Raised once when quitting is asked for.</summary>
    public static event Action? Quitting;

    /// <summary>Sets the data root and the packaged folder (either may be null to keep the default).</summary>
    public static void Configure(string? dataRoot, string? packagedFolder = null)
    {
        _settings?.Save();
        _settings = null;
        if (dataRoot != null) _dataRoot = Path.GetFullPath(dataRoot);
        if (packagedFolder != null) _packagedFolder = Path.GetFullPath(packagedFolder);
    }

    /// <summary>Asks the application to end after the current frame.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception("quit handler failed", e);
        }

        _settings?.Save();
    }

    /// <summary>Clears the quit request and the event (a new run in the same process, as tests do).</summary>
    public static void ResetForNewRun()
    {
        QuitRequested = false;
        ExitCode = 0;
        Quitting = null;
    }

    /// <summary>The end-of-frame save of the settings, at <paramref name="now"/> (seconds of real time).</summary>
    internal static void FlushSettings(double now) => _settings?.SaveIfDue(now);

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
