using Engine;

/// <summary>Deployment values set in the first scene; the newest instance is the one in <see cref="Instance"/>.</summary>
public class SystemConfig : Component
{
    public static SystemConfig? Instance { get; private set; }

    public string DebugServerHttpsPath = "";
    public string ReleaseServerHttpsPath = "";
    public string RussionReleaseServerHttpsPath = "";
    public string ReleaseServerIp = "";
    public bool IsInitDebugServer;
    public string channelId = "";

    public SystemConfig()
    {
        Instance = this;
    }
}
