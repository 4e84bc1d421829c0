/// <summary>Module names the scene switch talks to (for the scripts too).</summary>
public static class ConstModName
{
    public const string GAME_LOADING_MOD = "GameLoading";
    public const string MAIN_VIEW_MOD = "MainView";
}

/// <summary>Resource names of those modules.</summary>
public static class ConstResName
{
    public const string GAME_LOADING_RES = "GameLoading";
    public const string MAIN_VIEW_RES = "MainView";
}
