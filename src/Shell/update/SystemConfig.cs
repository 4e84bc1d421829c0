using Engine;

/// <summary>Deployment values set in the first scene; the newest instance is the one in <see cref="Instance"/>.</summary>
public class SystemConfig : Component
{
    /// <summary>The newest one of the current host's world.</summary>
    public static SystemConfig? Instance => ShellHost.Current?.Configuration.System;

    public string DebugServerHttpsPath = "";
    public string ReleaseServerHttpsPath = "";
    public string RussionReleaseServerHttpsPath = "";
    public string ReleaseServerIp = "";
    public bool IsInitDebugServer;
    public string channelId = "";

    protected override void OnCreated()
    {
        if (ShellHost.Of(SceneObject.World) is { } host) host.Configuration.System = this;
    }
}
