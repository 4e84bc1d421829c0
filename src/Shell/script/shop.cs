// The table's record class keeps the table's own name.
#pragma warning disable CS8981

/// <summary>A shop offer. A record of the "shop" data table; "byte" fields hold 32-bit integers.</summary>
public sealed class shop : BaseProtocol
{
    private static readonly string[,] Order =
    {
        { "GoodsId", "int" },
        { "Icon", "string" },
        { "Type", "byte" },
        { "Quality", "byte" },
        { "Name", "string" },
        { "Price", "int" },
        { "BoxId", "int" },
        { "LimiteTime", "int" },
    };

    public int GoodsId { get; set; }

    public string Icon { get; set; } = "";

    public int Type { get; set; }

    public int Quality { get; set; }

    public string Name { get; set; } = "";

    public int Price { get; set; }

    public int BoxId { get; set; }

    public int LimiteTime { get; set; }

    public override string[,] GetOrder() => (string[,])Order.Clone();
}
