/*
 * Plays effects through `EffectPlayMgr` on bundles built in memory, and follows an effect from its
 * request through loading and lifetime to the object cache. `Start` must come first in a test: it
 * restarts the host, stores the bundles, starts the asset manager and initialises the cache that
 * finished instances return to. Playing gives back an item with its holder at once, while the
 * model arrives later unless it is cached, so tests wait with `Loaded` or `Pump` before touching
 * it. `Pooled` then tells how many instances came back. Time moves either by calling `OnUpdate`
 * directly or by advancing the whole application.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.UI;
using Shell.Tests.Assets;

namespace Shell.Tests.Effects;

/// <summary>Effect playback: ids and holders, owners and anchors, lifetimes, the object cache and the sorting-order raise, floating numbers.</summary>
public sealed class EffectPlayMgrTests : AssetTestBase
{
    /// <summary>
    /// Has no extension: the bundle entry adds `.view`. Instances are named after the path with `#`
    /// in place of the slash, which is why the tests look for `effect#Spark`.
    /// </summary>
    private const string SparkPath = "effect/Spark";

    /// <summary>
    /// The values are picked for the tests. `playOnAwake` is false, so a playing system shows that
    /// the manager started it, and the orders 0 and 2 are low enough to be raised. The trail sits
    /// on a child, so the raise has to reach below the root.
    /// </summary>
    private const string SparkJson = """
        { "root": { "name": "Spark", "transform": {},
            "components": [
              { "type": "ParticleSystem", "fields": { "main": { "duration": 1, "loop": true, "startLifetime": 0.5, "maxParticles": 20, "playOnAwake": false },
                                                       "emission": { "rateOverTime": 20 } } },
              { "type": "ParticleSystemRenderer", "fields": { "sortingOrder": 0 } } ],
            "children": [ { "name": "Trail", "transform": {}, "components": [ { "type": "TrailRenderer", "fields": { "sortingOrder": 2 } } ] } ] } }
        """;

    /// <summary>
    /// The child is the anchor that effects attach to, 2 units above the hero's origin.
    /// </summary>
    private const string HeroJson = """
        { "root": { "name": "Hero", "transform": {},
            "children": [ { "name": "BODY_FREE_TOP", "transform": { "position": [0, 2, 0] } } ] } }
        """;

    /// <summary>
    /// The label starts as "0", so a test can see that the value was really written into it.
    /// </summary>
    private const string HurtTipJson = """
        { "root": { "name": "HurtTip", "components": [ { "type": "HurtTip" } ],
            "children": [ { "name": "Text", "components": [ { "type": "Label", "fields": { "text": "0" } } ] } ] } }
        """;

    private EffectPlayMgr Start()
    {
        RestartHost(new ShellHostOptions { ScriptReader = _ => [] });
        PutBundle("effect/spark.ab", new BundleWriter().Add(SparkPath + ".view", Utf8(SparkJson)));
        PutBundle("model/unit/hero.ab", new BundleWriter().Add("model/unit/Hero.view", Utf8(HeroJson)));
        PutBundle("ui/hurttip.ab", new BundleWriter().Add("UI/HurtTip.view", Utf8(HurtTipJson)));
        StartManager();
        Host.Cache.Init(null);
        return Host.Effects;
    }

    /// <summary>
    /// A `lastTime` of -1 means the effect stays until it is removed; a positive value is its life
    /// in seconds. Leaving out the position gives zero.
    /// </summary>
    private static EffectConfig Config(float lastTime, EffectAnchor anchor = EffectAnchor.NONE, Vector3? position = null, bool free = false) =>
        new() { EffectPath = SparkPath, LastTime = lastTime, Anchor = anchor, Position = position ?? Vector3.Zero, IsFree = free };

    private void Loaded(EffectItem item) => Assert.True(Pump(() => item.HasInstance), "the effect's instance did not arrive");

    /// <summary>
    /// Counts the waiting instances under one name and gives 0 if the name has no list yet. The
    /// cache must have been initialised, otherwise there are no pools to look in.
    /// </summary>
    private int Pooled(string name) =>
        Host.Cache.TransformPools![CacheType.CACHE_BATTLE_EFFECT].TryGetValue(name, out var list) ? list.Count : 0;

    [Fact]
    public void Effects_get_ids_from_0_holders_named_by_them_and_without_an_owner_the_owner_0()
    {
        var mgr = Start();
        var a = mgr.PlayEffect(null, Config(-1, position: new Vector3(1, 2, 3)));
        var b = mgr.PlayEffect(null, Config(-1));
        Assert.Equal((0L, 1L), (a.EffectId, b.EffectId));
        Assert.Equal(("Effect_0", "Effect_1"), (a.mHolder!.Name, b.mHolder!.Name));
        // Holder and position are there before anything has loaded. The model is hung under the
        // holder once it arrives.
        Assert.Equal(new Vector3(1, 2, 3), a.mTransform!.Position);
        Assert.Equal([0L, 1L], mgr.mOwnerEffects[0].Keys.Order());
        Loaded(a);
        Assert.Equal("effect#Spark", a.mModel!.Name);
        Assert.Same(a.mTransform, a.mModel.Transform.Parent);

        mgr.RemoveEffectByOwnerId(0);
        Assert.Empty(mgr.mEffects);
        // Removing by owner drops the owner's entry as well, whereas removing a single effect by
        // id leaves the owner's map in place, even when empty.
        Assert.False(mgr.mOwnerEffects.ContainsKey(0));
        Assert.True(a.IsDestroy && b.IsDestroy);
        mgr.RemoveEffectByOwnerId(0); // unknown now: nothing
        mgr.RemoveEffectById(42);
        // Ids are not handed out again: two effects were played, so the next id is 2 although both
        // are gone, and the removals of unknown ids did not change it.
        Assert.Equal(2L, mgr.EffectId);
    }

    [Fact]
    public void Lifetime_2_ends_after_about_two_seconds_and_minus_1_stays_until_removed()
    {
        var mgr = Start();
        var timed = mgr.PlayEffect(null, Config(2));
        var kept = mgr.PlayEffect(null, Config(-1));
        var frames = 0;
        // Calls the manager directly, so only its own clock counts. 2 s in steps of 0.1 is 20
        // updates, and a 21st is allowed for the rounding of repeated float subtraction or
        // addition.
        while (!timed.IsDestroy && frames < 100)
        {
            mgr.OnUpdate(0.1f);
            frames++;
        }

        Assert.InRange(frames, 20, 21);
        Assert.False(mgr.mEffects.ContainsKey(timed.EffectId));
        Assert.True(mgr.mOwnerEffects[0].ContainsKey(kept.EffectId));
        for (var i = 0; i < 100; i++) mgr.OnUpdate(0.1f);
        Assert.False(kept.IsDestroy);
        mgr.RemoveEffectById(kept.EffectId);
        Assert.True(kept.IsDestroy);
        Assert.Empty(mgr.mOwnerEffects[0]); // the owner's map stays, empty
    }

    [Fact]
    public void An_effect_ended_while_loading_puts_its_late_instance_into_the_cache_with_a_warning()
    {
        var mgr = Start();
        var item = mgr.PlayEffect(null, Config(-1));
        // Removed before anything is pumped, so the load is still under way when the item ends.
        mgr.RemoveEffectById(item.EffectId);
        Assert.True(Pump(() => Pooled("effect#Spark") == 1));
        Assert.Contains(Logged, e => e.Kind == LogKind.Warning && e.Message == "CACHE_BATTLE_EFFECT:effect#Spark");
        Assert.Null(item.mModel);
        var pooled = Host.Cache.TransformPools![CacheType.CACHE_BATTLE_EFFECT]["effect#Spark"][0];
        Assert.False(pooled.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_instance_that_arrives_after_its_holder_went_with_the_scene_waits_in_the_cache()
    {
        var mgr = Start();
        var item = mgr.PlayEffect(null, Config(-1));
        // Only the holder is destroyed. The manager still knows the item, so the instance arrives
        // for a live effect that has nowhere to hang it.
        SceneObject.DestroyNow(item.mHolder!); // as a change of scene does to the holders at its root
        Assert.True(Pump(() => Pooled("effect#Spark") == 1), "the late instance was left in the scene");
        Assert.False(item.HasInstance);
        Assert.False(Host.Cache.TransformPools![CacheType.CACHE_BATTLE_EFFECT]["effect#Spark"][0].SceneObject.ActiveSelf);
        mgr.RemoveEffectById(item.EffectId);
        // Still one: the item never took the instance, so removing it must not put the same object
        // into the cache a second time.
        Assert.Equal(1, Pooled("effect#Spark"));
    }

    [Fact]
    public void Playing_again_after_the_end_takes_the_cached_instance_and_raises_low_orders_at_every_reset()
    {
        var mgr = Start();
        var first = mgr.PlayEffect(null, Config(-1));
        Loaded(first);
        var ps = first.mModel!.GetComponent<ParticleSystemRenderer>()!;
        var trail = first.mModel.GetComponentInChildren<TrailRenderer>()!;
        // Both orders went up by 98: the particles from 0 to 98, the trail from 2 to 100.
        Assert.Equal((98, 100), (ps.SortingOrder, trail.SortingOrder));
        Assert.True(first.mModel.GetComponent<ParticleSystem>()!.IsPlaying);
        mgr.RemoveEffectById(first.EffectId);
        Assert.Equal(1, Pooled("effect#Spark"));
        // Taken before the second play, so an equal count afterwards proves that no new load was
        // requested.
        var requests = Manager.Requests.Count;

        var second = mgr.PlayEffect(null, Config(-1));
        Assert.True(second.HasInstance); // at once: from the cache, no load
        Assert.Equal(requests, Manager.Requests.Count);
        Assert.Equal("effect#Spark", second.mModel!.Name);
        // The cached instance keeps its raised orders and is raised again: 98 becomes 196, while
        // the trail, already at 100, is left alone.
        Assert.Equal((196, 100), (second.mModel.GetComponent<ParticleSystemRenderer>()!.SortingOrder,
            second.mModel.GetComponentInChildren<TrailRenderer>()!.SortingOrder));
        // The particle system starts from the beginning again instead of going on from where the
        // first effect stopped.
        Assert.Equal(0f, second.mModel.GetComponent<ParticleSystem>()!.Time);
    }

    [Fact]
    public void Anchored_effects_follow_their_anchor_free_ones_only_start_there_and_group_under_the_owners_id()
    {
        var mgr = Start();
        var hero = new IElement(Host);
        hero.Init(new ElementConfig { id = 7, resourcePath = "model/unit/Hero", position = new Vector3(5, 0, 0), scale = Vector3.One });
        Assert.True(Pump(() => hero.Model != null));
        // The late update is called by hand before positions are read, here and again after the
        // move below.
        hero.OnLateUpdate(0);
        var top = hero.AddAchor("BODY_FREE_TOP")!;
        var follows = mgr.PlayEffect(hero, Config(-1, EffectAnchor.BODY_FREE_TOP, new Vector3(0, 0.5f, 0)));
        var free = mgr.PlayEffect(hero, Config(-1, EffectAnchor.BODY_FREE_TOP, new Vector3(9, 9, 9), free: true));
        Assert.Equal((7L, 7L), (follows.OwnerId, free.OwnerId));
        Assert.Same(top, follows.mTransform!.Parent);
        Assert.Equal(new Vector3(0, 0.5f, 0), follows.mTransform.LocalPosition);
        Assert.Null(free.mTransform!.Parent);
        // The configured offset of (9, 9, 9) plays no part: a free effect starts exactly at its
        // anchor.
        Assert.Equal(top.Position, free.mTransform.Position);

        hero.Position = new Vector3(8, 0, 0);
        hero.OnLateUpdate(0);
        Assert.Equal(top.Position + new Vector3(0, 0.5f, 0), follows.mTransform.Position);
        // Also proves that the anchor really moved. The check above would hold as well if the hero
        // had stayed where it was.
        Assert.NotEqual(top.Position, free.mTransform.Position);

        var loose = mgr.PlayEffect(null, Config(-1, EffectAnchor.BODY_FREE_CENTER, new Vector3(1, 1, 1)));
        Assert.Equal(new Vector3(1, 1, 1), loose.mTransform!.Position); // no owner: a logged caller error, placed in the world
        Assert.Contains(Logged, e => e.Kind == LogKind.Error && e.Message.Contains("BODY_FREE_CENTER"));

        mgr.RemoveEffectByOwnerId(7);
        Assert.True(follows.IsDestroy && free.IsDestroy);
        Assert.Same(top, hero.AddAchor("BODY_FREE_TOP")); // the anchor stays
        // What remains is `loose`, which belongs to owner 0 and not to 7.
        Assert.Single(mgr.mEffects);
    }

    [Fact]
    public void The_start_puts_the_effect_manager_in_the_update_list()
    {
        var mgr = Start();
        var app = new SceneObject("GameApp").AddComponent<GameApp>();
        Driver.Frame();
        app.InitComponents();
        Assert.Contains(mgr, app.UpdateComponent);
        var item = mgr.PlayEffect(null, Config(0.5f));
        // Nothing calls the manager's `OnUpdate` here. The 0.5 s effect can end within this second
        // only if the application's update list drives it.
        Advance(1f, 0.1f);
        Assert.True(item.IsDestroy);
    }

    [Fact]
    public void A_floating_number_shows_minus_the_value_under_the_tips_and_goes_back_to_the_cache_after_its_time()
    {
        var mgr = Start();
        var camera = new SceneObject("UICamera") { Tag = Camera.UiCameraTag };
        camera.Transform.Position = new Vector3(0, 0, -10);
        var ui = camera.AddComponent<Camera>();
        ui.OrthographicSize = 3.75f;
        var root = SceneObject.Create<LayoutRect>("UIRootCanvas");
        var canvas = root.AddComponent<Canvas>();
        // The test builds its own UI root, so it also has to link canvas and camera and hand both
        // to `Host.UI` before the number is played.
        canvas.RenderMode = CanvasMode.Camera;
        canvas.WorldCamera = ui;
        (Host.UI.UIROOT, Host.UI.UICamera) = (root.Transform, ui);
        mgr.PlayHurtAni(new Vector3(667, 375, 0), 1500, 1f, true);
        // The tip is loaded like other instances, so the test waits for it by name. Inactive
        // objects are searched too, so it is found even while switched off.
        Assert.True(Pump(() => Driver.World.Find("UI#HurtTip", includeInactive: true) != null));
        var tip = Driver.World.Find("UI#HurtTip", includeInactive: true)!.GetComponent<HurtTip>()!;
        Assert.Equal("-1500", tip.HurtContent!.Text);
        Assert.Equal("Tips", tip.Transform.Parent!.SceneObject.Name);
        Assert.Same(Host.UI.UIROOT, tip.Transform.Parent.Parent);
        Assert.Equal(0f, tip.Transform.Position.Z);
        var centre = Host.UI.UICamera!.ScreenToWorldPoint(new Vector3(667, 375, 0));
        // The tip must sit where the UI camera maps the same screen point, compared to three
        // decimals. Its depth is flattened to 0, although the camera stands at -10.
        Assert.Equal(centre.X, tip.Transform.Position.X, 3);
        Advance(1.2f, 0.1f);
        Assert.False(tip.SceneObject.ActiveSelf);
        // Floating numbers go back to the same battle effect pool as the sparks, under their own
        // name.
        Assert.Equal(1, Pooled("UI#HurtTip"));
    }
}
