namespace X;

/// <summary>What a region's trigger does.</summary>
public enum DoAction
{
    SetBattleOverCondition = 0,
    RefreshPlayer = 1,
    AddBuff = 2,
    RemoveBuff = 3,
}
