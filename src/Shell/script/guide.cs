// The table's record class keeps the table's own name.
#pragma warning disable CS8981

/// <summary>A step of the new-player guide. A record of the "guide" data table; "byte" fields hold 32-bit integers.</summary>
public sealed class guide : BaseProtocol
{
    private static readonly string[,] Order =
    {
        { "Step", "int" },
        { "Widgets", "string" },
        { "EventBlock", "byte" },
        { "GuideType", "byte" },
        { "GuideDesc", "string" },
    };

    public int Step { get; set; }

    public string Widgets { get; set; } = "";

    public int EventBlock { get; set; }

    public int GuideType { get; set; }

    public string GuideDesc { get; set; } = "";

    public override string[,] GetOrder() => (string[,])Order.Clone();
}
