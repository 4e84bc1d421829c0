/*
 * Lets Lua scripts send requests through HttpManager to a development server started for the test,
 * whose echo address is the global ECHO. The answers arrive later: the script callback writes Lua
 * globals, and the C# side calls Pump until such a global is set before it checks anything. Two
 * tests compare the number of live Lua references before and after, to show that callbacks and
 * tables are released. The last test calls the address discovery of X.Config instead.
 */
using Scripting;
using Shell.Tests.Net;

namespace Shell.Tests.Script;

/// <summary>Scripts post JSON through the HTTP service to a development server (runs on both Lua runtimes).</summary>
public sealed class HttpLuaTests : NetTestBase
{
    private readonly DevServer.DevServerHost _server;

    public HttpLuaTests()
    {
        // Empty start-up scripts: the state has the shell's classes and nothing else.
        RestartWith(new ShellHostOptions { ScriptReader = _ => [] });
        _server = StartServer();
        State["ECHO"] = _server.Url("/api/echo");
    }

    /// <summary>
    /// Read from the host at each use and not stored, so it follows the restart done in the
    /// constructor.
    /// </summary>
    private LuaState State => Host.Scripts.LuaState!;

    [Fact]
    public void A_script_posts_JSON_with_cookies_and_gets_the_answer_in_its_callback()
    {
        // Taken before the post, since the callback and the tables passed to the service add
        // references that must all be gone at the end.
        var baseline = State.LiveReferenceCount;
        // Only the named entry of the cookie table is sent: "ignored" sits under the number 1 and
        // is dropped, so the server sees "uid=5;".
        State.DoString("""
            local cjson = require("cjson")
            HttpManager.Instance:LuaJsonPost(ECHO, cjson.encode({ hand = "AK" }), { "ignored", uid = 5 }, function(failed, text)
              FAILED = failed
              local answer = cjson.decode(text)
              HAND, COOKIE = answer.data.hand, answer.cookie
            end)
            OUTSTANDING = HttpManager.Instance:GetRemainWaitRequestCount()
            """);
        // The script reads the count right after posting, so the request is already counted while
        // its answer is outstanding.
        Assert.Equal(1.0, State["OUTSTANDING"]);
        Assert.True(Pump(() => State["FAILED"] != null), "the callback was not called: " + string.Join("; ", Problems.Select(p => p.Message)));
        Assert.Equal((false, "AK", "uid=5;"), ((bool)State["FAILED"]!, State["HAND"], State["COOKIE"]));
        // The count is compared only after two more frames, which gives the service time to let go
        // of the callback.
        Driver.Frames(2);
        Assert.Equal(baseline, State.LiveReferenceCount);
        Assert.Equal(["All_HttpRequset_Finish:"], Notes);
    }

    [Fact]
    public void With_self_the_callback_is_called_as_a_method()
    {
        var baseline = State.LiveReferenceCount;
        // The fifth argument is passed to the callback first, as self; reading "lobby" from
        // self.name proves it.
        State.DoString("""
            local panel = { name = "lobby" }
            function panel:OnAnswer(failed, text) GOT, DONE = { self.name, failed, text ~= nil }, true end
            HttpManager.Instance:LuaJsonPost(ECHO, nil, nil, panel.OnAnswer, panel)
            """);
        // Two zero bytes are not JSON: the echo says so with 400, four times.
        Assert.True(Pump(() => State["DONE"] != null, 20));
        // The table wrapper itself holds a Lua reference, so it has to be disposed before the
        // reference count is compared.
        using (var got = (LuaTable)State["GOT"]!)
            Assert.Equal(("lobby", true, true), ((string?)got[1], (bool)got[2]!, (bool)got[3]!));
        Driver.Frames(2);
        Assert.Equal(baseline, State.LiveReferenceCount);
    }

    [Fact]
    public void A_cookie_that_would_inject_a_header_is_refused_before_anything_is_sent()
    {
        State.DoString("""
            HttpManager.Instance:LuaJsonPost(ECHO, "{}", { ["uid\r\nX-Admin"] = 1 }, function(failed, text) FAILED, TEXT = failed, text end)
            """);
        Assert.True(Pump(() => State["FAILED"] != null));
        Assert.True((bool)State["FAILED"]!);
        // The refusal reaches the script the normal way: failed is true and the text names the
        // cookie, while the server has recorded no request.
        Assert.Contains("cookie", (string)State["TEXT"]!);
        Assert.Empty(_server.Requests.All);
    }

    [Fact]
    public void An_error_in_the_callback_is_logged_and_the_service_goes_on()
    {
        State.DoString("""
            HttpManager.Instance:LuaJsonPost(ECHO, "{}", nil, function() error("boom in callback") end)
            HttpManager.Instance:LuaJsonPost(ECHO, "{}", nil, function(failed) SECOND = failed end)
            """);
        // The two answers may come in either order, so the wait is for the second callback as well
        // as for the count to reach 0.
        Assert.True(Pump(() => State["SECOND"] != null && Http.GetRemainWaitRequestCount() == 0));
        Assert.Contains(Logged, e => e.Message.Contains("boom in callback"));
        Assert.Equal(0, Http.GetRemainWaitRequestCount());
    }

    [Fact]
    public void Scripts_reach_the_discovery_functions_of_X_Config()
    {
        // The discovery is given the development server as its only address, which makes it the
        // one expected in the note.
        X.Config.mInstance = new X.Config { Ips = [_server.BaseUrl] };
        State.DoString("""
            CONVERTED = X.Config.ConvertIpPath("127.0.0.1:1088")
            X.Config.TryChangeBestIp()
            CHECKING = X.Config.isCheckingBestIp
            """);
        // The flag is read straight after the call and is already true; the result comes later as
        // a note, so it has to be pumped for.
        Assert.Equal(("127.0.0.1:1088", true), (State["CONVERTED"], (bool)State["CHECKING"]!));
        Assert.True(Pump(() => Notes.Count > 0));
        Assert.Equal(["ChangeBestIp:" + _server.BaseUrl], Notes);
    }
}
