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
    private static readonly AsyncLocal<LogScope?> Scope = new();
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

    /// <summary>
    /// Gives the current flow of execution (this thread and the work it starts) a log of its own until disposed:
    /// subscribers added in it hear only the entries written in it (or in a scope begun inside it), and its secrets
    /// are masked in those. Entries still reach the subscribers outside any scope. Runs side by side in one process (tests) keep their logs apart.
    /// </summary>
    public static IDisposable BeginScope()
    {
        var scope = new LogScope(Scope.Value);
        Scope.Value = scope;
        return scope;
    }

    /// <summary>Hears every later entry of the current scope (<see cref="BeginScope"/>), or of the whole process outside one.</summary>
    public static void Subscribe(Action<LogEntry> handler)
    {
        if (Scope.Value is { } scope)
        {
            lock (Gate) scope.Subscribers = [.. scope.Subscribers, handler];
            return;
        }

        lock (Gate) _subscribers = [.. _subscribers, handler];
    }

    public static void Unsubscribe(Action<LogEntry> handler)
    {
        lock (Gate)
        {
            if (Scope.Value is { } scope) scope.Subscribers = Without(scope.Subscribers, handler);
            _subscribers = Without(_subscribers, handler);
        }
    }

    private static Action<LogEntry>[] Without(Action<LogEntry>[] list, Action<LogEntry> handler)
    {
        var i = Array.IndexOf(list, handler);
        if (i < 0) return list;
        var copy = list.ToList();
        copy.RemoveAt(i);
        return [.. copy];
    }

    private sealed class LogScope(LogScope? outer) : IDisposable
    {
        public readonly LogScope? Outer = outer;
        public Action<LogEntry>[] Subscribers = [];
        public string[] Secrets = [];

        public void Dispose()
        {
            if (ReferenceEquals(Scope.Value, this)) Scope.Value = Outer;
            Subscribers = [];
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
            var scope = Scope.Value;
            var secrets = scope?.Secrets ?? _secrets;
            if (secrets.Contains(secret)) return;
            // Longest first, so a secret that contains another is masked whole.
            secrets = [.. secrets.Append(secret).OrderByDescending(x => x.Length)];
            if (scope != null) scope.Secrets = secrets;
            else _secrets = secrets;
        }
    }

    public static void RemoveSecret(string secret)
    {
        lock (Gate)
        {
            if (Scope.Value is { } scope) scope.Secrets = [.. scope.Secrets.Where(x => x != secret)];
            else _secrets = [.. _secrets.Where(x => x != secret)];
        }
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
        var scope = Scope.Value;
        var secrets = _secrets;
        for (var s = scope; s != null; s = s.Outer)
            if (s.Secrets.Length > 0)
                secrets = [.. s.Secrets.Concat(secrets).Distinct().OrderByDescending(x => x.Length)];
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

        for (var s = scope; s != null; s = s.Outer) Deliver(s.Subscribers, entry);
        Deliver(_subscribers, entry);
    }

    private static void Deliver(Action<LogEntry>[] subscribers, LogEntry entry)
    {
        foreach (var s in subscribers)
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
