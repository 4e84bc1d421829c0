/// <summary>UI notification names the scripts read; each value is its own name.</summary>
public static class ProtocolInfo
{
    /// <summary>
    /// As a const, this value is copied into calling C# assemblies when they are compiled, so after
    /// changing a string those assemblies must be rebuilt or they keep using the old text.
    /// </summary>
    public const string SHOW_VIEW = "SHOW_VIEW";
    public const string CLOSE_VIEW = "CLOSE_VIEW";
    public const string REFRESH_VIEW = "REFRESH_VIEW";
    public const string CLEAR_DATA = "CLEAR_DATA";
    public const string START_LOAD_RES = "START_LOAD_RES";
    public const string GAME_START = "GAME_START";
    public const string DISPATCH = "DISPATCH";
    public const string SELECT_ROLE = "SELECT_ROLE";
    public const string REMOVE_TEAM_ROLE = "REMOVE_TEAM_ROLE";
    public const string CAST_SKILL = "CAST_SKILL";
    /// <summary>
    /// From here the values mix upper and lower case. C# string equality is case-sensitive, so
    /// "SET_PROGRESS" would not equal this value.
    /// </summary>
    public const string Set_Progress = "Set_Progress";
    public const string Connect_Success = "Connect_Success";
    public const string COLLECT_DATA = "COLLECT_DATA";
    public const string SEND_BATTLE_RESULT = "SEND_BATTLE_RESULT";
    public const string TRANSFER_SCENE_FINISH = "TRANSFER_SCENE_FINISH";
    public const string Get_New_Grid = "Get_New_Grid";
    public const string Update_Diamond = "Update_Diamond";
    public const string Update_Coin = "Update_Coin";
    public const string Get_Diamond = "Get_Diamond";
    public const string Get_Coin = "Get_Coin";
    public const string Swap_Tower = "Swap_Tower";
    public const string Swap_Grid = "Swap_Grid";
    /// <summary>
    /// "Swap_Grid" is a prefix of this value, so the two are told apart only by comparing the whole
    /// string; a StartsWith test for "Swap_Grid" would accept both.
    /// </summary>
    public const string Swap_GridAndTower = "Swap_GridAndTower";
    public const string Update_Tower = "Update_Tower";
    public const string Update_Grid = "Update_Grid";
    public const string Sale_Tower = "Sale_Tower";
    public const string Place_Tower = "Place_Tower";
    public const string Unlock_Grid = "Unlock_Grid";
    public const string Unlock_Tower = "Unlock_Tower";
    public const string Remove_Tower = "Remove_Tower";
    public const string Upgrade_Star = "Upgrade_Star";
    public const string Upgrade_Quality = "Upgrade_Quality";
    public const string Active_Tower = "Active_Tower";
    public const string Next_Stage = "Next_Stage";
    public const string Fail_Stage = "Fail_Stage";
    /// <summary>
    /// No underscore here, unlike "Update_Tower": a name built as "Update_" plus a suffix would not
    /// equal this value.
    /// </summary>
    public const string UpdateLevel = "UpdateLevel";
    public const string UpdateExp = "UpdateExp";
    public const string DoubleCoin = "DoubleCoin";
    public const string UpgradeRed = "UpgradeRed";
    public const string ShopRed = "ShopRed";
    /// <summary>
    /// Identifier and value share this exact spelling; changing just one would break the rule that
    /// they match.
    /// </summary>
    public const string VedioComplete = "VedioComplete";
}
