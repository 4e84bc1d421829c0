using System.Numerics;
using Engine;
using Shell.Tests.Assets;
using X;

namespace Shell.Tests.Scene;

public sealed class RegionTests : AssetTestBase
{
    private const string FlagJson = """{ "root": { "name": "Flag", "transform": { "position": [0, 0, 0] }, "children": [ { "name": "Pole", "transform": {} } ] } }""";

    private static string RegionJson(string type = "Rect", int id = 7, string name = "Gate", float yaw = 0, int trigger = 1, string prefab = "",
        string extra = "") => $$"""
        { "RegionType": "{{type}}", "RegionID": {{id}}, "X": 1.5, "Y": 0, "Z": -2, "Length": 4, "Width": 2, "Radius": 3,
          "Yaw": {{yaw.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "IsTrigger": {{trigger}}, "R": 1, "G": 0.5, "B": 0.25, "A": 1,
          "PrefabPath": "{{prefab}}", "RegionName": "{{name}}" {{extra}} }
        """;

    private static RegionRoot MakeRoot() => new SceneObject("Regions").AddComponent<RegionRoot>();

    [Fact]
    public void Two_members_make_two_regions_in_text_order_with_the_ids_and_values_of_the_text()
    {
        var root = MakeRoot();
        root.LoadRegionFromString($$"""{ "b": {{RegionJson(name: "Second", id: 40)}}, "a": {{RegionJson("Circle", 41, "Third", trigger: 0)}} }""");

        var regions = root.Regions();
        Assert.Equal(["Second", "Third"], regions.Select(r => r.SceneObject.Name));
        Assert.Equal([40, 41], regions.Select(r => r.RegionID));
        Assert.Equal([RegionType.Rect, RegionType.Circle], regions.Select(r => r.Type));
        Assert.Equal([true, false], regions.Select(r => r.IsTrigger));
        var first = regions[0];
        Assert.Equal(new Vector3(1.5f, 0, -2), first.Transform.Position);
        Assert.Equal((4f, 2f, 3f), (first.Length, first.Width, first.Radius));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), first.RegionColor);
        Assert.Null(first.TargetObject);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Loading_again_replaces_every_region()
    {
        var root = MakeRoot();
        root.LoadRegionFromString($$"""{ "a": {{RegionJson()}}, "b": {{RegionJson()}} }""");
        var old = root.Regions();
        root.LoadRegionFromString($$"""{ "c": {{RegionJson(name: "Only")}} }""");
        Assert.Equal(["Only"], root.Regions().Select(r => r.SceneObject.Name));
        Driver.Frame();
        Assert.All(old, r => Assert.True(r.SceneObject.IsDestroyed));
    }

    [Theory]
    [InlineData("Square", RegionType.Point, true)]
    [InlineData("", RegionType.Point, false)]
    [InlineData("1", RegionType.Point, true)]
    [InlineData("circle", RegionType.Circle, false)]
    [InlineData("Rect", RegionType.Rect, false)]
    public void A_region_type_that_is_not_a_name_gives_a_point(string type, RegionType expected, bool logged)
    {
        var root = MakeRoot();
        root.LoadRegionFromString($$"""{ "a": {{RegionJson(type)}} }""");
        Assert.Equal(expected, Assert.Single(root.Regions()).Type);
        Assert.Equal(logged, Problems.Any(p => p.Message == "Get RegionType failed"));
    }

    [Fact]
    public void A_region_type_that_is_not_a_string_gives_a_point_silently()
    {
        var root = MakeRoot();
        root.LoadRegionFromString($$"""{ "a": {{RegionJson().Replace("\"RegionType\": \"Rect\"", "\"RegionType\": 1")}} }""");
        Assert.Equal(RegionType.Point, Assert.Single(root.Regions()).Type);
        Assert.Empty(Problems);
    }

    [Theory]
    [InlineData(3.14159f, 180f)]
    [InlineData(1.5707964f, 90f)]
    [InlineData(0f, 0f)]
    public void Yaw_in_radians_turns_the_region_about_the_vertical(float yaw, float degrees)
    {
        var root = MakeRoot();
        root.LoadRegionFromString($$"""{ "a": {{RegionJson(yaw: yaw)}} }""");
        var t = Assert.Single(root.Regions()).Transform;
        var forward = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        var angle = MathF.Atan2(forward.X, forward.Z) * 180 / MathF.PI;
        if (angle < -1) angle += 360;
        Assert.Equal(degrees, angle, 0.01f);
        Assert.Equal(0, forward.Y, 1e-5f);
    }

    [Theory]
    [InlineData("{ \"a\": ", "region text")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{ \"a\": 5 }", "member 'a' is not an object")]
    [InlineData("{ \"a\": { \"RegionType\": \"Rect\" } }", "member 'a' has no \"RegionID\"")]
    [InlineData("{ \"a\": { \"RegionType\": \"Rect\", \"RegionID\": 1.5 } }", "\"RegionID\" must be a whole number")]
    public void Malformed_text_fails_the_load_with_what_is_wrong(string text, string message)
    {
        var root = MakeRoot();
        var e = Assert.Throws<FormatException>(() => root.LoadRegionFromString(text));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Regions_made_before_a_bad_member_stay()
    {
        var root = MakeRoot();
        var text = $$"""{ "a": {{RegionJson(name: "Good")}}, "b": {{RegionJson().Replace("\"X\": 1.5,", "")}} }""";
        Assert.Throws<FormatException>(() => root.LoadRegionFromString(text));
        Assert.Equal(2, root.Transform.ChildCount);
        Assert.Equal("Good", root.Regions()[0].SceneObject.Name);
    }

    [Fact]
    public void AddRegion_numbers_by_the_child_count_and_the_root_stays_at_the_origin()
    {
        var root = MakeRoot();
        Assert.Equal(1, root.AddRegion().RegionID);
        Assert.Equal(2, root.AddRegion().RegionID);
        root.Transform.Position = new Vector3(3, 4, 5);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        Driver.Frame();
        Assert.Equal(Vector3.Zero, root.Transform.Position);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
    }

    [Fact]
    public void A_decoration_comes_from_the_packaged_resources_and_replaces_the_one_before()
    {
        PutResource("local/Region/Flag.view", Utf8(FlagJson));
        var root = MakeRoot();
        root.LoadRegionFromString($$"""{ "a": {{RegionJson(prefab: "local/Region/Flag")}} }""");
        var region = Assert.Single(root.Regions());
        var flag = region.TargetObject!;
        Assert.Same(region.Transform, flag.Transform.Parent);
        Assert.Equal(Vector3.Zero, flag.Transform.LocalPosition);
        Assert.Equal("local/Region/Flag", region.PrefabPath);
        Assert.NotNull(flag.Transform.Find("Pole"));

        region.AppendObject("local/Region/Flag");
        Driver.Frame();
        Assert.True(flag.IsDestroyed);
        Assert.Equal(1, region.Transform.ChildCount);

        region.AppendObject("local/Region/Missing");
        Assert.Null(region.TargetObject);
        Assert.Contains(Problems, p => p.Message == "没有找到该预设 local/Region/Missing");
        region.AppendObject("../../etc/passwd");
        Assert.Contains(Problems, p => p.Message == "没有找到该预设 ../../etc/passwd");
        region.AppendObject("");
        Assert.Equal(0, region.Transform.ChildCount);
    }
}
