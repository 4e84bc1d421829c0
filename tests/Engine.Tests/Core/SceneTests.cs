/*
 * Checks how scenes are registered by name, built and swapped, and which objects outlive a swap.
 * LoadNow swaps before it returns, while Load returns an operation that completes at the end of
 * the frame. The SceneTests constructor registers Lobby and Table, whose build callbacks create
 * the objects by which the tests recognise each scene. SurvivorTests follows the survival mark as
 * objects move between parents.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class SceneTests : CoreTestBase
{
    public SceneTests()
    {
        // The callback runs when the scene is loaded, not here, so a registered scene that is
        // never loaded leaves no objects.
        World.Scenes.Register("Lobby", _ => new SceneObject("LobbyRoot"));
        World.Scenes.Register("Table", _ => SceneObject.Create<Transform>("Seat", new SceneObject("TableRoot").Transform));
    }

    [Fact]
    public void Load_switches_at_the_end_of_the_frame_and_keeps_the_survivors()
    {
        World.Scenes.LoadNow("Lobby");
        var lobbyRoot = SceneObject.Find("LobbyRoot")!;
        var probe = lobbyRoot.AddComponent<Probe>();
        var keeper = new SceneObject("Keeper") { SurvivesSceneChange = true };
        var keptChild = SceneObject.Create<Transform>("KeptChild", keeper.Transform);
        Scene? loaded = null;
        World.Scenes.Loaded += s => loaded = s;

        var op = World.Scenes.Load("Table");
        // Until the frame ends, the old scene stays active and its objects stay alive, so code
        // that runs after Load can still use them.
        Assert.False(op.IsDone);
        Assert.Equal("Lobby", World.Scenes.Active.Name);
        Assert.False(lobbyRoot.IsDestroyed);

        Frame();
        Assert.True(op.IsDone);
        Assert.False(op.Cancelled);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Table", World.Scenes.Active.Name);
        Assert.Same(World.Scenes.Active, loaded);
        Assert.True(lobbyRoot.IsDestroyed);
        Assert.Contains("LobbyRoot.OnDestroyed", Events);
        // The component dies with its object.
        Assert.False(probe.IsAlive());
        Assert.True(keeper.IsAlive());
        Assert.True(keptChild.IsAlive());
        Assert.NotNull(SceneObject.Find("TableRoot/Seat"));
        Assert.Same(keptChild, SceneObject.Find("Keeper/KeptChild"));
    }

    [Fact]
    public void A_later_load_in_the_same_frame_replaces_the_earlier_one()
    {
        var first = World.Scenes.Load("Lobby");
        var second = World.Scenes.Load("Table");
        // The earlier operation is cancelled by the second Load call itself, before any frame, and
        // Lobby is never built.
        Assert.True(first.Cancelled);
        Frame();
        Assert.True(second.IsDone);
        Assert.Equal("Table", World.Scenes.Active.Name);
        Assert.Null(SceneObject.Find("LobbyRoot"));
    }

    [Fact]
    public void Unknown_scenes_are_refused_and_a_failing_build_is_logged()
    {
        Assert.Throws<ArgumentException>(() => World.Scenes.Load("Nowhere"));
        Assert.Throws<ArgumentException>(() => World.Scenes.LoadNow("Nowhere"));
        Assert.False(World.Scenes.Exists("Nowhere"));
        // Source supplies a build callback for a name that was not registered, and returns null
        // for one it does not know.
        World.Scenes.Source = name => name == "FromContent" ? _ => new SceneObject("Content") : null;
        Assert.True(World.Scenes.Exists("FromContent"));
        World.Scenes.LoadNow("FromContent");
        Assert.NotNull(SceneObject.Find("Content"));

        World.Scenes.Register("Broken", _ => throw new InvalidOperationException("bad scene"));
        World.Scenes.LoadNow("Broken");
        // The exception is logged instead of reaching the caller, and the switch still stands: the
        // new scene is active, without what its build failed to create.
        Assert.Equal("Broken", World.Scenes.Active.Name);
        Assert.Contains(Logged, e => e.Kind == LogKind.Exception && e.Message.Contains("bad scene"));
    }

    [Fact]
    public void A_surviving_routine_can_wait_for_a_scene_load()
    {
        var host = new SceneObject("Loader") { SurvivesSceneChange = true }.AddComponent<Host>();
        // Has no survival mark, so the load destroys it, and that must end its endless routine.
        var doomed = new SceneObject("Doomed").AddComponent<Host>();
        var doomedRoutine = doomed.StartRoutine(Forever());
        string? seen = null;
        host.StartRoutine(Body());
        Frame();
        // Load was called inside StartRoutine, so the swap comes at the end of this first frame,
        // after the routines have had their step. The waiting one resumes in the second frame.
        Assert.Null(seen);
        Frame();
        Assert.Equal("TableRoot", seen);
        Assert.True(doomedRoutine.IsDone);
        return;

        IEnumerator Body()
        {
            yield return World.Scenes.Load("Table");
            seen = SceneObject.Find("TableRoot")?.Name;
        }

        static IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }
}

public class SurvivorTests : CoreTestBase
{
    [Fact]
    public void A_child_taken_out_of_a_surviving_tree_still_survives_and_says_so_until_unmarked()
    {
        // An empty build is enough, as only what the swap keeps or destroys matters here.
        World.Scenes.Register("Next", _ => { });
        var keeper = new SceneObject("Keeper") { SurvivesSceneChange = true };
        var child = SceneObject.Create<Transform>("Child", keeper.Transform);
        var other = SceneObject.Create<Transform>("Other", keeper.Transform);
        // Both become roots of their own and take the mark with them; only the one unmarked below
        // goes back to the active scene.
        child.Transform.SetParent(null);
        other.Transform.SetParent(null);
        Assert.True(child.SurvivesSceneChange);
        other.SurvivesSceneChange = false;
        Assert.Same(World.ActiveScene, other.Scene);

        World.Scenes.LoadNow("Next");
        Assert.True(child.IsAlive());
        Assert.True(other.IsDestroyed);

        // A surviving root put under a normal object follows its new root.
        var plain = new SceneObject("Plain");
        child.Transform.SetParent(plain.Transform);
        Assert.False(child.SurvivesSceneChange);
        // The mark was lost on joining the unmarked tree, and leaving it does not bring the mark
        // back, so the next load destroys the child.
        child.Transform.SetParent(null);
        Assert.False(child.SurvivesSceneChange);
        World.Scenes.LoadNow("Next");
        Assert.True(child.IsDestroyed);
    }
}
