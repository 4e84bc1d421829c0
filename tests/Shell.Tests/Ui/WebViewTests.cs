/*
 * Drives WebViewUI and DesktopWebView against a local HttpListener whose paths stand for the
 * cases: redirects, a redirect loop, a redirect to a file address, an error page and a plain page.
 * Serve answers on a pool thread from the constructor until Dispose stops the listener, while the
 * tests pump frames until the panel reacts. Callbacks given from Lua append their names to the
 * global EV, which Heard reads back. Addresses the panel opens are recorded in Opener.
 */
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Shell.Tests.Ui;

/// <summary>The web view panel against a real HTTP server on loopback; pages "shown" open through a recording opener.</summary>
public sealed class WebViewTests : WidgetTestBase, IDisposable
{
    private readonly HttpListener _server = new();
    private readonly string _base;
    /// <summary>
    /// Filled by Serve on a pool thread and read by the test thread, so both take the lock on the
    /// list.
    /// </summary>
    private readonly List<string> _requests = [];
    private readonly WebViewUI _panel;
    private readonly SceneObject _visual;

    public WebViewTests()
    {
        // Port 0 lets the system pick a free port. HttpListener needs a definite number in its
        // prefix, so the number is read here, and this listener must stop before the server can
        // bind to it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        _base = $"http://127.0.0.1:{port}";
        _server.Prefixes.Add(_base + "/");
        _server.Start();
        _ = Task.Run(Serve);
        UseRecordingOpener();
        var o = new SceneObject("WebView");
        _visual = new SceneObject("Panel");
        _visual.Transform.SetParent(o.Transform, false);
        _visual.SetActive(false);
        // The root stays inactive until both components are added and Panel is set, so it first
        // becomes active fully wired.
        o.SetActive(false);
        o.AddComponent<DesktopWebView>().Panel = _visual;
        _panel = o.AddComponent<WebViewUI>();
        o.SetActive(true);
        Lua.SetGlobal("PANEL", _panel);
        // ev(name) builds a callback that records that name, so EV holds the events in the order
        // they fired.
        Lua.DoString("""
            EV = {}
            function ev(name) return function() EV[#EV + 1] = name end end
            """);
    }

    /// <summary>
    /// Handles one request at a time. Stopping the listener makes the pending wait throw, and the
    /// catch turns that into a normal end of the task.
    /// </summary>
    private async Task Serve()
    {
        while (_server.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _server.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            var path = ctx.Request.Url!.AbsolutePath;
            lock (_requests) _requests.Add(path);
            var res = ctx.Response;
            switch (path)
            {
                case "/pay":
                    res.StatusCode = 302;
                    // A relative address, which the client must resolve against the server; /hop
                    // below gives an absolute one.
                    res.RedirectLocation = "/pay/notifyresult?order=7";
                    break;
                case "/hop":
                    res.StatusCode = 301;
                    res.RedirectLocation = _base + "/page";
                    break;
                case "/loop":
                    res.StatusCode = 302;
                    res.RedirectLocation = "/loop";
                    break;
                case "/escape":
                    res.StatusCode = 302;
                    res.RedirectLocation = "file:///etc/passwd";
                    break;
                case "/missing":
                    res.StatusCode = 404;
                    break;
                // Covers /page and whatever other path is not listed, with an empty 200 answer.
                default:
                    res.StatusCode = 200;
                    break;
            }

            res.Close();
        }
    }

    public override void Dispose()
    {
        _server.Stop();
        _server.Close();
        base.Dispose();
    }

    /// <summary>
    /// Copies the names into a C# list before the using releases the Lua table.
    /// </summary>
    private List<string> Heard()
    {
        using var t = Lua.GetTable("EV")!;
        return t.ToList<string>().Select(s => s ?? "").ToList();
    }

    /// <summary>
    /// "start" comes twice because each address reports it, first /hop and then the /page it
    /// redirects to, while "finish" comes once. Only the final address reaches the opener. The
    /// second Close adds no event, so the count stays at 4.
    /// </summary>
    [Fact]
    public void A_page_is_hidden_while_it_loads_and_shown_in_the_browser_when_it_has_finished()
    {
        Lua.DoString($"PANEL:ShowUrl('{_base}/hop', ev('start'), ev('finish'), ev('close'))");
        Assert.True(_panel.showState);
        Assert.True(Pump(() => Heard().Contains("finish")), string.Join(",", Heard()));
        Assert.Equal(["start", "start", "finish"], Heard());
        Assert.True(_visual.ActiveSelf);
        Assert.Equal([_base + "/page"], Opener.Opened.Select(u => u.AbsoluteUri));
        Assert.Contains(Warnings, w => w.Message == $"_webView OnPageStarted {_base}/hop");
        Assert.Contains(Warnings, w => w.Message == $"_webView OnPageStarted {_base}/page");
        Lua.DoString("PANEL:Close()");
        Assert.False(_visual.ActiveSelf);
        Assert.Equal(["start", "start", "finish", "close"], Heard());
        Lua.DoString("PANEL:Close()");
        Assert.Equal(4, Heard().Count);
    }

    /// <summary>
    /// The redirect from /pay reports a second "start", and its notifyresult address then brings
    /// "close" where "finish" would otherwise come.
    /// </summary>
    [Fact]
    public void A_notifyresult_address_in_the_redirects_closes_the_panel_and_nothing_shows_it_again()
    {
        Lua.DoString($"PANEL:ShowUrl('{_base}/pay', ev('start'), ev('finish'), ev('close'))");
        Assert.True(Pump(() => Heard().Contains("close")));
        // The frames and the pause give a late answer time to arrive and be handled; without them
        // the checks that nothing more happened could pass too early.
        Driver.Frames(5);
        Thread.Sleep(200);
        Driver.Frames(5);
        Assert.Equal(["start", "start", "close"], Heard());
        Assert.False(_panel.showState);
        Assert.False(_visual.ActiveSelf);
        Assert.Empty(Opener.Opened);
    }

    /// <summary>
    /// 42 stands where a function is expected and leaves OnFinish null. With no finish event to
    /// wait for, the test waits for the panel itself to become active. The 404 still counts as a
    /// loaded page, so it is opened once.
    /// </summary>
    [Fact]
    public void A_number_given_for_the_finish_callback_is_none_and_an_error_page_is_shown_too()
    {
        Lua.DoString($"PANEL:ShowUrl('{_base}/missing', ev('start'), 42, nil)");
        Assert.True(Pump(() => _visual.ActiveSelf));
        Assert.Equal(["start"], Heard());
        Assert.Null(_panel.OnFinish);
        Assert.Single(Opener.Opened);
    }

    /// <summary>
    /// An endless redirect gives -2 and a redirect to a file address gives -3. After an error
    /// showState is still true, as ShowUrl left it, although the visual is hidden and nothing was
    /// opened.
    /// </summary>
    [Theory]
    [InlineData("/loop", -2)]
    [InlineData("/escape", -3)]
    public void A_load_that_goes_wrong_reports_an_error_and_leaves_the_panel_hidden(string path, int code)
    {
        var view = _panel.GetComponent<DesktopWebView>()!;
        var errors = new List<(int Code, string Message)>();
        _panel.ShowUrl(_base + path, null, null, null);
        view.OnPageErrorReceived = (c, m) => errors.Add((c, m));
        Assert.True(Pump(() => errors.Count > 0));
        Assert.Equal(code, errors[0].Code);
        Assert.False(_visual.ActiveSelf);
        Assert.True(_panel.showState);
        Assert.Empty(Opener.Opened);
    }

    [Fact]
    public void Only_web_addresses_are_loaded_and_a_dead_server_is_an_error()
    {
        var view = _panel.GetComponent<DesktopWebView>()!;
        var errors = new List<int>();
        var finished = new List<int>();
        _panel.ShowUrl("file:///etc/hosts", null, null, null);
        view.OnPageErrorReceived = (c, _) => errors.Add(c);
        view.OnPageFinished = (s, _) => finished.Add(s);
        // The three loads run one after another, each awaited by its count: the file address is
        // the first error and the port nobody listens on the second. The 404 is no error but a
        // finish that carries its status.
        Assert.True(Pump(() => errors.Count == 1));
        // Binds a free port and releases it again, to get an address where no server answers.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        view.Load($"http://127.0.0.1:{port}/nothing");
        Assert.True(Pump(() => errors.Count == 2));
        view.Load(_base + "/missing");
        Assert.True(Pump(() => finished.Count == 1));
        Assert.Equal([404], finished);
        lock (_requests) Assert.DoesNotContain("/etc/hosts", _requests);
    }

    /// <summary>
    /// No frame runs between ShowUrl and Close, so not even "start" is heard. The pause lets the
    /// server answer, and the frames after it would deliver any event of the dropped load.
    /// </summary>
    [Fact]
    public void Closing_drops_the_load_still_running()
    {
        Lua.DoString($"PANEL:ShowUrl('{_base}/page', ev('start'), ev('finish'), ev('close'))");
        Lua.DoString("PANEL:Close()");
        Thread.Sleep(300);
        Driver.Frames(5);
        Assert.Equal(["close"], Heard());
        Assert.Empty(Opener.Opened);
    }
}
