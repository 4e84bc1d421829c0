using Engine;

/// <summary>
/// The lists of the built-in data tables, one per record class, on the built-in template "UI/GameData";
/// <see cref="GameData.LoadLocalData"/> fills them.
/// </summary>
public sealed class GameDataScript : Component
{
    public List<guide> GuideDictionary { get; set; } = [];

    public List<shop> ShopDictionary { get; set; } = [];

    public List<item> ItemDictionary { get; set; } = [];

    public List<stage> StageDictionary { get; set; } = [];

    public List<unit> HeroDictionary { get; set; } = [];
}
