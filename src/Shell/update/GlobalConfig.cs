/// <summary>
/// Holds fixed limits and content folder prefixes as constants, next to adjustable render, camera
/// and battle values. The adjustable ones are not stored here: each property reads or writes the
/// configuration of the host that S looks up, so a shell host has to be there before they are used.
/// </summary>
public enum RenderModel
{
    /// <summary>
    /// Zero, so an unassigned RenderModel reads as HEIGHT; the numbers rise towards LOW, so a
    /// greater value is not a higher setting.
    /// </summary>
    HEIGHT = 0,
    MEDIUM = 1,
    LOW = 2,
}

/// <summary>A screen resolution.</summary>
public record struct ScreenResolution(int width, int height, int refreshRate);

/// <summary>Values of scene gameplay: render quality, scale factors, thresholds and content folders.</summary>
public static class GlobalConfig
{
    public const int GAME_WIDTH = 1280;
    public const int GAME_HEIGHT = 720;
    public const int MaxStarLevel = 7;
    public const int MaxQualityLevel = 12;
    public const int MaxLevel = 100;

    /// <summary>
    /// The folder constants below leave this prefix out and end in a slash, so a name is appended
    /// directly: UIPrefabPath + "Main" gives "UI/Main".
    /// </summary>
    public const string ResPrefix = "Assets/Resources/";
    public const string BattleEffectPath = "Effects/BattleEffect/";
    public const string SceneTexturePath = "SceneTexture/";
    public const string ModelPrefabPath = "Models/Prefab/";
    public const string ModelTexturePath = "Models/Texture/";
    public const string UIPrefabPath = "UI/";
    public const string LuaFilePath = "UI/Lua/";
    public const string SoundPath = "Sounds/";
    public const string UIEffectPath = "Effects/UIEffect/";
    public const string UITexturePath = "UI/UITexture/";
    public const string UIAtlasPath = "UI/UIAtlas/";

    public static RenderModel GameRenderModel { get => S.GameRenderModel; set => S.GameRenderModel = value; }
    public static RenderModel GameResolutionModel { get => S.GameResolutionModel; set => S.GameResolutionModel = value; }
    public static float GameScaleFactor { get => S.GameScaleFactor; set => S.GameScaleFactor = value; }
    public static float AdjustScaleFactor { get => S.AdjustScaleFactor; set => S.AdjustScaleFactor = value; }
    public static float CameraSliderSensibility { get => S.CameraSliderSensibility; set => S.CameraSliderSensibility = value; }
    public static int IsEnableCameraYOffset { get => S.IsEnableCameraYOffset; set => S.IsEnableCameraYOffset = value; }
    public static int IsShowSkillArea { get => S.IsShowSkillArea; set => S.IsShowSkillArea = value; }
    public static float RedBloodPercent { get => S.RedBloodPercent; set => S.RedBloodPercent = value; }
    public static float Hp2Cd_HpPercent { get => S.Hp2Cd_HpPercent; set => S.Hp2Cd_HpPercent = value; }
    public static float Hp2Cd_CdPercent { get => S.Hp2Cd_CdPercent; set => S.Hp2Cd_CdPercent = value; }
    /// <summary>
    /// The getter returns a struct copy, so changing one part means assigning a whole new value.
    /// </summary>
    public static ScreenResolution DeviceResolution { get => S.DeviceResolution; set => S.DeviceResolution = value; }

    /// <summary>
    /// Looked up again at every access, so values follow the host and none is cached across hosts.
    /// </summary>
    private static ConfigState.GlobalValues S => ShellHost.Require().Configuration.Global;
}
