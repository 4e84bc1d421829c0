/*
 * Checks the order in which component callbacks arrive as objects are created, switched on and off
 * and destroyed, and how a frame copes with exceptions and posted work. Each test puts a Probe on
 * a scene object, steps the world by hand with Frame, and compares the recorded "name.callback"
 * strings. Take hands back what was recorded since the previous Take, so an assertion covers only
 * the steps just above it; leaving one out would spill its events into the next.
 */
namespace Engine.Tests.Core;

public class LifecycleTests : CoreTestBase
{
    [Fact]
    public void Calls_come_in_life_cycle_order()
    {
        var o = new SceneObject("A");
        var p = o.AddComponent<Probe>();
        // Both callbacks run inside AddComponent, before any frame; OnStarted waits for the first
        // Frame.
        Assert.Equal(["A.OnCreated", "A.OnEnabled"], Take());

        Frame();
        Assert.Equal(["A.OnStarted", "A.OnFrame", "A.OnAfterFrame"], Take());
        Frame();
        Assert.Equal(["A.OnFrame", "A.OnAfterFrame"], Take());

        p.Enabled = false;
        Assert.Equal(["A.OnDisabled"], Take());
        Frame();
        Assert.Empty(Take());

        p.Enabled = true;
        Frame();
        Assert.Equal(["A.OnEnabled", "A.OnFrame", "A.OnAfterFrame"], Take());

        SceneObject.Destroy(o);
        // Destroy is deferred: the object still gets the whole next frame, and OnDisabled and
        // OnDestroyed follow its OnAfterFrame.
        Assert.Empty(Take());
        Frame();
        Assert.Equal(["A.OnFrame", "A.OnAfterFrame", "A.OnDisabled", "A.OnDestroyed"], Take());
        Frame();
        Assert.Empty(Take());
    }

    [Fact]
    public void Component_on_inactive_object_is_created_when_the_object_first_becomes_active()
    {
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var child = SceneObject.Create<Transform>("C", parent.Transform);
        child.AddComponent<Probe>();
        Frames(2);
        Assert.Empty(Take());
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["C.OnCreated", "C.OnEnabled"], Take());
        Frame();
        Assert.Equal(["C.OnStarted", "C.OnFrame", "C.OnAfterFrame"], Take());

        parent.SetActive(false);
        parent.SetActive(true);
        // OnCreated is not repeated here: it came with the first activation, and later ones bring
        // only OnEnabled.
        Assert.Equal(["C.OnDisabled", "C.OnEnabled"], Take());
    }

    [Fact]
    public void Component_added_during_the_frame_pass_starts_in_the_next_frame()
    {
        var host = new SceneObject("Host").AddComponent<Probe>();
        Frame();
        Take();
        host.OnFrameAction = p =>
        {
            new SceneObject("Late").AddComponent<Probe>();
            p.OnFrameAction = null;
        };
        Frame();
        Assert.Equal(["Host.OnFrame", "Late.OnCreated", "Late.OnEnabled", "Host.OnAfterFrame"], Take());
        Frame();
        // Pending OnStarted calls run ahead of the OnFrame pass, so Late starts before Host's
        // OnFrame although Host was added first.
        Assert.Equal(["Late.OnStarted", "Host.OnFrame", "Late.OnFrame", "Host.OnAfterFrame", "Late.OnAfterFrame"], Take());
    }

    [Fact]
    public void Component_disabled_before_its_first_frame_starts_only_once_enabled()
    {
        var o = new SceneObject("A");
        var p = o.AddComponent<Probe>();
        p.Enabled = false;
        Take();
        Frames(2);
        Assert.Empty(Take());
        p.Enabled = true;
        Frame();
        Assert.Equal(["A.OnEnabled", "A.OnStarted", "A.OnFrame", "A.OnAfterFrame"], Take());
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run()
    {
        var bad = new SceneObject("Bad").AddComponent<Probe>();
        new SceneObject("Good").AddComponent<Probe>();
        bad.OnFrameAction = _ => throw new InvalidOperationException("boom");
        Frame();
        Assert.Contains("Good.OnFrame", Events);
        Assert.Contains(Logged, e => e.Kind == LogKind.Exception && e.Message.Contains("boom"));
        // A second frame shows that throwing does not take the component out of later passes.
        Events.Clear();
        Frame();
        Assert.Contains("Bad.OnFrame", Events);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_at_the_start_of_the_next_frame()
    {
        var ran = 0;
        var thread = new Thread(() => World.Post(() => ran = Environment.CurrentManagedThreadId));
        thread.Start();
        thread.Join();
        // Join guarantees the work is already queued, so 0 here means Post did not run it on the
        // posting thread.
        Assert.Equal(0, ran);
        World.Post(() => throw new InvalidOperationException("posted"));
        Frame();
        Assert.Equal(Environment.CurrentManagedThreadId, ran);
        Assert.Contains(Logged, e => e.Kind == LogKind.Exception && e.Message.Contains("posted"));
    }
}
