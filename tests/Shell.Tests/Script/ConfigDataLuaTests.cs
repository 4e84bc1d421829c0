/*
 * Checks that Lua can read the notification constants, create record objects by class name and
 * fill the static shop table, whose content is then read back from both Lua and C#. Expressions go
 * through Eval, longer scripts through Run, and the results come back as globals of the Lua state.
 */
namespace Shell.Tests.Script;

/// <summary>The config data classes as the scripts reach them: notification names, record classes by name, shop groups.</summary>
public sealed class ConfigDataLuaTests : ScriptUtilTestBase
{
    /// <summary>
    /// ShopDic is static and outlives a test, so it is cleared before and after; shops left behind
    /// would change the group counts.
    /// </summary>
    public ConfigDataLuaTests() => XShopConfig.ShopDic = null;

    public override void Dispose()
    {
        XShopConfig.ShopDic = null;
        base.Dispose();
    }

    [Theory]
    [InlineData("ProtocolInfo.SHOW_VIEW", "SHOW_VIEW")]
    [InlineData("ProtocolInfo.Swap_GridAndTower", "Swap_GridAndTower")]
    [InlineData("ProtocolInfo.VedioComplete", "VedioComplete")]
    [InlineData("ProtocolID.Protocol_Bag", "10701")]
    public void Notification_names_are_constants(string expression, string value) => Assert.Equal(value, Eval(expression));

    [Fact]
    public void Records_are_made_by_class_name_and_shops_grouped_by_type()
    {
        Run("""
            local g = ProtocolDictionary.GetInstance('guide')
            g.Step = 3
            STEP = g.Step
            for i, t in ipairs({ 1, 2, 1 }) do
              local s = shop()
              s.GoodsId = i
              s.Type = t
              XShopConfig.AddShopConfig(s)
            end
            -- C# collections index from 0.
            FIRST = XShopConfig.ShopDic[1].ShopList[0].GoodsId
            SECOND = XShopConfig.ShopDic[1].ShopList[1].GoodsId
            GROUPS = XShopConfig.ShopDic.Count
            BODY = ProtocolBody()
            BODY.ProtocolClassName = 'guide'
            BODY.Info = g
            BAD = pcall(function() return ProtocolDictionary.GetInstance('Util') end)
            """);
        Assert.Equal(3.0, State["STEP"]);
        Assert.Equal(1.0, State["FIRST"]);
        // The types 1, 2, 1 belong to goods 1, 2, 3, so group 1 holds goods 1 and 3 in the order
        // they were added, and there are two groups.
        Assert.Equal(3.0, State["SECOND"]);
        Assert.Equal(2.0, State["GROUPS"]);
        Assert.Equal(2, XShopConfig.ShopDic![1].ShopList.Count);
        Assert.IsType<guide>(((ProtocolBody)State["BODY"]!).Info);
        // Util is refused with an error, so a name has to belong to a record class.
        Assert.Equal(false, State["BAD"]);
    }
}
