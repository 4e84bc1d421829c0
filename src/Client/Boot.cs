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

    public static ShellHost Compose(FrameDriver driver, ClientOptions options, TrafficRecorder? record = null, TrafficRecording? replay = null)
    {
        var world = driver.World;
        // With a fixed frame length, content arrives in the same frame on every machine.
        driver.SettleBackgroundWork = driver.FixedDelta != null;
        var host = new ShellHost(world, new ShellHostOptions
        {
            // A replay has no server at all: the packaged content and server list, the game server from the file.
            ServerUrl = replay != null ? null : ServerUrl(options),
            Offline = options.Offline || replay != null,
            StartSequence = !options.UpdateOnly,
            Development = options.Dev ? true : null,
            RecordTraffic = record,
            ReplayTraffic = replay,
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
    /// Opens the recording to write (--record) and reads the one to play (--replay); false with the reason when
    /// either cannot be used (a damaged recording names where it is damaged).
    /// </summary>
    public static bool OpenTraffic(ClientOptions options, out TrafficRecorder? record, out TrafficRecording? replay, out string? error)
    {
        record = null;
        replay = null;
        error = null;
        try
        {
            if (options.Replay is { } played)
            {
                replay = TrafficFile.Read(played);
                Log.Info($"replay of {played}: {replay.Records.Count} records, recorded {replay.Header.GetValueOrDefault("created") ?? "at an unknown time"}");
            }

            if (options.Record is { } file)
            {
                var offline = options.Offline || options.Replay != null;
                var header = new Dictionary<string, string?>
                {
                    ["created"] = DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture),
                    ["client"] = "PokerShell",
                    ["server"] = offline ? null : options.Server,
                    ["offline"] = offline ? "true" : "false",
                    ["fixedDelta"] = options.FixedDelta?.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                    ["luaRuntime"] = Scripting.LuaRuntime.Kind.ToString(),
                    ["replayOf"] = options.Replay,
                };
                record = TrafficRecorder.Create(file, header);
                Log.Info($"recording the game-server traffic to {record.Path}");
            }

            return true;
        }
        catch (TrafficFileException e)
        {
            error = "--replay: " + e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"--record: {options.Record} cannot be written: {e.Message}";
        }

        return false;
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
        if (host.IsDevelopment || options.Watch != null) DevTools.Create(host, keys: host.IsDevelopment);
        if (options.Watch is { } folder) gameApp.StartCompleted += () => StartWatch(host, folder);
    }

    /// <summary>Watches the content sources once the content is loaded (a failure to watch is logged; the run goes on).</summary>
    private static void StartWatch(ShellHost host, string folder)
    {
        try
        {
            var watch = new HotReload(host, folder);
            watch.Start();
            host.HotReload = watch;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            Log.Error($"--watch {folder}: {e.Message}");
        }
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
