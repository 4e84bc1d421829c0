/*
 * Checks how components and objects are looked up, and the mark that carries a tree across scene
 * changes. The tests build small trees with Child and compare results by identity. ActiveSelf is
 * an object's own switch, while ActiveInHierarchy also needs its ancestors to be active; lookups
 * across objects skip those not active in the hierarchy unless includeInactive is passed.
 */
namespace Engine.Tests.Core;

public class SceneObjectTests : CoreTestBase
{
    /// <summary>
    /// Has no members: it is there to show that lookups match an interface as well as a class.
    /// </summary>
    private interface IMarker;

    private sealed class Marked : Component, IMarker;

    private sealed class Other : Component;

    private static SceneObject Child(string name, SceneObject parent) => SceneObject.Create<Transform>(name, parent.Transform);

    [Fact]
    public void Components_are_found_by_type_and_interface()
    {
        var o = new SceneObject("A");
        var m1 = o.AddComponent<Marked>();
        var m2 = o.AddComponent<Marked>();
        // With two matches on the object, the one added first is returned.
        Assert.Same(m1, o.GetComponent<Marked>());
        Assert.Same(m1, o.GetComponent<IMarker>());
        Assert.Same(m1, o.GetComponent(typeof(IMarker)));
        Assert.Equal([m1, m2], o.GetComponents<Marked>());
        Assert.Null(o.GetComponent<Other>());
        Assert.False(o.TryGetComponent<Other>(out _));
        Assert.True(o.TryGetComponent<Transform>(out var t));
        Assert.Same(o.Transform, t);
        Assert.Same(m1, m2.GetComponent<Marked>());
        Assert.IsType<Other>(o.AddComponent(typeof(Other)));
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(string)));
        // The base type itself is refused, just like a type that is no component at all.
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(Component)));
        Assert.Equal("A", m1.Name);
        Assert.Same(o.Transform, m1.Transform);
    }

    [Fact]
    public void Lookups_in_children_and_parents_skip_inactive_objects_unless_asked()
    {
        var root = new SceneObject("Root");
        var mid = Child("Mid", root);
        var leaf = Child("Leaf", mid);
        var onLeaf = leaf.AddComponent<Marked>();
        var onRoot = root.AddComponent<Other>();

        Assert.Same(onLeaf, root.GetComponentInChildren<Marked>());
        // The search climbs past Mid, which has no match, up to Root.
        Assert.Same(onRoot, leaf.GetComponentInParent<Other>());
        mid.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        // Switching Mid off leaves the leaf's own switch alone, so it comes back by itself when
        // Mid is switched on again.
        Assert.True(leaf.ActiveSelf);
        Assert.Null(root.GetComponentInChildren<Marked>());
        Assert.Same(onLeaf, root.GetComponentInChildren<Marked>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Marked>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Marked>());
        var onMid = mid.AddComponent<Other>();
        // Mid now has a nearer match, but it is inactive, so the climb passes over it and goes on
        // to Root. With includeInactive the nearer one wins.
        Assert.Same(onRoot, leaf.GetComponentInParent<Other>());
        Assert.Same(onMid, leaf.GetComponentInParent<Other>(includeInactive: true));
        // Each object has a Transform, and the search includes the object it starts from: Root,
        // Mid and Leaf make 3.
        Assert.Equal(3, root.GetComponentsInChildren<Transform>(includeInactive: true).Count);

        mid.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void Find_by_name_and_path_sees_inactive_objects_only_when_asked()
    {
        var ui = new SceneObject("UI");
        var panel = Child("Panel", ui);
        var button = Child("Button", panel);
        panel.SetActive(false);

        Assert.Same(ui, SceneObject.Find("UI"));
        Assert.Null(SceneObject.Find("Button"));
        Assert.Same(button, SceneObject.Find("Button", includeInactive: true));
        // Button's own switch is on, but the inactive Panel above it hides it from the path search
        // too.
        Assert.Null(SceneObject.Find("UI/Panel/Button"));
        Assert.Same(button, SceneObject.Find("/UI/Panel/Button", includeInactive: true));
        Assert.Null(SceneObject.Find("Panel/Button", includeInactive: true)); // paths start at a root
        Assert.Null(SceneObject.Find("Nobody", includeInactive: true));

        ui.SetActive(false);
        Assert.Null(SceneObject.Find("UI"));
        Assert.Same(ui, SceneObject.Find("UI", includeInactive: true));
    }

    [Fact]
    public void FindWithTag_returns_an_active_tagged_object()
    {
        var a = new SceneObject("A") { Tag = "Player", Layer = 5 };
        // B sits below another object, so the tag search has to look deeper than the roots.
        var b = Child("B", new SceneObject("Holder"));
        b.Tag = "Enemy";
        Assert.Same(a, SceneObject.FindWithTag("Player"));
        Assert.Same(b, SceneObject.FindWithTag("Enemy"));
        Assert.Equal(5, a.Layer);
        a.SetActive(false);
        Assert.Null(SceneObject.FindWithTag("Player"));
        Assert.Null(SceneObject.FindWithTag("Nobody"));
    }

    [Fact]
    public void Surviving_scene_changes_is_a_mark_of_the_whole_tree()
    {
        var root = new SceneObject("Root");
        var child = Child("Child", root);
        // Marking the child marks its root: the whole tree moves to the persistent scene and
        // leaves the active scene's root list.
        child.SurvivesSceneChange = true;
        Assert.True(root.SurvivesSceneChange);
        Assert.Same(World.PersistentScene, root.Scene);
        Assert.Same(World.PersistentScene, child.Scene);
        Assert.Contains(root, World.PersistentScene.RootObjects);
        Assert.DoesNotContain(root, World.ActiveScene.RootObjects);
        // Find also covers the persistent scene, not just the active one.
        Assert.Same(child, SceneObject.Find("Root/Child"));

        // Clearing the mark at the root brings the whole tree back into the active scene, the
        // child included.
        root.SurvivesSceneChange = false;
        Assert.Same(World.ActiveScene, child.Scene);
        Assert.Contains(root, World.ActiveScene.RootObjects);
    }
}
