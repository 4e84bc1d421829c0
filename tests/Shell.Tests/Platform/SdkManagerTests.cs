/*
 * Drives the host's SDKManager on a headless host, mostly with the desktop plug-in and in two
 * tests with the stub plug-ins at the end. The usual path is StartPlatform, then a call on the
 * manager or a message into its AndroidBridge, then a look at what came out: analytics and report
 * lines, the log, opened links or bus notifications. Answers that come through the frame loop need
 * a Frame() before they are checked. Tests that need another plug-in, a server or a prepared
 * settings file restart the host before StartPlatform.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;

namespace Shell.Tests.Platform;

/// <summary>The platform facade on the desktop plug-in: identifiers, events and reports, logins, links, remote configuration.</summary>
public sealed class SdkManagerTests : PlatformTestBase
{
    /// <summary>
    /// Stack traces are included so that an identifier leaking through either part is caught.
    /// </summary>
    private string AllLoggedText => string.Join("\n", Logged.Select(e => e.Message + e.StackTrace));

    private string LogsFolder => Path.Combine(DataRoot, "logs");

    /// <summary>
    /// Nested folders are read too, and a missing folder gives empty text instead of an exception.
    /// </summary>
    private string AllLogFiles => Directory.Exists(LogsFolder)
        ? string.Join("\n", Directory.EnumerateFiles(LogsFolder, "*", SearchOption.AllDirectories).Select(File.ReadAllText))
        : "";

    [Fact]
    public void The_ids_are_made_once_kept_in_the_settings_and_the_same_after_a_restart()
    {
        var sdk = StartPlatform();
        var device = sdk.GetDeviceId();
        var attribution = sdk.GetAjustId();
        Assert.Matches("^[0-9a-f]{32}$", device);
        Assert.Matches("^[0-9a-f]{32}$", attribution);
        Assert.NotEqual(device, attribution);
        Assert.Equal("", sdk.GetPushToken());
        Assert.Contains(Warnings, w => w.Message == "GetDeviceId SDK");
        // Just the last four characters may be logged: an id ending in cdef is shown as ****cdef.
        Assert.Contains(Warnings, w => w.Message == "getDeviceId ****" + device[^4..]);

        RestartHost(Options());
        sdk = StartPlatform();
        Assert.Equal((device, attribution), (sdk.GetDeviceId(), sdk.GetAjustId()));
        // Saved explicitly so that the file read next holds the current values. The full ids
        // belong in that file but in no log text.
        AppInfo.Settings.Save();
        var settings = File.ReadAllText(AppInfo.Settings.FilePath);
        Assert.Contains(device, settings);
        Assert.Contains(attribution, settings);
        Assert.DoesNotContain(device, AllLoggedText);
        Assert.DoesNotContain(attribution, AllLoggedText);
    }

    [Fact]
    public void A_stored_id_that_is_not_one_is_replaced()
    {
        // Stored before StartPlatform, so the start meets a value that is not 32 hex digits.
        AppInfo.Settings.SetString(DesktopPlugin.DeviceIdSetting, "../../etc");
        var sdk = StartPlatform();
        Assert.Matches("^[0-9a-f]{32}$", sdk.GetDeviceId());
        Assert.Contains(Warnings, w => w.Message.Contains("PlatformDeviceId is not an identifier"));
    }

    /// <summary>
    /// Thirty-two lower-case hex digits, the form the id checks here expect, so a start has to keep
    /// it.
    /// </summary>
    private const string KeptId = "0123456789abcdef0123456789abcdef";

    /// <summary>Starts the platform again on a settings file as a player left it.</summary>
    private SDKManager StartOnSettingsFile(string text)
    {
        // The order matters: the file has to be in place when Configure points AppInfo at the
        // folder, and the host is restarted after that so that the platform starts on those
        // settings.
        File.WriteAllText(Path.Combine(DataRoot, "settings.json"), text);
        AppInfo.Configure(DataRoot);
        RestartHost(Options());
        return StartPlatform();
    }

    private List<JsonObject> AnalyticsEvents() => [.. Desktop.Analytics.ReadLines().Select(l => JsonNode.Parse(l)!.AsObject())];

    [Fact]
    public void A_hand_edited_settings_file_keeps_the_device_id()
    {
        // The comment line and the trailing comma are outside strict JSON and still must not cost
        // the player the id. The attribution id is the device id with its first digit moved to the
        // end, so it has the right form and differs from it.
        var sdk = StartOnSettingsFile($$"""
            // edited by hand, as the README invites
            { "PlatformDeviceId": "{{KeptId}}", "PlatformAttributionId": "{{KeptId[1..]}}0", "MaxParallelDownloads": 4, "BaseData": "seen", }
            """);
        Assert.Equal(KeptId, sdk.GetDeviceId());
        Assert.DoesNotContain(Warnings, w => w.Message.Contains("made anew"));
        Assert.Empty(AnalyticsEvents());
    }

    /// <summary>
    /// The id is absent in the first case, lost with a file that does not parse in the second (bare
    /// 0123456789abcdef is no JSON value), and readable but of the wrong form in the third. Each
    /// has its own reason text. The first differs from a first start, which gives no warning, in
    /// that a settings file already exists.
    /// </summary>
    [Theory]
    [InlineData("{ \"BaseData\": \"seen\" }", "was not in the settings")]
    [InlineData("{ \"BaseData\": \"seen\",\n  \"PlatformDeviceId\": 0123456789abcdef\n }", "could not be recovered from the damaged settings file")]
    [InlineData("{ \"BaseData\": \"seen\", \"PlatformDeviceId\": \"../../etc\" }", "is not an identifier")]
    public void A_device_id_that_must_be_made_anew_is_told_by_a_warning_and_an_analytics_event(string settings, string reason)
    {
        var sdk = StartOnSettingsFile(settings);
        Assert.Matches("^[0-9a-f]{32}$", sdk.GetDeviceId());
        var warning = Assert.Single(Warnings, w => w.Message.Contains(DesktopPlugin.DeviceIdSetting) && w.Message.Contains("made anew"));
        Assert.Contains(reason, warning.Message);
        // These files hold no attribution id either, so that one may be renewed as well; the
        // device event is therefore found by the prefix of its action and not by a count.
        var renewed = AnalyticsEvents().Where(e => (string?)e["event"] == DesktopPlugin.IdMadeAnewEvent).ToList();
        Assert.Contains(renewed, e => ((string)e["action"]!).StartsWith(DesktopPlugin.DeviceIdSetting + ": ", StringComparison.Ordinal));
        Assert.All(renewed, e => Assert.DoesNotContain(sdk.GetDeviceId(), e.ToJsonString()));
    }

    [Fact]
    public void The_first_start_makes_its_ids_without_a_word()
    {
        // Guards the premise: with no settings file there is no earlier id to lose, so making new
        // ones is neither warned about nor sent as an event.
        Assert.False(File.Exists(Path.Combine(DataRoot, "settings.json")));
        StartPlatform();
        Assert.DoesNotContain(Warnings, w => w.Message.Contains("made anew"));
        Assert.Empty(AnalyticsEvents());
    }

    [Fact]
    public void Events_and_reports_are_written_as_json_lines_with_every_id_masked_and_the_host_sends_its_own_there()
    {
        var sdk = StartPlatform();
        Assert.Same(sdk, Host.PlatformEvents);
        // Run to its end first, because the events below carry the crash id that this start
        // settles.
        RunCrashStart(sdk.Crashlytics.Start());
        var device = sdk.GetDeviceId();
        var crash = sdk.CrashDeviceId;
        // The crash id is derived from the attribution id, which makes it one more identifier that
        // has to be masked.
        Assert.Equal(X.Config.EncryptionDeviceId(sdk.GetAjustId()), crash);

        sdk.LogEvent("New_Player", "abc123", crash, "");
        // Ids stand inside a sentence here as well as alone in a field, so masking has to replace
        // them within longer text: "device <id> ad <id>" keeps its words and loses all but four
        // characters of each id.
        sdk.LogEvent("CheckIpError", "CheckIpError", $"device {device} ad {sdk.GetAjustId()}", device);
        Host.PlatformEvents.RecordException(crash, "WebSocket error " + device, "trace");
        // The asset manager is handed no platform here, yet its report has to arrive as the second
        // line, after the one from RecordException.
        new SceneObject("Assets").AddComponent<X.AssetManager>().Report("Altas NOT Exist:Sprite/none");

        var events = Desktop.Analytics.ReadLines().Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        Assert.Equal(2, events.Count);
        Assert.Equal(("New_Player", "abc123", "****" + crash[^4..]), ((string)events[0]["event"]!, (string)events[0]["type"]!, (string)events[0]["action"]!));
        Assert.Equal($"device ****{device[^4..]} ad ****{sdk.GetAjustId()[^4..]}", (string)events[1]["action"]!);
        Assert.Equal("****" + device[^4..], (string)events[1]["uid"]!);
        var reports = Desktop.Reports.ReadLines().Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        Assert.Equal(2, reports.Count);
        Assert.Equal("****" + crash[^4..], (string)reports[0]["deviceId"]!);
        Assert.Equal("WebSocket error ****" + device[^4..], (string)reports[0]["condition"]!);
        Assert.Equal("Altas NOT Exist:Sprite/none", (string)reports[1]["condition"]!);

        // The list comes from the plug-in itself, and both the files on disk and the captured log
        // are searched for each id.
        foreach (var id in FullIds)
        {
            Assert.DoesNotContain(id, AllLogFiles);
            Assert.DoesNotContain(id, AllLoggedText);
        }
    }

    [Fact]
    public void The_log_hook_reports_each_distinct_error_once_and_ignores_warnings_and_plain_lines()
    {
        var sdk = StartPlatform();
        RunCrashStart(sdk.Crashlytics.Start());
        Log.Error("socket closed");
        Log.Error("socket closed");
        Log.Exception("loading failed", new InvalidOperationException("bad bundle"));
        Log.Warning("slow frame");
        Log.Info("hello");
        var worker = new Thread(() => Log.Error("from a worker"));
        worker.Start();
        // Joined before the frame runs, so the worker's error has surely been logged when the main
        // thread comes to report it.
        worker.Join();
        Frame(); // a worker's message is reported on the main thread
        var conditions = Desktop.Reports.ReadLines().Select(l => (string)JsonNode.Parse(l)!["condition"]!).ToList();
        // Six entries leave three reports: the repeated error, the warning and the plain line drop
        // out. For an exception the condition joins the message, the exception's type and its own
        // text.
        Assert.Equal(["socket closed", "loading failed: InvalidOperationException: bad bundle", "from a worker"], conditions);
        Assert.Equal(3, sdk.Crashlytics.ExceptionRecord.Count);
    }

    [Fact]
    public void The_wait_for_the_crash_id_is_bounded_and_falls_back_to_the_device_id()
    {
        RestartHost(Options(new NoAttributionPlugin()));
        var sdk = StartPlatform();
        var start = Driver.World.Time.RealTime;
        // The stub answers getAjustId with an empty string, so the wait has to run its full
        // second; the frame limit only stops a wait that would not end.
        RunCrashStart(sdk.WaitForCrashDeviceId(1f), maxFrames: 200);
        // The wait can end only on a frame, so it may overshoot the second a little.
        Assert.InRange(Driver.World.Time.RealTime - start, 1.0, 1.3);
        Assert.True(sdk.Crashlytics.UsesFallbackId);
        // The fallback goes through the same EncryptionDeviceId, just with the device id as its
        // input.
        Assert.Equal(X.Config.EncryptionDeviceId(NoAttributionPlugin.Device), sdk.CrashDeviceId);
        Assert.Equal(sdk.CrashDeviceId, CrashlyticsInit.deviceId);
        Assert.Contains(Warnings, w => w.Message.Contains("no attribution id after 1 s"));

        // The desktop plug-in has its attribution id at once: one frame.
        RestartHost(Options());
        sdk = StartPlatform();
        var frames = Driver.World.Time.FrameCount;
        RunCrashStart(sdk.Crashlytics.Start());
        Assert.InRange(Driver.World.Time.FrameCount - frames, 1, 2);
        Assert.False(sdk.Crashlytics.UsesFallbackId);
    }

    [Fact]
    public void Outside_logins_fail_through_their_callback_and_a_live_bind_callback_takes_the_token_instead_of_the_broadcast()
    {
        var sdk = StartPlatform();
        var log = Listen("LoginError", "FacebookLoginSuccess", "FacebookLoginOutSuccess");
        sdk.FacebookLogin();
        Assert.Empty(log.Received); // answered through the frame loop
        Frame();
        Assert.Equal([("LoginError", (object?)null)], log.Received);
        Assert.Contains(Warnings, w => w.Message.Contains("not available on this platform"));

        var tokens = new List<string>();
        sdk.FacebookBind((Action<string>)tokens.Add);
        Frame();
        // FacebookBind has set bindSuccessful, so the token goes to that callback and not to the
        // bus. Once the callback is null, the same message is broadcast with the token as its
        // body.
        sdk.AndroidBridge!.ReceiveMessage("FacebookLoginSuccess", "token-1");
        Assert.Equal(["token-1"], tokens);
        Assert.DoesNotContain(log.Received, n => n.Name == "FacebookLoginSuccess");

        sdk.AndroidBridge.bindSuccessful = null;
        sdk.AndroidBridge.ReceiveMessage("FacebookLoginSuccess", "token-2");
        Assert.Contains(("FacebookLoginSuccess", (object?)"token-2"), log.Received);
        sdk.FacebookLoginOut();
        Frame();
        Assert.Contains(("FacebookLoginOutSuccess", (object?)""), log.Received);
    }

    [Fact]
    public void Callbacks_broadcast_their_payloads_keep_the_push_token_and_unknown_ones_are_logged()
    {
        var sdk = StartPlatform();
        var log = Listen("VerifyPurchase", "SendShopPrice", "ConsumeSuccessful", "LoginCancel");
        var bridge = sdk.AndroidBridge!;
        // ReceiveMessage takes a callback name and one text payload and acts at once, so no frame
        // is needed before the checks.
        bridge.ReceiveMessage("VerifyPurchase", "{\"sku\":\"chips\"}");
        bridge.ReceiveMessage("SendShopPrice", "[1.99]");
        bridge.ReceiveMessage("ConsumeSuccessful", "chips");
        bridge.ReceiveMessage("LoginCancel", "");
        bridge.ReceiveMessage("SetPushToken", "push-1");
        bridge.ReceiveMessage("Nonsense", "x");
        // The log listens to these four names only, in the order they were sent; the push token is
        // looked up in the host's data instead.
        Assert.Equal(["VerifyPurchase", "SendShopPrice", "ConsumeSuccessful", "LoginCancel"], log.Received.Select(n => n.Name));
        Assert.Equal("[1.99]", log.Received[1].Body);
        Assert.Equal("push-1", Host.Data.GetData("pushToken"));
        Assert.Contains(Warnings, w => w.Message == "unknown platform callback 'Nonsense'");
    }

    /// <summary>
    /// A brace decides whether the text is parsed. "ok" has none and is passed over without a
    /// problem, while "{ broken" has one, fails to parse and leaves a "not valid JSON" entry. In
    /// both cases the earlier object has to stay, which is checked by reference.
    /// </summary>
    [Theory]
    [InlineData("ok", false, null)]
    [InlineData("{}", true, "{}")]
    [InlineData("{\"version\":\"2.0\",\"rsURL\":\"http://cdn\"}", true, "{\"version\":\"2.0\",\"rsURL\":\"http://cdn\"}")]
    [InlineData("{ broken", false, null)]
    public void A_remote_configuration_text_with_a_brace_is_parsed_and_anything_else_leaves_the_last_one(string text, bool taken, string? json)
    {
        var sdk = StartPlatform();
        var previous = JsonNode.Parse("{\"keep\":1}");
        // A value is set beforehand because with null the test could not tell "left alone" from
        // "cleared".
        sdk.RemoteConfig = previous;
        sdk.AndroidBridge!.ReceiveMessage("SetmFirebaseRemoteConfig", text);
        if (taken) Assert.Equal(json, sdk.RemoteConfig!.ToJsonString());
        else Assert.Same(previous, sdk.RemoteConfig);
        Assert.Equal(text == "{ broken", Problems.Any(p => p.Message.Contains("not valid JSON")));
    }

    [Fact]
    public void The_remote_configuration_comes_from_the_data_folder_file_first()
    {
        File.WriteAllText(Path.Combine(DataRoot, DesktopPlugin.RemoteConfigFile), "{\"ipConfig\":\"http://127.0.0.1:9/ip\"}");
        var sdk = StartPlatform();
        // Even a local file is delivered through the frame loop, so the value is still null right
        // after the start and present one frame later.
        Assert.Null(sdk.RemoteConfig);
        Frame();
        Assert.Equal("http://127.0.0.1:9/ip", (string)sdk.RemoteConfig!["ipConfig"]!);
    }

    [Fact]
    public void Without_a_file_the_remote_configuration_is_the_development_servers_answer()
    {
        using var server = new RemoteConfigServer("{\"version\":\"3.1.0\"}");
        RestartHost(Options(server: server.Url));
        var sdk = StartPlatform();
        // The fetch goes on outside the frame loop, so the test waits in real time, at most ten
        // seconds, and then runs a frame to have the result delivered.
        Assert.True(SpinWait.SpinUntil(() => Desktop.RemoteConfigFetch!.IsCompleted, 10000));
        Frame();
        Assert.Equal("3.1.0", (string)sdk.RemoteConfig!["version"]!);
        Assert.Equal(["/remote-config"], server.Paths);
    }

    [Fact]
    public void A_remote_configuration_answer_without_a_length_is_read_only_up_to_its_limit()
    {
        // The text opens a JSON string that is never closed and is followed by spaces, so no
        // complete document ever arrives for the client to stop at.
        using var server = new RemoteConfigServer("{\"version\":\"", endless: true);
        RestartHost(Options(server: server.Url));
        var sdk = StartPlatform();
        Assert.True(SpinWait.SpinUntil(() => Desktop.RemoteConfigFetch!.IsCompleted, 10000));
        Frame();
        Assert.Null(sdk.RemoteConfig);
        Assert.Contains(Warnings, w => w.Message.Contains("is too large"));
        // From 1 MiB to 16 MiB: the client has to read a fair amount but give up far short of the
        // gigabytes on offer. The upper bound is wide because the server also counts bytes that
        // only reached the socket buffers.
        Assert.InRange(server.EndlessBytesSent, 1 << 20, 16 << 20);
    }

    [Fact]
    public void An_unreachable_server_leaves_no_remote_configuration_and_says_why()
    {
        // The server does answer, and its body {} would parse, so the 404 status alone has to keep
        // it from being taken.
        using var server = new RemoteConfigServer("{}", HttpStatusCode.NotFound);
        RestartHost(Options(server: server.Url));
        var sdk = StartPlatform();
        Assert.True(SpinWait.SpinUntil(() => Desktop.RemoteConfigFetch!.IsCompleted, 10000));
        Frame();
        Assert.Null(sdk.RemoteConfig);
        Assert.Contains(Warnings, w => w.Message.Contains("answered 404"));
    }

    /// <summary>
    /// The fourth address has an allowed scheme, so it is the text after it that must get it
    /// refused. The empty one is refused with the same warning and not passed over in silence.
    /// </summary>
    [Theory]
    [InlineData("ftp://store.example/app")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://store.example/app; rm -rf ~")]
    [InlineData("")]
    public void The_store_call_refuses_an_address_that_is_not_plain_http_or_https(string url)
    {
        var sdk = StartPlatform();
        var config = new SceneObject("SystemConfig").AddComponent<SystemConfig>();
        // GotoStore uses the configured address only on this channel and outside a development
        // build, so both are set up to bring the url under test into play.
        config.channelId = SDKManager.RussianChannel;
        config.RussionReleaseServerHttpsPath = url;
        // The flag is static and would carry over into other tests, so it is put back even when
        // the call throws.
        var development = AppInfo.IsDevelopmentBuild;
        AppInfo.IsDevelopmentBuild = false;
        try
        {
            sdk.GotoStore();
        }
        finally
        {
            AppInfo.IsDevelopmentBuild = development;
        }

        Assert.Empty(Browser.Opened);
        Assert.Contains(Warnings, w => w.Message.Contains("refused to open"));
    }

    [Fact]
    public void The_store_page_is_the_download_page_in_development_the_configured_address_on_its_channel_and_else_the_plug_ins()
    {
        var sdk = StartPlatform();
        var development = AppInfo.IsDevelopmentBuild;
        try
        {
            AppInfo.IsDevelopmentBuild = true;
            // In a development build the setting supplies only the host; port 1088 and the path
            // /Android/ are added to it.
            AppInfo.Settings.SetString(SDKManager.DevDownloadHostSetting, "192.0.2.7");
            sdk.GotoStore();
            AppInfo.IsDevelopmentBuild = false;
            var config = new SceneObject("SystemConfig").AddComponent<SystemConfig>();
            config.channelId = SDKManager.RussianChannel;
            config.RussionReleaseServerHttpsPath = "https://store.example/app?id=7&from=client";
            sdk.GotoStore();
            // On a channel such as pc the configured address is left unused and the plug-in is
            // asked. It has no page until StorePageSetting is set, so four calls open three pages
            // and one of them warns.
            config.channelId = "pc";
            sdk.GotoStore(); // no store page configured
            AppInfo.Settings.SetString(DesktopPlugin.StorePageSetting, "https://store.example/poker");
            sdk.GotoStore();
        }
        finally
        {
            // Restored in finally, as the static flag was changed twice and an exception could
            // leave it at either value.
            AppInfo.IsDevelopmentBuild = development;
        }

        Assert.Equal(["http://192.0.2.7:1088/Android/", "https://store.example/app?id=7&from=client", "https://store.example/poker"],
            Browser.Opened.Select(u => u.AbsoluteUri));
        Assert.Contains(Warnings, w => w.Message.Contains("this platform has no store"));
    }

    [Fact]
    public void Community_and_e_mail_links_open_only_for_http_and_https_and_purchases_are_not_available()
    {
        var sdk = StartPlatform();
        sdk.AddFacebookGroup("https://community.example/group/1");
        sdk.AddTelegramGroup("tg://join?invite=x");
        sdk.SendEmail("mailto:help@example.org");
        sdk.AddWhatsAppGroup("http://chat.example/invite");
        sdk.BuyItem("{\"sku\":\"chips\"}");
        sdk.CheckShopPrice("chips");
        sdk.ShowToast("saved");
        Assert.Equal(["https://community.example/group/1", "http://chat.example/invite"], Browser.Opened.Select(u => u.AbsoluteUri));
        // One refusal each for the tg: and mailto: links; the two purchase warnings that follow
        // come from BuyItem and CheckShopPrice.
        Assert.Equal(2, Warnings.Count(w => w.Message.Contains("refused to open")));
        Assert.Equal(2, Warnings.Count(w => w.Message.Contains("purchases: not available")));
        Assert.Contains(Logged, e => e.Message == "toast: saved");
    }

    [Fact]
    public void A_failing_native_call_is_logged_and_reported_once_and_never_reaches_the_caller()
    {
        RestartHost(Options(new ThrowingPlugin()));
        var sdk = StartPlatform();
        // The stub gives no attribution id, so the start has to sit through its wait; 0.2 seconds
        // keeps that short.
        RunCrashStart(sdk.Crashlytics.Start(0.2f));
        sdk.ShowToast("x");
        sdk.ShowToast("x");
        // A failing call that should return text gives the caller an empty string.
        Assert.Equal("", sdk.GetPushToken());
        var failures = Problems.Where(p => p.Message.Contains("platform call showToast failed")).ToList();
        // Each failure is logged, so two calls give two entries, while the exception record holds
        // a single key for the repeated failure.
        Assert.Equal(2, failures.Count);
        Assert.Single(sdk.Crashlytics.ExceptionRecord.Keys, k => k.Contains("showToast"));
    }

    [Fact]
    public void Calls_before_init_are_refused_with_a_message_but_events_still_reach_the_plug_in()
    {
        // StartPlatform is left out on purpose, so Init has not run on this manager.
        var sdk = Host.Platform;
        Assert.Equal("", sdk.GetDeviceId());
        Assert.Contains(Problems, p => p.Message.Contains("not initialised"));
        sdk.LogEvent("Early", "Early", "", "");
        Assert.Single(Desktop.Analytics.ReadLines());
    }

    [Fact]
    public void Order_ids_carry_the_local_time_then_four_and_two_random_digits()
    {
        var sdk = StartPlatform();
        for (var i = 0; i < 50; i++)
        {
            var id = sdk.CreateID(new DateTime(2025, 2, 3, 9, 5, 7));
            // 2025-02-03 09:05:07 gives 250203090507, then minute and second again without padding
            // (57), then four and two random digits: 12 + 2 + 6 = 20. At 23:59:58 the repeated
            // part is 5958, which makes 22.
            Assert.Matches(new Regex("^25020309050757[1-9][0-9]{3}[1-9][0-9]$"), id);
            Assert.Equal(20, id.Length);
            var late = sdk.CreateID(new DateTime(2025, 12, 31, 23, 59, 58));
            Assert.Matches(new Regex("^2512312359585958[0-9]{6}$"), late);
        }

        var draws = Enumerable.Range(0, 2000).Select(_ => sdk.NextRandom(1000, 2)).ToList();
        Assert.All(draws, d => Assert.InRange(d, 1, 1000));
        // Even draws would give about 865 distinct values, so 500 shows up a generator that is
        // stuck without failing by chance.
        Assert.True(draws.Distinct().Count() > 500);
        // The upper bound is included, so a maximum of 1 has one outcome, while 0 leaves no value
        // to draw and throws.
        Assert.Equal(1, sdk.NextRandom(1, 6));
        Assert.Throws<ArgumentOutOfRangeException>(() => sdk.NextRandom(0, 2));
        // For the current time the length depends on whether minute and second have one or two
        // digits each.
        Assert.InRange(sdk.CreateID().Length, 20, 22);
    }

    [Fact]
    public void The_safe_rect_is_the_whole_screen_and_the_root_names_the_callbacks_target()
    {
        var sdk = StartPlatform();
        Assert.Equal(new Rect(0, 0, 1334, 750), sdk.GetSafeRect());
        Assert.Equal("GameApp", sdk.GetRootName());
        // The bridge hands out the same rectangle as four separate floats.
        sdk.AndroidBridge!.GetSafeRect(out var x, out var y, out var w, out var h);
        Assert.Equal((0f, 0f, 1334f, 750f), (x, y, w, h));
    }

    /// <summary>
    /// The order is left, top, right, bottom, and y counts from the bottom edge. For 44, 30, 20, 21
    /// the result is x 44, y 21, width 1334 - 44 - 20 = 1270 and height 750 - 30 - 21 = 699. Spaces
    /// and fractions are accepted, insets larger than the screen are held to its size and leave an
    /// empty rectangle, and an empty setting means no insets.
    /// </summary>
    [Theory]
    [InlineData("88,0,0,0", 88, 0, 1246, 750)]
    [InlineData(" 44 , 30 , 20 , 21 ", 44, 21, 1270, 699)]
    [InlineData("0.5,0,0,0", 0.5, 0, 1333.5, 750)]
    [InlineData("2000,0,0,800", 1334, 750, 0, 0)]
    [InlineData("", 0, 0, 1334, 750)]
    public void The_safe_rect_is_the_screen_less_the_insets_of_the_setting(string insets, float x, float y, float w, float h)
    {
        var sdk = StartPlatform();
        AppInfo.Settings.SetString(SafeAreaInsets.Setting, insets);
        Assert.Equal(new Rect(x, y, w, h), sdk.GetSafeRect());
        Assert.DoesNotContain(Warnings, e => e.Message.Contains(SafeAreaInsets.Setting));
    }

    /// <summary>
    /// Too few, too many, a negative count, a word, and NaN, which can be parsed as a float but is
    /// no usable inset. One bad value discards all four.
    /// </summary>
    [Theory]
    [InlineData("88,0,0")]
    [InlineData("88,0,0,0,0")]
    [InlineData("-10,0,0,0")]
    [InlineData("left,0,0,0")]
    [InlineData("NaN,0,0,0")]
    public void Insets_that_are_not_four_pixel_counts_are_ignored_with_one_warning(string insets)
    {
        var sdk = StartPlatform();
        AppInfo.Settings.SetString(SafeAreaInsets.Setting, insets);
        Assert.Equal(new Rect(0, 0, 1334, 750), sdk.GetSafeRect());
        // Asked a second time so that the single warning below proves it is not repeated on each
        // read.
        Assert.Equal(new Rect(0, 0, 1334, 750), sdk.GetSafeRect());
        Assert.Single(Warnings, e => e.Message.StartsWith($"setting {SafeAreaInsets.Setting} '{insets}' is ignored"));

        // The setting is read anew on a later call, so a valid value takes effect without a
        // restart: 1334 - 10 = 1324.
        AppInfo.Settings.SetString(SafeAreaInsets.Setting, "10,0,0,0");
        Assert.Equal(new Rect(10, 0, 1324, 750), sdk.GetSafeRect());
    }

    /// <summary>
    /// Knows its device id but answers getAjustId with an empty string, which drives the wait for
    /// the crash id into its fallback.
    /// </summary>
    private sealed class NoAttributionPlugin : INativePlugin
    {
        public const string Device = "0123456789abcdef0123456789abcdef";

        public IReadOnlyList<string> Identifiers => [Device];

        public void Attach(Action<string, string> sendMessage) { }

        public string? Call(string method, params string[] args) => method switch
        {
            "getDeviceId" => Device,
            "getAjustId" => "",
            _ => null,
        };

        public void Dispose() { }
    }

    /// <summary>
    /// Throws on all calls but two: getAjustId answers with empty text so that the crash start can
    /// end, and recordException so that reporting a failure does not itself fail.
    /// </summary>
    private sealed class ThrowingPlugin : INativePlugin
    {
        public IReadOnlyList<string> Identifiers => [];

        public void Attach(Action<string, string> sendMessage) { }

        public string? Call(string method, params string[] args) =>
            method is "getAjustId" or "recordException" ? "" : throw new InvalidOperationException("the native side is gone");

        public void Dispose() { }
    }
}
