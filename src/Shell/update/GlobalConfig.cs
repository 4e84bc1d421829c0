/// <summary>
/// Holds quality levels, limits, folders and tuning values for scenes as constants and process-wide
/// static fields. Several names also exist in GameConfig with other values or types, such as
/// GAME_WIDTH, 1280 here and 720 there, so the class name decides which one a caller gets.
/// </summary>
public enum RenderModel
{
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

    public const string ResPrefix = "Assets/Resources/";
    public const string BattleEffectPath = "Effects/BattleEffect/";
    public const string SceneTexturePath = "SceneTexture/";
    public const string ModelPrefabPath = "Models/Prefab/";
    public const string ModelTexturePath = "Models/Texture/";
    /// <summary>
    /// Parent of the Lua, texture and atlas folders below, so a prefix test with "UI/" matches
    /// those paths too.
    /// </summary>
    public const string UIPrefabPath = "UI/";
    public const string LuaFilePath = "UI/Lua/";
    public const string SoundPath = "Sounds/";
    public const string UIEffectPath = "Effects/UIEffect/";
    public const string UITexturePath = "UI/UITexture/";
    public const string UIAtlasPath = "UI/UIAtlas/";

    public static RenderModel GameRenderModel = RenderModel.HEIGHT;
    public static RenderModel GameResolutionModel = RenderModel.HEIGHT;
    public static float GameScaleFactor = 1.0f;
    public static float AdjustScaleFactor = 1.0f;
    public static float CameraSliderSensibility = 1.0f;
    public static int IsEnableCameraYOffset = 1;
    public static int IsShowSkillArea = 1;
    public static float RedBloodPercent = 0.2f;
    public static float Hp2Cd_HpPercent = 0.1f;
    public static float Hp2Cd_CdPercent = 0.05f;
    /// <summary>
    /// Stays 0 by 0 with refresh rate 0 until assigned, so check it before dividing by its width or
    /// height.
    /// </summary>
    public static ScreenResolution DeviceResolution;
}
