/*
 * Runs single scene elements against a started asset manager and cache, with one small bundled
 * model as their content. A test calls StartWorld first, because Made builds elements on the Host
 * whose cache StartWorld initialises. Init makes the holder object at once, while the model may
 * come later, so tests that need it pump through WaitForModel before looking at Model or its
 * anchors. After Dispose the holder is destroyed but the model goes to the cache's pool, where the
 * next element with the same path picks it up.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Shell.Tests.Assets;

namespace Shell.Tests.Scene;

public sealed class SceneElementTests : AssetTestBase
{
    /// <summary>
    /// Serves as the resource path in ElementConfig and, with ".view" added, as the entry name in
    /// the bundle. The loaded object and its pool carry the same path with each slash turned into
    /// '#', as in "model#unit#Hero".
    /// </summary>
    private const string HeroPath = "model/unit/Hero";

    // A small model: a body with a head anchor two levels down.
    private const string HeroJson = """
        {
          "root": {
            "name": "Hero", "transform": { "position": [0, 0, 0] },
            "children": [
              { "name": "Body", "transform": { "position": [0, 1, 0] },
                "children": [ { "name": "BODY_HEAD", "transform": { "position": [0, 0.8, 0] } } ] }
            ]
          }
        }
        """;

    /// <summary>
    /// Writes its name into a list shared with other components, so the list shows the order of
    /// ticks. Disposed is a count rather than a flag, so that a second disposal would show up as 2.
    /// </summary>
    private sealed class Counting(List<string> calls, string name) : IComponent
    {
        public int Disposed;

        public void OnUpdate(float DeltaTime) => calls.Add(name);

        public void OnLateUpdate(float DeltaTime) { }

        public void Dispose() => Disposed++;
    }

    private CacheManager StartWorld()
    {
        PutBundle("model/unit/hero.ab", new BundleWriter().Add(HeroPath + ".view", Utf8(HeroJson)));
        StartManager();
        var cache = Host.Cache;
        cache.Init(null);
        return cache;
    }

    /// <summary>
    /// Returns without waiting for a load, so Model may still be null; the holder already exists.
    /// </summary>
    private IElement Made(int id, Vector3 position, string path = HeroPath)
    {
        var e = new IElement(Host);
        e.Init(new ElementConfig { id = id, resourcePath = path, position = position, scale = Vector3.One });
        return e;
    }

    private void WaitForModel(IElement e) => Assert.True(Pump(() => e.Model != null), "the model did not arrive");

    [Fact]
    public void The_holder_is_named_by_the_id_and_stands_at_x_y_y_with_the_model_at_its_origin()
    {
        StartWorld();
        var e = Made(7, new Vector3(1, 2, 3));
        Assert.Equal("7", e.CacheObject!.Name);
        Assert.Equal(new Vector3(1, 2, 3), e.CacheTransform!.Position);
        WaitForModel(e);

        // The holder keeps the configured (1, 2, 3) until the first late update, which replaces Z
        // with Y and gives (1, 2, 2).
        e.OnLateUpdate(1f / 60f);
        Assert.Equal(new Vector3(1, 2, 2), e.CacheTransform.Position);
        Assert.Equal("model#unit#Hero", e.Model!.SceneObject.Name);
        Assert.Same(e.CacheTransform, e.Model.Parent);
        Assert.Equal(Vector3.Zero, e.Model.LocalPosition);
        Assert.Equal(Vector3.One, e.Model.LocalScale);
    }

    [Fact]
    public void The_holder_turns_towards_the_move_direction_by_six_tenths_a_frame()
    {
        StartWorld();
        var e = Made(1, Vector3.Zero);
        e.MoveDir = new Vector3(3, 0, 0);

        e.OnLateUpdate(0.1f);
        var forward = Vector3.Transform(Vector3.UnitZ, e.CacheTransform!.Rotation);
        // The holder starts facing +Z and +X is 90 degrees away, so one step turns it 54 degrees.
        // The clamp keeps rounding from pushing the cosine past 1, where Acos gives NaN.
        Assert.Equal(0.6 * 90, Math.Acos(Math.Clamp(forward.Z, -1, 1)) * 180 / Math.PI, 1);
        Assert.True(forward.X > 0);

        // Each step leaves four tenths of the angle, so after thirty more the rest is far below
        // the four decimals checked.
        for (var i = 0; i < 30; i++) e.OnLateUpdate(0.1f);
        forward = Vector3.Transform(Vector3.UnitZ, e.CacheTransform.Rotation);
        Assert.Equal(1, forward.X, 4);

        // Straight up gives no facing: the rotation stays.
        var before = e.CacheTransform.Rotation;
        e.MoveDir = Vector3.UnitY;
        e.OnLateUpdate(0.1f);
        Assert.Equal(before, e.CacheTransform.Rotation);
    }

    [Fact]
    public void SetYaw_of_zero_keeps_the_facing_and_Die_stops_the_ticks()
    {
        StartWorld();
        var calls = new List<string>();
        var e = Made(1, Vector3.Zero);
        e.mComponents!.Add(new Counting(calls, "a"));
        e.SetYaw(1.5f);
        e.SetYaw(0);
        Assert.Equal(1.5f, e.Yaw);

        e.OnUpdate(0.1f);
        // Die only marks the element and disables it; the single "a" comes from the tick before
        // it.
        e.Die();
        e.OnUpdate(0.1f);
        Assert.Equal(["a"], calls);
        Assert.True(e.IsCanDestory);
        Assert.False(e.Enabled);
    }

    [Fact]
    public void Components_tick_in_order_and_one_added_during_a_tick_waits_for_the_next_frame()
    {
        StartWorld();
        var calls = new List<string>();
        var e = Made(1, Vector3.Zero);
        var adder = new Adder(calls, e);
        e.mComponents!.Add(new Counting(calls, "a"));
        e.mComponents.Add(adder);
        e.OnUpdate(0.1f);
        Assert.Equal(["a", "adder"], calls);
        e.OnUpdate(0.1f);
        Assert.Equal(["a", "adder", "a", "adder", "late"], calls);
    }

    /// <summary>
    /// Adds a component to the owner's list from inside that list's own tick. The flag limits this
    /// to one addition, so "late" can appear just once per later frame.
    /// </summary>
    private sealed class Adder(List<string> calls, IElement owner) : IComponent
    {
        private bool _added;

        public void OnUpdate(float DeltaTime)
        {
            calls.Add("adder");
            if (_added) return;
            _added = true;
            owner.mComponents!.Add(new Counting(calls, "late"));
        }

        public void OnLateUpdate(float DeltaTime) { }

        public void Dispose() { }
    }

    [Fact]
    public void Anchors_are_found_on_the_model_and_a_missing_name_keeps_giving_the_holder()
    {
        StartWorld();
        var e = Made(3, Vector3.Zero);
        WaitForModel(e);

        // The constant, the plain string and id 0 must all lead to the same transform, which sits
        // two levels below the model's root.
        var head = e.AddAchor(ModelAnchorName.BODY_HEAD);
        Assert.Equal("BODY_HEAD", head!.SceneObject.Name);
        Assert.Same(head, e.GetAnchorByID(0));
        Assert.Same(head, e.AddAchor("BODY_HEAD"));

        // Asked twice, because the second call could take a different path if the first miss were
        // remembered.
        Assert.Same(e.CacheTransform, e.AddAchor(ModelAnchorName.SHOOT_POINT));
        Assert.Same(e.CacheTransform, e.AddAchor(ModelAnchorName.SHOOT_POINT));
        Assert.Same(e.CacheTransform, e.GetAnchorByID(99)); // no name for that id

        e.Dispose();
        Assert.Null(e.AddAchor("BODY_HEAD"));
    }

    [Fact]
    public void An_anchor_asked_for_before_the_model_arrives_is_looked_up_again_on_the_model()
    {
        StartWorld();
        var e = Made(3, Vector3.Zero);
        // The holder is only a stand-by answer here; if it were kept for this name, the lookup
        // after the load would still return it.
        Assert.Same(e.CacheTransform, e.AddAchor("BODY_HEAD"));
        WaitForModel(e);
        Assert.Equal("BODY_HEAD", e.AddAchor("BODY_HEAD")!.SceneObject.Name);
    }

    [Fact]
    public void Dispose_runs_once_and_the_model_goes_back_to_the_cache_for_the_next_element()
    {
        var cache = StartWorld();
        var calls = new List<string>();
        var first = Made(5, Vector3.Zero);
        WaitForModel(first);
        var model = first.Model!.SceneObject;
        var holder = first.CacheObject!;
        var component = new Counting(calls, "c");
        first.mComponents!.Add(component);

        // The second call must do nothing, which the component's count of 1 proves. The frame that
        // follows lets the holder's destruction take effect before IsDestroyed is read.
        first.Dispose();
        first.Dispose();
        Driver.Frame();
        Assert.Equal(1, component.Disposed);
        Assert.True(first.IsDestory);
        Assert.True(holder.IsDestroyed);
        // The model was a child of the holder, so it survives only if it is moved out before the
        // holder is destroyed.
        Assert.False(model.IsDestroyed);
        Assert.False(model.ActiveSelf);
        Assert.Null(first.Model);
        Assert.Null(first.CacheObject);
        Assert.Contains(model.Transform, cache.TransformPools![CacheType.CACHE_MODEL]["model#unit#Hero"]);

        // The next element with that model takes a copy from the cache at once, without a load.
        var second = Made(6, Vector3.Zero);
        Assert.NotNull(second.Model);
        Assert.False(second.IsLoading);
        Assert.Equal("model#unit#Hero", second.Model!.SceneObject.Name);
        Assert.Same(second.CacheTransform, second.Model.Parent);
    }

    [Fact]
    public void A_model_that_arrives_after_the_element_was_disposed_goes_to_the_pool()
    {
        var cache = StartWorld();
        var e = Made(8, Vector3.Zero);
        Assert.True(e.IsLoading);
        // Disposed while the load is still running, so the model has no holder to go to. The load
        // still finishes, and its result must end up inactive in the pool rather than on the
        // element.
        e.Dispose();
        Assert.True(Pump(() => !e.IsLoading));
        Assert.Null(e.Model);
        var pooled = Assert.Single(cache.TransformPools![CacheType.CACHE_MODEL]["model#unit#Hero"]);
        Assert.False(pooled.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_missing_model_leaves_the_holder_empty()
    {
        StartWorld();
        var e = Made(9, Vector3.Zero, "model/unit/Nobody");
        // Waits for loading to end instead of for a model, since none will come for this path.
        Assert.True(Pump(() => !e.IsLoading));
        Assert.Null(e.Model);
        Assert.NotNull(e.CacheObject);
        Assert.Same(e.CacheTransform, e.AddAchor("BODY_HEAD"));
        e.Dispose();
    }
}
