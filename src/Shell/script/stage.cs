// The table's record class keeps the table's own name.
#pragma warning disable CS8981

/// <summary>A stage. A record of the "stage" data table; "byte" fields hold 32-bit integers.</summary>
public sealed class stage : BaseProtocol
{
    /// <summary>
    /// Row order follows the property declarations below, and each row pairs a property name with a
    /// type word. The names are plain strings that the compiler does not check, so renaming, adding
    /// or moving a property means editing its row too.
    /// </summary>
    private static readonly string[,] Order =
    {
        { "StageId", "int" },
        { "ChapterID", "int" },
        { "EnemyList", "string" },
        { "BossId", "int" },
        { "ToweIdLv", "string" },
        { "Coefficient", "float" },
        { "MonsterReward", "float" },
        { "StageReward", "int" },
        { "StageExp", "int" },
        { "IsBoss", "bool" },
        { "UnlockTowerIndex", "byte" },
        { "UnlockGridIndex", "byte" },
        { "SceneName", "string" },
    };

    public int StageId { get; set; }

    public int ChapterID { get; set; }

    public string EnemyList { get; set; } = "";

    public int BossId { get; set; }

    public string ToweIdLv { get; set; } = "";

    public float Coefficient { get; set; }

    public float MonsterReward { get; set; }

    public int StageReward { get; set; }

    public int StageExp { get; set; }

    public bool IsBoss { get; set; }

    public int UnlockTowerIndex { get; set; }

    public int UnlockGridIndex { get; set; }

    public string SceneName { get; set; } = "";

    /// <summary>
    /// Hands out a fresh 13 by 2 copy per call, because Order is static and shared by all records.
    /// Strings are immutable, so the shallow copy suffices.
    /// </summary>
    public override string[,] GetOrder() => (string[,])Order.Clone();
}
