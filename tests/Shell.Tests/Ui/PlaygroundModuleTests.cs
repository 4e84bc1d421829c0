/*
 * Opens the sample Playground module in a headless world and checks the scene it builds, its low
 * and high quality states, its teardown, and the way from the lobby into it and back. Modules are
 * opened by sending SHOW_VIEW to the UI manager, from C# or from Lua, and the tests then pump
 * frames until Lua data or a view reports the expected state. Both tests start the UI on the
 * sample content and then initialise the object cache under the app's transform; the first later
 * reads that cache to see the figure models returned.
 */
using Engine;
using Engine.UI;
using Shell.Tests.Content;
using X;

namespace Shell.Tests.Ui;

/// <summary>The sample "Playground" module on the built content, headless: what it builds, the quality switch, and the clean-up.</summary>
public sealed class PlaygroundModuleTests(BuiltContent built) : SampleContentTestBase(built)
{
    [Fact]
    public void The_playground_builds_its_scene_switches_quality_and_cleans_up()
    {
        var ui = StartUiOnSampleContent();
        Host.Cache.Init(GameApp.Instance!.Transform);
        var lua = Host.Scripts.LuaState!;
        // An expression that yields nil becomes -1, which equals none of the awaited counts, so
        // the pump goes on.
        double Number(string e) => Convert.ToDouble(lua.DoString("return " + e)[0] ?? -1);
        ui.SendNotification("Playground", "SHOW_VIEW", null, 0);
        // Arguments are evaluated left to right, so the messages are joined after the pumping has
        // ended and include problems raised during it.
        Assert.True(Pump(() => Number("PlaygroundData.RegionsLoaded") == 3 && Number("PlaygroundData.EffectsAttached") == 4),
            string.Join("; ", Problems.Select(p => p.Message)));
        // Lets the simulation run on so that the balls have dropped before their heights are read.
        Advance(3f, 0.02f);

        // The ground with its three holes, each with a ball resting in it.
        var ground = GroundManager.Instance!;
        Assert.Equal(3, ground.mHoles.Count);
        Assert.Equal(3, ground.mHoleGrids.Count);
        var root = Driver.World.AllRoots().Single(r => r.Name == "Playground");
        var balls = root.Transform.Children.Where(c => c.Name == "Ball").ToList();
        Assert.Equal(5, balls.Count);
        // At least three of the five balls must lie below -0.2, one for each hole; the test is a
        // lower bound because the other two may end up anywhere.
        Assert.True(balls.Count(b => b.Position.Y < -0.2f) >= 3, string.Join(", ", balls.Select(b => b.Position)));

        // The regions of the region text, each drawn; the point region carries its decoration.
        var regions = root.GetComponentsInChildren<Region>();
        Assert.Equal(["Spawn", "Gate", "Pond"], regions.Select(r => r.SceneObject.Name));
        Assert.All(regions, r => Assert.True(r.GetComponent<RegionOutline>()!.Line!.PositionCount >= 4));
        // Index 0 is Spawn, by the order asserted above.
        Assert.NotNull(regions[0].TargetObject!.GetComponent<ParticleSystem>());

        // Two figures, their effects on their anchors, everything on the scene layer.
        foreach (var id in new[] { "101", "102" })
        {
            var holder = Driver.World.Find(id)!;
            var head = holder.Transform.FindDeep("BODY_HEAD")!;
            Assert.NotNull(head.SceneObject.GetComponentInChildren<ParticleSystem>());
            Assert.All(holder.GetComponentsInChildren<Transform>(), t => Assert.Equal(ShellKinds.SceneLayer, t.SceneObject.Layer));
        }

        // Low quality: no light, no trees, a nearer far plane, no glow, cheaper shaders.
        lua.DoString("Playground.SetQuality(X.RenderModel.LOW)");
        Driver.Frame();
        var camera = Camera.MainOf(Driver.World)!;
        Assert.Equal(150f, camera.FarClip);
        Assert.False(camera.GetComponent<Bloom>()!.Enabled);
        Assert.False(root.Transform.Find("Sun")!.SceneObject.ActiveSelf);
        Assert.False(root.Transform.Find("Trees")!.SceneObject.ActiveSelf);
        Assert.Equal("Mobile/Diffuse", root.Transform.Find("Map/Rune")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader.Name);
        // Going up again must replace the cheap shader on the same object, which shows that the
        // switch works in both directions.
        lua.DoString("Playground.SetQuality(X.RenderModel.HEIGHT)");
        Driver.Frame();
        Assert.Equal("ZornShader/FuWenAdd", root.Transform.Find("Map/Rune")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader.Name);

        // Closing takes the scene away; the figures' models go back to the object cache.
        ui.SendNotification("Playground", "CLOSE_VIEW", null, 0);
        Driver.Frame();
        Driver.Frame();
        // The reference was taken while the module was open, so this reads the state of the old
        // object instead of finding nothing under its name.
        Assert.True(root.IsDestroyed);
        Assert.Null(Driver.World.Find("101"));
        Assert.True(Host.Cache.TransformPools![CacheType.CACHE_MODEL]["model#figure#Figure"].Count >= 1);
        // Only problems that mention the module fail the test; others raised by the shared start
        // do not count.
        Assert.DoesNotContain(Problems, p => p.Message.Contains("Playground"));
    }

    [Fact]
    public void The_lobby_opens_the_playground_and_back_returns_to_the_lobby()
    {
        StartUiOnSampleContent();
        Host.Cache.Init(GameApp.Instance!.Transform);
        Host.Scripts.LuaState!.DoString("""UIManager.Instance:SendNotification("Lobby", "SHOW_VIEW", nil, 0)""");
        var lobby = Host.Modules.MediatorOf("Lobby")!;
        Assert.True(Pump(() => lobby.ViewManager is { IsShow: true }));
        Click(lobby.ViewManager!.SceneObject.Transform.Find("PlaygroundBtn")!.SceneObject);
        var playground = Host.Modules.MediatorOf("Playground")!;
        Assert.True(Pump(() => playground.ViewManager is { IsShow: true }), string.Join("; ", Problems.Select(p => p.Message)));
        Assert.False(lobby.ViewManager.IsShow);

        Click(playground.ViewManager!.SceneObject.Transform.Find("Back")!.SceneObject);
        Assert.True(Pump(() => lobby.ViewManager.IsShow));
        Assert.False(playground.ViewManager.IsShow);
        // Passes when Login has no mediator or no view, and fails only if Back has opened the
        // login screen.
        Assert.False(Host.Modules.MediatorOf("Login")?.ViewManager is { IsShow: true });
    }
}
