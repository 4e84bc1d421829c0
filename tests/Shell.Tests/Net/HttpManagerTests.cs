/*
 * Sends requests through the host's HttpManager to a local development server and checks both
 * ends: what the server recorded and what the callback, the log, the events and the notifications
 * report. Requests advance with the world's frames, so nothing arrives until a test pumps them.
 * Most tests keep the latest result in one field through Answer and block on it with Wait, and
 * must clear that field before a second request. Server faults (status, delay, hang, slow sending)
 * stage the failures, and the number of requests served shows how often the manager tried.
 */
using System.Text;
using System.Text.Json.Nodes;
using DevServer;
using Engine;
using Engine.Content;
using Engine.UI;
using X;

namespace Shell.Tests.Net;

public sealed class HttpManagerTests : NetTestBase
{
    /// <summary>
    /// Null means that no answer has come yet. Set it back to null before another request in the
    /// same test, or Wait returns the previous answer at once.
    /// </summary>
    private (bool Failed, string? Text)? _answer;

    private Action<bool, string?> Answer => (failed, text) => _answer = (failed, text);

    /// <summary>
    /// Pumps frames until a callback has filled _answer and fails the test after the given seconds.
    /// The default of 20 leaves room for requests that retry several times with pauses in between.
    /// </summary>
    private (bool Failed, string? Text) Wait(double seconds = 20)
    {
        Assert.True(Pump(() => _answer != null, seconds), "no answer came");
        return _answer!.Value;
    }

    /// <summary>
    /// Takes pairs so that a test can spell out their order, which shows in the header as
    /// \"uid=5;sid=abc;\". A repeated key throws in ToDictionary.
    /// </summary>
    private static Dictionary<string, string> Cookies(params (string Key, string Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    [Fact]
    public void A_JSON_post_sends_its_body_and_cookies_and_hands_over_the_answer()
    {
        var server = StartServer();
        Http.LuaJsonPost(server.Url("/api/echo"), "{\"hello\":\"world\"}", Cookies(("uid", "5"), ("sid", "abc")), Answer);
        // The request counts as waiting from the call itself, before any frame has run.
        Assert.Equal(1, Http.GetRemainWaitRequestCount());

        var (failed, text) = Wait();
        Assert.False(failed);
        var answer = JsonNode.Parse(text!)!;
        // The echo endpoint returns the posted body under data and the cookie header under cookie,
        // so one answer proves that both were sent.
        Assert.Equal("world", (string?)answer["data"]!["hello"]);
        Assert.Equal("uid=5;sid=abc;", (string?)answer["cookie"]);
        var seen = Assert.Single(server.Requests.To("/api/echo"));
        Assert.Equal("application/json", seen.ContentType);
        Assert.Equal(0, Http.GetRemainWaitRequestCount());
        // A success sends no event; those are kept for failures.
        Assert.Empty(Events.Events);
    }

    [Fact]
    public void A_post_without_a_body_sends_two_zero_bytes_as_JSON_and_without_cookies_an_empty_header()
    {
        var server = StartServer();
        Http.LuaJsonPost(server.Url("/ping"), null, null, Answer);
        Assert.False(Wait().Failed);
        var seen = Assert.Single(server.Requests.To("/ping"));
        Assert.Equal(new byte[] { 0, 0 }, seen.Body);
        Assert.Equal("application/json", seen.ContentType);
        // An empty cookie header may reach the server as an empty value or as none, so both are
        // accepted.
        Assert.True(seen.Cookie is null or "", $"cookie '{seen.Cookie}'");
    }

    [Fact]
    public void Two_posts_send_one_finish_notification_when_the_second_ends()
    {
        var server = StartServer();
        // The delay of 400 ms holds the echo back so that the ping is sure to end first.
        server.Faults.Set(new FaultRule { Prefix = "/api/echo", DelayMs = 400 });
        var done = new List<string>();
        Http.LuaJsonPost(server.Url("/ping"), "{}", null, (Action<bool, string?>)((_, _) => done.Add("ping")));
        Http.LuaJsonPost(server.Url("/api/echo"), "{}", null, (Action<bool, string?>)((_, _) => done.Add("echo")));
        Assert.Equal(2, Http.GetRemainWaitRequestCount());

        Assert.True(Pump(() => done.Count == 1));
        Assert.Equal(["ping"], done);
        Assert.Equal(1, Http.GetRemainWaitRequestCount());
        // One request is still waiting, so the finish notification must not have been sent yet.
        Assert.Empty(Notes);

        Assert.True(Pump(() => done.Count == 2));
        Assert.Equal(0, Http.GetRemainWaitRequestCount());
        Assert.Equal(["All_HttpRequset_Finish:"], Notes);
        // Both counters stand at 2 after the last answer, and their difference agrees with the 0
        // that are left waiting.
        Assert.Equal((2, 2), (Http.waitRequestCount, Http.successfulRequestCount));
    }

    [Fact]
    public void A_failing_post_is_tried_four_times_a_second_apart_then_reported()
    {
        var server = StartServer();
        server.Faults.Set(new FaultRule { Prefix = "/api/echo", Status = 500 });
        Config.AdId = "ad-id";
        var url = server.Url("/api/echo");
        // Taken before the post so that the measured time covers all the pauses between attempts.
        var start = Driver.World.Time.RealTime;
        Http.LuaJsonPost(url, "{}", null, Answer);

        var (failed, text) = Wait();
        Assert.True(failed);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", text);
        // One first attempt plus three retries. The three warnings below and the _3 at the end of
        // the event's action count the same retries.
        Assert.Equal(4, Served("POST", "/api/echo"));
        // Four attempts have three pauses between them, so at least three retry intervals must
        // have passed.
        Assert.True(Driver.World.Time.RealTime - start >= 3 * HttpManager.RetryInterval, "the attempts were not a second apart");
        Assert.Equal(3, Logged.Count(e => e.Kind == LogKind.Warning && e.Message == "重试：" + url));
        // One event and one report for the whole request, sent after the last attempt and not once
        // per attempt.
        Assert.Equal([("LuaJsonPostError", "LuaJsonPostError", url + "_3", "")], Events.Events);
        Assert.Equal([("ad-id", url, text!)], Events.Reports);
    }

    [Fact]
    public void A_post_to_an_unreachable_host_fails_through_its_callback_with_the_new_player_event()
    {
        // For a new player the same event carries the prefix Newer_ in its token and type.
        Config.isNewer = true;
        var url = ClosedAddress() + "/api/echo";
        Http.LuaJsonPost(url, "{}", null, Answer);
        var (failed, text) = Wait();
        Assert.True(failed);
        Assert.False(string.IsNullOrEmpty(text));
        Assert.Equal(("Newer_LuaJsonPostError", "Newer_LuaJsonPostError", url + "_3"), (Events.Events[0].Token, Events.Events[0].Type, Events.Events[0].Action));
    }

    [Fact]
    public void A_failed_post_moves_discovery_to_the_server_that_answers_a_ping_and_announces_it()
    {
        var failing = StartServer();
        failing.Faults.Set(new FaultRule { Prefix = "/api", Status = 502 });
        var good = StartServer();
        // The first address is closed and the second answers, so discovery has to pass over index
        // 0 and settle on index 1.
        Config.mInstance = new Config { Ips = [ClosedAddress(), good.BaseUrl] };

        // No callback: not counted, and its failure still switches servers.
        Http.LuaJsonPost(failing.Url("/api/echo"), "{}", null, null);
        Assert.Equal(0, Http.GetRemainWaitRequestCount());
        Assert.True(Pump(() => Notes.Count > 0, 20), "no ChangeBestIp");
        Assert.Equal(["ChangeBestIp:" + good.BaseUrl], Notes);
        Assert.Equal((1, good.BaseUrl), (Config.mInstance.betterIpIndex, Config.mInstance.BetterIp));
        // The flag has to be down again once the switch is over.
        Assert.False(Config.isTryChangeIp);
        Assert.Equal(0, Http.waitRequestCount);
    }

    /// <summary>
    /// Pairs are joined as key=value; so a line break would start a new header, a semicolon would
    /// start another cookie, and an equals sign in the key would change where the name ends. A zero
    /// character and characters outside ASCII are refused too, in the key as well as in the value.
    /// </summary>
    [Theory]
    [InlineData("uid", "5\r\nX-Injected: 1")]
    [InlineData("uid\nX-Injected", "1")]
    [InlineData("uid", "5;admin=1")]
    [InlineData("uid=1;admin", "1")]
    [InlineData("a;b", "1")]
    [InlineData("uid", "5\0")]
    [InlineData("name", "张三")]
    [InlineData("名", "1")]
    public void Cookies_that_would_add_headers_or_cookies_are_refused_and_nothing_is_sent(string key, string value)
    {
        var server = StartServer();
        // The harmless sid pair comes along to show that one bad pair stops the whole request and
        // is not just left out.
        Http.LuaJsonPost(server.Url("/api/echo"), "{}", Cookies(("sid", "1"), (key, value)), Answer);
        Assert.Null(_answer); // refusals are reported like answers, from a later frame
        var (failed, text) = Wait();
        Assert.True(failed);
        Assert.Contains("cookie", text);
        Assert.Contains(Problems, e => e.Message.Contains("request refused"));
        // A few more frames give a request that was sent after all the chance to show up at the
        // server.
        Driver.Frames(5);
        Assert.Empty(server.Requests.All);
        Assert.Equal(0, Http.GetRemainWaitRequestCount());
        Assert.Empty(Events.Events);
    }

    [Fact]
    public void A_script_table_of_cookies_gives_its_named_pairs_and_keeps_no_script_references()
    {
        RestartWith(new ShellHostOptions { ScriptReader = _ => [] });
        var lua = Host.Scripts.LuaState!;
        // Counted before the table is made, so a reference still held for the table itself would
        // show in the final comparison, as would one for its nested tables.
        var before = lua.LiveReferenceCount;
        var table = (Scripting.LuaTable)lua.DoString("return { {1}, {2}, uid = 5, sid = 'a' }")[0]!;

        var pairs = HttpManager.Pairs(table);

        // The positional entries {1} and {2} have no name and are dropped, and the number 5
        // becomes the text \"5\". The pairs are sorted first because Lua gives no fixed order for
        // named keys.
        Assert.Equal([("sid", "a"), ("uid", "5")], pairs.OrderBy(p => p.Key, StringComparer.Ordinal));
        Assert.Equal(before, lua.LiveReferenceCount);
    }

    [Fact]
    public void The_body_stays_out_of_the_log_unless_the_diagnostic_switch_is_on()
    {
        var server = StartServer();
        const string body = "{\"password\":\"s3cret\"}";
        Http.LuaJsonPost(server.Url("/api/echo"), body, null, Answer);
        Wait();
        Assert.DoesNotContain(Logged, e => e.Message.Contains("s3cret"));
        // The log gives the body's length in UTF-8 bytes, not in characters, so the size can be
        // followed without the content.
        Assert.Contains(Logged, e => e.Kind == LogKind.Warning && e.Message == $"body: {Encoding.UTF8.GetByteCount(body)} bytes");

        RequestPacketBuilder.LogValues = true;
        Http.LuaJsonPost(server.Url("/api/echo"), body, null, null);

        // No frame runs between the post and this check, so the body is logged within the call.
        Assert.Contains(Logged, e => e.Kind == LogKind.Warning && e.Message == "body:" + body);
    }

    /// <summary>
    /// Two addresses with other schemes, one with no scheme at all and an empty one. Each goes
    /// through three entry points, since a post, a get and a download all have to report the
    /// refusal through their callback and not throw.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/ping")]
    [InlineData("file:///etc/passwd")]
    [InlineData("127.0.0.1:1088/ping")]
    [InlineData("")]
    public void Addresses_that_are_not_http_or_https_fail_through_the_callback(string url)
    {
        Http.LuaJsonPost(url, "{}", null, Answer);
        var (failed, text) = Wait();
        Assert.True(failed);
        Assert.Contains("http", text);

        _answer = null;
        Http.Get(url, Answer);
        Assert.True(Wait().Failed);

        (bool, string?, object?)? download = null;
        Http.GetBytes(url, (Action<bool, string?, byte[]?>)((f, e, b) => download = (f, e, b)));
        Assert.True(Pump(() => download != null));
        Assert.True(download!.Value.Item1);
        Assert.Equal(0, Http.GetRemainWaitRequestCount());
    }

    [Fact]
    public void A_post_redirected_to_a_file_fails_through_its_callback_and_the_finish_notification_comes()
    {
        using var redirect = new Engine.Tests.Net.RedirectServer();
        // The target is escaped so that its colon and slashes stay part of the one query value
        // that the redirect server sends the client to.
        Http.LuaJsonPost(redirect.Url("/to?" + Uri.EscapeDataString("file:///etc/passwd")), "{}", null, Answer);
        var (failed, text) = Wait();
        Assert.True(failed);
        Assert.Contains("redirect", text);
        // A refused redirect still ends the request: the waiting count falls to 0 and the finish
        // notification is sent as after any other answer.
        Assert.Equal(["All_HttpRequset_Finish:"], Notes);
        Assert.Equal(0, Http.GetRemainWaitRequestCount());
    }

    [Fact]
    public void Get_retries_up_to_five_times_and_reports_a_final_failure()
    {
        var server = StartServer();
        // Times = 2 makes the first two requests fail and lets the third through, so three
        // requests are served and the caller sees a success.
        server.Faults.Set(new FaultRule { Prefix = "/download/ipConfig", Status = 503, Times = 2 });
        var url = server.Url("/download/ipConfig/ipConfig.json?version=1");
        Http.Get(url, Answer);
        var (failed, text) = Wait();
        Assert.False(failed);
        Assert.Contains(server.BaseUrl, text);
        Assert.Equal(3, Served("GET", "/download/ipConfig/ipConfig.json"));

        _answer = null;
        // Without Times the fault stays in force, so the retries are used up.
        server.Faults.Set(new FaultRule { Prefix = "/download/ipConfig", Status = 500 });
        Http.Get(url, Answer);
        Assert.True(Wait().Failed);
        // The server's count goes on from the first half: 3 from there plus 6 here, one first
        // attempt and five retries.
        Assert.Equal(3 + 6, Served("GET", "/download/ipConfig/ipConfig.json"));
        // There is one event although two gets met errors, because the first one recovered and has
        // nothing to report.
        Assert.Equal([("CheckIpGetError", "CheckIpGetError", "HTTP/1.1 500 Internal Server Error", "")], Events.Events);
        Assert.Equal(url, Assert.Single(Events.Reports).Condition);
    }

    [Fact]
    public void Downloads_deliver_bytes_textures_bundles_and_sounds()
    {
        // The sample content's delivery tree, and a short WAV sound beside it.
        var folder = Path.Combine(Root, "cdn");
        // Works on a copy, so the sound can be added without touching the built content folder.
        CopyTree(DevServerOptions.BuiltContentFolder, folder);
        File.WriteAllBytes(Path.Combine(folder, "download", "beep.wav"), Wav(8000, 800));
        var server = StartServer(content: folder);
        var version = server.Url("/download/android/release/1.0.0/");
        var results = new Dictionary<string, (bool Failed, string? Error, object? Result)>();
        Http.GetBytes(version + "version.json", (Action<bool, string?, byte[]?>)((f, e, r) => results["bytes"] = (f, e, r)));
        Http.GetAssetBundle(version + "script.ab", (Action<bool, string?, ContentBundle?>)((f, e, r) => results["bundle"] = (f, e, r)));
        Http.GetAudioClip(server.Url("/download/beep.wav"), (Action<bool, string?, Engine.Sound.AudioClip?>)((f, e, r) => results["sound"] = (f, e, r)));
        // Asks for a bundle as if it were a picture: the bytes arrive, but they cannot be decoded,
        // which has to count as a failure with no result.
        Http.GetTexture(version + "script.ab", (Action<bool, string?, Texture2D?>)((f, e, r) => results["not a picture"] = (f, e, r)));
        Http.GetBytes(version + "missing.ab", (Action<bool, string?, byte[]?>)((f, e, r) => results["missing"] = (f, e, r)));
        // The five downloads may end in any order, so results are stored by name and checked once
        // all are in.
        Assert.True(Pump(() => results.Count == 5));

        Assert.Equal((false, null), (results["bytes"].Failed, results["bytes"].Error));
        Assert.Contains("1.0.0", Encoding.UTF8.GetString((byte[])results["bytes"].Result!));
        Assert.Contains("script/global.lua", ((ContentBundle)results["bundle"].Result!).GetAllAssetNames());
        var clip = (Engine.Sound.AudioClip)results["sound"].Result!;
        Assert.Equal((1, 8000), (clip.Channels, clip.Frequency));
        Assert.True(results["not a picture"].Failed);
        Assert.Null(results["not a picture"].Result);
        Assert.Equal((true, "HTTP/1.1 404 Not Found", null), results["missing"]);
    }

    /// <summary>
    /// Copies files with their folders; empty folders are not carried over. File.Copy throws when
    /// the target exists, so the destination must not already hold the same files.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Mono 16-bit PCM: a RIFF header and <paramref name="samples"/> samples of a square wave.</summary>
    private static byte[] Wav(int rate, int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 36 for the rest of the 44-byte header
        // plus 2 per sample. For 800 samples that is 1636 in a file of 1644 bytes.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        // The format block is 16 bytes long: PCM, one channel, the sample rate, bytes per second
        // (8000 * 2 = 16000), 2 bytes per frame and 16 bits per sample. The casts to short matter,
        // since a plain int would write 4 bytes and shift all that follows.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        // The sign flips after each 10 samples, so a full wave takes 20, which is 400 Hz at a rate
        // of 8000.
        for (var i = 0; i < samples; i++) w.Write((short)((i / 10) % 2 == 0 ? 8000 : -8000));
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void A_download_larger_than_the_cap_fails_and_keeps_nothing()
    {
        var folder = Path.Combine(Root, "cdn");
        Directory.CreateDirectory(Path.Combine(folder, "download"));
        File.WriteAllBytes(Path.Combine(folder, "download", "big.ab"), new byte[50_000]);
        var server = StartServer(content: folder);
        // The file holds 50,000 bytes, five times the cap, and the announced length alone is
        // enough to see that.
        Http.DownloadSizeLimit = 10_000;
        (bool Failed, string? Error, byte[]? Bytes)? got = null;
        Http.GetBytes(server.Url("/download/big.ab"), (Action<bool, string?, byte[]?>)((f, e, b) => got = (f, e, b)));
        Assert.True(Pump(() => got != null));
        Assert.Equal((true, "response larger than 10000 bytes", null), got);

        // Without a length announced (the answer is cut into pieces) the cap holds as well.
        got = null;
        server.Faults.Set(new FaultRule { Prefix = "/download", BytesPerSecond = 400_000 });
        Http.GetBytes(server.Url("/download/big.ab"), (Action<bool, string?, byte[]?>)((f, e, b) => got = (f, e, b)));
        Assert.True(Pump(() => got != null));
        Assert.True(got!.Value.Failed);
    }

    /// <summary>Runs frames of no length (the world's clock stands still) until the condition holds or the real seconds pass.</summary>
    private bool PumpStill(Func<bool> condition, double seconds)
    {
        // The deadline uses real time because the world's clock does not move under frames of
        // length 0.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Driver.Frame(0f);
            // Gives the network a moment to work and keeps the loop from spinning.
            Thread.Sleep(1);
        }

        // A last look, in case the condition became true during the final frame or pause.
        return condition();
    }

    [Fact]
    public void A_download_that_stops_sending_ends_once_the_worlds_clock_passes_the_stall_limit_and_a_slow_one_goes_on()
    {
        var server = StartServer();
        // Measures the stall limit on the world's clock, so the test decides with the length of
        // its frames when the limit is reached.
        Http.LimitClock = Driver.World.Clock;
        Http.DownloadStallTimeout = 0.5f;
        var url = server.Url("/download/android/release/1.0.0/version.json");
        server.Faults.Set(new FaultRule { Prefix = "/download", Hang = true });
        (bool Failed, string? Error, byte[]? Bytes)? got = null;
        Http.GetBytes(url, (Action<bool, string?, byte[]?>)((f, e, b) => got = (f, e, b)));

        // Real time alone does not count, nor a clock short of the limit.
        Assert.False(PumpStill(() => got != null, 0.6));
        // Brings the clock to 0.4 s, still short of the limit of 0.5 s.
        Driver.Frame(0.4f);
        Assert.False(PumpStill(() => got != null, 0.2));
        // Now 0.6 s have passed on the world's clock without data, so the limit applies. The
        // callback may need some more frames, hence the wait.
        Driver.Frame(0.2f);
        Assert.True(PumpStill(() => got != null, 10), "the stall limit did not strike");
        Assert.Equal((true, "no data received for 0.5 s", null), got);

        // 1 KB at 400 B/s: pieces keep coming, each one starts the limit again.
        server.Faults.Set(new FaultRule { Prefix = "/download", BytesPerSecond = 400 });
        got = null;
        Http.GetBytes(url, (Action<bool, string?, byte[]?>)((f, e, b) => got = (f, e, b)));
        Assert.True(PumpStill(() => got != null, 20));
        Assert.False(got!.Value.Failed, got.Value.Error);
    }

    [Fact]
    public void A_sprite_is_downloaded_once_and_then_answered_from_the_cache_at_once()
    {
        var folder = Path.Combine(Root, "cdn");
        Directory.CreateDirectory(Path.Combine(folder, "download"));
        File.WriteAllBytes(Path.Combine(folder, "download", "avatar.png"), Png(8, 4, Color.FromBytes(10, 20, 30)));
        var server = StartServer(content: folder);
        StartManager();
        var url = server.Url("/download/avatar.png");
        var sprites = new List<Sprite?>();
        Http.GetSprite(url, (Action<Sprite?>)(s => sprites.Add(s)));
        Assert.True(Pump(() => sprites.Count == 1));
        Assert.Equal((8f, 4f), (sprites[0]!.Size.X, sprites[0]!.Size.Y));
        // The pivot is given as a share of the size, so 0.5 and 0.5 is the middle of the 8 by 4
        // picture.
        Assert.Equal((0.5f, 0.5f), (sprites[0]!.Pivot.X, sprites[0]!.Pivot.Y));

        Http.GetSprite(url, (Action<Sprite?>)(s => sprites.Add(s)));
        // No frame has run since the second call, so the callback was answered inside it, with the
        // same sprite object and without another request.
        Assert.Equal(2, sprites.Count);
        Assert.Same(sprites[0], sprites[1]);
        Assert.Equal(1, Served("GET", "/download/avatar.png"));

        // A failed sprite download is silent.
        Http.GetSprite(server.Url("/download/none.png"), (Action<Sprite?>)(s => sprites.Add(s)));
        Driver.Frames(30);
        Assert.True(Pump(() => Served("GET", "/download/none.png") == 1));
        // The request has been served by now; ten more frames leave time for a callback that must
        // not come, so the list stays at two.
        Driver.Frames(10);
        Assert.Equal(2, sprites.Count);
    }

    [Fact]
    public void Form_posts_send_one_section_of_the_pairs_or_the_given_sections()
    {
        var server = StartServer();
        Http.LuaPost(server.Url("/ping"), new Dictionary<string, object?> { ["a"] = 1.0, ["b"] = "x y" }, Answer);
        Assert.False(Wait().Failed);
        var form = Assert.Single(server.Requests.To("/ping"));
        Assert.StartsWith("multipart/form-data", form.ContentType);
        // The pairs are joined into one section, each followed by an ampersand, the last one too.
        // The number 1.0 is written as 1, and the space is sent as it is. The blank line before
        // the text ends the section's headers.
        Assert.Contains("\r\n\r\na=1&b=x y&\r\n", Encoding.UTF8.GetString(form.Body));

        _answer = null;
        Http.Post(server.Url("/api/upload"), [FormSection.Text("name", "ann"), FormSection.File("file", [1, 2, 3], "a.bin", "application/octet-stream")], Answer);
        Assert.False(Wait().Failed);
        // Latin-1 turns each byte into one character, so the file's raw bytes 1, 2 and 3 can be
        // searched for as text.
        var body = Encoding.Latin1.GetString(server.Requests.To("/api/upload")[0].Body);
        Assert.Contains("name=name", body);
        Assert.Contains("filename=a.bin", body);
        Assert.Contains("\x01\x02\x03", body);
    }

    [Fact]
    public void An_image_upload_sends_the_texture_as_a_JPEG_file_with_the_cookies()
    {
        var server = StartServer();
        var texture = new Texture2D(4, 4);
        texture.Fill(Color.FromBytes(200, 10, 10));
        Http.LuaImagePost(server.Url("/api/upload"), texture, Cookies(("uid", "7")), Answer);
        Assert.False(Wait().Failed);
        var seen = Assert.Single(server.Requests.To("/api/upload"));
        Assert.Equal("uid=7;", seen.Cookie);
        var body = Encoding.Latin1.GetString(seen.Body);
        Assert.Contains("avatar_player_1.png", body);
        // The pattern wants the name to end right after avatar_player_1, so a file name with .png
        // would not match. The longer form checked above must come from elsewhere in the section.
        Assert.Matches("filename=avatar_player_1(;|\r\n)", body);
        Assert.Contains("Content-Type: image/jpeg", body);
        // FF D8 FF is how JPEG data begins, which proves that the texture was really encoded and
        // not just labelled as one.
        Assert.Contains("\xFF\xD8\xFF", body);

        _answer = null;
        Http.LuaImagePost(ClosedAddress() + "/api/upload", texture, null, Answer);
        var (failed, text) = Wait();
        Assert.True(failed);
        Assert.False(string.IsNullOrEmpty(text));
        // A failed upload must leave the waiting count at 0 as well, or the finish notification
        // could not be relied on.
        Assert.Equal(0, Http.GetRemainWaitRequestCount());
    }

    [Fact]
    public void UploadByPut_sends_the_raw_bytes_and_reports_only_success_or_failure()
    {
        var server = StartServer();
        var results = new List<bool>();
        // The flag means failure, as in the other callbacks: false for the upload that works, true
        // for the one that does not.
        Http.UploadByPut(server.Url("/api/upload"), [9, 8, 7], (Action<bool>)(f => results.Add(f)));
        Assert.True(Pump(() => results.Count == 1));
        var seen = Assert.Single(server.Requests.To("/api/upload"));
        // No content type is set for a put, so the server sees none.
        Assert.Equal(("PUT", null), (seen.Method, seen.ContentType));
        Assert.Equal(new byte[] { 9, 8, 7 }, seen.Body);

        Http.UploadByPut(server.Url("/ping"), [1], (Action<bool>)(f => results.Add(f)));
        Assert.True(Pump(() => results.Count == 2));
        // The same put to /ping is turned down, and all the caller learns is true; there is no
        // error text.
        Assert.Equal([false, true], results);
    }

    [Fact]
    public void The_service_is_a_host_service_and_Instance_reads_it()
    {
        Assert.Same(Host.Http, HttpManager.Instance);
        // Its requests run as routines on its own object, which survives scene changes.
        var routines = Http.Routines;
        // Inactive objects are included in the search, so the check does not depend on whether the
        // object is switched on.
        var go = Host.World.Find("HttpManager", includeInactive: true);
        Assert.Same(go, routines.SceneObject);
        Assert.True(go!.SurvivesSceneChange);
    }
}
