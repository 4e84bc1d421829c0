namespace X;

/// <summary>When a region's trigger fires.</summary>
public enum TriggerType
{
    BattleStart = 0,
    EnterRegion = 1,
    ExitRegion = 2,
}
