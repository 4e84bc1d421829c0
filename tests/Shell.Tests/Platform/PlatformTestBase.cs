using Engine;
using Shell.Tests.App;

namespace Shell.Tests.Platform;

/// <summary>A headless host whose platform services open links through a recorder and run on the desktop plug-in.</summary>
public abstract class PlatformTestBase : AppTestBase
{
    protected PlatformTestBase() => RestartHost(Options());

    protected RecordingOpener Browser { get; } = new();

    protected ShellHostOptions Options(INativePlugin? plugin = null, string? server = null) =>
        new() { UrlOpener = Browser, NativePlugin = plugin, ServerUrl = server, ScriptReader = _ => [] };

    protected SceneObject Root { get; private set; } = null!;

    /// <summary>The platform services initialised on an application object, as the start-up does.</summary>
    protected SDKManager StartPlatform()
    {
        Root = new SceneObject("GameApp");
        Root.AddComponent<RoutineHost>();
        var sdk = Host.Platform;
        sdk.Init(Root);
        return sdk;
    }

    protected DesktopPlugin Desktop => (DesktopPlugin)Host.Platform.Plugin;

    /// <summary>Every full identifier the platform hands out (device, attribution, and the tagged crash ids).</summary>
    protected IReadOnlyList<string> FullIds => Host.Platform.Plugin.Identifiers;

    /// <summary>Notifications broadcast on the host's bus, by name.</summary>
    protected NotificationLog Listen(params string[] names)
    {
        var log = new NotificationLog();
        foreach (var n in names) Host.Facade.RegisterObserver(n, new Observer(nameof(NotificationLog.Got), log));
        return log;
    }

    /// <summary>Runs the crash-reporting start on the application object until it ends.</summary>
    protected void RunCrashStart(System.Collections.IEnumerator start, int maxFrames = 600)
    {
        var r = Root.GetComponent<RoutineHost>()!.StartRoutine(start);
        Assert.True(Driver.RunUntil(() => r.IsDone, maxFrames), "the crash-reporting start did not end");
    }
}

public sealed class RecordingOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = [];

    public void Open(Uri url) => Opened.Add(url);
}

public sealed class NotificationLog
{
    public List<(string Name, object? Body)> Received { get; } = [];

    public void Got(INotification n) => Received.Add((n.Name, n.Body));
}
