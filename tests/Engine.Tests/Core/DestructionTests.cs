/*
 * Checks when and in what order scene objects and components are destroyed. Destroy only queues
 * its target, and the queue is worked off at the end of the next Frame, whereas DestroyNow acts
 * inside the call. The tests put Probe components on objects, run a frame, and read the recorded
 * life-cycle calls with Take, which also clears them. Routines are covered too, as they stop
 * together with the object that owns them.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class DestructionTests : CoreTestBase
{
    [Fact]
    public void Destroyed_object_stays_until_the_end_of_the_frame_and_takes_its_children_along()
    {
        var root = new SceneObject("Root");
        var child = SceneObject.Create<Transform>("Child", root.Transform);
        var grandchild = SceneObject.Create<Transform>("Grand", child.Transform);
        var probe = grandchild.AddComponent<Probe>();
        Frame();

        SceneObject.Destroy(root);
        // Until the frame ends the whole tree stays fully usable: it counts as alive, can be found
        // by path and still hands out its components.
        Assert.False(root.IsDestroyed);
        Assert.True(root.IsAlive());
        Assert.Same(grandchild, SceneObject.Find("Root/Child/Grand"));
        Assert.Same(probe, grandchild.GetComponent<Probe>());

        Frame();
        Assert.All([root, child, grandchild], o => Assert.True(o.IsDestroyed));
        Assert.All([root, child, grandchild], o => Assert.False(o.IsAlive()));
        Assert.False(probe.IsAlive());
        Assert.True(probe.IsDestroyed);
        Assert.Null(grandchild.GetComponent<Probe>());
        Assert.Null(SceneObject.Find("Root"));
        Assert.DoesNotContain(root, World.ActiveScene.RootObjects);
        // IsAlive can be called on a null reference and answers false, so callers need no separate
        // null check.
        Assert.False(((SceneObject?)null).IsAlive());
    }

    [Fact]
    public void Children_are_destroyed_before_their_parent_and_disabled_before_destroyed()
    {
        var root = new SceneObject("Root");
        root.AddComponent<Probe>();
        root.AddComponent<Probe>().Label = "Root2";
        SceneObject.Create<Transform>("A", root.Transform).AddComponent<Probe>();
        SceneObject.Create<Transform>("B", root.Transform).AddComponent<Probe>();
        Frame();
        // Drops the creation and first-frame calls, so that the next Take holds only what the
        // destroying frame recorded.
        Take();

        SceneObject.Destroy(root);
        Frame();
        var tail = Take().Where(e => e.EndsWith("OnDisabled") || e.EndsWith("OnDestroyed")).ToList();
        // Everything goes in reverse: the last child first, then the object's own components from
        // the last added to the first. Each component gets OnDisabled and OnDestroyed back to back
        // before the next one is touched.
        Assert.Equal(
        [
            "B.OnDisabled", "B.OnDestroyed", "A.OnDisabled", "A.OnDestroyed",
            "Root2.OnDisabled", "Root2.OnDestroyed", "Root.OnDisabled", "Root.OnDestroyed",
        ], tail);
    }

    [Fact]
    public void Destroying_a_child_removes_it_from_its_parent_at_the_end_of_the_frame()
    {
        var root = new SceneObject("Root");
        var a = SceneObject.Create<Transform>("A", root.Transform);
        SceneObject.Create<Transform>("B", root.Transform);
        SceneObject.Destroy(a);
        // The child leaves its parent's list only when the queue is worked off, so the count is
        // still 2 here.
        Assert.Equal(2, root.Transform.ChildCount);
        Frame();
        Assert.Equal(["B"], root.Transform.Children.Select(c => c.Name));
        Assert.False(root.IsDestroyed);
    }

    [Fact]
    public void Destroyed_component_is_removed_at_the_end_of_the_frame_and_its_object_lives_on()
    {
        var o = new SceneObject("A");
        var p = o.AddComponent<Probe>();
        Frame();
        Take();
        SceneObject.Destroy(p);
        // Queuing the same component twice is harmless: the calls checked below contain OnDisabled
        // and OnDestroyed once each.
        SceneObject.Destroy(p);
        Assert.Same(p, o.GetComponent<Probe>());
        Frame();
        // The component still gets its normal update calls in the frame at whose end it is
        // removed.
        Assert.Equal(["A.OnFrame", "A.OnAfterFrame", "A.OnDisabled", "A.OnDestroyed"], Take());
        Assert.Null(o.GetComponent<Probe>());
        Assert.False(o.IsDestroyed);
        // A transform cannot be destroyed apart from its object; the call itself throws, without
        // waiting for the end of the frame.
        Assert.Throws<InvalidOperationException>(() => SceneObject.Destroy(o.Transform));
    }

    [Fact]
    public void Destruction_queued_by_OnDestroyed_happens_in_the_same_frame()
    {
        var other = new SceneObject("Other");
        var first = new SceneObject("First");
        // The handler queues Other while the queue is already being worked off, so the pass must
        // also pick up entries added during it.
        first.AddComponent<DestroysOnDestroy>().Target = other;
        SceneObject.Destroy(first);
        Frame();
        Assert.True(first.IsDestroyed);
        Assert.True(other.IsDestroyed);
    }

    [Fact]
    public void Never_created_component_gets_no_calls_when_destroyed()
    {
        var o = new SceneObject("A");
        // Switched off before the component is added, so OnCreated never runs. A component that
        // was never created must not see OnDisabled or OnDestroyed either, hence the empty list
        // below.
        o.SetActive(false);
        o.AddComponent<Probe>();
        SceneObject.Destroy(o);
        Frame();
        Assert.Empty(Take());
        Assert.True(o.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => o.AddComponent<Probe>());
    }

    [Fact]
    public void DestroyNow_destroys_at_once()
    {
        var o = new SceneObject("A");
        o.AddComponent<Probe>();
        Take();
        SceneObject.DestroyNow(o);
        Assert.True(o.IsDestroyed);
        Assert.Equal(["A.OnDisabled", "A.OnDestroyed"], Take());
        // Destroying an object that is already gone does nothing: no exception and no second round
        // of calls.
        SceneObject.Destroy(o);
        Frame();
        Assert.Empty(Take());
    }

    [Fact]
    public void Routines_of_destroyed_owners_stop()
    {
        var root = new SceneObject("Root");
        var child = SceneObject.Create<Transform>("Child", root.Transform);
        var host = child.AddComponent<Host>();
        var steps = 0;
        var finallyRan = false;
        var r = host.StartRoutine(Loop());
        Frame();
        // StartRoutine runs the body up to its first yield at once, which makes one step; the
        // frame adds the second.
        Assert.Equal(2, steps);

        SceneObject.Destroy(root);
        Frame(); // the routine still steps in this frame: its owner goes away at the end of it
        Assert.Equal(3, steps);
        Assert.True(r.IsDone);
        Assert.True(r.WasStopped);
        // The loop has no exit of its own, so the finally block can only have run because stopping
        // the routine disposed its iterator.
        Assert.True(finallyRan);
        Frames(3);
        Assert.Equal(3, steps);
        Assert.Equal(0, World.Routines.Count);
        return;

        IEnumerator Loop()
        {
            try
            {
                while (true)
                {
                    steps++;
                    yield return null;
                }
            }
            finally
            {
                finallyRan = true;
            }
        }
    }

    private sealed class DestroysOnDestroy : Component
    {
        public SceneObject? Target;

        protected internal override void OnDestroyed() => SceneObject.Destroy(Target);
    }
}
