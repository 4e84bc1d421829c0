using Engine;
using Engine.Content;
using Shell.Tests.Assets;
using X;

namespace Shell.Tests.Content;

/// <summary>A headless host whose asset manager runs on the repository's sample content, built once per test class.</summary>
public abstract class SampleContentTestBase(BuiltContent built) : AssetTestBase, IClassFixture<BuiltContent>
{
    protected BuiltContent Built { get; } = built;

    /// <summary>The asset manager on the packaged sample content, initialised, with the atlas registry filled.</summary>
    protected AssetManager StartOnSampleContent()
    {
        Assert.True(Built.Report.Ok, string.Join("; ", Built.Report.Problems));
        AppInfo.Configure(DataRoot, Built.Packaged);
        PackagedResources.ResetRoot();
        AssetPathManager.Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);
        var go = new SceneObject("GameApp");
        var manager = go.AddComponent<AssetManager>();
        var init = go.AddComponent<Host>().StartRoutine(manager.Init());
        Assert.True(Pump(() => init.IsDone));
        Assert.Null(init.Error);
        TextAsset? config = null;
        manager.LoadAssetAsync<TextAsset>("atlas/atlasconfig", t => config = t);
        Assert.True(Pump(() => config != null));
        foreach (var line in config!.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            manager.AddAtlasConfig(line.Split(':')[0], line.Split(':')[1]);
        return manager;
    }

    /// <summary>
    /// The application object on the packaged sample content as the start leaves it for the UI: the asset manager
    /// initialised, the atlas registry filled by the updater (unless <paramref name="loadAtlases"/> is false), the
    /// scripts' bundle loaded, the UI roots made and the UI manager initialised.
    /// </summary>
    protected UIManager StartUiOnSampleContent(bool loadAtlases = true)
    {
        Assert.True(Built.Report.Ok, string.Join("; ", Built.Report.Problems));
        AppInfo.Configure(DataRoot, Built.Packaged);
        PackagedResources.ResetRoot();
        AssetPathManager.Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);
        Engine.UI.UiSystem.For(Driver.World).ScreenSize = new System.Numerics.Vector2(1334, 750);
        var go = new SceneObject("GameApp");
        var app = go.AddComponent<GameApp>();
        var manager = go.AddComponent<AssetManager>();
        var routines = go.AddComponent<Host>();
        var init = routines.StartRoutine(manager.Init());
        Assert.True(Pump(() => init.IsDone));
        if (loadAtlases)
        {
            var atlases = routines.StartRoutine(go.AddComponent<AssetUpdater>().LoadGameConfigs());
            Assert.True(Pump(() => atlases.IsDone));
        }

        var scripts = Loader.LoadBundleEnumerator("script.ab", null);
        Assert.True(Pump(() => scripts.IsDone));
        var ui = Host.UI;
        Assert.True(ui.CreateUIRoots());
        ui.Init(app.Transform);
        return ui;
    }

    /// <summary>A tap in the middle of a widget, through the input and the event router, and one frame.</summary>
    protected void Click(SceneObject widget)
    {
        Engine.UI.UiSystem.For(Driver.World).Prepare();
        var corners = ((Engine.UI.LayoutRect)widget.Transform).GetWorldCorners();
        var cam = Host.UI.UICamera!;
        var a = cam.WorldToScreenPoint(corners[0]);
        var b = cam.WorldToScreenPoint(corners[2]);
        var at = new System.Numerics.Vector2((a.X + b.X) / 2, (a.Y + b.Y) / 2);
        Driver.World.Input.PushPointer(new PointerSample(0, PointerPhase.Down, at));
        Driver.World.Input.PushPointer(new PointerSample(0, PointerPhase.Up, at));
        Driver.Frame();
    }
}
