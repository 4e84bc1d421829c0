using System.Globalization;

namespace Engine;

/// <summary>The facts and switches of one run that <see cref="AppInfo"/> shows: its folders, settings, language and quit state.</summary>
internal sealed class AppFacts
{
    public string? DataRoot;
    public string? PackagedFolder;
    public Settings? Settings;
    public string? ResourceRoot;
    public string SystemLanguage = AppInfo.LanguageName(CultureInfo.CurrentUICulture);
    public bool IsDevelopmentBuild =
#if DEBUG
        true;
#else
        false;
#endif
    public bool RunInBackground;
    public int TargetFrameRate = 60;
    public int VSyncCount;
    public ScreenOrientation Orientation = ScreenOrientation.LandscapeLeft;
    public bool AutoRotateToPortrait = true;
    public bool AutoRotateToPortraitUpsideDown = true;
    public bool AutoRotateToLandscapeLeft = true;
    public bool AutoRotateToLandscapeRight = true;
    public int SleepTimeout = -2;
    public bool QuitRequested;
    public int ExitCode;
    public Action? Quitting;
}
