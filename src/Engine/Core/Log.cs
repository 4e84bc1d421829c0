using System.Diagnostics;

namespace Engine;

/// <summary>
/// The process-wide log. Messages go to every subscriber; by default they are also echoed to the
/// console (plain to stdout, the rest to stderr). Each kind can be switched off for the echo.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogEntry>[] _subscribers = [];
    private static readonly bool[] EchoKinds = [true, true, true, true];

    /// <summary>Echo messages to the console (on by default; tests may switch it off).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Switch the console echo for one kind of message.</summary>
    public static void SetEnabled(LogKind kind, bool on) => EchoKinds[(int)kind] = on;

    public static bool IsEnabled(LogKind kind) => EchoKinds[(int)kind];

    /// <summary>Switch the echo on for every kind.</summary>
    public static void EnableAll()
    {
        for (var i = 0; i < EchoKinds.Length; i++) EchoKinds[i] = true;
    }

    public static void Subscribe(Action<LogEntry> handler)
    {
        lock (Gate) _subscribers = [.. _subscribers, handler];
    }

    public static void Unsubscribe(Action<LogEntry> handler)
    {
        lock (Gate)
        {
            var i = Array.IndexOf(_subscribers, handler);
            if (i < 0) return;
            var list = _subscribers.ToList();
            list.RemoveAt(i);
            _subscribers = [.. list];
        }
    }

    public static void Info(string message) => Write(LogKind.Plain, message, "");

    public static void Warning(string message) => Write(LogKind.Warning, message, "");

    public static void Error(string message) => Write(LogKind.Error, message, "");

    public static void Exception(Exception ex) =>
        Write(LogKind.Exception, $"{ex.GetType().Name}: {ex.Message}", ex.StackTrace ?? "");

    public static void Exception(string message, Exception ex) =>
        Write(LogKind.Exception, $"{message}: {ex.GetType().Name}: {ex.Message}", ex.StackTrace ?? "");

    public static void Write(LogKind kind, string message, string stackTrace)
    {
        var entry = new LogEntry(kind, message, stackTrace);
        if (EchoToConsole && EchoKinds[(int)kind])
        {
            var prefix = kind switch
            {
                LogKind.Warning => "[warn] ",
                LogKind.Error => "[error] ",
                LogKind.Exception => "[exception] ",
                _ => "",
            };
            if (kind == LogKind.Plain) Console.Out.WriteLine(message);
            else Console.Error.WriteLine(prefix + message);
        }

        foreach (var s in _subscribers)
        {
            try
            {
                s(entry);
            }
            catch (Exception e)
            {
                // A faulty subscriber must not break logging for everybody else.
                Debug.WriteLine($"log subscriber failed: {e.Message}");
            }
        }
    }
}
