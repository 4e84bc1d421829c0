using System.Collections;
using Engine;

/// <summary>
/// Connects the engine's log to crash reporting: every distinct error or exception text is reported once per run,
/// carrying the tagged crash-report device id. <see cref="Start"/> registers the log hook and waits, for a bounded
/// time, for the attribution id the device id is made from; without one it uses a fallback id.
/// </summary>
public sealed class CrashlyticsInit
{
    /// <summary>How long <see cref="Start()"/> waits for the attribution id.</summary>
    public const float DefaultIdWaitSeconds = 5f;

    /// <summary>Distinct texts kept; beyond this, new texts are no longer reported (a flood of unique messages).</summary>
    public const int MaxRecords = 10000;

    private const float PollSeconds = 0.2f;

    private readonly SDKManager _sdk;
    private Action<LogEntry>? _hook;
    private bool _reporting;
    private bool _fullLogged;

    internal CrashlyticsInit(SDKManager sdk) => _sdk = sdk;

    /// <summary>Message text → count; a text is entered once.</summary>
    public Dictionary<string, int> ExceptionRecord { get; } = new(StringComparer.Ordinal);

    /// <summary>The tagged crash-report device id of the current shell host ("" until it is known).</summary>
    public static string deviceId => ShellHost.Current?.PlatformEvents.CrashDeviceId ?? "";

    /// <summary>This host's tagged crash-report device id ("" until <see cref="Start"/> has found one).</summary>
    public string DeviceId { get; private set; } = "";

    /// <summary>True when the id is the fallback (no attribution id came in time).</summary>
    public bool UsesFallbackId { get; private set; }

    public IEnumerator Start() => Start(DefaultIdWaitSeconds);

    /// <summary>
    /// Registers the log hook, then reads the attribution id every 0.2 s for at most <paramref name="maxWaitSeconds"/>
    /// of real time. Without one by then, the fallback is <paramref name="fallbackId"/>, else the device id.
    /// The id is tagged (<see cref="X.Config.EncryptionDeviceId"/>) and logged masked; one frame later the routine ends.
    /// </summary>
    public IEnumerator Start(float maxWaitSeconds, string? fallbackId = null)
    {
        Hook();
        var world = _sdk.Host.World;
        var until = world.Time.RealTime + Math.Max(0, maxWaitSeconds);
        var id = _sdk.GetAjustId();
        while (string.IsNullOrEmpty(id) && world.Time.RealTime < until)
        {
            yield return new WaitRealSeconds(PollSeconds);
            id = _sdk.GetAjustId();
        }

        if (string.IsNullOrEmpty(id))
        {
            id = !string.IsNullOrEmpty(fallbackId) ? fallbackId : _sdk.GetDeviceId();
            if (string.IsNullOrEmpty(id)) id = "unknown";
            UsesFallbackId = true;
            Log.Warning($"Crashlytics: no attribution id after {maxWaitSeconds:0.#} s; reports carry the fallback id");
        }

        DeviceId = X.Config.EncryptionDeviceId(id);
        Log.Warning("Crashlytics " + IdMask.Mask(DeviceId));
        yield return null;
    }

    /// <summary>Registers the log hook (once). Messages logged off the main thread are handled in the next frame.</summary>
    public void Hook()
    {
        if (_hook != null) return;
        var world = _sdk.Host.World;
        _hook = e =>
        {
            if (e.Kind is not (LogKind.Error or LogKind.Exception)) return;
            if (world.IsMainThread) OnReceiveLog(e.Message, e.StackTrace, e.Kind);
            else world.Post(() => OnReceiveLog(e.Message, e.StackTrace, e.Kind));
        };
        Log.Subscribe(_hook);
    }

    public void Unhook()
    {
        if (_hook == null) return;
        Log.Unsubscribe(_hook);
        _hook = null;
    }

    /// <summary>The log hook: errors and exceptions are reported, each distinct text once.</summary>
    public void OnReceiveLog(string condition, string stackTrace, LogKind type)
    {
        if (type is not (LogKind.Error or LogKind.Exception)) return;
        Report(condition, condition + stackTrace);
    }

    /// <summary>Reports a text unless it was reported before (also when a report itself fails and logs).</summary>
    internal void Report(string condition, string content)
    {
        condition ??= "";
        if (_reporting || ExceptionRecord.ContainsKey(condition)) return;
        if (ExceptionRecord.Count >= MaxRecords)
        {
            if (!_fullLogged) Log.Warning($"crash reporting: {MaxRecords} distinct messages reported; later ones are not");
            _fullLogged = true;
            return;
        }

        ExceptionRecord[condition] = 1;
        _reporting = true;
        try
        {
            _sdk.RecordException(DeviceId, condition, content);
        }
        finally
        {
            _reporting = false;
        }
    }
}
