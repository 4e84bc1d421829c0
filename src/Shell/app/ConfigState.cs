/// <summary>
/// The discovery and configuration state of one shell host: what <c>X.Config</c>, <c>ChannelManager</c>,
/// <c>ChannelConfig</c>, <c>VersionConfig</c>, <c>SystemConfig.Instance</c>, <c>GameConfig</c> and
/// <c>GlobalConfig</c> show the scripts under their static names. Each host has its own, so two hosts in one
/// process never see each other's server list or versions.
/// </summary>
public sealed class ConfigState
{
    /// <summary>The runtime configuration the start-up loader made, or null before it ran.</summary>
    public X.Config? Config;

    public DiscoveryFlags Discovery { get; } = new();

    public ChannelValues Channel { get; } = new();

    public VersionValues Version { get; } = new();

    public GameValues Game { get; } = new();

    public GlobalValues Global { get; } = new();

    /// <summary>The newest deployment values component of the host's world.</summary>
    public SystemConfig? System;

    /// <summary>The configuration made on first use (the start-up loader replaces it with what discovery found).</summary>
    public X.Config Require() => Config ??= new X.Config();

    /// <summary>The progress of server discovery (<c>X.Config</c>'s static fields).</summary>
    public sealed class DiscoveryFlags
    {
        public bool isNewer;
        public int ConnectedCount;
        public string DevId = "";
        public string AdId = "";
        public string language = "";
        public string country = "";
        public bool isGetIp;
        public bool hadCheckedBestIp;
        public bool isCheckingBestIp;
        public bool isTryChangeIp;

        /// <summary>The requests of the current ping race or version request.</summary>
        public List<Engine.Net.WebRequest> waitingReqList = [];
    }

    /// <summary>The distribution channel and its key/value configuration.</summary>
    public sealed class ChannelValues
    {
        public string CurChannelName = "";
        public int CurChannelID;
        public Dictionary<string, string> ConfigMap = [];
    }

    /// <summary>The packaged and downloaded key/value version configuration.</summary>
    public sealed class VersionValues
    {
        public Dictionary<string, string> InsideConfig = [];
        public Dictionary<string, string> OutsideConfig = [];
        public Dictionary<string, string> CurConfig;
        public bool IsNeedInitRes;
        public Action? onLoaded;

        public VersionValues() => CurConfig = InsideConfig;
    }

    /// <summary>The game's run values (<c>GameConfig</c>).</summary>
    public sealed class GameValues
    {
        public GameState GamePreState = GameState.Init;
        public GameState GameCurrentState = GameState.Init;
        public bool IsLoading;
        public bool IsShowSkillArea;
        public int ChanelId;
        public int PacketVesion;
        public string ResourceVersion = "0";
        public int FrameRate = 40;
        public string LoginIP = "127.0.0.1";
        public int port = 30001;
        public string ResServerIp = "";
        public int ResServerPort = 30001;
        public bool ShowFps;
        public bool IsPrint;
        public bool IsUpdateCheck;
        public int NetTimeOut = 10;
        public int UIShowLoadingTime = 2;
        public string runPlatform = "";
    }

    /// <summary>Values of scene gameplay (<c>GlobalConfig</c>).</summary>
    public sealed class GlobalValues
    {
        public RenderModel GameRenderModel = RenderModel.HEIGHT;
        public RenderModel GameResolutionModel = RenderModel.HEIGHT;
        public float GameScaleFactor = 1.0f;
        public float AdjustScaleFactor = 1.0f;
        public float CameraSliderSensibility = 1.0f;
        public int IsEnableCameraYOffset = 1;
        public int IsShowSkillArea = 1;
        public float RedBloodPercent = 0.2f;
        public float Hp2Cd_HpPercent = 0.1f;
        public float Hp2Cd_CdPercent = 0.05f;
        public ScreenResolution DeviceResolution;
    }
}
