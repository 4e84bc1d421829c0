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
    private static string[] _secrets = [];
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

    /// <summary>
    /// Masks <paramref name="secret"/> (an identifier or token of at least 8 characters) in every later message and stack
    /// trace, before it is echoed or handed to a subscriber: only its last four characters show.
    /// </summary>
    public static void AddSecret(string secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < 8) return;
        lock (Gate)
        {
            if (_secrets.Contains(secret)) return;
            // Longest first, so a secret that contains another is masked whole.
            _secrets = [.. _secrets.Append(secret).OrderByDescending(x => x.Length)];
        }
    }

    public static void RemoveSecret(string secret)
    {
        lock (Gate) _secrets = [.. _secrets.Where(x => x != secret)];
    }

    /// <summary>The masked form of a secret: "****" and its last four characters.</summary>
    public static string MaskedForm(string? secret) =>
        string.IsNullOrEmpty(secret) ? "" : secret.Length <= 4 ? "****" : "****" + secret[^4..];

    private static string Redact(string text, string[] secrets)
    {
        foreach (var secret in secrets)
            if (text.Contains(secret, StringComparison.Ordinal))
                text = text.Replace(secret, MaskedForm(secret), StringComparison.Ordinal);
        return text;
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
        message ??= "";
        stackTrace ??= "";
        var secrets = _secrets;
        if (secrets.Length > 0)
        {
            message = Redact(message, secrets);
            if (stackTrace.Length > 0) stackTrace = Redact(stackTrace, secrets);
        }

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
