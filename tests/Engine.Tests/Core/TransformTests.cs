/*
 * Checks how transforms combine through parents, how they are re-parented and ordered among
 * siblings, and how paths find them. A test builds a small tree with SceneObject and Child, sets
 * local or world values on one side and reads the other side back. Expected numbers come from
 * scaling, then turning, then shifting a local point by its parent. Roots have no parent, so their
 * local and world values agree.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class TransformTests : CoreTestBase
{
    /// <summary>
    /// Compares by distance, since chained rotations leave small float errors. Angles are in
    /// degrees and get a wider tolerance from the callers.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static SceneObject Child(string name, SceneObject parent) => SceneObject.Create<Transform>(name, parent.Transform);

    [Fact]
    public void World_values_follow_a_moved_rotated_and_scaled_parent()
    {
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = Child("C", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        // The local (1, 0, 0) is scaled to (2, 0, 0), turned a quarter about z to (0, 2, 0) and
        // shifted by the parent to (10, 2, 0).
        Near(new Vector3(10, 2, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        // Two quarter turns make a half turn, so x points to -x; the length stays 1 because a
        // direction ignores the scale of 2.
        Near(new Vector3(-1, 0, 0), child.Transform.TransformDirection(Vector3.UnitX));
        Near(new Vector3(0, 0, 180), child.Transform.EulerAngles, 1e-2f);

        // Moving the parent moves the child (cached world values are refreshed).
        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(0, 7, 0), child.Transform.Position);

        // Setting the world position writes the matching local one.
        child.Transform.Position = new Vector3(0, 5, 0) + new Vector3(0, 4, 0);
        // The child is (0, 4, 0) away from its parent; turned back that is (4, 0, 0), and divided
        // by the scale of 2 it is (2, 0, 0).
        Near(new Vector3(2, 0, 0), child.Transform.LocalPosition);
        Near(new Vector3(0, 9, 0), child.Transform.TransformPoint(Vector3.Zero));
        Near(new Vector3(2, 0, 0), parent.Transform.InverseTransformPoint(new Vector3(0, 9, 0)));

        // Setting the world rotation writes the matching local one.
        var wanted = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3);
        child.Transform.Rotation = wanted;
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(wanted, child.Transform.Rotation)) > 0.9999f);
        Near(Vector3.Transform(Vector3.UnitX, wanted), child.Transform.TransformDirection(Vector3.UnitX));
        child.Transform.EulerAngles = new Vector3(0, 0, 90);
        Near(new Vector3(0, 0, 90), child.Transform.EulerAngles, 1e-2f);
        // The parent already turns 90 degrees about z, so a world angle of 90 leaves nothing for
        // the local one.
        Near(Vector3.Zero, child.Transform.LocalEulerAngles, 1e-2f);
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_or_the_local_values_as_asked()
    {
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(5, 5, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var kept = new SceneObject("Kept");
        kept.Transform.LocalPosition = new Vector3(1, 2, 3);
        kept.Transform.SetParent(parent.Transform, keepWorld: true);
        Near(new Vector3(1, 2, 3), kept.Transform.Position);
        // The parent's scale of 2 and its quarter turn are cancelled in the local values, so the
        // world scale stays one and x still points along x.
        Near(Vector3.One, kept.Transform.LossyScale);
        Near(Vector3.UnitX, kept.Transform.TransformDirection(Vector3.UnitX));

        var local = new SceneObject("Local");
        local.Transform.LocalPosition = new Vector3(1, 0, 0);
        local.Transform.SetParent(parent.Transform, keepWorld: false);
        Near(new Vector3(1, 0, 0), local.Transform.LocalPosition);
        // With the local values kept, (1, 0, 0) becomes (0, 2, 0) through the parent's scale and
        // turn, and (5, 7, 0) with its position.
        Near(new Vector3(5, 7, 0), local.Transform.Position);

        // Back to the root: the world pose stays.
        kept.Transform.SetParent(null);
        Near(new Vector3(1, 2, 3), kept.Transform.LocalPosition);
        Assert.Contains(kept, World.ActiveScene.RootObjects);
        Assert.DoesNotContain(local, World.ActiveScene.RootObjects);
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        var a = new SceneObject("A");
        var b = Child("B", a);
        var c = Child("C", b);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
        // The refused calls must leave the tree as it was, otherwise the parent chain would form a
        // ring and walks up to the root would not end.
        Assert.Same(b.Transform, c.Transform.Parent);
        Assert.True(c.Transform.IsChildOf(a.Transform));
        Assert.Equal("A/B/C", c.Transform.GetPath());
        Assert.Same(a.Transform, c.Transform.Root);
    }

    /// <summary>
    /// Names match direct children only, so "C" is not found from A although B holds it. A "."
    /// stays in place, ".." goes up one level, an empty path gives the starting object, and ".."
    /// from a root gives null.
    /// </summary>
    [Theory]
    [InlineData("B/C", "C")]
    [InlineData("B/Hidden/Deep", "Deep")]
    [InlineData("B/Hidden", "Hidden")]
    [InlineData("./B/./C", "C")]
    [InlineData("B/C/../Hidden", "Hidden")]
    [InlineData("", "A")]
    [InlineData("B/Missing", null)]
    [InlineData("C", null)]
    [InlineData("..", null)]
    public void Find_follows_paths_including_inactive_children(string path, string? expected)
    {
        var a = new SceneObject("A");
        var b = Child("B", a);
        Child("C", b);
        var hidden = Child("Hidden", b);
        hidden.SetActive(false);
        Child("Deep", hidden);
        Assert.Equal(expected, a.Transform.Find(path)?.Name);
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        var p = new SceneObject("P");
        var a = Child("a", p);
        var b = Child("b", p);
        var c = Child("c", p);
        string Order() => string.Concat(p.Transform.Children.Select(t => t.Name));

        Assert.Equal("abc", Order());
        Assert.Equal(2, c.Transform.GetSiblingIndex());
        c.Transform.SetAsFirstSibling();
        Assert.Equal("cab", Order());
        c.Transform.SetAsLastSibling();
        Assert.Equal("abc", Order());
        // The index counts places after the object is taken out: "abc" without a is "bc", and a at
        // place 1 gives "bac".
        a.Transform.SetSiblingIndex(1);
        Assert.Equal("bac", Order());
        // An index past the end is held to the last place instead of throwing.
        a.Transform.SetSiblingIndex(99);
        Assert.Equal("bca", Order());
        Assert.Same(b.Transform, p.Transform.GetChild(0));

        // Re-parenting appends; roots have an order too.
        var q = new SceneObject("Q");
        b.Transform.SetParent(q.Transform);
        Assert.Equal("ca", Order());
        Assert.Equal(0, b.Transform.GetSiblingIndex());
        var roots = World.ActiveScene.RootObjects;
        Assert.Equal(roots.Count - 1, q.Transform.GetSiblingIndex());
        q.Transform.SetAsFirstSibling();
        // The list was fetched before q was moved, so it has to show later changes of order.
        Assert.Same(q, roots[0]);
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 0, 45)]
    [InlineData(10, 20, 30)]
    [InlineData(300, 200, 100)]
    public void Euler_angles_read_back_as_written(float x, float y, float z)
    {
        var o = new SceneObject("E");
        o.Transform.LocalEulerAngles = new Vector3(x, y, z);
        var back = o.Transform.LocalEulerAngles;
        var q1 = o.Transform.LocalRotation;
        // Writing the angles that were read must give the same rotation, even where the three
        // numbers differ from those first written.
        o.Transform.LocalEulerAngles = back;
        var q2 = o.Transform.LocalRotation;
        // The same rotation (the angles themselves may take another equal form).
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{back}");
        // The angles themselves are compared for x below 90 only; the row with x = 300 is judged
        // by its rotation alone.
        if (x < 90) Near(new Vector3(x, y, z), back, 1e-2f);
    }
}
