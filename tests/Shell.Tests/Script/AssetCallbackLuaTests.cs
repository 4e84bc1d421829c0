/*
 * Loads assets from Lua with script functions as callbacks and checks what becomes of the
 * function: called once when the load succeeds, not called when the asset is missing, and released
 * both times. The constructor restarts the host, puts one bundle in place and then starts the
 * manager. The tests start their loads from Lua and pump until a global or the reference count
 * shows the outcome.
 */
using Engine.Content;
using Scripting;
using Shell.Tests.Assets;

namespace Shell.Tests.Script;

/// <summary>Scripts load assets with their own functions as callbacks, through the host's script-callback adapter.</summary>
public sealed class AssetCallbackLuaTests : AssetTestBase
{
    public AssetCallbackLuaTests()
    {
        // Empty start-up scripts: the state has the shell's classes and nothing else.
        RestartHost(new ShellHostOptions { ScriptReader = _ => [] });
        PutBundle("notes/a.ab", new BundleWriter().Add("notes/a.txt", Utf8("hello")));
        StartManager();
    }

    private LuaState State => Host.Scripts.LuaState!;

    [Fact]
    public void A_script_function_gets_the_loaded_asset_once_and_is_released()
    {
        // Counted before the function reaches the host, so the same count at the end means its
        // reference was given back.
        var baseline = State.LiveReferenceCount;
        State.DoString("""
            CALLS = 0
            X.AssetManager.Instance:LoadAssetAsyncExt("notes/a.txt", function(asset)
              CALLS = CALLS + 1
              TEXT = asset.Text
            end)
            """);
        Assert.True(Pump(() => State["TEXT"] != null), "the callback was not called: " + string.Join("; ", Problems.Select(p => p.Message)));
        // The extra frames give a wrong second call time to show up in CALLS.
        Driver.Frames(3);
        Assert.Equal("hello", State["TEXT"]);
        Assert.Equal(1.0, State["CALLS"]);
        Assert.Equal(baseline, State.LiveReferenceCount);
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_missing_asset_releases_the_function_without_calling_it()
    {
        var baseline = State.LiveReferenceCount;
        State.DoString("""
            X.AssetManager.Instance:LoadAssetAsyncExt("notes/none.txt", function() CALLED = true end)
            X.AssetManager.Instance:LoadAssetAsyncExt("Sprite/none", function() CALLED = true end)
            """);
        Assert.True(Pump(() => State.LiveReferenceCount == baseline), "the functions were not released");
        Assert.Null(State["CALLED"]);
    }
}
