using System.Numerics;
using Engine;
using Engine.UI;
using Shell.Tests.Content;

namespace Shell.Tests.Ui;

/// <summary>
/// The sample module "Effects" on the built content, headless: opened by the lobby's button, every menu button
/// clicked through the event router plays its effect from the sample templates, and "Back" returns to the lobby.
/// </summary>
public sealed class EffectsModuleTests(BuiltContent built) : SampleContentTestBase(built)
{
    [Fact]
    public void The_lobby_opens_the_effects_and_each_button_plays_its_sample_effect()
    {
        StartUiOnSampleContent();
        Host.Cache.Init(null);
        var state = Host.Scripts.LuaState!;
        state.DoString("""UIManager.Instance:SendNotification("Lobby", "SHOW_VIEW", nil, 0)""");
        var lobby = Host.Modules.MediatorOf("Lobby")!;
        Assert.True(Pump(() => lobby.ViewManager is { IsShow: true }));
        Click(lobby.ViewManager!.SceneObject.Transform.Find("EffectsBtn")!.SceneObject);
        var effects = Host.Modules.MediatorOf("Effects")!;
        Assert.True(Pump(() => effects.ViewManager is { IsShow: true } && state.DoString("return EffectsData.Table ~= nil")[0] is true),
            string.Join("; ", Problems.Select(p => p.Message)));
        Assert.False(lobby.ViewManager.IsShow);
        var menu = effects.ViewManager!.SceneObject.Transform.Find("Menu")!;

        void Press(string button) => Click(menu.Find(button)!.SceneObject);

        foreach (var b in new[] { "ChipBurst", "WinGlow", "Lightning", "Ring", "Ghost" }) Press(b);
        var mgr = Host.Effects;
        Assert.True(Pump(() => mgr.mEffects.Values.All(i => i.HasInstance)), "the scene effects did not load");
        GameApp.Instance!.AddUpdate(mgr); // as the start's InitComponents does; from now on their lifetimes run
        Assert.Equal(["effect#ChipBurst", "effect#GhostStack", "effect#LightningChain", "effect#Ring", "effect#WinGlow"],
            mgr.mEffects.Values.Select(i => i.mModel!.Name).Order());
        Driver.Frames(3);
        var seat2 = state.DoString("return EffectsData.Seats[6]")[0];
        var lightning = mgr.mEffects.Values.Single(i => i.mModel!.Name == "effect#LightningChain").mModel!;
        var end = lightning.Transform.Find("End")!.Position;
        Assert.Equal(((Vector3)seat2!).X, end.X, 3);
        Assert.True(lightning.GetComponentInChildren<LineRChainLightning>()!.Target.IsAlive());
        var ghost = mgr.mEffects.Values.Single(i => i.mModel!.Name == "effect#GhostStack").mModel!.GetComponent<GhostController>()!;
        Assert.True(ghost.enableGhost);

        Press("Number");
        Assert.True(Pump(() => Driver.World.Find("UI#HurtTip", includeInactive: true) != null));
        // Each camera effect is checked when it starts (they need not be up at the same time on a slow machine).
        foreach (var (button, shown) in new[] { ("Camera", "effect#ui#Sparkle"), ("Hero", "1_1") })
        {
            Press(button);
            Assert.True(Pump(() => Host.UIEffects.mEffectHelperList.Any(h => h.Name == shown)), button + " did not show");
            Assert.IsType<RenderTexture>(Host.UIEffects.mEffectHelperList.First(h => h.Name == shown).rawImage!.Texture);
        }

        Press("NoCamera");
        Press("Exp");
        // Both are short: once over they wait in the cache, so they are looked for among inactive objects too.
        Assert.True(Pump(() => Driver.World.Find("effect#ui#Confetti_Battle", includeInactive: true) is { } o && o.Transform.ChildCount == 1));
        Assert.True(Pump(() => Driver.World.Find("effect#ui#ClipTips", includeInactive: true) != null));
        Assert.Equal(10.0, state.DoString("return #EffectsData.Played")[0]);

        // Timed effects end by themselves and their instances go back to the cache; the ghost's stack stays.
        for (var i = 0; i < 50; i++) Driver.Frame(0.2f);
        Assert.Equal(["effect#GhostStack"], mgr.mEffects.Values.Select(i => i.mModel!.Name));
        Assert.False(ghost.enableGhost);
        Assert.Empty(Host.UIEffects.mEffectHelperList);
        Assert.NotEmpty(Host.Cache.TransformPools![CacheType.CACHE_BATTLE_EFFECT]["effect#ChipBurst"]);

        Press("Back");
        Assert.True(Pump(() => lobby.ViewManager.IsShow));
        Assert.False(effects.ViewManager.IsShow);
        Driver.Frame();
        Assert.Empty(mgr.mEffects);
        Assert.Null(Driver.World.Find("EffectsStage"));
        Assert.Empty(Problems);
    }
}
