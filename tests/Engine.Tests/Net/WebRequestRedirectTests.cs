/*
 * Drives the engine's web request against local RedirectServer instances and checks where
 * redirects lead, what travels along with them and how failures end. Each test builds a request,
 * sends it and waits in Done, then reads the outcome from the request and the traffic from the
 * server's Seen list. Unless it redirects, the server answers with the method, the target and the
 * body length, so the response text shows what arrived at the last hop.
 */
using System.Diagnostics;
using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>Redirects of the engine's web request, and its promise to end whatever goes wrong.</summary>
public sealed class WebRequestRedirectTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "redirect-tests-" + Guid.NewGuid().ToString("N"));

    public WebRequestRedirectTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// Waits in real time until the request ends and fails the test if it does not. It hands the
    /// same request back, so that building, sending and waiting fit in one expression.
    /// </summary>
    private static WebRequest Done(WebRequest request, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!request.IsDone && sw.Elapsed.TotalSeconds < seconds) Thread.Sleep(5);
        Assert.True(request.IsDone, "the request did not end");
        return request;
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1:{other}/x")]
    [InlineData("gopher://127.0.0.1:{other}/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("http://[::1")]
    [InlineData("http://127.0.0.1:99999/x")]
    [InlineData("")]
    public void A_redirect_to_an_address_that_is_not_http_or_https_fails_the_request(string location)
    {
        using var server = new RedirectServer();
        using var other = new RedirectServer();
        location = location.Replace("{other}", other.Port.ToString());
        // The address is escaped to survive as a query; the server unescapes it and writes it into
        // the Location header.
        using var request = Done(WebRequest.Get(server.Url("/to?" + Uri.EscapeDataString(location))).Send());
        Assert.True(request.IsNetworkError, $"{request.ResponseCode} {request.Error}");
        Assert.Contains("redirect", request.Error);
        Assert.Null(request.Data);
        // The ftp and gopher rows point at this second server, so an empty list shows that no
        // request arrived there.
        Assert.Empty(other.Seen);
    }

    [Fact]
    public void Redirects_are_followed_hop_by_hop_up_to_ten()
    {
        using var server = new RedirectServer();
        // From /hop/9 it takes nine redirects to reach /hop/0 and a tenth to reach /ok, which
        // makes eleven requests.
        using var ten = Done(WebRequest.Get(server.Url("/hop/9")).Send());
        Assert.False(ten.Failed, ten.Error);
        Assert.Equal((200, "GET /ok 0"), (ten.ResponseCode, ten.Text));
        Assert.Equal(11, server.Seen.Count);

        using var eleven = Done(WebRequest.Get(server.Url("/hop/10")).Send());
        Assert.True(eleven.IsNetworkError);
        Assert.Equal("more than 10 redirects", eleven.Error);
        // Starting at /hop/10, the eleventh request is the one for /hop/0. Its answer would be the
        // eleventh redirect and is not followed, so again eleven requests are seen.
        Assert.Equal(11 + 11, server.Seen.Count);
    }

    [Theory]
    [InlineData(301, "GET /ok 0")]
    [InlineData(302, "GET /ok 0")]
    [InlineData(303, "GET /ok 0")]
    [InlineData(307, "POST /ok 5")]
    [InlineData(308, "POST /ok 5")]
    public void A_redirected_post_keeps_its_body_only_for_307_and_308(int status, string seen)
    {
        using var server = new RedirectServer();
        // The 5 in the expected text is the length of "hello"; a request turned into a GET arrives
        // with length 0.
        using var request = Done(WebRequest.Post(server.Url($"/code/{status}?/ok"), "hello"u8.ToArray(), "text/plain").Send());
        Assert.False(request.Failed, request.Error);
        Assert.Equal(seen, request.Text);
    }

    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    public void A_form_redirected_with_307_or_308_is_sent_again_whole(int status)
    {
        using var server = new RedirectServer();
        var form = new MultipartFormDataContent("boundary") { { new StringContent("value"), "field" } };
        // This counts the boundary lines and part headers too, so an equal length at /ok means the
        // whole form was sent a second time.
        var length = form.Headers.ContentLength;
        using var request = Done(new WebRequest("POST", server.Url($"/code/{status}?/ok")) { Content = form }.Send());
        Assert.False(request.Failed, request.Error);
        Assert.Equal($"POST /ok {length}", request.Text);
    }

    [Fact]
    public void Cookies_stay_behind_when_a_redirect_leaves_the_origin()
    {
        using var server = new RedirectServer();
        using var other = new RedirectServer();
        using var same = WebRequest.Get(server.Url("/to?" + Uri.EscapeDataString("/ok")));
        same.SetRequestHeader("Cookie", "sid=1");
        Done(same.Send());
        // The first request is recorded as "GET /to?...", so this prefix picks out the one made
        // after the redirect.
        Assert.Contains("Cookie: sid=1", server.Seen.Single(s => s.StartsWith("GET /ok", StringComparison.Ordinal)));

        using var away = WebRequest.Get(server.Url("/to?" + Uri.EscapeDataString(other.Url("/ok"))));
        away.SetRequestHeader("Cookie", "sid=1");
        away.SetRequestHeader("Authorization", "Bearer x");
        Done(away.Send());
        Assert.False(away.Failed, away.Error);
        var there = Assert.Single(other.Seen);
        Assert.DoesNotContain("Cookie", there);
        Assert.DoesNotContain("Authorization", there);
    }

    [Theory]
    [InlineData("request")]
    [InlineData("answer")]
    [InlineData("redirect")]
    [InlineData("body")]
    [InlineData("finish")]
    public void An_exception_at_any_stage_ends_the_request_as_failed(string stage)
    {
        using var server = new RedirectServer();
        // Each stage is tried twice, with the body kept in memory and with it written to a file.
        foreach (var file in new[] { null, Path.Combine(_root, "stage.part") })
        {
            // /hop/0 redirects once to /ok, so a single request passes through the redirect stage
            // as well as the final answer.
            using var request = new WebRequest("GET", server.Url("/hop/0")) { BodyFile = file };
            request.StageHook = s =>
            {
                if (s == stage) throw new ArithmeticException("thrown at " + s);
            };
            Done(request.Send());
            Assert.True(request.IsNetworkError, $"{stage}: {request.Error}");
            // The hook throws only at the named stage, so finding its message also proves that the
            // stage was reached.
            Assert.Contains("thrown at " + stage, request.Error);
            Assert.True(request.Completion.IsCompleted);
        }
    }

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException must not turn a passed test
        // into a failed one.
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
