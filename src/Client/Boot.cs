using System.Collections;
using Engine;

namespace Client;

/// <summary>
/// Puts the client together: the shell host of the world, from the command line, and the first scene
/// "Client" with the application object, whose start routine brings the client up to the module "Login"
/// (platform services, content update, scripts, UI). With --run-script, the file runs in the script host
/// once the view of "Login" is on screen.
/// </summary>
public static class Boot
{
    public const string FirstScene = "Client";

    /// <summary>The setting that keeps a server address between runs (set by hand, or with --server URL --keep-server).</summary>
    public const string ServerSetting = "ServerUrl";

    public static ShellHost Compose(FrameDriver driver, ClientOptions options)
    {
        var world = driver.World;
        // With a fixed frame length, content arrives in the same frame on every machine.
        driver.SettleBackgroundWork = driver.FixedDelta != null;
        var host = new ShellHost(world, new ShellHostOptions
        {
            ServerUrl = ServerUrl(options),
            Offline = options.Offline,
            StartSequence = !options.UpdateOnly,
        });
        world.Scenes.Register(FirstScene, _ =>
        {
            if (options.UpdateOnly) UpdateOnlyRun.BuildScene(host);
            else BuildFirstScene(host, options);
        });
        world.Scenes.LoadNow(FirstScene);
        return host;
    }

    /// <summary>
    /// The command line's server address, for this run only unless --keep-server keeps it in the settings; else
    /// the kept one; else none (the default). Only what the player asks to keep is kept, so a passing address
    /// (./run.sh's random port) does not become the address of later runs.
    /// </summary>
    private static string? ServerUrl(ClientOptions options)
    {
        if (options.Offline) return null;
        if (options.Server is { } url)
        {
            if (options.KeepServer) AppInfo.Settings.SetString(ServerSetting, url);
            Log.Info($"server: {url} (--server, {(options.KeepServer ? "kept as the setting " + ServerSetting : "this run only")})");
            return url;
        }

        var stored = AppInfo.Settings.GetString(ServerSetting, "").Trim().TrimEnd('/');
        if (stored.Length > 0)
        {
            if (Uri.TryCreate(stored, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                Log.Info($"server: {stored} (the setting {ServerSetting})");
                return stored;
            }

            Log.Warning($"the setting {ServerSetting} '{stored}' is not an http or https address; the default server is used");
        }

        Log.Info($"server: {ShellHostOptions.DefaultServerUrl} (the default)");
        return null;
    }

    private static void BuildFirstScene(ShellHost host, ClientOptions options)
    {
        var app = new SceneObject("GameApp", host.World);
        var gameApp = app.AddComponent<GameApp>();
        // The game's scripts play music and sounds through the audio manager of the first scene.
        var audio = new SceneObject("AudioManager", host.World);
        audio.AddComponent<Audio.AudioManager>();
        audio.SurvivesSceneChange = true;
        if (options.RunScript is { } file) gameApp.StartCompleted += () => gameApp.StartRoutine(RunScriptWhenShown(host, file));
    }

    /// <summary>Seconds the script waits for the view of "Login" before it runs anyway.</summary>
    public const float LoginViewWait = 10f;

    /// <summary>
    /// Runs the file once the view of "Login" is shown: the start opens the module, and its view arrives a few
    /// frames later. Content without the module, or a view that does not come, runs it without waiting (longer).
    /// </summary>
    private static IEnumerator RunScriptWhenShown(ShellHost host, string file)
    {
        var until = host.World.Time.RealTime + LoginViewWait;
        while (host.Modules.MediatorOf("Login") is { } login && login.ViewManager is not { IsShow: true })
        {
            if (host.World.Time.RealTime >= until)
            {
                Log.Warning($"the view of Login did not show within {LoginViewWait} s; running {file} anyway");
                break;
            }

            yield return null;
        }

        RunScript(host, file);
    }

    /// <summary>Runs the file in the script host, in the same state as the game's scripts.</summary>
    private static void RunScript(ShellHost host, string file)
    {
        if (host.Scripts.RunFile(file)) Log.Info("ran " + file);
    }
}
