using System.Collections;
using Client.Demo;
using Engine;
using Engine.Content;
using Engine.UI;

namespace Client;

/// <summary>
/// Puts the client together: the shell host of the world, the platform services, the first scene with the
/// application object and the first screen, whose picture is then loaded from the packaged content bundles
/// through the asset manager and whose texts and badge follow the language (the system's at start).
/// With --run-script, the script host starts on the script bundle and runs the file.
/// </summary>
public static class Boot
{
    public const string FirstScene = "Boot";

    /// <summary>The picture shown on the first screen.</summary>
    public const string PictureAsset = "ui/uiTexture/Welcome";

    /// <summary>The language table and the key of the greeting in it.</summary>
    public const string LanguageAsset = "language/language";

    public const string GreetingKey = "DemoGreeting";

    /// <summary>The atlas registry: which atlas holds each sprite.</summary>
    public const string AtlasConfigAsset = "atlas/atlasconfig";

    /// <summary>The setting that keeps the server address between runs.</summary>
    public const string ServerSetting = "ServerUrl";

    public static ShellHost Compose(FrameDriver driver, ClientOptions options)
    {
        var world = driver.World;
        // With a fixed frame length, content arrives in the same frame on every machine.
        driver.SettleBackgroundWork = driver.FixedDelta != null;
        var host = new ShellHost(world, new ShellHostOptions { ServerUrl = ServerUrl(options), Offline = options.Offline });
        world.Scenes.Register(FirstScene, _ =>
        {
            if (options.UpdateOnly) UpdateOnlyRun.BuildScene(host);
            else BuildFirstScene(host, options);
        });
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
        // The platform services first: from here on every service's events and reports reach them.
        var platform = host.Platform;
        platform.Init(app);
        host.Ads.Init(app);
        host.AudioPlay.Init();
        // The game's scripts play music and sounds through the audio manager of the first scene.
        var audio = new SceneObject("AudioManager", host.World);
        audio.AddComponent<Audio.AudioManager>();
        audio.SurvivesSceneChange = true;
        var demo = DemoScreen.Build(host.World);
        LocalizeDemo(demo);
        AssetPathManager.Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);
        var assets = app.AddComponent<X.AssetManager>();
        gameApp.StartRoutine(platform.WaitForCrashDeviceId());
        gameApp.StartRoutine(ShowBundledContent(host, assets, demo, options.RunScript));
    }

    /// <summary>The localized image of the first screen (a sprite of the atlas "common" per language).</summary>
    public const string BadgeKey = "btn_ok";

    /// <summary>The first screen's texts follow the language.</summary>
    private static void LocalizeDemo(DemoScreen demo)
    {
        Localize(demo.Greeting, GreetingKey);
        if (demo.Root.Transform.Find("Panel/Title")?.SceneObject.GetComponent<Label>() is { } title) Localize(title, "DemoTitle");
        if (demo.Root.Transform.Find("Panel/Button/Caption")?.SceneObject.GetComponent<Label>() is { } caption) Localize(caption, "DemoButton");
    }

    /// <summary>A picture beside the greeting that has a sprite per language; added once the language is set.</summary>
    private static void AddBadge(DemoScreen demo)
    {
        var badge = SceneObject.Create<LayoutRect>("Badge", demo.Picture.Rect.Parent);
        var rect = (LayoutRect)badge.Transform;
        rect.SetLayout(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(0.5f),
            new System.Numerics.Vector2(820, -125), new System.Numerics.Vector2(64, 32));
        badge.SetActive(false);
        badge.AddComponent<Image>();
        badge.AddComponent<LocalizationImage>().key = BadgeKey;
        badge.SetActive(true);
    }

    /// <summary>Adds a localized text to a label, with its key set before it is first enabled.</summary>
    private static void Localize(Label label, string key)
    {
        var go = label.SceneObject;
        var active = go.ActiveSelf;
        go.SetActive(false);
        go.AddComponent<LocalizationText>().key = key;
        go.SetActive(active);
    }

    /// <summary>
    /// Starts the asset manager, registers the atlas entries, sets the language from the system's (which loads the
    /// language table and fills the localized texts), then puts the bundled picture on the screen.
    /// </summary>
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

        var atlasConfig = assets.LoadAssetAsync<TextAsset>(AtlasConfigAsset, null);
        yield return atlasConfig;
        RegisterAtlases(assets, AsOrNull<TextAsset>(atlasConfig.Asset));

        var languageSet = false;
        host.Localization.SetLanguage(AppInfo.SystemLanguage, () => languageSet = true);
        var picture = assets.LoadAssetAsync<Sprite>(PictureAsset, null);
        yield return picture;
        while (!languageSet) yield return null;
        AddBadge(demo);

        var sprite = AsOrNull<Sprite>(picture.Asset);
        var greeting = host.Localization.GetValue(GreetingKey);
        if (sprite == null || greeting.Length == 0)
        {
            Log.Error($"content bundles lack {(sprite == null ? PictureAsset : LanguageAsset + " " + GreetingKey)}");
        }
        else
        {
            demo.Picture.Sprite = sprite;
            demo.Picture.SetNativeSize();
            Log.Info($"loaded {PictureAsset} ({sprite.Size.X:0} x {sprite.Size.Y:0}) and the text {GreetingKey} from bundles");
        }

        if (runScript != null) yield return RunScript(host, runScript);
    }

    /// <summary>The atlas registry from "atlas/atlasconfig": one "sprite:atlas" line per sprite.</summary>
    private static void RegisterAtlases(X.AssetManager assets, TextAsset? config)
    {
        if (config == null)
        {
            Log.Error($"content bundles lack {AtlasConfigAsset}");
            return;
        }

        foreach (var line in config.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = line.IndexOf(':');
            if (colon > 0 && colon < line.Length - 1) assets.AddAtlasConfig(line[..colon], line[(colon + 1)..]);
            else Log.Warning($"{AtlasConfigAsset}: line '{line}' is not sprite:atlas");
        }
    }

    /// <summary>
    /// Starts the script host on the script bundle and the UI manager (its roots from the packaged
    /// template, the scripts' modules registered), then runs the file in the same state.
    /// </summary>
    private static IEnumerator RunScript(ShellHost host, string file)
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

        StartUI(host);
        if (manager.RunFile(file)) Log.Info("ran " + file);
    }

    /// <summary>
    /// The UI manager starts beside the first screen, so a run script can show modules. The first screen is an
    /// overlay canvas drawn over the modules' views: a script that shows a module hides it first
    /// (<c>SceneObject.Find("DemoCanvas"):SetActive(false)</c>).
    /// </summary>
    private static void StartUI(ShellHost host)
    {
        var ui = host.UI;
        if (!ui.CreateUIRoots()) return;
        ui.Init(host.App?.Transform);
    }

    private static T? AsOrNull<T>(object? asset) where T : class => X.AssetConvert.As<T>(asset);
}
