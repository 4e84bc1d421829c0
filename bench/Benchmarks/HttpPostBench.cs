/*
 * Posts the same small JSON body to an in-process server from Lua and from a plain HttpClient, in
 * two categories with a baseline each. Setup defines two Lua functions that start posts and count
 * finished and failed ones in the globals DONE and FAILS. RunScript calls one of them and then
 * runs frames until DONE reaches the target, since the callbacks need the frame loop to move on.
 * Its frame and time totals feed the summary printed in Cleanup.
 */
using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using DevServer;
using Engine;
using Scripting;

namespace Benchmarks;

/// <summary>
/// 1,000 JSON posts to a development server on loopback: from a script through <c>HttpManager.LuaJsonPost</c>
/// while the frame loop runs (frames back to back), against the same posts by a bare HttpClient loop, one after
/// the other (each started when the previous answer is in) and all at once.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 40)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class HttpPostBench
{
    public const int Posts = 1000;

    /// <summary>
    /// Must stay equal to the JSON literal in the Lua code below, or the two sides would send
    /// different payloads.
    /// </summary>
    private static readonly byte[] Body = Encoding.UTF8.GetBytes("{\"hand\":\"AK\",\"seat\":3}");

    private DevServerHost _server = null!;
    private HeadlessDriver _driver = null!;
    private ShellHost _host = null!;
    private LuaState _lua = null!;
    private LuaFunction _sequential = null!;
    private LuaFunction _concurrent = null!;
    private HttpClient _client = null!;
    private string _url = "";
    private long _frames;
    private double _frameSeconds;
    private long _scriptPosts;
    private string _mode = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _server = DevServerHost.Start(new DevServerOptions { Port = 0, Log = null });
        _url = _server.Url("/api/echo");
        AppInfo.Configure(Path.Combine(Path.GetTempPath(), "pokershell-bench-http-" + Environment.ProcessId));
        _driver = new HeadlessDriver();
        // The script reader returns empty content for any path, so the functions defined below are
        // the benchmark's own Lua code.
        _host = new ShellHost(_driver.World, new ShellHostOptions { ScriptReader = _ => [] });
        _lua = _host.Scripts.LuaState!;
        // BenchSequential chains its posts: each callback starts the next until DONE reaches n, so
        // one is under way at a time. BenchConcurrent starts all n in one loop. A failed post
        // raises DONE as well as FAILS, which lets the waiting loop end.
        _lua.DoString("""
            COOKIES = { uid = 5, sid = "bench" }
            function BenchSequential(url, n)
              DONE, FAILS = 0, 0
              local function post()
                HttpManager.Instance:LuaJsonPost(url, '{"hand":"AK","seat":3}', COOKIES, function(failed)
                  if failed then FAILS = FAILS + 1 end
                  DONE = DONE + 1
                  if DONE < n then post() end
                end)
              end
              post()
            end
            function BenchConcurrent(url, n)
              DONE, FAILS = 0, 0
              for _ = 1, n do
                HttpManager.Instance:LuaJsonPost(url, '{"hand":"AK","seat":3}', COOKIES, function(failed)
                  if failed then FAILS = FAILS + 1 end
                  DONE = DONE + 1
                end)
              end
            end
            """);
        _sequential = (LuaFunction)_lua["BenchSequential"]!;
        _concurrent = (LuaFunction)_lua["BenchConcurrent"]!;
        // With UseCookies off the handler neither stores nor adds cookies, so the header written
        // in Request is the only one sent.
        _client = new HttpClient(new SocketsHttpHandler { UseCookies = false, PooledConnectionLifetime = TimeSpan.FromMinutes(2) });
    }

    /// <summary>
    /// An HttpRequestMessage can be sent only once, so each post needs a new one; the cookie values
    /// mirror the COOKIES table of the script.
    /// </summary>
    private HttpRequestMessage Request()
    {
        var request = new HttpRequestMessage(HttpMethod.Post, _url) { Content = new ByteArrayContent(Body) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        request.Headers.TryAddWithoutValidation("Cookie", "uid=5;sid=bench;");
        return request;
    }

    private async Task<int> BarePost()
    {
        using var request = Request();
        using var response = await _client.SendAsync(request);
        // The body is read in full before the status check, so that a failure can carry the
        // server's text in its exception.
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException(text);
        return text.Length;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("one after another")]
    public async Task<int> BareHttpClientSequential()
    {
        var bytes = 0;
        for (var i = 0; i < Posts; i++) bytes += await BarePost();
        return bytes;
    }

    [Benchmark, BenchmarkCategory("one after another")]
    public long LuaJsonPostSequential() => RunScript(_sequential, "one after another");

    /// <summary>
    /// WhenAll enumerates the sequence before it waits, which starts all the posts without waiting
    /// for earlier answers.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("all at once")]
    public async Task<int> BareHttpClientConcurrent() => (await Task.WhenAll(Enumerable.Range(0, Posts).Select(_ => BarePost()))).Sum();

    [Benchmark, BenchmarkCategory("all at once")]
    public long LuaJsonPostConcurrent() => RunScript(_concurrent, "all at once");

    /// <summary>Starts the script's posts and runs frames back to back until every answer has come.</summary>
    private long RunScript(LuaFunction bench, string mode)
    {
        _mode = mode;
        World.Current = _driver.World;
        // The clock starts before the Lua call, so the mean frame time printed later includes the
        // time spent starting the posts.
        var sw = Stopwatch.StartNew();
        bench.Call(_url, Posts);
        long frames = 0;
        // Lua numbers come back as double. The loop has no time limit: it relies on each post
        // calling back, whether it succeeded or failed.
        while ((double)_lua["DONE"]! < Posts)
        {
            _driver.Frame();
            frames++;
        }

        _frameSeconds += sw.Elapsed.TotalSeconds;
        _frames += frames;
        _scriptPosts += Posts;
        // Checked only after the loop, when no callback of this run is outstanding, so the number
        // of failures is final.
        if ((double)_lua["FAILS"]! > 0) throw new InvalidOperationException($"{_lua["FAILS"]} posts failed");
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames > 0)
            // A post's answer is handed over in the first frame after it arrived: at most one frame of added latency.
            Console.WriteLine($"HttpPostBench, script posts {_mode}: {_frames / (double)_scriptPosts * Posts:F0} frames per 1,000 posts, " +
                              $"mean frame {_frameSeconds / _frames * 1e6:F2} µs");
        _host.Dispose();
        _server.Dispose();
        _client.Dispose();
    }
}
