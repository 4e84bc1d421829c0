namespace DevServer.Poker;

/// <summary>The time tables run on, in milliseconds since 1970 (UTC).</summary>
public interface ITableClock
{
    long NowMs { get; }

    /// <summary>Raised when the time jumps (a manual clock moved), so that waiting tables look again.</summary>
    event Action? Moved;
}

/// <summary>The system's clock.</summary>
public sealed class SystemTableClock : ITableClock
{
    public long NowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public event Action? Moved
    {
        add { }
        remove { }
    }
}

/// <summary>A clock that moves only when told (tests of the action clock).</summary>
public sealed class ManualTableClock(long start = 1_700_000_000_000) : ITableClock
{
    private long _now = start;

    public long NowMs => Interlocked.Read(ref _now);

    public event Action? Moved;

    public void Advance(long ms)
    {
        Interlocked.Add(ref _now, ms);
        Moved?.Invoke();
    }
}
