/*
 * Runs a Lua chunk against a live host to check that the updater, the loading view and their enums
 * can be reached through the X table. The constructor restarts the host and copies the view files
 * in, which has to happen before the test creates the loading view. The script then leaves its
 * results in Lua globals, and the test compares those and the C# objects with the expected values.
 */
using Engine;
using Scripting;
using Shell.Tests.Assets;
using X;

namespace Shell.Tests.Script;

/// <summary>The scripts reach the content updater and the loading view under their own names.</summary>
public sealed class UpdaterLuaTests : AssetTestBase
{
    public UpdaterLuaTests()
    {
        // The script reader returns an empty result for every request, so the test does not depend
        // on script files.
        RestartHost(new ShellHostOptions { ScriptReader = _ => [] });
        var source = Path.Combine(Content.BuiltContent.SourceFolder, "resources", "local", "UI");
        foreach (var file in Directory.GetFiles(source, "*.view"))
            PutResource("local/UI/" + Path.GetFileName(file), File.ReadAllBytes(file));
    }

    private LuaState State => Host.Scripts.LuaState!;

    [Fact]
    public void A_script_reads_the_updater_and_drives_the_loading_view()
    {
        var app = new SceneObject("GameApp");
        var updater = app.AddComponent<AssetUpdater>();
        updater.Version = "1.0.7";
        var view = GameUpdaterLoading.Create(Host)!;
        // Results are assigned without local because only globals can be read back through State;
        // view stays local to the chunk.
        State.DoString("""
            VERSION = X.AssetUpdater.Instance.Version
            PARALLEL = X.AssetUpdater.Instance.MaxParallelDownloads
            local view = X.GameUpdaterLoading.GetInstance()
            view:ShowView(X.UpdateState.LOAD_RESOURCE)
            view:SetVersion("1.0.7")
            SHOWN = view.CurState == X.UpdateState.LOAD_RESOURCE
            COMPLETE = X.LoadState.COMPLETE
            """);
        // Lua numbers come back as doubles, hence 1.0 for the integer-like download limit, which
        // the test never sets itself.
        Assert.Equal(("1.0.7", 1.0), (State["VERSION"], State["PARALLEL"]));
        // Checks the same view from the C# side, proving that the script drove this instance; the
        // version label puts "res" before the text it was given.
        Assert.Equal((UpdateState.LOAD_RESOURCE, "Loading", "res1.0.7"), (view.CurState, view.LoadingInfo!.Text, view.Version!.Text));
        Assert.Equal((true, 1.0), (State["SHOWN"], State["COMPLETE"]));
        Assert.Empty(Problems);
    }
}
