/// <summary>Where an effect sits on its owner: nowhere (a world position) or one of the free anchors.</summary>
public enum EffectAnchor
{
    NONE = -1,
    BODY_FREE_TOP = 0,
    BODY_FREE_CENTER = 1,
    BODY_FREE_BOTTOM = 2,
}
