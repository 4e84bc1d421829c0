/// <summary>Names of the anchor objects inside models (and of the screen anchors effects use).</summary>
public static class ModelAnchorName
{
    /// <summary>
    /// Renaming a constant does not change its string. A const is also copied into assemblies
    /// compiled against it, so after a value changes those must be rebuilt to see it.
    /// </summary>
    public const string BODY_HEAD = "BODY_HEAD";
    public const string BODY_LEFT_HAND = "BODY_LEFT_HAND";
    public const string BODY_RIGHT_HAND = "BODY_RIGHT_HAND";
    public const string BODY_CENTER = "BODY_CENTER";
    public const string BODY_LEFT_FOOT = "BODY_LEFT_FOOT";
    public const string BODY_RIGHT_FOOT = "BODY_RIGHT_FOOT";
    public const string BODY_LEFT_LEG = "BODY_LEFT_LEG";
    public const string BODY_RIGHT_LEG = "BODY_RIGHT_LEG";
    public const string BODY_FREE_BOTTOM = "BODY_FREE_BOTTOM";
    public const string BODY_FREE_CENTER = "BODY_FREE_CENTER";
    public const string BODY_FREE_TOP = "BODY_FREE_TOP";
    public const string BODY_FREE_BIND_BOTTOM = "BODY_FREE_BIND_BOTTOM";
    /// <summary>
    /// The three shoot point values differ from their constant names in case and underscores:
    /// SHOOT_POINT01 is "ShootPoint_01", so use the constant rather than typing its name as a
    /// string.
    /// </summary>
    public const string SHOOT_POINT = "ShootPoint";
    public const string SHOOT_POINT01 = "ShootPoint_01";
    public const string SHOOT_POINT02 = "ShootPoint_02";
    public const string SCREEN_CENTER = "SCREEN_CENTER";
    public const string SCREEN_CENTER_TOP = "SCREEN_CENTER_TOP";
    public const string SCREEN_CENTER_BOTTOM = "SCREEN_CENTER_BOTTOM";
    public const string SCREEN_LEFT = "SCREEN_LEFT";
    public const string SCREEN_RIGHT = "SCREEN_RIGHT";
}
