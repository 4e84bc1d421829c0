/*
 * Stands in for the platform services in tests: each call is appended to a list in arrival order,
 * and the properties hand back snapshots for assertions.
 */
namespace Shell.Tests.Net;

/// <summary>Records the analytics events and non-fatal reports that the services send.</summary>
public sealed class RecordingPlatformEvents : IPlatformEvents
{
    /// <summary>
    /// Guards both lists, so calls may come from other threads while a test reads.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<(string Token, string Type, string Action, string Uid)> _events = [];
    private readonly List<(string DeviceId, string Condition, string Content)> _reports = [];

    public string CrashDeviceId => "crash-device";

    public IReadOnlyList<(string Token, string Type, string Action, string Uid)> Events
    {
        get
        {
            // Returns a copy, so a list taken earlier does not show later events; read the
            // property again after further steps.
            lock (_gate) return [.. _events];
        }
    }

    public IReadOnlyList<(string DeviceId, string Condition, string Content)> Reports
    {
        get
        {
            lock (_gate) return [.. _reports];
        }
    }

    /// <summary>The event names in the order they were sent.</summary>
    public IReadOnlyList<string> Names => [.. Events.Select(e => e.Token)];

    public void LogEvent(string eventToken, string eventType, string action, string uid)
    {
        lock (_gate) _events.Add((eventToken, eventType, action, uid));
    }

    public void RecordException(string deviceId, string condition, string content)
    {
        lock (_gate) _reports.Add((deviceId, condition, content));
    }
}
