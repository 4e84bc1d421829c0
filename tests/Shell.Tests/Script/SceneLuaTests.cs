/*
 * Starts a scene switch from Lua on a host without start-up scripts, then pumps frames until the
 * script's callback has run.
 */
using Scripting;
using Shell.Tests.Assets;

namespace Shell.Tests.Script;

/// <summary>Scene switches started by scripts.</summary>
public sealed class SceneLuaTests : AssetTestBase
{
    public SceneLuaTests()
    {
        RestartHost(new ShellHostOptions { ScriptReader = _ => [] });
        StartManager();
        Host.Scenes.Init(null);
    }

    private LuaState State => Host.Scripts.LuaState!;

    [Fact]
    public void A_script_switches_the_scene_and_its_function_is_called_once_at_the_end()
    {
        // Taken before the callback is handed over, so the equal count at the end proves its
        // reference was released.
        var baseline = State.LiveReferenceCount;
        State.DoString("""
            DONE = 0
            SceneManager.Instance:GotoSceneFromLua("Login", function() DONE = DONE + 1 end)
            BUSY = SceneManager.Instance.IsLoading
            """);
        Assert.Equal(true, State["BUSY"]);
        Assert.True(Pump(() => State["DONE"] is 1.0));
        // Extra frames give a wrong second call the chance to show up as 2.
        Driver.Frames(3);
        Assert.Equal(1.0, State["DONE"]);
        Assert.Equal("Login", State.DoString("return SceneManager.Instance.CurScene")[0]);
        Assert.Equal("GameLoading", State.DoString("return ConstModName.GAME_LOADING_MOD")[0]);
        Assert.Equal(baseline, State.LiveReferenceCount);
    }
}
