using Engine;

/// <summary>What the shell's services tell the platform services: analytics events and non-fatal crash reports.</summary>
public interface IPlatformEvents
{
    /// <summary>One analytics event: name or token, type, a detail text, a user id.</summary>
    void LogEvent(string eventToken, string eventType, string action, string uid);

    /// <summary>One non-fatal report for crash reporting.</summary>
    void RecordException(string deviceId, string condition, string content);

    /// <summary>The tagged device id that crash reports carry ("" until the platform services know it).</summary>
    string CrashDeviceId { get; }
}

/// <summary>The platform events until the platform services attach theirs: events and reports go to the log.</summary>
public sealed class LoggedPlatformEvents : IPlatformEvents
{
    public static readonly LoggedPlatformEvents Instance = new();

    private LoggedPlatformEvents() { }

    public string CrashDeviceId => "";

    public void LogEvent(string eventToken, string eventType, string action, string uid) =>
        Log.Info($"event {eventToken} {eventType} {action}");

    public void RecordException(string deviceId, string condition, string content) => Log.Warning(content);
}
