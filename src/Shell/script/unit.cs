// The table's record class keeps the table's own name.
#pragma warning disable CS8981

/// <summary>A unit. A record of the "unit" data table; "byte" fields hold 32-bit integers.</summary>
public sealed class unit : BaseProtocol
{
    /// <summary>
    /// Holds 42 rows in the same order as the properties below, each a property name and a type
    /// word. Nothing ties the strings to the members at compile time: a property renamed without
    /// its row still builds, but the row then names a member that no longer exists.
    /// </summary>
    private static readonly string[,] Order =
    {
        { "UnitId", "int" },
        { "Name", "string" },
        { "HeroDes", "string" },
        { "Sex", "byte" },
        { "Type", "byte" },
        { "RaceType", "byte" },
        { "Career", "byte" },
        { "Force", "byte" },
        { "DefaultWeapon", "string" },
        { "DefaultCloth", "string" },
        { "AttackType", "int" },
        { "MinAttack", "int" },
        { "MaxAttack", "int" },
        { "ArmorType", "byte" },
        { "ArmorV", "int" },
        { "HP", "int" },
        { "HitRateP", "int" },
        { "Dodge", "int" },
        { "Crit", "int" },
        { "CritDamageP", "float" },
        { "ToughP", "int" },
        { "MoveSpeed", "float" },
        { "Radius", "float" },
        { "Height", "float" },
        { "Weight", "float" },
        { "AttackSpeedV", "float" },
        { "AttackDis", "float" },
        { "ConvertDis", "float" },
        { "Courage", "int" },
        { "Power", "int" },
        { "Technique", "int" },
        { "SkillList", "string" },
        { "DefaultActivity", "byte" },
        { "HeadIcon", "string" },
        { "SkillHeadIcon", "string" },
        { "ModelResource", "string" },
        { "Attrs", "string" },
        { "SpecialIds", "string" },
        { "Trait", "string" },
        { "SpecLevelGrow", "string" },
        { "SpecPropertyType", "string" },
        { "SpecMax", "string" },
    };

    public int UnitId { get; set; }

    public string Name { get; set; } = "";

    public string HeroDes { get; set; } = "";

    /// <summary>
    /// The row says "byte" while the property is an int, and the setter checks no range, so 300 is
    /// stored as 300. Type, RaceType, Career, Force, ArmorType and DefaultActivity follow the same
    /// pattern.
    /// </summary>
    public int Sex { get; set; }

    public int Type { get; set; }

    public int RaceType { get; set; }

    public int Career { get; set; }

    public int Force { get; set; }

    public string DefaultWeapon { get; set; } = "";

    public string DefaultCloth { get; set; } = "";

    /// <summary>
    /// Listed as "int" in Order, unlike ArmorType, which is "byte" there; the C# type alone does
    /// not show which word a row carries.
    /// </summary>
    public int AttackType { get; set; }

    public int MinAttack { get; set; }

    public int MaxAttack { get; set; }

    public int ArmorType { get; set; }

    public int ArmorV { get; set; }

    public int HP { get; set; }

    public int HitRateP { get; set; }

    public int Dodge { get; set; }

    public int Crit { get; set; }

    /// <summary>
    /// A float, although HitRateP and ToughP, which share the suffix, are ints; take the type from
    /// the row, not from the name.
    /// </summary>
    public float CritDamageP { get; set; }

    public int ToughP { get; set; }

    public float MoveSpeed { get; set; }

    public float Radius { get; set; }

    public float Height { get; set; }

    public float Weight { get; set; }

    public float AttackSpeedV { get; set; }

    public float AttackDis { get; set; }

    public float ConvertDis { get; set; }

    public int Courage { get; set; }

    public int Power { get; set; }

    public int Technique { get; set; }

    /// <summary>
    /// Kept as the raw table text; this class neither splits nor validates it. It starts as an
    /// empty string, so an unfilled record does not yield null here.
    /// </summary>
    public string SkillList { get; set; } = "";

    public int DefaultActivity { get; set; }

    public string HeadIcon { get; set; } = "";

    public string SkillHeadIcon { get; set; } = "";

    public string ModelResource { get; set; } = "";

    public string Attrs { get; set; } = "";

    public string SpecialIds { get; set; } = "";

    public string Trait { get; set; } = "";

    public string SpecLevelGrow { get; set; } = "";

    public string SpecPropertyType { get; set; } = "";

    public string SpecMax { get; set; } = "";

    /// <summary>
    /// Clones so that a caller overwriting a cell changes its own copy and not the static table
    /// behind every unit.
    /// </summary>
    public override string[,] GetOrder() => (string[,])Order.Clone();
}
