/// <summary>
/// The scripts' log switch: while <see cref="EnableLog"/> is off, the three forms write nothing. The switch
/// belongs to the current shell host, so each host's scripts have their own.
/// </summary>
public static class Debuger
{
    public static bool EnableLog
    {
        get => ShellHost.Current?.ScriptLogEnabled ?? true;
        set => ShellHost.Require().ScriptLogEnabled = value;
    }

    public static void Log(object? message)
    {
        if (EnableLog) Engine.Log.Info(message?.ToString() ?? "null");
    }

    public static void LogWarning(object? message)
    {
        if (EnableLog) Engine.Log.Warning(message?.ToString() ?? "null");
    }

    public static void LogError(object? message)
    {
        if (EnableLog) Engine.Log.Error(message?.ToString() ?? "null");
    }
}
