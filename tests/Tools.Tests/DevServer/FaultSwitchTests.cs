/*
 * Tests the switches that make the development server misbehave on purpose: delayed, failed, cut,
 * corrupted, slow or missing answers. Server tests go through StartWithBundle, which puts a known
 * 2000-byte file in the delivery tree and sets the rules, then request /ping or a file and compare
 * status, bytes or elapsed time. Rules match by path prefix and can also be changed over
 * /control/faults while the server runs. The last two tests cover the text form that
 * FaultRule.Parse reads, with no server involved.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using DevServer;

namespace Tools.Tests.DevServer;

public sealed class FaultSwitchTests : DevServerTestBase
{
    /// <summary>
    /// Byte i is i % 251, so the pattern does not line up with power-of-two buffer sizes, and a
    /// block that is lost, repeated or moved shows up in a comparison.
    /// </summary>
    private static readonly byte[] Bundle = [.. Enumerable.Range(0, 2000).Select(i => (byte)(i % 251))];

    private const string BundlePath = "/download/android/release/1.0.0/big.ab";

    private DevServerHost StartWithBundle(params FaultRule[] rules)
    {
        // The leading slash has to go: Path.Combine drops the content folder when the second path
        // starts with one.
        Put(BundlePath.TrimStart('/'), Bundle);
        var server = Start();
        foreach (var r in rules) server.Faults.Set(r);
        return server;
    }

    private static async Task<HttpStatusCode> Ping(DevServerHost server) =>
        (await Http.PostAsync(server.Url("/ping"), new StringContent("{}"))).StatusCode;

    [Fact]
    public async Task A_delay_holds_back_only_the_paths_of_its_prefix()
    {
        var server = StartWithBundle(new FaultRule { Prefix = "/ping", DelayMs = 400 });
        var sw = Stopwatch.StartNew();
        Assert.Equal(HttpStatusCode.OK, await Ping(server));
        Assert.True(sw.ElapsedMilliseconds >= 380, $"answered after {sw.ElapsedMilliseconds} ms");

        sw.Restart();
        await Http.GetByteArrayAsync(server.Url(BundlePath));
        Assert.True(sw.ElapsedMilliseconds < 380, $"the bundle was held back too ({sw.ElapsedMilliseconds} ms)");
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public async Task A_status_switch_answers_that_status(int status)
    {
        var server = StartWithBundle(new FaultRule { Prefix = "/", Status = status });
        Assert.Equal((HttpStatusCode)status, await Ping(server));
        Assert.Equal((HttpStatusCode)status, (await Http.GetAsync(server.Url(BundlePath))).StatusCode);
    }

    [Fact]
    public async Task A_drop_switch_cuts_the_connection_after_that_many_body_bytes()
    {
        var server = StartWithBundle(new FaultRule { Prefix = "/download", DropAfter = 700 });
        // Returning at the headers is needed here, since a buffered GetAsync would throw on the
        // cut body before the length and the partial bytes could be looked at.
        using var response = await Http.GetAsync(server.Url(BundlePath), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(2000, response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync();
        var got = new MemoryStream();
        var buffer = new byte[256];
        var failure = await Record.ExceptionAsync(async () =>
        {
            int n;
            while ((n = await body.ReadAsync(buffer)) > 0) got.Write(buffer, 0, n);
        });
        // The cut can surface as an IOException or wrapped in an HttpRequestException, so the
        // inner exception is taken out first.
        Assert.IsAssignableFrom<IOException>(failure is HttpRequestException h ? h.InnerException ?? h : failure);
        Assert.Equal(Bundle[..700], got.ToArray());
        await LogLineAsync(l => l.StartsWith($"GET {BundlePath} 200 700B") && l.EndsWith("(cut off)"));
    }

    [Fact]
    public async Task A_corrupt_switch_flips_exactly_one_byte()
    {
        var server = StartWithBundle(new FaultRule { Prefix = "/download", CorruptAt = 1234 });
        var got = await Http.GetByteArrayAsync(server.Url(BundlePath));
        var expected = (byte[])Bundle.Clone();
        // XOR with 0xFF inverts all eight bits: byte 1234 is 1234 % 251 = 230 and must arrive as
        // 25. The copy above keeps the shared Bundle unchanged for the other tests.
        expected[1234] ^= 0xFF;
        Assert.Equal(expected, got);
    }

    [Fact]
    public async Task A_slow_switch_keeps_to_its_rate()
    {
        var server = StartWithBundle(new FaultRule { Prefix = "/download", BytesPerSecond = 4000 });
        var sw = Stopwatch.StartNew();
        Assert.Equal(Bundle, await Http.GetByteArrayAsync(server.Url(BundlePath)));
        Assert.True(sw.Elapsed.TotalSeconds >= 0.45, $"2000 bytes at 4000 B/s took {sw.Elapsed.TotalSeconds:0.00} s");
    }

    [Fact]
    public async Task A_hang_switch_never_answers_and_does_not_hold_up_the_servers_stop()
    {
        var server = StartWithBundle(new FaultRule { Prefix = "/ping", Hang = true });
        using var client = new HttpClient { Timeout = TimeSpan.FromMilliseconds(600) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => client.PostAsync(server.Url("/ping"), new StringContent("{}")));

        _ = client.PostAsync(server.Url("/ping"), new StringContent("{}")); // still waiting when the server stops
        // Long enough for the request to arrive, yet short of the client's 600 ms timeout, so it
        // is still open when the stop begins.
        await Task.Delay(100);
        var sw = Stopwatch.StartNew();
        await server.StopAsync();
        Assert.True(sw.Elapsed.TotalSeconds < 5, $"stopping took {sw.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public async Task A_rule_limited_in_times_goes_once_used_up_and_the_longest_prefix_wins()
    {
        var server = StartWithBundle(
            new FaultRule { Prefix = "/", Status = 500, Times = 2 },
            new FaultRule { Prefix = "/download/ipConfig", Status = 404 });
        // This request falls under both prefixes. The longer one answers 404, and the two uses of
        // the / rule stay untouched, so the pings below get 500, 500 and then 200.
        Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(server.Url("/download/ipConfig/ipConfig.json"))).StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, await Ping(server));
        Assert.Equal(HttpStatusCode.InternalServerError, await Ping(server));
        Assert.Equal(HttpStatusCode.OK, await Ping(server));
        Assert.Equal("/download/ipConfig", Assert.Single(server.Faults.Rules).Prefix);
    }

    [Fact]
    public async Task Faults_are_switched_over_the_control_endpoint_which_they_never_touch()
    {
        var server = StartWithBundle();
        // Each call must answer 200 with a JSON array of the rules now in force, even while a rule
        // for / turns other requests away.
        async Task<JsonArray> Control(HttpMethod method, string path, string? body = null)
        {
            using var request = new HttpRequestMessage(method, server.Url(path));
            if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = await Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsArray();
        }

        var rules = await Control(HttpMethod.Post, "/control/faults", "{\"prefix\":\"/\",\"status\":503}");
        Assert.Equal(503, (int)Assert.Single(rules)!["status"]!);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Ping(server));
        Assert.Single(await Control(HttpMethod.Get, "/control/faults"));

        await Control(HttpMethod.Post, "/control/faults", "{\"prefix\":\"/ping\",\"delayMs\":10}");
        // Deletion goes by the exact prefix: / removes its own rule and leaves /ping, though /ping
        // also starts with a slash.
        Assert.Single(await Control(HttpMethod.Delete, "/control/faults?prefix=/"));
        Assert.Empty(await Control(HttpMethod.Delete, "/control/faults"));
        Assert.Equal(HttpStatusCode.OK, await Ping(server));

        foreach (var bad in new[] { "{\"prefix\":\"/control/\",\"status\":500}", "{\"prefix\":\"ping\",\"status\":500}", "{\"prefix\":\"/\",\"status\":99}" })
        {
            using var refused = await Http.PostAsync(server.Url("/control/faults"), new StringContent(bad));
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        }
    }

    /// <summary>
    /// The prefix stands before the equals sign, then come comma-separated switches, with a colon
    /// before a value. A null column means the switch was not given, and the comparison relies on
    /// FaultRule having value equality.
    /// </summary>
    [Theory]
    [InlineData("/ping=delay:3000", "/ping", 3000, null, null, false, null)]
    [InlineData("/download=slow:1024,times:3", "/download", null, null, 1024, false, 3)]
    [InlineData("/=status:503,hang", "/", null, 503, null, true, null)]
    public void Fault_switches_read_from_the_command_line(string text, string prefix, int? delay, int? status, int? rate, bool hang, int? times)
    {
        var rule = FaultRule.Parse(text);
        Assert.Equal(new FaultRule { Prefix = prefix, DelayMs = delay, Status = status, BytesPerSecond = rate, Hang = hang, Times = times }, rule);
    }

    /// <summary>
    /// Each row breaks one rule: no equals sign, a missing value, an unknown switch, a prefix
    /// without its slash, a status out of range, and a prefix under the control endpoint.
    /// </summary>
    [Theory]
    [InlineData("no-equals")]
    [InlineData("/ping=delay")]
    [InlineData("/ping=explode:1")]
    [InlineData("ping=status:500")]
    [InlineData("/ping=status:42")]
    [InlineData("/control/faults=status:500")]
    public void Bad_fault_switches_are_refused(string text) => Assert.Throws<FormatException>(() => FaultRule.Parse(text));
}
