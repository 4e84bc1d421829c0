using Engine;

namespace Shell.Tests.Net;

/// <summary>Collects the log messages written on the current thread, in a log scope of its own, while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<LogEntry> _entries = [];
    private readonly IDisposable _scope;

    public LogCapture()
    {
        _scope = Log.BeginScope();
        Log.Subscribe(OnLog);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            // Copies under the lock, so later entries cannot disturb a caller's enumeration.
            lock (_entries) return [.. _entries];
        }
    }

    public IEnumerable<string> Errors => Entries.Where(e => e.Kind == LogKind.Error).Select(e => e.Message);

    public IEnumerable<string> Warnings => Entries.Where(e => e.Kind == LogKind.Warning).Select(e => e.Message);

    private void OnLog(LogEntry e)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_entries) _entries.Add(e);
    }

    public void Dispose()
    {
        Log.Unsubscribe(OnLog);
        _scope.Dispose();
    }
}
