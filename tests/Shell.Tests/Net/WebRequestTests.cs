using System.Diagnostics;
using DevServer;
using Engine.Net;

namespace Shell.Tests.Net;

/// <summary>The engine's web request against a development server: results, limits and aborts.</summary>
public sealed class WebRequestTests : NetTestBase
{
    private static WebRequest Done(WebRequest request, double seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (!request.IsDone && sw.Elapsed.TotalSeconds < seconds) Thread.Sleep(5);
        Assert.True(request.IsDone, "the request did not end");
        return request;
    }

    [Fact]
    public void A_finished_request_has_its_status_body_headers_and_full_progress()
    {
        var server = StartServer();
        using var ok = Done(WebRequest.Get(server.Url("/download/android/release/1.0.0/version.json")).Send());
        Assert.Equal((false, false, 200, null), (ok.IsNetworkError, ok.IsHttpError, ok.ResponseCode, ok.Error));
        Assert.Contains("1.0.0", ok.Text);
        Assert.Equal(ok.Data!.Length, ok.DownloadedBytes);
        Assert.Equal(1f, ok.DownloadProgress);
        Assert.NotNull(ok.GetResponseHeader("ETag"));
        Assert.StartsWith("application/json", ok.GetResponseHeader("content-type"));

        // An error status keeps the body the server sent with it.
        using var missing = Done(WebRequest.Get(server.Url("/download/none.ab")).Send());
        Assert.Equal((false, true, 404), (missing.IsNetworkError, missing.IsHttpError, missing.ResponseCode));
        Assert.Contains("not found", missing.Text);
    }

    [Fact]
    public void The_time_limit_and_an_abort_end_a_request_that_hangs()
    {
        var server = StartServer();
        server.Faults.Set(new FaultRule { Prefix = "/ping", Hang = true });
        using var timed = WebRequest.Post(server.Url("/ping"), [], null);
        timed.Timeout = 0.3f;
        Done(timed.Send());
        Assert.Equal((true, "Request timeout", null), (timed.IsNetworkError, timed.Error, timed.Data));

        using var aborted = WebRequest.Post(server.Url("/ping"), [], null).Send();
        Thread.Sleep(100);
        aborted.Abort();
        Done(aborted);
        Assert.Equal((true, "Request aborted"), (aborted.IsNetworkError, aborted.Error));

        using var never = WebRequest.Get(server.Url("/ping"));
        never.Abort();
        Assert.True(never.IsDone);
        Assert.Throws<InvalidOperationException>(() => never.Send());
    }

    [Fact]
    public void A_body_cut_off_midway_is_a_network_error_without_data()
    {
        var server = StartServer();
        server.Faults.Set(new FaultRule { Prefix = "/download", DropAfter = 10 });
        using var cut = Done(WebRequest.Get(server.Url("/download/android/release/1.0.0/manifest.json")).Send());
        Assert.True(cut.IsNetworkError);
        Assert.Null(cut.Data);
        Assert.False(string.IsNullOrEmpty(cut.Error));
    }
}
