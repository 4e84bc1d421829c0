using System.Collections;
using System.Text.Json;
using Engine;
using Engine.Content;
using Engine.UI;
using Client.Demo;

namespace Client;

/// <summary>
/// Puts the client together: the first scene with the application object and the first screen, whose
/// picture and greeting are then loaded from the packaged content bundles through the asset manager.
/// </summary>
public static class Boot
{
    public const string FirstScene = "Boot";

    /// <summary>The picture shown on the first screen.</summary>
    public const string PictureAsset = "ui/uiTexture/Welcome";

    /// <summary>The language table and the key of the greeting in it.</summary>
    public const string LanguageAsset = "language/language";

    public const string GreetingKey = "DemoGreeting";

    public static void Compose(FrameDriver driver)
    {
        var world = driver.World;
        // With a fixed frame length, content arrives in the same frame on every machine.
        driver.SettleBackgroundWork = driver.FixedDelta != null;
        world.Scenes.Register(FirstScene, BuildFirstScene);
        world.Scenes.LoadNow(FirstScene);
    }

    private static void BuildFirstScene(Scene scene)
    {
        var app = new SceneObject("GameApp");
        var gameApp = app.AddComponent<GameApp>();
        var demo = DemoScreen.Build(World.Current);
        AssetPathManager.Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);
        var assets = app.AddComponent<X.AssetManager>();
        gameApp.StartRoutine(ShowBundledContent(assets, demo));
    }

    /// <summary>Starts the asset manager, then puts the bundled picture and greeting on the screen.</summary>
    private static IEnumerator ShowBundledContent(X.AssetManager assets, DemoScreen demo)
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
            yield break;
        }

        demo.Picture.Sprite = sprite;
        demo.Picture.SetNativeSize();
        demo.Greeting.Text = greeting;
        Log.Info($"loaded {PictureAsset} ({sprite.Size.X:0} x {sprite.Size.Y:0}) and the text {GreetingKey} from bundles");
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
