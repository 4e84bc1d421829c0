namespace Engine;

/// <summary>
/// Keeps one message repeated from outside input (a flood of bad frames, a script error every frame) from
/// filling the log: the first <see cref="Burst"/> of a message are written in full, the rest are counted,
/// and while the repeats go on one line a <see cref="Interval"/> gives the count. A message that has
/// been quiet for an interval is written in full again. Messages are the same when kind and text are.
/// The time is the owner's (its world's real time, say), so a test steps it by hand.
/// </summary>
public sealed class LogLimiter
{
    /// <summary>Distinct messages kept; past that, what is counted is written out and counting starts afresh.</summary>
    public const int MaxMessages = 512;

    private readonly object _gate = new();
    private readonly Dictionary<(LogKind, string), Entry> _entries = [];
    private readonly List<(LogKind Kind, string Line)> _due = [];

    public LogLimiter(Func<double> clock, int burst = 5, double interval = 1.0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(burst);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(interval);
        Clock = clock;
        Burst = burst;
        Interval = interval;
    }

    /// <summary>Seconds, from the owner; may be replaced once the owner's world is known.</summary>
    public Func<double> Clock { get; set; }

    /// <summary>Repeats written in full before counting starts.</summary>
    public int Burst { get; }

    /// <summary>Seconds between two count lines of one message.</summary>
    public double Interval { get; }

    private sealed class Entry
    {
        public int Written;
        public long Pending;
        public double CountStart;
        public double LastSeen;
    }

    public void Error(string message) => Write(LogKind.Error, message, "");

    public void Warning(string message) => Write(LogKind.Warning, message, "");

    public void Exception(string message, Exception e) =>
        Write(LogKind.Exception, $"{message}: {e.GetType().Name}: {e.Message}", e.StackTrace ?? "");

    /// <summary>Writes the message, counts it, or writes the count line that is due; true when written in full.</summary>
    public bool Write(LogKind kind, string message, string stackTrace)
    {
        message ??= "";
        var now = Clock();
        bool full;
        lock (_gate)
        {
            var key = (kind, message);
            if (!_entries.TryGetValue(key, out var e) || (e.Pending == 0 && now - e.LastSeen >= Interval))
            {
                if (e == null && _entries.Count >= MaxMessages) DrainAll(now);
                e = new Entry();
                _entries[key] = e;
            }

            e.LastSeen = now;
            full = e.Written < Burst;
            if (full)
            {
                e.Written++;
                e.CountStart = now;
            }
            else
            {
                e.Pending++;
                if (now - e.CountStart >= Interval) Due(kind, message, e, now);
            }
        }

        if (full) Log.Write(kind, message, stackTrace);
        WriteDue();
        return full;
    }

    /// <summary>Writes the count lines that are due and forgets messages that have gone quiet; once a frame.</summary>
    public void Flush()
    {
        var now = Clock();
        lock (_gate)
        {
            if (_entries.Count == 0) return;
            List<(LogKind, string)>? quiet = null;
            foreach (var (key, e) in _entries)
            {
                if (e.Pending > 0 && now - e.CountStart >= Interval) Due(key.Item1, key.Item2, e, now);
                else if (e.Pending == 0 && now - e.LastSeen >= Interval) (quiet ??= []).Add(key);
            }

            if (quiet != null)
                foreach (var key in quiet) _entries.Remove(key);
        }

        WriteDue();
    }

    /// <summary>The count line: the message's first line and how often it came since the last line about it.</summary>
    public static string CountLine(string message, long count, double seconds)
    {
        var end = message.IndexOf('\n');
        var first = end < 0 ? message : message[..end];
        return FormattableString.Invariant($"{first} (repeated {count} more times in {seconds:0.0} s)");
    }

    private void Due(LogKind kind, string message, Entry e, double now)
    {
        _due.Add((kind, CountLine(message, e.Pending, now - e.CountStart)));
        e.Pending = 0;
        e.CountStart = now;
    }

    private void DrainAll(double now)
    {
        foreach (var (key, e) in _entries)
            if (e.Pending > 0) Due(key.Item1, key.Item2, e, now);
        _entries.Clear();
    }

    private void WriteDue()
    {
        (LogKind Kind, string Line)[] due;
        lock (_gate)
        {
            if (_due.Count == 0) return;
            due = [.. _due];
            _due.Clear();
        }

        foreach (var (kind, line) in due) Log.Write(kind, line, "");
    }
}
