using System.Text.Json.Nodes;
using DevServer;
using Engine;
using Shell.Tests.Net;
using X;

namespace Shell.Tests.Update;

/// <summary>Server discovery against development servers on free loopback ports.</summary>
public sealed class DiscoveryTests : NetTestBase
{
    private const string VersionPath = "/resource/getClientVersion";

    /// <summary>
    /// The area key matches neither language nor country in these tests, so AnalyzeIpData leaves
    /// the servers in the order given and an index in the list can be asserted.
    /// </summary>
    private static JsonArray List(params string[] ips) =>
        [.. ips.Select(ip => (JsonNode)new JsonObject { ["areaKey"] = "nowhere", ["ip"] = ip, ["setHost"] = false })];

    /// <summary>
    /// Config.Load is a routine and hands its result over through the static mInstance, which is
    /// therefore read only after the run has ended.
    /// </summary>
    private Config Load()
    {
        RunToEnd(Config.Load(Host), 60);
        return Config.mInstance!;
    }

    /// <summary>
    /// Both ids go through EncryptionDeviceId before they enter the cookie; the device id "abc",
    /// for example, is sent as "abce20754". The session and user ids are 0 during discovery.
    /// </summary>
    private static string ExpectedCookie(string deviceId, string adjustId) =>
        $"sid=0;uid=0;platform=pc;version=6.0.0;lang=en;deviceid={Config.EncryptionDeviceId(deviceId)};uuid={Config.EncryptionDeviceId(adjustId)};";

    // ---- the list, addresses and answers ----------------------------------------------------------

    [Theory]
    [InlineData("""[{"areaKey":"a","ip":"s0"},{"areaKey":"b","ip":"s1"},{"areaKey":"english","ip":"s2"}]""", "s0 s2 s1")]
    [InlineData("""[{"areaKey":"a","ip":"s0"},{"areaKey":"english","ip":"s1"},{"areaKey":"english","ip":"s2"},{"areaKey":"b","ip":"s3"}]""", "s0 s2 s1 s3")]
    [InlineData("""[{"areaKey":"english","ip":"s0"},{"areaKey":"b","ip":"s1"},{"areaKey":"c","ip":"s2"}]""", "s0 s1 s2")]
    [InlineData("""[{"areaKey":"a","ip":"s0"},{"areaKey":"b","ip":"s1"},{"areaKey":"c","countryName":"brazil","ip":"s2"}]""", "s0 s2 s1")]
    [InlineData("""[{"areaKey":"a","ip":"s0"},{"areaKey":"b","countryName":"peru","ip":"s1"}]""", "s0 s1")]
    [InlineData("""[{"areaKey":"english","ip":"s0"}]""", "s0")]
    [InlineData("[]", "")]
    public void The_list_keeps_its_first_server_and_moves_the_last_local_one_to_second(string list, string expected)
    {
        (Config.language, Config.country) = ("english", "brazil");
        // An entry is local when its areaKey equals the language or its countryName equals the
        // country. In the second row s1 and s2 are both local, and the later one, s2, takes second
        // place: s0 s2 s1 s3. In the third row only s0 is local, so nothing moves.
        var config = new Config { IpData = JsonNode.Parse(list) };
        Config.AnalyzeIpData(config);
        Assert.Equal(expected, string.Join(' ', config.Ips));
    }

    [Fact]
    public void SetHost_is_true_unless_the_entry_says_false()
    {
        // The flag may come as a JSON boolean or as text, and both forms of false must count; a
        // missing flag means true.
        var config = new Config
        {
            IpData = JsonNode.Parse("""
                [{"areaKey":"a","ip":"absent"},{"areaKey":"a","ip":"no","setHost":false},{"areaKey":"a","ip":"no-text","setHost":"false"},
                 {"areaKey":"a","ip":"yes","setHost":true},{"areaKey":"a","ip":"yes-text","setHost":"true"},{"areaKey":"a"}]
                """),
        };
        Config.AnalyzeIpData(config);
        Assert.Equal(
            new Dictionary<string, bool> { ["absent"] = true, ["no"] = false, ["no-text"] = false, ["yes"] = true, ["yes-text"] = true },
            config.HostsIp);
        // Six entries go in and five come out, because the entry without an ip is dropped.
        Assert.Equal(5, config.Ips.Count);
    }

    [Theory]
    [InlineData("api.trumba.test", true, "http://api.trumba.test")]
    [InlineData("api.trumba.test:8443", false, "https://api.trumba.test:8443")]
    [InlineData("https://api.trumba.test", false, "https://api.trumba.test")]
    [InlineData("http://api.trumba.test", true, "http://api.trumba.test")]
    [InlineData("127.0.0.1:1088", true, "127.0.0.1:1088")]
    [InlineData("game.example", false, "game.example")]
    public void ConvertIpPath_adds_a_scheme_only_to_the_products_hosts(string address, bool development, string expected)
    {
        AppInfo.IsDevelopmentBuild = development;
        Assert.Equal(expected, Config.ConvertIpPath(address));
    }

    [Theory]
    [InlineData("http://cdn.test/download/android/release/1.0.5/", "http://cdn.test/download/")]
    [InlineData("http://cdn.test/a/download", "http://cdn.test/a/download/")]
    [InlineData("http://cdn.test/downloads/x/download/y", "http://cdn.test/download/")]
    [InlineData("http://cdn.test/files/", null)]
    [InlineData("", null)]
    public void The_delivery_base_is_the_rsURL_cut_after_its_first_download(string rsUrl, string? expected) =>
        Assert.Equal(expected, Config.CdnBase(rsUrl));

    [Theory]
    [InlineData("""{"data":{"rsURL":"http://h/download/x","version":"1.2.3"}}""", true, "")]
    [InlineData("""{"data":{"rsURL":"http://h/files/","version":"1.2.3"}}""", false, "does not contain")]
    [InlineData("""{"data":{"rsURL":"http://h/download/"}}""", false, "version")]
    [InlineData("""{"code":0}""", false, "version")]
    [InlineData("""[1,2]""", false, "not JSON")]
    [InlineData("<html>", false, "not JSON")]
    public void Version_answers_are_read_or_refused_with_the_reason(string text, bool ok, string reason)
    {
        // The reason has to tell the refusals apart. An object without data is refused for its
        // missing version, while [1,2] counts as "not JSON" although it parses, since an object is
        // expected.
        Assert.Equal(ok, Config.ReadVersionAnswer(text, out _, out _, out var problem));
        Assert.Contains(reason, problem);
    }

    // ---- Load --------------------------------------------------------------------------------------

    [Fact]
    public void Load_finds_the_server_its_version_and_a_delivery_address_the_server_serves()
    {
        var server = StartServer();
        RestartWith(new ShellHostOptions { ServerUrl = server.BaseUrl });
        var config = Load();

        Assert.Equal([server.BaseUrl, server.BaseUrl], config.Ips);
        Assert.Equal(server.BaseUrl, config.BetterIp);
        Assert.Equal((server.BaseUrl + "/download/", "1.0.0"), (config.CDNURL, config.ResourceVersion));
        Assert.Equal(config.CDNURL, config.SettingURL);
        Assert.Equal(("english", "android", 0), (Config.language, ChannelManager.CurChannelName, Config.ConnectedCount));
        Assert.Contains(Logged, e => e.Message == "Better Ip: " + server.BaseUrl);
        Assert.Contains(Logged, e => e.Message.StartsWith("ipConfig:[{"));

        Assert.Equal(["CheckConfigLoad", "CheckGameConfig", "CheckIpSuccess", "CheckVersionStartReq", "CheckVersionSuccessful"], Events.Names);
        Assert.Equal(("crash-device", server.BaseUrl), (Events.Events[2].Action, Events.Events[4].Action));
        Assert.All(Events.Events, e => Assert.Equal((e.Token, ""), (e.Type, e.Uid)));

        var cookie = ExpectedCookie("abc", "adjust-1");
        Assert.Equal("abce20754", Config.DevId);
        var posts = server.Requests.All.Where(r => r.Method == "POST").ToList();
        Assert.All(posts, r => Assert.Equal((cookie, "application/json"), (r.Cookie, r.ContentType)));
        // The first answered ping wins and the other is dropped: on a busy machine before its body has gone out,
        // or before the server has seen it at all.
        Assert.Equal("/ping", posts[0].Path);
        Assert.Single(posts, r => r.Path == VersionPath);
        Assert.InRange(posts.Count(r => r.Path == "/ping"), 1, 2);
        Assert.Contains(posts, r => r.Path == "/ping" && Utf8Text(r.Body) == "{}");
        Assert.All(posts, r => Assert.Contains(Utf8Text(r.Body), r.Path == VersionPath ? ["{}"] : new[] { "{}", "" }));
        // The list is asked for with a cache-breaking query: the time in whole seconds.
        var query = Assert.Single(server.Requests.To("/download/ipConfig/ipConfig.json")).Query;
        Assert.Matches(@"^\?version=\d{10}$", query);
        Assert.InRange(long.Parse(query["?version=".Length..]), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 120, DateTimeOffset.UtcNow.ToUnixTimeSeconds());

        // The client, the builder and the server agree on the channel and the release folder.
        AssetPathManager.InitVerPath();
        Assert.Equal(server.BaseUrl + "/download/android/release/1.0.0/manifest.json", AssetPathManager.GetVersionFileUrl("manifest.json"));
        (bool Failed, string? Error, byte[]? Bytes)? manifest = null;
        Http.GetBytes(AssetPathManager.GetVersionFileUrl("manifest.json"), (Action<bool, string?, byte[]?>)((f, e, b) => manifest = (f, e, b)));
        Assert.True(Pump(() => manifest != null));
        Assert.False(manifest!.Value.Failed, manifest.Value.Error);
        Assert.Contains("script.ab", Utf8Text(manifest.Value.Bytes!));
    }

    private static string Utf8Text(byte[] b) => System.Text.Encoding.UTF8.GetString(b);

    [Fact]
    public void A_server_that_answers_well_within_the_limit_is_asked_once_however_fast_the_frames_run()
    {
        // Two seconds of real time are far more than ten seconds of these frames.
        var server = StartServer();
        server.Faults.Set(new FaultRule { Prefix = "/download/ipConfig", DelayMs = 2000 });
        RestartWith(new ShellHostOptions { ServerUrl = server.BaseUrl });
        var config = Load();

        Assert.Equal(1, Served("GET", "/download/ipConfig/ipConfig.json"));
        Assert.Equal(server.BaseUrl, config.BetterIp);
    }

    [Fact]
    public void A_failed_list_download_falls_back_to_the_packaged_list()
    {
        var first = StartServer();
        first.Faults.Set(new FaultRule { Prefix = "/download/ipConfig", Status = 500 });
        var packagedServer = StartServer();
        // The packaged list names another server than the one that refuses the download, so the
        // chosen address shows which list was used.
        PutPackagedServerList(List(packagedServer.BaseUrl).ToJsonString());
        RestartWith(new ShellHostOptions { ServerUrl = first.BaseUrl });
        var config = Load();

        // The download is tried six times before the packaged list takes over, the same number of
        // attempts that a ping gets.
        Assert.Equal(6, Served("GET", "/download/ipConfig/ipConfig.json"));
        Assert.Equal([packagedServer.BaseUrl], config.Ips);
        Assert.Equal((packagedServer.BaseUrl, packagedServer.BaseUrl + "/download/"), (config.BetterIp, config.CDNURL));
        Assert.Equal(["CheckConfigLoad", "CheckGameConfig", "CheckIpGetError", "CheckIpError", "CheckVersionStartReq", "CheckVersionSuccessful"], Events.Names);
        // The first server only had to deliver the list. It isn't in the packaged one, so it gets
        // neither a ping nor a version request.
        Assert.DoesNotContain(first.Requests.All, r => r.Method == "POST");
    }

    [Fact]
    public void The_race_is_won_by_the_second_server_when_the_first_is_slow_and_the_winner_is_asked_for_the_version()
    {
        var slow = StartServer();
        // Three seconds are far longer than the other server needs to answer, so the winner must
        // be index 1 and can't be mistaken for the default first place.
        slow.Faults.Set(new FaultRule { Prefix = "/ping", DelayMs = 3000 });
        var quick = StartServer();
        slow.State.ServerList = List(slow.BaseUrl, quick.BaseUrl);
        RestartWith(new ShellHostOptions { ServerUrl = slow.BaseUrl });
        var config = Load();

        Assert.Equal((1, quick.BaseUrl), (config.betterIpIndex, config.BetterIp));
        Assert.Contains(Logged, e => e.Message == "mInstance.betterIpIndex " + quick.BaseUrl);
        Assert.Single(quick.Requests.To(VersionPath));
        // The loser sees pings only; the version is asked of the winner alone, and the delivery
        // address follows from that answer.
        Assert.Empty(slow.Requests.To(VersionPath));
        Assert.Equal(quick.BaseUrl + "/download/", config.CDNURL);
        Assert.Empty(Notes); // the start-up's own race announces nothing
    }

    [Fact]
    public void A_race_where_every_ping_fails_six_times_chooses_the_first_server_and_announces_nothing()
    {
        var a = StartServer();
        var b = StartServer();
        a.Faults.Set(new FaultRule { Prefix = "/ping", Status = 500 });
        b.Faults.Set(new FaultRule { Prefix = "/ping", Status = 503 });
        // The race starts from the second server, so that falling back to index 0 is a visible
        // change. No Load runs here, and the Config is built by hand.
        Config.mInstance = new Config { Ips = [a.BaseUrl, b.BaseUrl], betterIpIndex = 1, BetterIp = b.BaseUrl };
        Config.TryChangeBestIp(Host);
        Assert.True(Config.isCheckingBestIp);
        // This call must be ignored while isCheckingBestIp is set; a second race would add its own
        // pings to the twelve counted below.
        Config.TryChangeBestIp(Host); // one race at a time
        Assert.True(Pump(() => Config.hadCheckedBestIp, 20));

        Assert.Equal((0, a.BaseUrl), (Config.mInstance.betterIpIndex, Config.mInstance.BetterIp));
        // Served counts over both servers: two servers times six attempts make 12.
        Assert.Equal((6, 12), (Served("POST", "/ping") / 2, Served("POST", "/ping")));
        // The first attempt logs nothing and the five repeats log 0 to 4. There is one line per
        // round and not one per server, so both servers are retried together.
        Assert.Equal(["重试 0", "重试 1", "重试 2", "重试 3", "重试 4"], Logged.Where(e => e.Message.StartsWith("重试")).Select(e => e.Message));
        Assert.Empty(Notes);
        // The attempt to change server stays recorded even though no server answered, while the
        // running flag is cleared so that a later race can start.
        Assert.True(Config.isTryChangeIp);
        Assert.False(Config.isCheckingBestIp);
    }

    [Fact]
    public void With_a_remote_version_the_third_failed_attempt_ends_the_check_on_the_remote_values()
    {
        AppInfo.IsDevelopmentBuild = false;
        var server = StartServer();
        server.Faults.Set(new FaultRule { Prefix = VersionPath, Status = 500 });
        // There is no ipConfig here, only a version and an rsURL, so the server list still comes
        // from the server and the remote values matter only once the version check fails.
        Platform.RemoteConfig = JsonNode.Parse("""{"version":"2.0.0","rsURL":"https://cdn.test/download/android/release/2.0.0/"}""");
        RestartWith(new ShellHostOptions { ServerUrl = server.BaseUrl });
        var config = Load();

        Assert.Equal(3, Served("POST", VersionPath));
        // The remote rsURL goes through the same cut as a server's answer:
        // /download/android/release/2.0.0/ is reduced to /download/. The failure count is back at
        // 0 because the check ends as a success.
        Assert.Equal(("https://cdn.test/download/", "2.0.0", 0), (config.CDNURL, config.ResourceVersion, Config.ConnectedCount));
        // Attempts one and two each report a failure. The third first reports the switch to the
        // remote values, then its own failure, and then success.
        Assert.Equal(
            ["CheckVersionStartReq", "CheckVersionContinue", "CheckVersionContinue", "CheckVersionTransferGoolge", "CheckVersionContinue", "CheckVersionSuccessful"],
            Events.Names.SkipWhile(n => n != "CheckVersionStartReq"));
        Assert.Equal("2.0.0", Events.Events.Single(e => e.Token == "CheckVersionTransferGoolge").Action);
        Assert.Equal(Config.DevId, Events.Events.First(e => e.Token == "CheckVersionContinue").Action);
    }

    [Fact]
    public void A_ping_race_started_during_the_version_check_runs_to_its_end_while_the_version_is_asked_again()
    {
        // The first server refuses pings; the second answers them late and refuses the version request, so the
        // check repeats every 0.3 s while the race started meanwhile waits for its answer.
        var a = StartServer();
        var bLog = new List<string>();
        var b = StartServer(o => o.Log = line =>
        {
            // Log lines can arrive while the test thread is counting, so both sides take the same
            // lock.
            lock (bLog) bLog.Add(line);
        });
        int ToB(string path)
        {
            // The space after the path ends the match, so a longer path with the same beginning
            // isn't counted.
            lock (bLog) return bLog.Count(l => l.StartsWith("POST " + path + " ", StringComparison.Ordinal));
        }

        a.State.ServerList = List(a.BaseUrl, b.BaseUrl);
        a.Faults.Set(new FaultRule { Prefix = "/ping", Status = 500 });
        b.Faults.Set(new FaultRule { Prefix = "/ping", DelayMs = 1200 });
        // The failing check lasts about six pauses of 0.3 s, or 1.8 s, which is longer than the
        // 1.2 s ping, so the second race ends while the check is still going on.
        b.Faults.Set(new FaultRule { Prefix = VersionPath, Status = 500 });
        RestartWith(new ShellHostOptions { ServerUrl = a.BaseUrl });
        var load = Http.Routines.StartRoutine(Config.Load(Host));
        // A version request at the second server proves that the first race is over, so the next
        // call starts a race of its own.
        Assert.True(Pump(() => ToB(VersionPath) >= 1, 20));
        Config.TryChangeBestIp(Host);
        Assert.True(Pump(() => load.IsDone && Config.hadCheckedBestIp, 30));

        Assert.Null(load.Error);
        // One request and six repeats: the race neither stops the check nor starts its count
        // again.
        Assert.Equal(7, ToB(VersionPath));
        Assert.Equal(2, ToB("/ping")); // one per race: the second race was never cut short
        // The race started here announces its winner, although that server had already won the
        // first one; the start-up race adds no note.
        Assert.Equal(["ChangeBestIp:" + b.BaseUrl], Notes);
        Assert.Equal((1, b.BaseUrl), (Config.mInstance!.betterIpIndex, Config.mInstance.BetterIp));
    }

    [Fact]
    public void In_a_release_build_the_remote_server_list_is_used_and_none_is_downloaded()
    {
        AppInfo.IsDevelopmentBuild = false;
        var server = StartServer();
        Platform.RemoteConfig = new JsonObject { ["ipConfig"] = List(server.BaseUrl) };
        RestartWith(new ShellHostOptions { ServerUrl = server.BaseUrl });
        var config = Load();

        // Nothing may be fetched, although the server would deliver a list; the remote one
        // replaces the download entirely.
        Assert.Equal(0, Served("GET", "/download/ipConfig/ipConfig.json"));
        Assert.Contains(Logged, e => e.Message == "RemoteConfig Successful");
        Assert.Equal([server.BaseUrl], config.Ips);
        Assert.Contains("CheckGameConfigSuccessful", Events.Names);
        Assert.Equal(server.BaseUrl + "/download/", config.CDNURL);
    }

    [Fact]
    public void The_platform_services_bring_the_remote_configuration_from_the_development_server_to_discovery()
    {
        AppInfo.IsDevelopmentBuild = false;
        var server = StartServer();
        server.State.RemoteConfig = new JsonObject { ["ipConfig"] = List(server.BaseUrl) };
        RestartWith(new ShellHostOptions { ServerUrl = server.BaseUrl, ScriptReader = _ => [] });
        // Clearing the override makes PlatformConfig fall back to Host.Platform, so this load uses
        // the real platform services.
        Host.PlatformConfig = null; // back to the platform services themselves
        Assert.Same(Host.Platform, Host.PlatformConfig);
        Host.Platform.Init(new SceneObject("GameApp"));
        // The remote configuration is fetched in the background. It has to be there before Load
        // starts, since discovery reads it to decide whether to download a list.
        Assert.True(Pump(() => Host.Platform.RemoteConfig != null), "the remote configuration did not arrive");

        var config = Load();
        Assert.Equal(0, Served("GET", "/download/ipConfig/ipConfig.json"));
        Assert.Contains(Logged, e => e.Message == "RemoteConfig Successful");
        Assert.Equal([server.BaseUrl], config.Ips);
        Assert.Equal(server.BaseUrl + "/download/", config.CDNURL);
        Assert.Equal(Config.EncryptionDeviceId(Host.Platform.GetDeviceId()), Config.DevId);
    }

    [Fact]
    public void A_remote_configuration_is_not_used_in_a_development_build_nor_without_its_list()
    {
        var server = StartServer();
        Platform.RemoteConfig = new JsonObject { ["ipConfig"] = List("http://remote.invalid"), ["version"] = "9.9.9", ["rsURL"] = "http://r/download/" };
        RestartWith(new ShellHostOptions { ServerUrl = server.BaseUrl });
        Assert.Equal([server.BaseUrl, server.BaseUrl], Load().Ips);

        // A fresh start of a release build.
        RestartWith(new ShellHostOptions { ServerUrl = server.BaseUrl });
        AppInfo.IsDevelopmentBuild = false;
        Platform.RemoteConfig = new JsonObject { ["ipConfig"] = "not a list", ["version"] = "9.9.9" };
        Assert.Equal([server.BaseUrl, server.BaseUrl], Load().Ips);
        Assert.Equal(2, Served("GET", "/download/ipConfig/ipConfig.json"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_version_check_that_never_succeeds_leaves_the_delivery_address_empty_and_goes_on(bool development)
    {
        AppInfo.IsDevelopmentBuild = development;
        var server = StartServer();
        server.Faults.Set(new FaultRule { Prefix = VersionPath, Status = 500 });
        RestartWith(new ShellHostOptions { ServerUrl = server.BaseUrl });
        var config = Load();

        // One first request plus ReconnectCount repeats. With no remote version to fall back on,
        // the check doesn't stop at the third failure.
        Assert.Equal(1 + Config.ReconnectCount, Served("POST", VersionPath));
        // The count isn't reset after a check that failed for good, and the version stays at its
        // starting value.
        Assert.Equal(("", "0.0.0", 6), (config.CDNURL, config.ResourceVersion, Config.ConnectedCount));
        // Only a release build reports the failure, both as an event and in the log; a development
        // build passes over it.
        Assert.Equal(!development, Events.Names.Contains("CheckVersionError"));
        Assert.Equal(!development, Logged.Any(e => e.Message == "CheckVersion NetError"));
        Assert.DoesNotContain("CheckVersionSuccessful", Events.Names);
        // The channel is set even so, which shows that Load went on past the failed check.
        Assert.Equal("android", ChannelManager.CurChannelName);
    }

    [Theory]
    [InlineData("""{"data":{"rsURL":"http://cdn.test/files/1.0.0/","version":"1.0.0"}}""", "does not contain")]
    [InlineData("""{"data":null}""", "version")]
    [InlineData("not json at all", "not JSON")]
    public void An_unusable_version_answer_is_logged_and_the_start_up_goes_on(string answer, string reason)
    {
        var server = StartServer();
        server.State.VersionAnswer = answer;
        RestartWith(new ShellHostOptions { ServerUrl = server.BaseUrl });
        var config = Load();

        Assert.Equal("", config.CDNURL);
        Assert.Contains(Problems, e => e.Message.Contains("version answer") && e.Message.Contains(reason));
        // The request itself succeeded, so an unusable answer isn't asked for again; repeats are
        // for failed requests only.
        Assert.Equal(1, Served("POST", VersionPath));
        Assert.DoesNotContain("CheckVersionSuccessful", Events.Names);
    }

    [Fact]
    public void An_empty_server_list_ends_discovery_with_a_clear_error()
    {
        var server = StartServer();
        server.State.ServerList = [];
        RestartWith(new ShellHostOptions { ServerUrl = server.BaseUrl });
        var config = Load();

        Assert.Empty(config.Ips);
        Assert.Contains(Problems, e => e.Message.StartsWith("the server list is empty"));
        // With nobody to race, discovery stops before the first ping, yet the channel is still set
        // for the steps that follow.
        Assert.Equal(0, Served("POST", "/ping"));
        Assert.Equal(("", "android"), (config.CDNURL, ChannelManager.CurChannelName));
    }

    [Fact]
    public void Offline_the_packaged_list_is_used_and_nothing_is_sent()
    {
        var server = StartServer();
        PutPackagedServerList(List(server.BaseUrl, "http://second.test").ToJsonString());
        RestartWith(new ShellHostOptions { Offline = true, ServerUrl = server.BaseUrl });
        var config = Load();

        // Without a race the first entry of the list is taken as it stands. The delivery address
        // stays empty because only a version answer can fill it.
        Assert.Equal((server.BaseUrl, ""), (config.BetterIp, config.CDNURL));
        Assert.Empty(ServerLog);
        // Only the two configuration steps report; the events about servers and versions belong to
        // requests that aren't made offline.
        Assert.Equal(["CheckConfigLoad", "CheckGameConfig"], Events.Names);
    }

    [Fact]
    public void For_a_new_player_the_events_carry_the_prefix_and_their_own_token()
    {
        var server = StartServer();
        RestartWith(new ShellHostOptions { ServerUrl = server.BaseUrl });
        Config.isNewer = true;
        Load();
        Assert.Equal(
            ["New_CheckConfigLoad", "New_CheckGameConfig", "New_CheckIpSuccess", "New_CheckVersionStartReq", "New_CheckVersionSuccessful"],
            Events.Names);
        Assert.All(Events.Events, e => Assert.Equal(EventTokens.Of(e.Token["New_".Length..]), e.Type));
        Assert.All(Events.Events, e => Assert.Matches("^[a-z0-9]{6}$", e.Type));
    }

    [Fact]
    public void The_packaged_list_names_the_default_development_address_with_its_scheme()
    {
        // This reads the built content and not a test copy, so the content must have been built
        // before the test runs.
        var built = Path.Combine(DevServerOptions.BuiltContentFolder, "download", "ipConfig", "ipConfig.json");
        var list = JsonNode.Parse(File.ReadAllText(built))!.AsArray();
        Assert.All(list, e => Assert.Equal(ShellHostOptions.DefaultServerUrl, (string?)e!["ip"]));
        // ConvertIpPath adds a scheme to the product's hosts only, so an entry for any other
        // address has to be absolute already.
        Assert.All(list, e => Assert.True(Uri.TryCreate((string?)e!["ip"], UriKind.Absolute, out _)));
    }
}
