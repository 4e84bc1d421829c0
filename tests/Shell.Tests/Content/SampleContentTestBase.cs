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
}
