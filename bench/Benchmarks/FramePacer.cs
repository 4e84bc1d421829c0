using System.Diagnostics;

namespace Benchmarks;

/// <summary>
/// Holds a loop of frames to a steady rate, as a window does at its target frame rate: <see cref="Wait"/> returns
/// at the start of the next frame's slot (at once when the frame ran over its slot, which then counts as late).
/// </summary>
public sealed class FramePacer
{
    private readonly long _slot;
    private long _next;

    public FramePacer(double framesPerSecond)
    {
        _slot = (long)(Stopwatch.Frequency / framesPerSecond);
        _next = Stopwatch.GetTimestamp() + _slot;
    }

    /// <summary>Frames that took longer than their slot.</summary>
    public int Late { get; private set; }

    public void Wait()
    {
        var now = Stopwatch.GetTimestamp();
        if (now >= _next)
        {
            Late++;
            _next = now + _slot;
            return;
        }

        // Sleep most of the way, then spin: a sleep alone wakes up to a millisecond late.
        var ms = (int)((_next - now) * 1000 / Stopwatch.Frequency) - 1;
        if (ms > 0) Thread.Sleep(ms);
        while (Stopwatch.GetTimestamp() < _next) Thread.SpinWait(50);
        _next += _slot;
    }
}
