/*
 * Sends web requests to a local development server and checks how each one ends: with a status, a
 * network error or a file error. Done is the common path, blocking the test until the request
 * reports its end. Server faults such as Hang and DropAfter are set before the request they should
 * hit. The later tests stream the body into a file: ServeFile publishes random bytes, and the
 * requests continue, rewrite or refuse the file depending on ResumeFrom, the answer's status and
 * the size limit.
 */
using System.Diagnostics;
using DevServer;
using Engine.Net;

namespace Shell.Tests.Net;

/// <summary>The engine's web request against a development server: results, limits and aborts.</summary>
public sealed class WebRequestTests : NetTestBase
{
    /// <summary>
    /// Blocks the calling thread and polls every 5 ms, so the request has to progress without help
    /// from a frame loop. It hands the same request back for chaining; disposing it stays with the
    /// caller.
    /// </summary>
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
        // Compared as one tuple, so a failure shows all four values together.
        Assert.Equal((false, false, 200, null), (ok.IsNetworkError, ok.IsHttpError, ok.ResponseCode, ok.Error));
        Assert.Contains("1.0.0", ok.Text);
        Assert.Equal(ok.Data!.Length, ok.DownloadedBytes);
        Assert.Equal(1f, ok.DownloadProgress);
        Assert.NotNull(ok.GetResponseHeader("ETag"));
        Assert.StartsWith("application/json", ok.GetResponseHeader("content-type"));

        // An error status keeps the body the server sent with it.
        using var missing = Done(WebRequest.Get(server.Url("/download/none.ab")).Send());
        // A 404 is an HTTP error but not a network error, as an answer did arrive.
        Assert.Equal((false, true, 404), (missing.IsNetworkError, missing.IsHttpError, missing.ResponseCode));
        Assert.Contains("not found", missing.Text);
    }

    [Fact]
    public void The_time_limit_and_an_abort_end_a_request_that_hangs()
    {
        var server = StartServer();
        // Without a Times value the rule holds for both hanging requests below.
        server.Faults.Set(new FaultRule { Prefix = "/ping", Hang = true });
        using var timed = WebRequest.Post(server.Url("/ping"), [], null);
        // In seconds, and set before Send so that it covers the whole request.
        timed.Timeout = 0.3f;
        Done(timed.Send());
        Assert.Equal((true, "Request timeout", null), (timed.IsNetworkError, timed.Error, timed.Data));

        using var aborted = WebRequest.Post(server.Url("/ping"), [], null).Send();
        // Lets the request get under way, so that the abort meets one in flight; the case before
        // Send follows separately.
        Thread.Sleep(100);
        aborted.Abort();
        Done(aborted);
        Assert.Equal((true, "Request aborted"), (aborted.IsNetworkError, aborted.Error));

        using var never = WebRequest.Get(server.Url("/ping"));
        // An abort before Send already ends the request, and sending it afterwards throws.
        never.Abort();
        Assert.True(never.IsDone);
        Assert.Throws<InvalidOperationException>(() => never.Send());
    }

    [Fact]
    public void A_body_cut_off_midway_is_a_network_error_without_data()
    {
        var server = StartServer();
        // The server breaks off after 10 bytes of the body, so the client has a status but no
        // complete content.
        server.Faults.Set(new FaultRule { Prefix = "/download", DropAfter = 10 });
        using var cut = Done(WebRequest.Get(server.Url("/download/android/release/1.0.0/manifest.json")).Send());
        Assert.True(cut.IsNetworkError);
        // The bytes that did arrive are not handed out, so a caller can't take a torso for the
        // whole body.
        Assert.Null(cut.Data);
        Assert.False(string.IsNullOrEmpty(cut.Error));
    }

    // ---- bodies into a file ------------------------------------------------------------------------

    private (DevServerHost Server, string Url, byte[] Body) ServeFile(int length)
    {
        var cdn = Path.Combine(Root, "cdn-files");
        var body = new byte[length];
        // The fixed seed gives the same bytes in each run, and random content makes a shifted or
        // repeated part visible in the comparison.
        new Random(5).NextBytes(body);
        // The folders below the content root mirror the path of the URL.
        Directory.CreateDirectory(Path.Combine(cdn, "download", "files"));
        File.WriteAllBytes(Path.Combine(cdn, "download", "files", "blob.bin"), body);
        var server = StartServer(content: cdn);
        return (server, server.Url("/download/files/blob.bin"), body);
    }

    [Fact]
    public void A_body_file_is_continued_with_a_range_request_from_what_it_holds()
    {
        var (server, url, body) = ServeFile(300_000);
        var file = Path.Combine(Root, "blob.part");
        // Times = 1 uses the rule up on the first request, so the one that resumes gets through.
        server.Faults.Set(new FaultRule { Prefix = "/download/files", DropAfter = 120_000, Times = 1 });
        using (var cut = Done(new WebRequest("GET", url) { BodyFile = file }.Send()))
        {
            Assert.Equal((true, false, null), (cut.IsNetworkError, cut.IsFileError, cut.Data));
            Assert.Equal(0, cut.BodyFileOffset);
        }

        // How much reached the disk before the cut is not fixed, so any part of the body is
        // accepted, but neither nothing nor everything. Reading the length waits for the using
        // block to dispose the request.
        var kept = new FileInfo(file).Length;
        Assert.InRange(kept, 1, body.Length - 1);
        Assert.Equal(body.AsSpan(0, (int)kept).ToArray(), File.ReadAllBytes(file));

        using var rest = Done(new WebRequest("GET", url) { BodyFile = file, ResumeFrom = kept, MaxResponseBytes = body.Length }.Send());
        Assert.False(rest.Failed, rest.Error);
        // 206 means the server honoured the range. Had 100,000 of the 300,000 bytes been kept, the
        // offset would be 100,000 and the download 200,000. Data stays null because the body went
        // to the file.
        Assert.Equal((206, kept, body.Length - kept, (byte[]?)null), (rest.ResponseCode, rest.BodyFileOffset, rest.DownloadedBytes, rest.Data));
        Assert.Equal(body, File.ReadAllBytes(file));
        Assert.True(rest.Completion.IsCompleted);
    }

    [Fact]
    public void A_server_that_sends_the_whole_body_for_a_range_request_rewrites_the_file_from_the_start()
    {
        var (server, url, body) = ServeFile(50_000);
        var file = Path.Combine(Root, "blob.part");
        // The old file is 20,000 bytes longer than the body, so a rewrite that didn't cut off the
        // tail would fail the comparison.
        File.WriteAllBytes(file, new byte[70_000]);
        // Without its entity tag matching, the server sends everything: the condition stands for any server that ignores ranges.
        using var whole = new WebRequest("GET", url) { BodyFile = file, ResumeFrom = 20_000 };
        whole.SetRequestHeader("If-Range", "\"not-the-tag\"");
        Done(whole.Send());
        Assert.False(whole.Failed, whole.Error);
        // With status 200 the body starts at offset 0, although 20,000 was asked for; appending it
        // there would corrupt the file.
        Assert.Equal((200, 0L), (whole.ResponseCode, whole.BodyFileOffset));
        Assert.Equal(body, File.ReadAllBytes(file));

        // An error answer goes to memory and leaves the file alone.
        using var missing = Done(new WebRequest("GET", server.Url("/download/files/none.bin")) { BodyFile = file, ResumeFrom = 10 }.Send());
        Assert.Equal((true, 404), (missing.IsHttpError, missing.ResponseCode));
        Assert.Contains("not found", missing.Text);
        Assert.Equal(body, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_body_file_is_bounded_by_its_limit_and_a_file_that_cannot_be_written_is_a_file_error()
    {
        var (_, url, body) = ServeFile(200_000);
        var file = Path.Combine(Root, "blob.part");
        // The limit is one byte below the body's size, 199,999 for 200,000.
        using (var tooLarge = Done(new WebRequest("GET", url) { BodyFile = file, MaxResponseBytes = body.Length - 1 }.Send()))
        {
            Assert.Equal((true, false), (tooLarge.IsNetworkError, tooLarge.IsFileError));
            Assert.Equal($"response larger than {body.Length - 1} bytes", tooLarge.Error);
        }

        Assert.False(File.Exists(file), "an announced body over the limit is refused before anything is written");

        // A folder at the path of the body file can't be opened for writing, which provokes the
        // error.
        var folder = Path.Combine(Root, "a-folder.part");
        Directory.CreateDirectory(folder);
        using var blocked = Done(new WebRequest("GET", url) { BodyFile = folder }.Send());
        // Failed also covers file errors, which set neither of the other two flags.
        Assert.Equal((false, false, true, true), (blocked.IsNetworkError, blocked.IsHttpError, blocked.IsFileError, blocked.Failed));
        Assert.StartsWith("cannot write " + folder, blocked.Error);

        // A resume offset beyond what the file holds is refused rather than filled with zeros.
        File.WriteAllBytes(file, new byte[10]);
        // The file holds 10 bytes and the offset is 100, so 90 bytes would be missing in between.
        using var gap = Done(new WebRequest("GET", url) { BodyFile = file, ResumeFrom = 100 }.Send());
        Assert.True(gap.IsFileError);
        Assert.Equal(10, new FileInfo(file).Length);
    }
}
