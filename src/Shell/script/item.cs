// The table's record class keeps the table's own name.
#pragma warning disable CS8981

/// <summary>An item. A record of the "item" data table; "byte" fields hold 32-bit integers.</summary>
public sealed class item : BaseProtocol
{
    private static readonly string[,] Order =
    {
        { "ItemID", "int" },
        { "ItemType", "byte" },
        { "Icon", "string" },
        { "Quality", "byte" },
        { "ItemName", "string" },
        { "Desc", "string" },
        { "FixItems", "string" },
        { "RandomItems", "string" },
    };

    public int ItemID { get; set; }

    public int ItemType { get; set; }

    public string Icon { get; set; } = "";

    public int Quality { get; set; }

    public string ItemName { get; set; } = "";

    public string Desc { get; set; } = "";

    public string FixItems { get; set; } = "";

    public string RandomItems { get; set; } = "";

    public override string[,] GetOrder() => (string[,])Order.Clone();
}
