/*
 * Checks the pooling rules of CacheManager on live scene objects. Objects go in through
 * CacheResource, come out through GetCacheResource, and can be found while handed out through
 * GetActiveResource. The pools are keyed by kind and then by object name, so the name passed to
 * Made is the key asked for later. All tests but the one on uninitialised use call Init before
 * pooling anything, with a parent transform or null.
 */
using System.Numerics;
using Engine;

namespace Shell.Tests.Assets;

public sealed class CacheManagerTests : AssetTestBase
{
    private static SceneObject Made(string name) => new(name);

    [Fact]
    public void Before_init_requests_answer_null_and_returns_are_ignored()
    {
        var cache = CacheManager.GetInstance();
        Assert.Null(cache.GetCacheResource(CacheType.CACHE_MODEL, "x"));
        Assert.Null(cache.GetActiveResource(CacheType.CACHE_MODEL, "x"));
        // Neither call may throw before Init. The object is not stored either, which the next
        // lookup of "x" shows by still answering null.
        cache.CacheResource(CacheType.CACHE_MODEL, Made("x").Transform);
        cache.CacheResource(CacheType.CACHE_MODEL, null);
        Assert.Null(cache.GetCacheResource(CacheType.CACHE_MODEL, "x"));
        Assert.Same(cache, CacheManager.Instance);
        Assert.True(cache.SceneObject.SurvivesSceneChange);
    }

    [Fact]
    public void Init_makes_one_named_container_per_kind_under_the_root()
    {
        var app = new SceneObject("GameApp");
        var cache = CacheManager.GetInstance();
        cache.Init(app.Transform);
        Assert.Same(app.Transform, cache.Transform.Parent);
        // GetNames lists the members in value order, so the containers must be created in that
        // order, and a new CacheType member needs a container of its own.
        Assert.Equal(Enum.GetNames<CacheType>(), cache.Transform.Children.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void The_last_pooled_instance_of_most_kinds_stays_as_the_template_for_copies()
    {
        var cache = CacheManager.GetInstance();
        cache.Init(null);
        var fx = Made("effect#ui#star");
        cache.CacheResource(CacheType.CACHE_UI_EFFECT, fx.Transform);
        Assert.False(fx.ActiveSelf);

        // One instance is pooled, yet three requests succeed because each takes a copy. ToList
        // runs the requests once; left lazy, every later enumeration would take further copies.
        var copies = Enumerable.Range(0, 3).Select(_ => cache.GetCacheResource(CacheType.CACHE_UI_EFFECT, "effect#ui#star")).ToList();
        Assert.All(copies, c =>
        {
            Assert.NotNull(c);
            Assert.NotSame(fx, c);
            Assert.Equal("effect#ui#star", c!.Name);
            Assert.True(c.ActiveInHierarchy);
        });
        Assert.Equal(3, copies.Distinct().Count());
        Assert.False(fx.ActiveSelf);
        // With three copies out under one name, the lookup answers the one handed out first.
        Assert.Same(copies[0], cache.GetActiveResource(CacheType.CACHE_UI_EFFECT, "effect#ui#star"));
    }

    [Fact]
    public void Audio_instances_are_handed_out_themselves()
    {
        var cache = CacheManager.GetInstance();
        cache.Init(null);
        var snd = Made("click");
        cache.CacheResource(CacheType.CACHE_AUDIO, snd.Transform);
        Assert.Same(snd, cache.GetCacheResource(CacheType.CACHE_AUDIO, "click"));
        // The first request emptied the pool, and with no template kept there is nothing to copy.
        Assert.Null(cache.GetCacheResource(CacheType.CACHE_AUDIO, "click"));
    }

    [Theory]
    [InlineData(CacheType.CACHE_MODEL, false)]
    [InlineData(CacheType.CACHE_AUDIO, true)]
    public void Destroyed_instances_at_the_head_are_skipped_and_returning_twice_keeps_one_entry(CacheType kind, bool handsOutItself)
    {
        var cache = CacheManager.GetInstance();
        cache.Init(null);
        var a = Made("chip");
        var b = Made("chip");
        cache.CacheResource(kind, a.Transform);
        cache.CacheResource(kind, b.Transform);
        cache.CacheResource(kind, b.Transform);
        // Three returns leave two entries, a then b, because b was already pooled when it came
        // back the second time.
        Assert.Equal(2, cache.TransformPools![kind]["chip"].Count);
        SceneObject.DestroyNow(a);

        // The dead head is dropped; what is left is one instance: most kinds keep it as the template
        // and hand out a copy, audio hands out the instance itself.
        var got = cache.GetCacheResource(kind, "chip", new Vector3(1, 2, 3));
        Assert.NotNull(got);
        Assert.Equal(handsOutItself, ReferenceEquals(b, got));
        Assert.Equal("chip", got!.Name);
        Assert.Equal(new Vector3(1, 2, 3), got.Transform.Position);
        Assert.True(got.ActiveInHierarchy);

        // A lone template that was destroyed: removed, null.
        var c = Made("lone");
        cache.CacheResource(CacheType.CACHE_MODEL, c.Transform);
        SceneObject.DestroyNow(c);
        Assert.Null(cache.GetCacheResource(CacheType.CACHE_MODEL, "lone"));
        // The list for the name stays in the dictionary when it runs empty; if the key were
        // removed, this indexer would throw.
        Assert.Empty(cache.TransformPools[CacheType.CACHE_MODEL]["lone"]);
    }

    [Fact]
    public void Dispose_keeps_the_never_destroyed_kind_and_calls_back_once()
    {
        var cache = CacheManager.GetInstance();
        cache.Init(null);
        var keepPooled = Made("ui");
        var keepOut = Made("ui2");
        var pooled = Made("fx");
        var outFx = Made("fx2");
        cache.CacheResource(CacheType.CAHCE_DONOT_DESTROY, keepPooled.Transform);
        // AddActiveTransform registers an object as handed out without pooling it first, so each
        // kind has one pooled and one active object when the manager is torn down.
        cache.AddActiveTransform(CacheType.CAHCE_DONOT_DESTROY, keepOut.Transform);
        cache.CacheResource(CacheType.CACHE_BATTLE_EFFECT, pooled.Transform);
        cache.AddActiveTransform(CacheType.CACHE_BATTLE_EFFECT, outFx.Transform);
        var calls = 0;
        cache.OnDetroy(() => calls++);
        // The frame leaves room for destruction and the callback to happen later than the call
        // itself; the count must still be exactly 1.
        Driver.Frame();
        Assert.Equal(1, calls);
        Assert.True(pooled.IsDestroyed);
        Assert.True(outFx.IsDestroyed);
        Assert.False(keepPooled.IsDestroyed);
        Assert.False(keepOut.IsDestroyed);
        Assert.Same(keepPooled, cache.GetCacheResource(CacheType.CAHCE_DONOT_DESTROY, "ui"));
        Assert.Null(cache.GetCacheResource(CacheType.CACHE_BATTLE_EFFECT, "fx"));
    }
}
