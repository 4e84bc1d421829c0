public enum GameState
{
    Init = 0,
    ResInit = 1,
    Upgrade = 2,
    ResCheck = 3,
    ResLoad = 4,
    Login = 5,
    Guide = 6,
    Loading = 7,
    Lobby = 8,
    Battle = 9,
}

/// <summary>Values shared with the scripts: content folders, setting keys and game-wide state.</summary>
public static class GameConfig
{
    /// <summary>
    /// Ends in a slash, and the content folders below start without one, so plain concatenation
    /// gives a path: "Assets/RawRes/" + "ui/lua/" is "Assets/RawRes/ui/lua/".
    /// </summary>
    public const string ResPrefix = "Assets/RawRes/";
    public const string BattleEffectPath = "effects/battleEffect/";
    public const string SceneTexturePath = "sceneTexture/";
    public const string ModelPrefabPath = "models/prefab/";
    public const string ModelTexturePath = "models/texture/";
    public const string UIPrefabPath = "ui/uiPrefab/";
    public const string LuaFilePath = "ui/lua/";
    public const string SoundPath = "sounds/";
    public const string UIEffectPath = "effects/uieffect/";
    public const string UITexturePath = "ui/uiTexture/";
    public const string UIAtlasPath = "ui/uiAtlas/";

    // Skeletal animation: models, effects, their templates and their battle-effect templates.
    public const string SkeletonModelPath = "models/skeleton/";
    public const string SkeletonEffectPath = "effects/skeleton/";
    public const string SkeletonPrefabPath = "models/skeletonPrefab/";
    /// <summary>
    /// Lies inside BattleEffectPath, so a recursive walk or a prefix test on
    /// "effects/battleEffect/" takes in these templates too.
    /// </summary>
    public const string SkeletonBattleEffectPrefabPath = "effects/battleEffect/skeletonPrefab/";

    public const string LOCAL_MISC_PATH = "misc/";
    public const string LOCAL_MODEL_PREFAB_PATH = "model_prefab/";
    public const string LOCAL_AUDIO_PATH = "audio/";
    public const string LOCAL_BATTLE_TEXTURE_PATH = "battle_texture/";
    public const string LOCAL_UI_TEXTURE_PATH = "ui_texture/";
    public const string LOCAL_UI_EFFECT_PREFAB_PATH = "ui_effect_prefab/";
    public const string LOCAL_MATERIAL_PATH = "material/";
    public const string LOCAL_UI_PREFAB_PATH = "ui_prefab/";
    public const string LOCAL_LUA_PATH = "lua/";
    public const string LOCAL_BATTLE_EFFECT_PREFAB_PATH = "battle_effect_prefab/";
    public const string LOCAL_UI_ATLAS_PREFAB_PATH = "ui_atlas_prefab/";

    public const string UI_ASSETBUNDLE_NAME = "uiassetbundle";
    public const string LUA_ASSETBUNDLE_NAME = "luascript";
    public const float GAME_WIDTH = 720.0f;
    public const float GAME_HEIGHT = 1280.0f;
    /// <summary>
    /// GameUpdaterLoading.Create looks the canvas up by its own literal "UIRootCanvas", so a new
    /// name here alone would not change that lookup.
    /// </summary>
    public const string UI_ROOT_NAME = "UIRootCanvas";
    public const string UI_BOTTOM_ROOT_NAME = "UIBottomCanvas";

    /// <summary>
    /// The first three values repeat the KEY_ prefix, the later ones drop it. Upper case matters
    /// for text read by FileTool.ParseKeyValueText: it upper-cases keys, so "show_fps = 1" is
    /// stored under "SHOW_FPS" and a lower-case constant would find nothing.
    /// </summary>
    public const string KEY_CHANEL_ID = "KEY_CHANEL_ID";
    public const string KEY_PACKET_VERSION = "KEY_PACKET_VERSION";
    public const string KEY_RESOURCE_VERSION = "KEY_RESOURCE_VERSION";
    public const string KEY_TARGET_FRAME_RATE = "TARGET_FRAME_RATE";
    public const string KEY_LOGIN_SERVER_IP = "LOGIN_SERVER_IP";
    public const string KEY_LOGIN_SERVER_PORT = "LOGIN_SERVER_PORT";
    public const string KEY_RES_SERVER_IP = "RES_SERVER_IP";
    public const string KEY_RES_SERVER_PORT = "RES_SERVER_PORT";
    public const string KEY_SHOW_FPS = "SHOW_FPS";
    public const string KEY_PRINT_DEBUG_LOG = "PRINT_DEBUG_LOG";
    public const string KEY_AUTO_UPGRADE = "AUTO_UPGRADE";
    public const string KEY_NET_TIME_OUT = "NET_TIME_OUT";
    public const string KEY_LOADING_UI_DELAY = "LOADING_UI_DELAY";

    public static GameState GamePreState { get => S.GamePreState; set => S.GamePreState = value; }
    public static GameState GameCurrentState { get => S.GameCurrentState; set => S.GameCurrentState = value; }
    public static bool IsLoading { get => S.IsLoading; set => S.IsLoading = value; }
    public static bool IsShowSkillArea { get => S.IsShowSkillArea; set => S.IsShowSkillArea = value; }
    public static int ChanelId { get => S.ChanelId; set => S.ChanelId = value; }
    public static int PacketVesion { get => S.PacketVesion; set => S.PacketVesion = value; }
    public static string ResourceVersion { get => S.ResourceVersion; set => S.ResourceVersion = value; }
    public static int FrameRate { get => S.FrameRate; set => S.FrameRate = value; }
    public static string LoginIP { get => S.LoginIP; set => S.LoginIP = value; }
    public static int port { get => S.port; set => S.port = value; }
    public static string ResServerIp { get => S.ResServerIp; set => S.ResServerIp = value; }
    public static int ResServerPort { get => S.ResServerPort; set => S.ResServerPort = value; }
    public static bool ShowFps { get => S.ShowFps; set => S.ShowFps = value; }
    public static bool IsPrint { get => S.IsPrint; set => S.IsPrint = value; }
    public static bool IsUpdateCheck { get => S.IsUpdateCheck; set => S.IsUpdateCheck = value; }
    public static int NetTimeOut { get => S.NetTimeOut; set => S.NetTimeOut = value; }
    public static int UIShowLoadingTime { get => S.UIShowLoadingTime; set => S.UIShowLoadingTime = value; }
    public static string runPlatform { get => S.runPlatform; set => S.runPlatform = value; }

    private static ConfigState.GameValues S => ShellHost.Require().Configuration.Game;
}
