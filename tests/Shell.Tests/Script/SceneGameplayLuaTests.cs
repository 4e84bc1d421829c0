/*
 * Drives scene components and scene elements from Lua and checks the outcome on both sides of the
 * binding. The first test creates three objects in one script, lets a frame pass, then calls their
 * components from a second script. The second follows one element from its configuration to its
 * disposal. Names written in capitals are Lua globals, because a local would not outlive the Run
 * call that made it.
 */
using Engine;
using X;

namespace Shell.Tests.Script;

/// <summary>The dented ground, regions, scene elements and the small components as the scripts reach them.</summary>
public sealed class SceneGameplayLuaTests : ScriptUtilTestBase
{
    [Fact]
    public void Scripts_dent_the_ground_load_regions_and_turn_objects()
    {
        Run("""
            GROUND = GameTools.CreateGameObject("Ground", "GroundManager")
            REGIONS = GameTools.CreateGameObject("Regions", "RegionRoot")
            TURRET = GameTools.CreateGameObject("Turret", "RotateCtrol")
            """);
        Frame();
        // The broken region text is loaded under pcall, so its error ends up in OK and ERR and the
        // chunk still reaches the Rotate call.
        Run("""
            GroundManager.Instance:CreateHole(GameTools.CreateVector3(5, 0, 5), 1)
            local root = UITools.GetComponent(REGIONS, "RegionRoot")
            root:LoadRegionFromString('{ "a": { "RegionType": "Circle", "RegionID": 3, "X": 1, "Y": 0, "Z": 2, "Length": 1, "Width": 1, ' ..
              '"Radius": 2.5, "Yaw": 0, "IsTrigger": 1, "R": 1, "G": 1, "B": 1, "A": 1, "PrefabPath": "", "RegionName": "Pond" } }')
            OK, ERR = pcall(function() root:LoadRegionFromString("{ broken") end)
            UITools.GetComponent(TURRET, "RotateCtrol"):Rotate(0, 90)
            """);
        var ground = GroundManager.Instance!;
        Assert.Single(ground.mHoleGrids);
        Assert.Equal(137, ground.mMesh!.VertexCount);
        var region = Driver.World.Find("Pond")!.GetComponent<Region>()!;
        Assert.Equal((RegionType.Circle, 3, 2.5f, true), (region.Type, region.RegionID, region.Radius, region.IsTrigger));
        Assert.Equal(false, Eval("OK"));
        Assert.Contains("region text", (string)Eval("ERR")!);
        // No frame has passed since Rotate, so the whole 90 degrees are still to be turned.
        Assert.Equal(90f, Driver.World.Find("Turret")!.GetComponent<RotateCtrol>()!.Remaining);
    }

    [Fact]
    public void Scripts_make_scene_elements_and_read_their_anchors()
    {
        Host.Cache.Init(null);
        Run("""
            local config = ElementConfig()
            config.id = 12
            config.position = GameTools.CreateVector3(1, 2, 3)
            ELEMENT = IElement()
            ELEMENT:Init(config)
            ELEMENT:SetYaw(2)
            ELEMENT:OnLateUpdate(0.02)
            """);
        Assert.Equal("12", Eval("ELEMENT.CacheObject.Name"));
        // The configured position (1, 2, 3) is not copied axis by axis: Z reads 2 here, not 3.
        Assert.Equal(2.0, Convert.ToDouble(Eval("ELEMENT.CacheTransform.Position.Z")), 4);
        Assert.Equal("12", Eval("ELEMENT:AddAchor(ModelAnchorName.BODY_HEAD).SceneObject.Name"));
        // Disposing twice must raise no script error.
        Run("ELEMENT:Dispose() ELEMENT:Dispose()");
        Assert.Equal(true, Eval("ELEMENT.IsDestory"));
    }
}
