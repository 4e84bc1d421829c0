/// <summary>Tower kinds; only the scripts use them.</summary>
public enum TowerType
{
    TowerType_Crit,
    TowerType_Ice,
    TowerType_Fire,
    TowerType_Mutil,
    TowerType_Total,
}
