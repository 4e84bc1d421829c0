using System.Collections;
using System.Text.Json;
using Engine.UI.Demo;
using Engine;
using Engine.Content;
using Engine.UI;

namespace Client;

/// <summary>
/// Puts the client together: the shell host of the world, the first scene with the application object and
/// the first screen, whose picture and greeting are then loaded from the packaged content bundles through
/// the asset manager. With --run-script, the script host starts on the script bundle and runs the file.
/// </summary>
public static class Boot
{
    public const string FirstScene = "Boot";

    /// <summary>The picture shown on the first screen.</summary>
    public const string PictureAsset = "ui/uiTexture/Welcome";

    /// <summary>The language table and the key of the greeting in it.</summary>
    public const string LanguageAsset = "language/language";

    public const string GreetingKey = "DemoGreeting";

    /// <summary>The setting that keeps the server address between runs.</summary>
    public const string ServerSetting = "ServerUrl";

    public static ShellHost Compose(FrameDriver driver, ClientOptions options)
    {
        var world = driver.World;
        // With a fixed frame length, content arrives in the same frame on every machine.
        driver.SettleBackgroundWork = driver.FixedDelta != null;
        var host = new ShellHost(world, new ShellHostOptions { ServerUrl = ServerUrl(options), Offline = options.Offline });
        world.Scenes.Register(FirstScene, _ => BuildFirstScene(host, options));
        world.Scenes.LoadNow(FirstScene);
        return host;
    }

    /// <summary>The command line's server address (then kept in the settings), else the kept one.</summary>
    private static string? ServerUrl(ClientOptions options)
    {
        if (options.Server is { } url)
        {
            AppInfo.Settings.SetString(ServerSetting, url);
            return url;
        }

        var stored = AppInfo.Settings.GetString(ServerSetting, "");
        return stored.Length > 0 ? stored : null;
    }

    private static void BuildFirstScene(ShellHost host, ClientOptions options)
    {
        var app = new SceneObject("GameApp", host.World);
        var gameApp = app.AddComponent<GameApp>();
        var demo = DemoScreen.Build(host.World);
        AssetPathManager.Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);
        var assets = app.AddComponent<X.AssetManager>();
        gameApp.StartRoutine(ShowBundledContent(host, assets, demo, options.RunScript));
    }

    /// <summary>Starts the asset manager, then puts the bundled picture and greeting on the screen.</summary>
    private static IEnumerator ShowBundledContent(ShellHost host, X.AssetManager assets, DemoScreen demo, string? runScript)
    {
        var init = new CustomCoroutine(assets.Init());
        init.Init(assets.StartRoutine(init.GetEnumerator()));
        yield return init.Wait();
        if (init.Error != null)
        {
            Log.Error($"content bundles cannot be read from {AssetPathManager.LocalBundlePath}: {init.Error.Message}");
            yield break;
        }

        var picture = assets.LoadAssetAsync<Sprite>(PictureAsset, null);
        var language = assets.LoadAssetAsync<TextAsset>(LanguageAsset, null);
        yield return picture;
        yield return language;

        var sprite = AsOrNull<Sprite>(picture.Asset);
        var greeting = GreetingOf(AsOrNull<TextAsset>(language.Asset));
        if (sprite == null || greeting == null)
        {
            Log.Error($"content bundles lack {(sprite == null ? PictureAsset : LanguageAsset + " " + GreetingKey)}");
        }
        else
        {
            demo.Picture.Sprite = sprite;
            demo.Picture.SetNativeSize();
            demo.Greeting.Text = greeting;
            Log.Info($"loaded {PictureAsset} ({sprite.Size.X:0} x {sprite.Size.Y:0}) and the text {GreetingKey} from bundles");
        }

        if (runScript != null) yield return RunScript(host, runScript, demo.Root);
    }

    /// <summary>
    /// Starts the script host on the script bundle and the UI manager (its roots from the packaged
    /// template, the scripts' modules registered), then runs the file in the same state.
    /// </summary>
    private static IEnumerator RunScript(ShellHost host, string file, SceneObject firstScreen)
    {
        var scripts = host.Loader!.LoadBundleEnumerator("script.ab", null);
        yield return scripts;
        LuaScriptManager manager;
        try
        {
            manager = host.Scripts;
        }
        catch (Scripting.LuaScriptException e)
        {
            Log.Error("the script host did not start: " + e.Message);
            yield break;
        }

        StartUI(host, firstScreen);
        if (manager.RunFile(file)) Log.Info("ran " + file);
    }

    /// <summary>The UI manager takes over the screen: the first screen gives way to the modules' views.</summary>
    private static void StartUI(ShellHost host, SceneObject firstScreen)
    {
        var ui = host.UI;
        if (!ui.CreateUIRoots()) return;
        ui.Init(host.App?.Transform);
        firstScreen.SetActive(false);
    }

    private static T? AsOrNull<T>(object? asset) where T : class => X.AssetConvert.As<T>(asset);

    /// <summary>The greeting in English and Chinese from the language table; null when it is not there.</summary>
    private static string? GreetingOf(TextAsset? table)
    {
        if (table == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(table.Text);
            foreach (var record in doc.RootElement.EnumerateArray())
            {
                if (record.ValueKind != JsonValueKind.Object || !record.TryGetProperty("key", out var key) || key.GetString() != GreetingKey) continue;
                return string.Join("\n", new[] { "english", "chinese" }
                    .Select(lang => record.TryGetProperty(lang, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null)
                    .Where(s => !string.IsNullOrEmpty(s)));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Error($"{LanguageAsset} is not a JSON list of records: {e.Message}");
        }

        return null;
    }
}
