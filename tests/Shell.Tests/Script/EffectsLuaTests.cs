/*
 * Runs Lua chunks that play scene effects, build UI effect callbacks, switch on a ghost and pick a
 * line colour, then checks from C# what they left behind. Each test first prepares scene objects,
 * hands them over through the effect cache or through State, whose entries the script reads as
 * globals, and lets Run do the work. Results come back through script globals or are read from the
 * host objects after the clock has been moved on by hand.
 */
using System.Numerics;
using Engine;

namespace Shell.Tests.Script;

/// <summary>Effects as the scripts reach them: playing and removing scene effects, UI callback info, the colour components.</summary>
public sealed class EffectsLuaTests : ScriptUtilTestBase
{
    [Fact]
    public void Scripts_play_effects_from_the_cache_remove_them_and_get_their_callbacks()
    {
        Host.Cache.Init(null);
        // Two copies are cached because the script has two effects playing at once. The cached
        // name has '#' where the script's path has '/', so "effect/Spark" is served by
        // "effect#Spark".
        for (var i = 0; i < 2; i++)
        {
            var fx = new SceneObject("effect#Spark");
            fx.AddComponent<ParticleSystem>();
            Host.Cache.CacheResource(CacheType.CACHE_BATTLE_EFFECT, fx.Transform);
        }

        Run("""
            local cfg = EffectConfig()
            cfg.EffectPath = "effect/Spark"
            cfg.LastTime = -1
            cfg.Position = GameTools.CreateVector3(1, 2, 3)
            cfg.Anchor = EffectAnchor.NONE
            local item = EffectPlayMgr.Instance:PlayEffect(nil, cfg)
            ITEM = item.EffectId
            HOLDER = item.mHolder.Name
            SAME = (cfg.UId == item.EffectId)
            TIMED = EffectPlayMgr.Instance:PlayEffectAt("effect/Spark", GameTools.CreateVector3(0, 0, 0), 0.5).EffectId
            EffectPlayMgr.Instance:RemoveEffectById(ITEM)
            NAME = UIEffectManager.GetUIEffctName("effect/ui/A")
            CALLS = 0
            INFO = UIEffectCallbackInfo()
            INFO:Init(function() CALLS = CALLS + 1 end, 1, function() CALLS = CALLS + 10 end)
            """);
        Assert.Equal(0L, Convert.ToInt64(Eval("ITEM")));
        Assert.Equal("Effect_0", Eval("HOLDER"));
        Assert.Equal(true, Eval("SAME"));
        Assert.Equal("effect#ui#A", Eval("NAME"));
        var mgr = Host.Effects;
        // Ids count up from 0: the script removed effect 0 by its id, so only the timed effect 1
        // is left.
        Assert.False(mgr.mEffects.ContainsKey(0));
        Assert.True(mgr.mEffects.ContainsKey(1));
        // A step of 0.6 s goes past the 0.5 s given to PlayEffectAt, so this one update has to
        // remove the effect.
        mgr.OnUpdate(0.6f);
        Assert.Empty(mgr.mEffects);

        var info = (UIEffectCallbackInfo)Eval("INFO")!;
        Assert.Equal(1f, info.fixedTime);
        // One function adds 1 and the other 10, so a total of 11 shows that each ran once; the
        // same one run twice would give 2 or 20.
        info.finishCallback!();
        info.timedCallback!();
        Assert.Equal(11L, Convert.ToInt64(Eval("CALLS")));
        Run("INFO:Dispose()");
        Assert.Null(info.finishCallback);
    }

    [Fact]
    public void Scripts_switch_a_ghost_on_and_play_a_line_colour()
    {
        var figure = new SceneObject("Figure");
        figure.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(Vector3.One);
        figure.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(ShaderTable.Ghost));
        figure.AddComponent<GhostController>();
        var chain = new SceneObject("Chain");
        // SetColor takes an index from 0, also from Lua, so SetColor(1) picks the second entry,
        // blue.
        chain.AddComponent<AllSetColor>().m_ColorSet = [Color.Red, Color.Blue];
        State["FIG"] = figure;
        State["CHAIN"] = chain;
        Run("""
            local g = UITools.GetComponent(FIG, "GhostController")
            g.duration = 0.5
            g:Play()
            UITools.GetComponent(CHAIN, "AllSetColor"):SetColor(1)
            """);
        Driver.Frame();
        Assert.Equal(0.54f, figure.GetComponent<MeshRenderer>()!.SharedMaterial!.GetFloat(Material.GhostControl));
        var set = chain.GetComponent<AllSetColor>()!;
        Assert.Equal(Color.Blue, set.m_Color);
        Assert.Equal(AllSetColor.State.play, set.m_state);
    }
}
