/*
 * Checks that SceneObject.Instantiate makes an independent copy of an object tree. The first class
 * covers what a copy contains, where it is placed and which life-cycle calls its components get;
 * the second covers awkward placements. Holder carries fields of many kinds, so that one copy
 * shows how each kind is treated. References to objects inside the copied tree must point to their
 * counterparts in the copy, while references to objects outside it stay as they are.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class InstantiateTests : CoreTestBase
{
    private sealed class Holder : Component
    {
        public int Number;
        public string Text = "";
        public SceneObject? Inside;
        public SceneObject? Outside;
        public Holder? Peer;
        public Transform? InsideTransform;
        public List<SceneObject> Items = [];
        public List<int> Numbers = [];
        public SceneObject?[] Array = [];
        public Action? Callback;
        [NotCopied] public int Cache;
        public bool CreatedWithNumber;
        public Component? CopiedFrom;

        /// <summary>
        /// Notes whether Number already had its value when the component came to life; a copier
        /// that filled in the fields after OnCreated would leave this false.
        /// </summary>
        protected internal override void OnCreated() => CreatedWithNumber = Number != 0;

        /// <summary>
        /// Keeps the argument so that the test can tell that the copy was handed the component it
        /// was made from.
        /// </summary>
        protected internal override void OnCopied(Component original) => CopiedFrom = original;
    }

    [Fact]
    public void A_copy_keeps_the_tree_and_remaps_references_inside_it()
    {
        var outside = new SceneObject("Outside");
        var root = new SceneObject("Root") { Tag = "T", Layer = 3 };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var a = SceneObject.Create<Transform>("A", root.Transform);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var hidden = SceneObject.Create<Transform>("Hidden", root.Transform);
        hidden.SetActive(false);
        var h = root.AddComponent<Holder>();
        var peer = a.AddComponent<Holder>();
        h.Number = 7;
        h.Text = "hi";
        h.Inside = a;
        h.Outside = outside;
        h.Peer = peer;
        h.InsideTransform = hidden.Transform;
        h.Items = [a, outside];
        h.Numbers = [1, 2];
        h.Array = [hidden, null];
        h.Callback = () => { };
        h.Cache = 99;
        // Closes a circle between the two holders. Following Peer twice from the copied holder
        // must lead back to that same copy, not to the original.
        peer.Peer = h;

        var copy = SceneObject.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;
        var ca = copy.Transform.Find("A")!.SceneObject;
        var chidden = copy.Transform.Find("Hidden")!.SceneObject;

        Assert.NotSame(root, copy);
        Assert.Equal(("Root", "T", 3), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(["A", "Hidden"], copy.Transform.Children.Select(c => c.Name));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), ca.Transform.LocalScale);
        Assert.False(chidden.ActiveSelf);
        Assert.True(ca.ActiveInHierarchy);

        Assert.Equal(7, ch.Number);
        Assert.Equal("hi", ch.Text);
        Assert.Same(ca, ch.Inside);
        Assert.Same(outside, ch.Outside);
        Assert.Same(ca.GetComponent<Holder>(), ch.Peer);
        Assert.Same(ch, ch.Peer!.Peer);
        Assert.Same(chidden.Transform, ch.InsideTransform);
        // Remapping also works per element inside a list: A is replaced by its copy, while the
        // outside object stays the same.
        Assert.Equal([ca, outside], ch.Items);
        // Lists and arrays get containers of their own even when the elements are plain values, so
        // a later Add on the copy cannot reach the original.
        Assert.NotSame(h.Items, ch.Items);
        Assert.NotSame(h.Numbers, ch.Numbers);
        Assert.Equal([1, 2], ch.Numbers);
        Assert.NotSame(h.Array, ch.Array);
        Assert.Equal([chidden, null], ch.Array);
        // The delegate is not carried over to the copy, and the field marked NotCopied starts at
        // its default of 0 instead of 99.
        Assert.Null(ch.Callback);
        Assert.Equal(0, ch.Cache);
        Assert.True(ch.CreatedWithNumber); // fields are in place before the copy comes to life
        Assert.Same(h, ch.CopiedFrom);

        ch.Numbers.Add(3);
        Assert.Equal([1, 2], h.Numbers);
        Assert.Same(a, h.Inside);
    }

    [Fact]
    public void A_copy_goes_under_the_given_parent_and_its_components_live()
    {
        Probe.Sink = Events;
        var template = new SceneObject("Tpl");
        template.AddComponent<Probe>().Label = "P";
        var disabled = template.AddComponent<Probe>();
        disabled.Label = "D";
        disabled.Enabled = false;
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        Take();

        var local = SceneObject.Instantiate(template, parent.Transform);
        // The disabled component is created but gets no OnEnabled, and each component finishes its
        // calls before the next one starts.
        Assert.Equal(["P.OnCreated", "P.OnEnabled", "D.OnCreated"], Take());
        Assert.Same(parent.Transform, local.Transform.Parent);
        // By default the local position is kept and the parent's is added to it: 10 + 1 = 11.
        Assert.Equal(new Vector3(11, 0, 0), local.Transform.Position);
        Assert.False(local.GetComponents<Probe>()[1].Enabled);

        // With keepWorld the template's world position of 1 is kept, so under a parent at 10 the
        // local position has to become -9.
        var world = SceneObject.Instantiate(template, parent.Transform, keepWorld: true);
        Assert.Equal(new Vector3(1, 0, 0), world.Transform.Position);

        var free = SceneObject.Instantiate(template);
        Assert.Null(free.Transform.Parent);
        Assert.Contains(free, World.ActiveScene.RootObjects);
    }

    [Fact]
    public void A_copy_under_an_inactive_parent_is_not_created_and_a_destroyed_object_cannot_be_copied()
    {
        var template = new SceneObject("Tpl");
        template.AddComponent<Probe>().Label = "P";
        var parent = new SceneObject("Parent");
        parent.SetActive(false);
        Take();
        // Components of a copy that is not active in the hierarchy stay uncreated; their OnCreated
        // and OnEnabled come when the parent is switched on.
        var copy = SceneObject.Instantiate(template, parent.Transform);
        Assert.Empty(Take());
        Assert.False(copy.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(["P.OnCreated", "P.OnEnabled"], Take());

        SceneObject.DestroyNow(template);
        Assert.Throws<ArgumentException>(() => SceneObject.Instantiate(template));
    }
}

public class InstantiateEdgeTests : CoreTestBase
{
    [Fact]
    public void A_copy_placed_inside_its_own_original_copies_the_tree_as_it_was()
    {
        var root = new SceneObject("Root");
        var a = SceneObject.Create<Transform>("A", root.Transform);
        SceneObject.Create<Transform>("B", a.Transform);

        // The target parent A is itself part of the tree being copied. The tree has to be read
        // before the copy is attached, or the copy would meet itself below A.
        var copy = SceneObject.Instantiate(root, a.Transform);
        Assert.Same(a.Transform, copy.Transform.Parent);
        Assert.Equal(["B", "Root"], a.Transform.Children.Select(c => c.Name));
        Assert.Equal("Root/A/Root/A/B", copy.Transform.Find("A/B")!.GetPath());
        // The copy holds A, and that A holds only B: the newly placed Root was not copied into it
        // again.
        Assert.Equal(1, copy.Transform.ChildCount);
        Assert.Equal(1, copy.Transform.Find("A")!.ChildCount);
    }

    [Fact]
    public void A_copy_that_keeps_its_world_pose_keeps_rotation_and_scale_too()
    {
        var template = new SceneObject("Tpl");
        template.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 0);
        template.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI / 4);
        template.Transform.LocalScale = new System.Numerics.Vector3(3, 3, 3);
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        parent.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI / 2);
        parent.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);

        // Keeping the pose means cancelling the parent's turn and scale: the local scale must come
        // to 3 / 2 = 1.5, and the local angle to 45 - 90 = -45 degrees.
        var copy = SceneObject.Instantiate(template, parent.Transform, keepWorld: true);
        var expected = template.Transform.LocalToWorld;
        var actual = copy.Transform.LocalToWorld;
        // Compares the full matrices, so an error in position, rotation or scale shows up;
        // rounding to 3 decimals absorbs float error.
        for (var r = 0; r < 4; r++)
        for (var c = 0; c < 4; c++)
            Assert.Equal(expected[r, c], actual[r, c], 3);
    }
}
