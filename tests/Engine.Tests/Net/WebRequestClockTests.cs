/*
 * Checks that a request's time and stall limits follow the clock handed to it and not real time.
 * Each test sends a request to a listener that never replies, so only a limit can end it, then
 * moves a ManualClock by hand. Real time serves only to poll for the outcome, through Within.
 */
using System.Net;
using System.Net.Sockets;
using WebRequest = Engine.Net.WebRequest;

namespace Engine.Tests.Net;

/// <summary>The time and stall limits of a request measured on a clock of the caller's choosing.</summary>
public sealed class WebRequestClockTests : IDisposable
{
    // Takes connections and never answers.
    private readonly TcpListener _silent = new(IPAddress.Loopback, 0);

    public WebRequestClockTests() => _silent.Start();

    public void Dispose() => _silent.Stop();

    private string Url => $"http://127.0.0.1:{((IPEndPoint)_silent.LocalEndpoint).Port}/x";

    /// <summary>
    /// Polls in real time and looks once more after the deadline, so a condition met during the
    /// last sleep still counts.
    /// </summary>
    private static bool Within(Func<bool> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Thread.Sleep(2);
        }

        return condition();
    }

    [Theory]
    [InlineData(10f, 0f, "Request timeout")]
    [InlineData(0f, 2f, "no data received for 2 s")]
    public void A_limit_strikes_when_the_manual_clock_passes_it_not_when_real_time_does(float timeout, float stall, string error)
    {
        var clock = new ManualClock();
        using var request = WebRequest.Get(Url);
        request.Timeout = timeout;
        request.StallTimeout = stall;
        request.Clock = clock;
        request.Send();

        // One of the two limits is 0 in each row, so the larger is the one under test.
        var limit = Math.Max(timeout, stall);
        Assert.False(Within(() => request.IsDone, 0.3));
        // With a limit of 10 the clock stands at 9.9 here and at 10.1 after the next advance.
        clock.Advance(limit - 0.1);
        Assert.False(Within(() => request.IsDone, 0.2));
        clock.Advance(0.2);
        Assert.True(Within(() => request.IsDone, 10), "the limit did not strike");
        Assert.Equal((true, error), (request.IsNetworkError, request.Error));
    }

    [Theory]
    [InlineData(10f, 0f, "Request timeout")]
    [InlineData(0f, 2f, "no data received for 2 s")]
    public void The_limits_count_from_the_send_even_when_the_clock_moves_before_the_request_is_under_way(float timeout, float stall, string error)
    {
        var clock = new ManualClock();
        using var request = WebRequest.Get(Url);
        request.Timeout = timeout;
        request.StallTimeout = stall;
        request.Clock = clock;
        request.Send();
        // Before a worker thread has taken the request up, as on a busy machine.
        clock.Advance(Math.Max(timeout, stall) + 0.1);

        Assert.True(Within(() => request.IsDone, 10), "the limit did not strike");
        Assert.Equal((true, error), (request.IsNetworkError, request.Error));
    }
}
