/*
 * Checks what a GameApp does to the application: the device settings of its first frame, its
 * survival of scene changes, its update list, the debug reporter and the notification sent by
 * LoadComplete. It also checks how a ShellHost picks its decoder's element cap. AppInfo and the
 * log switches are static and outlive a test, so they are saved when the test object is made and
 * put back in Dispose.
 */
using System.Numerics;
using Engine;

namespace Shell.Tests.App;

public class GameAppTests : AppTestBase
{
    /// <summary>
    /// Field initializers run before the base constructor, so these values are read before AppInfo
    /// is configured for the test. The order of the tuple must match the assignment in Dispose.
    /// </summary>
    private readonly (bool, int, int, ScreenOrientation, bool, bool, bool, bool, int) _saved =
        (AppInfo.RunInBackground, AppInfo.TargetFrameRate, AppInfo.VSyncCount, AppInfo.Orientation, AppInfo.AutoRotateToPortrait,
            AppInfo.AutoRotateToPortraitUpsideDown, AppInfo.AutoRotateToLandscapeLeft, AppInfo.AutoRotateToLandscapeRight,
            AppInfo.SleepTimeout);

    /// <summary>
    /// The enabled state of each log kind, stored by position. Dispose looks it up with the kind's
    /// number, so the kinds must be numbered from 0 without gaps.
    /// </summary>
    private readonly bool[] _logKinds = Enum.GetValues<LogKind>().Select(Log.IsEnabled).ToArray();

    public override void Dispose()
    {
        // The base class destroys the application object first, and the saved values go back after
        // that.
        base.Dispose();
        (AppInfo.RunInBackground, AppInfo.TargetFrameRate, AppInfo.VSyncCount, AppInfo.Orientation, AppInfo.AutoRotateToPortrait,
            AppInfo.AutoRotateToPortraitUpsideDown, AppInfo.AutoRotateToLandscapeLeft, AppInfo.AutoRotateToLandscapeRight,
            AppInfo.SleepTimeout) = _saved;
        foreach (var k in Enum.GetValues<LogKind>()) Log.SetEnabled(k, _logKinds[(int)k]);
    }

    [Fact]
    public void The_first_frame_applies_the_device_settings()
    {
        // Each setting starts with a value different from the one expected later, so an assertion
        // can pass only if the first frame really changed it.
        AppInfo.RunInBackground = false;
        AppInfo.TargetFrameRate = 30;
        AppInfo.VSyncCount = 1;
        AppInfo.SleepTimeout = 10;
        AppInfo.Orientation = ScreenOrientation.Portrait;
        AppInfo.AutoRotateToPortrait = true;
        AppInfo.AutoRotateToPortraitUpsideDown = true;
        AppInfo.AutoRotateToLandscapeLeft = false;
        AppInfo.AutoRotateToLandscapeRight = false;
        GameConfig.runPlatform = "";

        var app = StartApp();

        Assert.Equal("pc", GameConfig.runPlatform);
        Assert.Equal(60, AppInfo.TargetFrameRate);
        Assert.Equal(0, AppInfo.VSyncCount);
        Assert.Equal(-1, AppInfo.SleepTimeout);
        Assert.True(AppInfo.RunInBackground);
        Assert.Equal(ScreenOrientation.AutoRotation, AppInfo.Orientation);
        Assert.False(AppInfo.AutoRotateToPortrait);
        Assert.False(AppInfo.AutoRotateToPortraitUpsideDown);
        Assert.True(AppInfo.AutoRotateToLandscapeLeft);
        Assert.True(AppInfo.AutoRotateToLandscapeRight);
        Assert.Equal(new Vector3(1024, 1024, 1024), app.Transform.Position);
        Assert.True(app.SceneObject.IsStatic);
        Assert.True(app.SceneObject.SurvivesSceneChange);
        Assert.Same(app.Transform, app.CacheTransform);
        Assert.Same(app.SceneObject, app.CacheObject);
        Assert.Empty(app.UpdateComponent);
        Assert.True(app.IsFirstLogin);
        Assert.False(app.isInit);
    }

    [Fact]
    public void The_application_object_survives_scene_changes()
    {
        var app = StartApp();
        var world = Driver.World;
        world.Scenes.Register("Other", _ => new SceneObject("OtherRoot"));
        // The change of scene is complete after the next frame, which is why Active is read only
        // then.
        world.Scenes.Load("Other");
        Frame();
        Assert.Equal("Other", world.Scenes.Active.Name);
        Assert.True(app.IsAlive());
        Assert.Same(app, GameApp.Instance);
        Assert.Equal(new Vector3(1024, 1024, 1024), app.Transform.Position);

        // It keeps ticking its update list.
        var calls = 0;
        app.AddUpdate(new CountingEntry(() => calls++));
        Frame();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void StartDebugReporter_shows_the_reporter_and_turns_every_log_kind_on_only_when_there_is_one()
    {
        var app = StartApp();
        // With no DebugListenObj set, the call must leave the log kinds switched off.
        foreach (var k in Enum.GetValues<LogKind>()) Log.SetEnabled(k, false);
        app.StartDebugReporter();
        Assert.All(Enum.GetValues<LogKind>(), k => Assert.False(Log.IsEnabled(k)));

        var reporter = new SceneObject("Reporter");
        reporter.SetActive(false);
        app.DebugListenObj = reporter;
        app.StartDebugReporter();
        Assert.True(reporter.ActiveSelf);
        Assert.All(Enum.GetValues<LogKind>(), k => Assert.True(Log.IsEnabled(k)));
    }

    /// <summary>
    /// Runs an action on each update pass, so a test can count the passes.
    /// </summary>
    private sealed class CountingEntry(Action onUpdate) : IUpdate
    {
        public void OnUpdate(float DeltaTime) => onUpdate();

        public void OnLateUpdate(float DeltaTime) { }
    }

    /// <summary>
    /// Keeps the name and body of each SHOW_VIEW notification it receives.
    /// </summary>
    private sealed class MainViewMediator() : Mediator("MainView")
    {
        public readonly List<(string Name, object? Body)> Got = [];
        public override IEnumerable<string> ListNotificationInterests() => ["SHOW_VIEW"];
        public override void HandleNotification(INotification n) => Got.Add((n.Name, n.Body));
    }

    [Fact]
    public void LoadComplete_shows_the_main_view_module()
    {
        var app = StartApp();
        var main = new MainViewMediator();
        // The facade is reached through a static property, so the mediator is removed in the
        // finally block even when the assertion fails.
        Facade.Instance.RegisterMediator(main);
        try
        {
            app.LoadComplete();
            Assert.Equal([("SHOW_VIEW", (object?)null)], main.Got);
        }
        finally
        {
            Facade.Instance.RemoveMediator("MainView");
        }
    }

    /// <summary>
    /// A cap in the options wins over the setting: 200 against "500" gives 200. Without one the
    /// setting counts, and a missing or negative setting falls back to the default.
    /// </summary>
    [Theory]
    [InlineData(null, null, ServerProtocolParse.DefaultMaxElementsPerMessage)]
    [InlineData(null, "500", 500)]
    [InlineData(null, "-3", ServerProtocolParse.DefaultMaxElementsPerMessage)]
    [InlineData(200, "500", 200)]
    public void The_decoders_element_cap_comes_from_the_options_else_the_settings(int? chosen, string? setting, int cap)
    {
        // The setting is stored before the host is made again, because the cap is checked on the
        // new host's decoder.
        if (setting != null) AppInfo.Settings.SetString(ShellHost.DecoderCapSetting, setting);
        var host = RestartHost(new ShellHostOptions { DecoderMaxElements = chosen });
        Assert.Equal(cap, host.Decoder.MaxElementsPerMessage);
    }
}
