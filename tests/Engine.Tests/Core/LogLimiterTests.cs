/*
 * Drives LogLimiter with a clock that the tests set by hand, so bursts, intervals and quiet spells
 * are exact. What the limiter lets through reaches the log, and the base class collects it in
 * Logged, where the tests count it. Repeats beyond the burst are held as a number and come out
 * later in a "(repeated N more times" line.
 */
namespace Engine.Tests.Core;

/// <summary>A message repeated by the thousand: a few in full, then one count line a second, nothing lost from the count.</summary>
public sealed class LogLimiterTests : CoreTestBase
{
    private double _now;

    /// <summary>
    /// The lambda reads the field at each call, so assigning _now moves the limiter's time.
    /// </summary>
    private LogLimiter NewLimiter() => new(() => _now, burst: 3, interval: 1.0);

    /// <summary>
    /// Adds up the numbers in the count lines; a message written in full has no such number and
    /// adds nothing.
    /// </summary>
    private static long Counted(IEnumerable<LogEntry> lines) =>
        lines.Select(l => System.Text.RegularExpressions.Regex.Match(l.Message, @"\(repeated (\d+) more times")).Where(m => m.Success).Sum(m => long.Parse(m.Groups[1].Value));

    [Fact]
    public void A_flood_is_written_a_few_times_then_counted_once_a_second_and_every_repeat_is_in_the_count()
    {
        var limiter = NewLimiter();
        // 10 seconds of one error 1,000 times a second, with a frame's flush every millisecond.
        for (var i = 0; i < 10_000; i++)
        {
            _now = i / 1000.0;
            limiter.Error("bad frame");
            limiter.Flush();
        }

        // The clock moves on past the last interval so that the repeats still held are written
        // before the sum is checked: 3 in full and 9,997 counted.
        _now = 11;
        limiter.Flush();
        var lines = Logged.Where(e => e.Message.StartsWith("bad frame", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, lines.Count(l => l.Message == "bad frame"));
        Assert.InRange(lines.Count, 3 + 9, 3 + 11);
        Assert.All(lines, l => Assert.Equal(LogKind.Error, l.Kind));
        Assert.Equal(10_000 - 3, Counted(lines));
    }

    [Fact]
    public void Messages_are_counted_apart_a_quiet_one_is_written_in_full_again_and_count_lines_are_one_line()
    {
        var limiter = NewLimiter();
        for (var i = 0; i < 5; i++)
        {
            limiter.Error("first\nstack traceback:\n\tline 1");
            limiter.Warning("first\nstack traceback:\n\tline 1");
        }

        // The same text is counted apart per kind: 3 of 5 errors and 3 of 5 warnings are written,
        // which leaves 2 repeats each.
        Assert.Equal(6, Logged.Count);
        _now = 1.5;
        limiter.Flush();
        Assert.Equal(["first (repeated 2 more times in 1.5 s)", "first (repeated 2 more times in 1.5 s)"], Logged.Skip(6).Select(e => e.Message));
        Assert.Equal([LogKind.Error, LogKind.Warning], Logged.Skip(6).Select(e => e.Kind));

        // Quiet for an interval: in full again.
        _now = 3;
        // No repeat came between 1.5 and 3, longer than the interval of 1, so the message counts
        // as new and keeps its stack trace.
        limiter.Flush();
        Assert.True(limiter.Write(LogKind.Error, "first\nstack traceback:\n\tline 1", "trace"));
        Assert.Equal("trace", Logged[^1].StackTrace);
    }

    [Fact]
    public void Past_its_limit_of_distinct_messages_it_writes_out_its_counts_and_starts_afresh()
    {
        var limiter = new LogLimiter(() => _now, burst: 1);
        limiter.Error("m0");
        limiter.Error("m0");
        // Together with m0 these fill the limit exactly, so its one repeat is still held; the next
        // distinct message forces it out.
        for (var i = 1; i < LogLimiter.MaxMessages; i++) limiter.Error("m" + i);
        Assert.DoesNotContain(Logged, e => e.Message.StartsWith("m0 (repeated", StringComparison.Ordinal));
        limiter.Error("one too many");
        Assert.Contains(Logged, e => e.Message == "m0 (repeated 1 more times in 0.0 s)");
        Assert.True(limiter.Write(LogKind.Error, "m0", ""));
    }
}
