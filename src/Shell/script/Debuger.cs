using Engine;

/// <summary>The scripts' log switch: while <see cref="EnableLog"/> is off, the three forms write nothing.</summary>
public static class Debuger
{
    public static bool EnableLog = true;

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
