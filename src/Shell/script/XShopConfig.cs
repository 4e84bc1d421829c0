/// <summary>The shop records grouped by their <c>Type</c>, each group in the order added.</summary>
public sealed class XShopConfig
{
    /// <summary>Type → the group of that type; made on first use.</summary>
    public static Dictionary<int, XShopConfig>? ShopDic { get => ShellHost.Require().ShopGroups; set => ShellHost.Require().ShopGroups = value; }

    public List<shop> ShopList = [];

    /// <summary>Appends the record to the group of its type (the map and the group are made when missing).</summary>
    public static void AddShopConfig(shop Config)
    {
        ArgumentNullException.ThrowIfNull(Config);
        ShopDic ??= [];
        if (!ShopDic.TryGetValue(Config.Type, out var group)) ShopDic[Config.Type] = group = new XShopConfig();
        group.ShopList.Add(Config);
    }
}
