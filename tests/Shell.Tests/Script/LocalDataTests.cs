/*
 * Loads record tables through GameData and checks which list of the template's GameDataScript each
 * one lands in. The constructor prepares the record types and the template; a test then stores
 * table files under Setting/ and calls Load with their names. GameData.Instance is shared, so Load
 * sets DataNames anew before it runs the routine.
 */
using Engine;
using Shell.Tests.Assets;

namespace Shell.Tests.Script;

/// <summary>The built-in data tables read into the built-in "UI/GameData" template's lists.</summary>
public sealed class LocalDataTests : AssetTestBase
{
    private const string Template = """
        { "format": "view-template", "version": 1,
          "root": { "name": "GameData", "transform": {}, "components": [ { "type": "GameDataScript" } ] } }
        """;

    public LocalDataTests()
    {
        TestRecords.Ensure();
        PutResource("UI/GameData.view", Utf8(Template));
    }

    private GameDataScript Load(params string[] names)
    {
        GameData.Instance.DataNames = names;
        var routine = GameData.Instance.LoadLocalData();
        // The loading runs only when the enumerator is moved. A first MoveNext that returns false
        // means that it has finished without waiting a frame.
        Assert.False(routine.MoveNext(), "the load takes one step");
        return Assert.IsType<GameDataScript>(GameData.Instance.LocalData);
    }

    [Fact]
    public void Without_names_nothing_is_read_or_assigned()
    {
        var script = Load();
        Assert.Empty(script.GuideDictionary);
        Assert.Empty(script.HeroDictionary);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Each_named_table_goes_to_the_list_of_its_record_class_and_a_missing_one_is_logged()
    {
        var guides = new List<guide> { new() { Step = 3, Widgets = "btn_fold", GuideDesc = "按下弃牌" } };
        var units = new List<unit> { new(), new() };
        PutResource("Setting/guide.bytes", TestRecords.Write("guide", guides));
        PutResource("Setting/unit.bytes", TestRecords.Write("unit", units));

        var script = Load("guide", "unit", "shop");

        Assert.Equal(("btn_fold", "按下弃牌"), (Assert.Single(script.GuideDictionary).Widgets, script.GuideDictionary[0].GuideDesc));
        // The units land in HeroDictionary: the element class of the list decides, not the name of
        // the property.
        Assert.Equal(2, script.HeroDictionary.Count);
        Assert.Empty(script.ShopDictionary);
        Assert.Contains(Problems, e => e.Message.Contains("shop") && e.Message.Contains("Setting/shop"));
    }

    private sealed class Hidden;

    /// <summary>
    /// The order of the properties matters: the search passes First, then stops at Secret, whose
    /// value is a list of a private class, and so does not reach Last.
    /// </summary>
    public sealed class Holder
    {
        public List<guide> First { get; set; } = [];
        public object Secret { get; set; } = new List<Hidden>();
        public List<unit> Last { get; set; } = [];
    }

    [Fact]
    public void The_list_is_found_by_its_element_class_and_a_private_one_stops_the_search()
    {
        var holder = new Holder();
        Assert.Equal("First", GameData.Instance.GetPropertyInfo(holder, "guide")?.Name);
        // Last would match "unit", but the search ends at Secret before it; "guide" is found
        // because First comes earlier.
        Assert.Null(GameData.Instance.GetPropertyInfo(holder, "unit"));
        Assert.Contains(Problems, e => e.Message == "Secret不能为私有变量");
        Assert.Null(GameData.Instance.GetPropertyInfo(holder, "nothing"));
    }
}
