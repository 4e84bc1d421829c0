/*
 * Calls the platform operations from Lua in the host's script state and checks their effects in
 * C#: Lua globals, analytics lines, notifications, opened links and warnings. Each test runs
 * StartPlatform before its first Lua chunk, then reads results back through State or Eval. The
 * login test also plays the device's side by passing messages to the Android bridge.
 */
using System.Text.Json.Nodes;
using Engine;
using Scripting;
using Shell.Tests.Platform;

namespace Shell.Tests.Script;

/// <summary>The platform facade as the scripts call it: SDKManager.GetInstance() and its operations.</summary>
public sealed class PlatformLuaTests : PlatformTestBase
{
    private LuaState State => Host.Scripts.LuaState!;

    private object? Eval(string expression) => State.DoString("return " + expression)[0];

    [Fact]
    public void Scripts_read_the_ids_make_order_ids_and_log_events_that_are_written_masked()
    {
        StartPlatform();
        // The last statement passes sdk by hand because pcall takes a plain function, and
        // select(2, ...) skips the success flag to keep the error text. A first argument of 0 must
        // raise, while 1000 draws from 1 to 1000.
        State.DoString("""
            local sdk = SDKManager.GetInstance()
            DEVICE = sdk:GetDeviceId()
            ORDER = sdk:CreateID()
            DRAW = sdk:NextRandom(1000, 2)
            sdk:LogEvent("LuaJsonPostError", "LuaJsonPostError", "device " .. DEVICE, "")
            ROOT = sdk:GetRootName()
            NORANDOM = select(2, pcall(sdk.NextRandom, sdk, 0, 2))
            """);
        var device = (string)State["DEVICE"]!;
        Assert.Matches("^[0-9a-f]{32}$", device);
        Assert.InRange(((string)State["ORDER"]!).Length, 20, 22);
        Assert.InRange((double)State["DRAW"]!, 1, 1000);
        Assert.Equal("GameApp", State["ROOT"]);
        Assert.Contains("positive", (string)State["NORANDOM"]!);
        var line = JsonNode.Parse(Assert.Single(Desktop.Analytics.ReadLines()))!;
        // Only the last four characters of the id survive in the log: an id ending in 9f3c is
        // written as "device ****9f3c".
        Assert.Equal("device ****" + device[^4..], (string)line["action"]!);
    }

    [Fact]
    public void A_script_bind_function_takes_the_login_token_until_the_script_lets_it_go()
    {
        var sdk = StartPlatform();
        var log = Listen("FacebookLoginSuccess", "LoginError");
        State.DoString("""
            TOKENS = {}
            SDKManager.GetInstance():FacebookBind(function(token) TOKENS[#TOKENS + 1] = token end)
            """);
        Frame();
        // The bind itself ends in LoginError with a null value by the next frame, yet the function
        // stays bound and still gets the tokens sent below.
        Assert.Equal([("LoginError", (object?)null)], log.Received);
        sdk.AndroidBridge!.ReceiveMessage("FacebookLoginSuccess", "t1");
        sdk.AndroidBridge.ReceiveMessage("FacebookLoginSuccess", "t2");
        Assert.Equal("t1,t2", Eval("table.concat(TOKENS, ',')"));
        // While a script function is bound it takes the token in place of the listeners.
        Assert.DoesNotContain(log.Received, n => n.Name == "FacebookLoginSuccess");

        ((LuaFunction)sdk.AndroidBridge.bindSuccessful!).Dispose(); // the script has let go of it
        // With the function disposed, the same message goes to the listeners again and TOKENS
        // stays as it was.
        sdk.AndroidBridge.ReceiveMessage("FacebookLoginSuccess", "t3");
        Assert.Contains(("FacebookLoginSuccess", (object?)"t3"), log.Received);
        Assert.Equal("t1,t2", Eval("table.concat(TOKENS, ',')"));
    }

    [Fact]
    public void Scripts_reach_the_store_links_remote_configuration_crash_id_and_advertisement_facade()
    {
        StartPlatform();
        // The flag is static and would leak into other tests, so the finally block puts it back
        // even when an assertion fails.
        var development = AppInfo.IsDevelopmentBuild;
        AppInfo.IsDevelopmentBuild = false;
        try
        {
            // The component must exist before the chunk runs, because the script reaches it
            // through SystemConfig.Instance.
            var config = new SceneObject("SystemConfig").AddComponent<SystemConfig>();
            // The expression "GameApp and nil" is nil whatever GameApp holds, so Init is called
            // with nil.
            State.DoString("""
                SystemConfig.Instance.channelId = "russiaapk"
                SystemConfig.Instance.RussionReleaseServerHttpsPath = "intent://store#Intent;end"
                local sdk = SDKManager.GetInstance()
                sdk:GotoStore()
                sdk:AddFacebookFan("https://community.example/fans")
                REMOTE = sdk.RemoteConfig == nil
                CRASH = CrashlyticsInit.deviceId
                AdManager.GetInstance():Init(GameApp and nil)
                AdManager.GetInstance():logEvent("shown")
                """);
            Assert.Equal("russiaapk", config.channelId);
        }
        finally
        {
            AppInfo.IsDevelopmentBuild = development;
        }

        // Just the https link reaches the browser; the intent address set as the store path is
        // refused with a warning.
        Assert.Equal(["https://community.example/fans"], Browser.Opened.Select(u => u.AbsoluteUri));
        Assert.Contains(Warnings, w => w.Message.Contains("refused to open 'intent://store#Intent;end'"));
        Assert.Equal(true, State["REMOTE"]);
        Assert.Equal("", State["CRASH"]);
    }
}
