/*
 * Runs the sample modules headless: the demo with its message box, the guest login, the client's
 * behaviour when the game server refuses, stalls or goes away, and the checking of view templates.
 * Clicks are pointer samples at a widget's screen centre, so they take the input path instead of
 * calling handlers. Network tests start a development server and put its address into the static
 * X.Config.mInstance before Login is shown, because that screen connects as it opens; they clear
 * the field in finally. Progress is read from Lua tables such as LoginData, GameLink and LobbyData
 * while frames are pumped.
 */
using System.Numerics;
using ContentBuilder;
using Engine;
using Engine.Content;
using Engine.UI;
using Shell.Tests.Assets;
using Shell.Tests.Content;

namespace Shell.Tests.Ui;

/// <summary>
/// The sample modules on the built content, headless: the view comes from its bundle, a click on the demo's
/// button through the event router shows a tip and the message box, a click on the box answers; the login's
/// guest button logs in over the development game server and opens the lobby.
/// </summary>
public sealed class SampleModulesTests(BuiltContent built) : SampleContentTestBase(built)
{
    private UIManager StartOnBuiltContent() => StartUiOnSampleContent();

    /// <summary>
    /// Projects two opposite corners through the UI camera and takes their midpoint: (100, 40) and
    /// (300, 80) give (200, 60). The layout is prepared first so that the corners belong to the
    /// current arrangement. The object's transform must be a LayoutRect, or the cast throws.
    /// </summary>
    private Vector2 Centre(SceneObject o)
    {
        UiSystem.For(Driver.World).Prepare();
        var r = (LayoutRect)o.Transform;
        var corners = r.GetWorldCorners();
        var cam = Host.UI.UICamera!;
        var a = cam.WorldToScreenPoint(corners[0]);
        var b = cam.WorldToScreenPoint(corners[2]);
        return new Vector2((a.X + b.X) / 2, (a.Y + b.Y) / 2);
    }

    /// <summary>
    /// Queues press and release of pointer 0 at one point and runs a single frame for both. Callers
    /// read the effects of the click straight afterwards, so it must be handled within that frame.
    /// </summary>
    private void Click(Vector2 at)
    {
        Driver.World.Input.PushPointer(new PointerSample(0, PointerPhase.Down, at));
        Driver.World.Input.PushPointer(new PointerSample(0, PointerPhase.Up, at));
        Driver.Frame();
    }

    [Fact]
    public void The_UI_camera_draws_a_modules_widgets_and_leaves_the_scenes_objects_on_Default_to_the_scene_cameras()
    {
        var ui = StartOnBuiltContent();
        Host.Scripts.LuaState!.DoString("""UIManager.Instance:SendNotification("Demo", "SHOW_VIEW", nil, 0)""");
        var demo = Host.Modules.MediatorOf("Demo")!;
        Assert.True(Pump(() => demo.ViewManager is { IsShow: true }), string.Join("; ", Problems.Select(p => p.Message)));

        // A box of the scene on Default, right in front of the UI camera.
        var box = new SceneObject("box");
        box.Transform.Position = ui.UICamera!.Transform.Position + new Vector3(0, 0, 5);
        box.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(Vector3.One);
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(ShaderTable.Unlit));
        Driver.Frame();

        var button = (LayoutRect)demo.ViewManager!.SceneObject.Transform.Find("Panel/TipBtn")!;
        // The button is on the same layer as the box, so the layer alone cannot decide what the UI
        // camera draws.
        Assert.Equal(RenderLayers.Default, button.SceneObject.Layer);
        var at = Centre(button.SceneObject);
        var list = Driver.DrawList;
        // Each quad owns four vertices in a row, and the first and third are opposite corners:
        // quad 2 uses vertices 8 and 10. Min and Max make the containment test independent of
        // which corner comes first.
        var drawn = Enumerable.Range(0, list.QuadCount).Any(q =>
        {
            var (a, c) = (list.Vertices[q * 4].Position, list.Vertices[q * 4 + 2].Position);
            return at.X > MathF.Min(a.X, c.X) && at.X < MathF.Max(a.X, c.X) && at.Y > MathF.Min(a.Y, c.Y) && at.Y < MathF.Max(a.Y, c.Y);
        });
        Assert.True(drawn, "the demo's button is drawn");
        var scene = SceneGraphics.For(Driver.World).DrawList;
        // The box is a mesh, so it would appear in the scene's list and not among the UI quads;
        // zero items means that it was not drawn.
        Assert.Equal(0, scene.ItemCount);
    }

    [Fact]
    public void The_demo_module_shows_a_tip_and_asks_its_question_in_the_message_box()
    {
        var ui = StartOnBuiltContent();
        var state = Host.Scripts.LuaState!;
        // Sorted ordinally because the order of dictionary keys is not guaranteed. Adding or
        // removing a sample module means changing this list as well.
        Assert.Equal(["Demo", "DemoAsk", "DemoList", "DemoPager", "DemoRichText", "DemoTween", "Effects", "GameLoading", "Lobby", "Login", "Playground", "Settings", "Table"], Host.Modules.ModuleToResourceDic.Keys.Order(StringComparer.Ordinal));
        Assert.Same(ui, UIManager.Instance);
        Assert.Same(GameApp.Instance!.Transform, ui.Transform.Parent);

        state.DoString("""UIManager.Instance:SendNotification("Demo", "SHOW_VIEW", nil, 0)""");
        var demo = Host.Modules.MediatorOf("Demo")!;
        Assert.True(Pump(() => demo.ViewManager is { IsShow: true }), string.Join("; ", Problems.Select(p => p.Message)));
        var view = demo.ViewManager!.SceneObject;
        Assert.Equal(1200, view.GetComponent<Canvas>()!.SortingOrder);
        Assert.NotNull(TipsListManager.instance);

        var button = view.Transform.Find("Panel/TipBtn")!.SceneObject;
        Click(Centre(button));
        // Lua numbers come back as double, hence 1.0 and not 1.
        Assert.Equal(1.0, state.DoString("return DemoData.Clicks")[0]);
        var tips = TipsListManager.instance!;
        Assert.Single(tips.Items);
        Assert.Equal("Tip 1: the button works", tips.Items[0].SceneObject.GetComponentInChildren<Label>()!.Text);

        // The question's module opens in the alert layer and asks in the message box, above everything.
        var ask = Host.Modules.MediatorOf("DemoAsk")!;
        Assert.True(Pump(() => ask.ViewManager is { IsShow: true }));
        // Higher than the demo's 1200, which places the alert view in front of the view that led
        // to it.
        Assert.Equal(1400, ask.ViewManager!.GetComponent<Canvas>()!.SortingOrder);
        var box = Host.Notice;
        Assert.True(box.MainView!.ActiveSelf);
        Assert.Equal(("Keep this table open?", "Keep", "Leave"), (box.Desc!.Text, box.CertainDesc!.Text, box.CancelDesc!.Text));
        Assert.True(box.CancelBtn!.ActiveSelf);

        Driver.Frames(90); // the tip slides in
        Assert.Equal(-8f, tips.Items[0].AnchoredPosition.Y, 3);

        Click(Centre(box.CancelBtn));
        Assert.Equal("Leave", state.DoString("return DemoAskData.Answers[1]")[0]);
        Assert.False(box.MainView.ActiveSelf);
        // The answer closes the asking view along with the box, while the demo underneath stays
        // open.
        Assert.False(ask.ViewManager.IsShow);
        Assert.True(demo.ViewManager.IsShow);
        // Demo listens for every closing view.
        Assert.Equal("MainView_CloseAnyView:DemoAsk", state.DoString("return DemoData.Received[#DemoData.Received]")[0]);
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_sample_login_module_logs_in_as_a_guest_over_the_game_server_and_opens_the_lobby()
    {
        // Port 0 lets the system pick a free port, so runs side by side do not collide; BaseUrl
        // then carries the port really in use.
        using var server = DevServer.DevServerHost.Start(new DevServer.DevServerOptions { Port = 0, Log = null });
        var ui = StartOnBuiltContent();
        var state = Host.Scripts.LuaState!;
        Host.Platform.Init(GameApp.Instance!.SceneObject);
        var schema = GameApp.Instance.StartRoutine(Host.Decoder.Load());
        // The schema load is a routine that advances only with frames, and it has to be finished
        // before the login screen starts to talk to the server.
        Assert.True(Pump(() => schema.IsDone));
        X.Config.mInstance = new X.Config { BetterIp = server.BaseUrl };
        try
        {
            state.DoString("""UIManager.Instance:SendNotification("Login", "SHOW_VIEW", nil, 0)""");
            var login = Host.Modules.MediatorOf("Login")!;
            Assert.True(Pump(() => login.ViewManager is { IsShow: true }), string.Join("; ", Problems.Select(p => p.Message)));
            // The screen connects as it shows; the line says so, then that the guest login is ready.
            Assert.True(Pump(() => (string?)state.DoString("return LoginData.StatusKey")[0] == "LoginReady"));
            Click(Centre(login.ViewManager!.SceneObject.Transform.Find("GuestBtn")!.SceneObject));

            var lobby = Host.Modules.MediatorOf("Lobby")!;
            Assert.True(Pump(() => lobby.ViewManager is { IsShow: true }), string.Join("; ", Problems.Select(p => p.Message)));
            var account = (string)state.DoString("return LoginData.Account()")[0]!;
            Assert.StartsWith("guest-", account);
            // Neither the account nor any log line shows a piece of the device id.
            var deviceTail = Host.Platform.GetDeviceId()[^8..];
            // The tail is the last eight characters of the id. Searching for a piece also catches
            // text that holds only a shortened id.
            Assert.DoesNotContain(deviceTail, account);
            Assert.DoesNotContain(Logged, e => e.Message.Contains(deviceTail));
            // The expected uid is computed by the server's own function from the account name, so
            // the lobby must show the identity the server derives and not merely some uid.
            Assert.Equal((account, DevServer.GameProtocol.Uid(account).ToString(System.Globalization.CultureInfo.InvariantCulture)),
                ((string)state.DoString("return LobbyData.Name")[0]!, (string)state.DoString("return LobbyData.Uid")[0]!));
            Assert.Equal(1.0, state.DoString("return LoginData.Sent")[0]);
            Assert.True(Host.WebSocket.IsConnected);
            Assert.False(login.ViewManager.IsShow);
            Assert.Empty(Problems);
        }
        finally
        {
            X.Config.mInstance = null;
        }
    }

    /// <summary>The sample content up to the shown Login screen, its game server at <paramref name="serverUrl"/>.</summary>
    private Scripting.LuaState ShowLogin(string serverUrl, Action? beforeShow = null)
    {
        StartOnBuiltContent();
        // Runs when the host exists but Login has not yet connected, so a setting changed here
        // already applies to the first try.
        beforeShow?.Invoke();
        var state = Host.Scripts.LuaState!;
        Host.Platform.Init(GameApp.Instance!.SceneObject);
        var schema = GameApp.Instance.StartRoutine(Host.Decoder.Load());
        Assert.True(Pump(() => schema.IsDone));
        // Stays set when the method returns; the calling test has to clear it.
        X.Config.mInstance = new X.Config { BetterIp = serverUrl };
        // Fixes the language, because tests compare the status line with English texts.
        SetLanguage("English");
        state.DoString("""UIManager.Instance:SendNotification("Login", "SHOW_VIEW", nil, 0)""");
        Assert.True(Pump(() => Host.Modules.MediatorOf("Login")!.ViewManager is { IsShow: true }), string.Join("; ", Problems.Select(p => p.Message)));
        return state;
    }

    /// <summary>
    /// Gives the first result as invariant text: a Lua true reads "True" and the number 1.0 reads
    /// "1", so counters can go through int.Parse.
    /// </summary>
    private static string Lua(Scripting.LuaState state, string expression) => Convert.ToString(state.DoString("return " + expression)[0], System.Globalization.CultureInfo.InvariantCulture) ?? "nil";

    /// <summary>
    /// The language counts as set only when the callback has run, so frames are pumped until then
    /// and a text read afterwards is in the new language.
    /// </summary>
    private void SetLanguage(string language)
    {
        var set = false;
        Host.Localization.SetLanguage(language, () => set = true);
        Assert.True(Pump(() => set));
    }

    [Fact]
    public void Without_a_game_server_Login_says_so_in_both_languages_keeps_trying_with_a_growing_wait_and_joins_once_it_is_back()
    {
        using var server = DevServer.DevServerHost.Start(new DevServer.DevServerOptions { Port = 0, Log = null });
        // Set before Login is shown, so that even the first try is refused.
        server.Game.Faults = new DevServer.GameFaults { Refuse = true };
        try
        {
            var state = ShowLogin(server.BaseUrl);
            var status = Host.Modules.MediatorOf("Login")!.ViewManager!.SceneObject.Transform.Find("Status")!.SceneObject.GetComponent<Label>()!;
            Assert.True(Pump(() => Lua(state, "LoginData.StatusKey") == "LoginNoServer"));
            Assert.Equal("The game server could not be reached; trying again…", status.Text);
            var view = Host.Modules.MediatorOf("Login")!.ViewManager!.SceneObject.Transform;
            // The label was fetched before the switch, so its new text shows that the open view is
            // translated in place. The second click returns to English, which the next text check
            // needs.
            Click(Centre(view.Find("LanguageBtn")!.SceneObject));
            Assert.True(Pump(() => Host.Localization.language == "chinese"));
            Assert.Equal("无法连接游戏服务器，正在重试…", status.Text);
            Click(Centre(view.Find("LanguageBtn")!.SceneObject));
            Assert.True(Pump(() => Host.Localization.language == "english"));

            // The guest button says so too, and the login waits for the server.
            Click(Centre(Host.Modules.MediatorOf("Login")!.ViewManager!.SceneObject.Transform.Find("GuestBtn")!.SceneObject));
            Assert.Equal("The game server could not be reached; you join as soon as it is back", status.Text);

            // The waits between a failed try and the next grow up to a few seconds, however long the tries take
            // (here the game's clock runs ahead of the network's).
            var waits = new List<double>();
            // Holds the game time at which the client was first seen gone after the latest counted
            // try, and null until then. The -1 in tried marks that no count has been read yet, so
            // the first reading only sets the base and adds no wait.
            double? failedAt = null;
            var tried = -1;
            Assert.True(Pump(() =>
            {
                var now = Driver.World.Time.GameTime;
                var n = int.Parse(Lua(state, "GameLink.Tries"), System.Globalization.CultureInfo.InvariantCulture);
                // A changed count means that a new try has begun. If the last failure was seen at
                // 10.0 and the count rises at 15.0, a wait of 5.0 is recorded, and the next
                // failure is then awaited.
                if (n != tried)
                {
                    if (failedAt is { } f && tried >= 0) waits.Add(now - f);
                    (tried, failedAt) = (n, null);
                }

                // Comes after the count check, so a try that starts and fails within one frame
                // begins its wait in that same frame.
                if (failedAt == null && !Host.WebSocket.HasClient) failedAt = now;
                return waits.Count >= 5;
            }, 60));
            var measured = waits.Skip(1).ToList(); // the first wait was already under way
            // Zipping the list with itself shifted by one compares neighbours: 4, 5, 5 gives the
            // pairs (4, 5) and (5, 5). The slack of 0.05 covers times that are read only once a
            // frame.
            Assert.True(measured.Zip(measured.Skip(1)).All(w => w.Second >= w.First - 0.05), string.Join(", ", measured));
            // With at least four measured waits, the last one must have reached the upper limit of
            // about five seconds.
            Assert.True(measured[^1] is >= 4.95 and <= 5.1, string.Join(", ", measured));
            Assert.Equal("LoginGuestWaits", Lua(state, "LoginData.StatusKey"));

            // From here the pending login must go through without another click, and a Sent of 1
            // shows that the failed tries did not each send it.
            server.Game.Faults = DevServer.GameFaults.None;
            Assert.True(Pump(() => Host.Modules.MediatorOf("Lobby")!.ViewManager is { IsShow: true }, 30));
            Assert.Equal("1", Lua(state, "LoginData.Sent"));
        }
        finally
        {
            X.Config.mInstance = null;
        }
    }

    [Fact]
    public void A_try_that_takes_longer_than_the_wait_is_still_followed_by_the_whole_wait()
    {
        // The server takes the connections but never answers their opening, so each try lasts its time limit.
        using var server = DevServer.DevServerHost.Start(new DevServer.DevServerOptions { Port = 0, Log = null });
        server.Game.Faults = new DevServer.GameFaults { Stall = true };
        try
        {
            // The half-second limit is passed in through beforeShow so that it already bounds the
            // first stalled try.
            var state = ShowLogin(server.BaseUrl, () => Host.WebSocket.ConnectTimeout = 0.5f);
            var waits = new List<double>();
            double? endedAt = null;
            var tried = -1;
            Assert.True(Pump(() =>
            {
                var now = Driver.World.Time.GameTime;
                var n = int.Parse(Lua(state, "GameLink.Tries"), System.Globalization.CultureInfo.InvariantCulture);
                if (n != tried)
                {
                    // Measured from the end of one try to the start of the next. If the client
                    // timed its wait from the start of a try, a long try would use it up and the
                    // recorded values would fall short.
                    if (endedAt is { } e && tried >= 0) waits.Add(now - e);
                    (tried, endedAt) = (n, null);
                }

                if (endedAt == null && !Host.WebSocket.HasClient) endedAt = now;
                return waits.Count >= 6;
            }, 60), "waits so far: " + string.Join(", ", waits));
            // 2, 4, then 5 s, each to within a few frames. The first wait is left out: the session's own reconnect
            // after its first error (a try the link does not count) falls into it.
            static bool Near(double a, double b) => Math.Abs(a - b) < 0.05;
            var measured = waits.Skip(1).ToList();
            // The first measured wait may be any step of the series; the next line then ties each
            // later one to its predecessor.
            Assert.True(new[] { 2.0, 4, 5 }.Any(w => Near(measured[0], w)), string.Join(", ", waits));
            // Each wait must be twice the one before, at most 5: after 2.02 comes 4, after 4.01
            // comes min(8, 5) = 5, and 5 repeats. Rounding first keeps the jitter of a few frames
            // from being doubled too.
            Assert.True(measured.Zip(measured.Skip(1)).All(w => Near(w.Second, Math.Min(Math.Round(w.First) * 2, 5))), string.Join(", ", waits));
        }
        finally
        {
            X.Config.mInstance = null;
        }
    }

    [Fact]
    public void When_the_game_server_goes_away_the_lobby_says_so_and_is_restored_once_the_server_is_back()
    {
        // Not a using declaration, because the variable is assigned again below; finally disposes
        // whichever server it then holds.
        var server = DevServer.DevServerHost.Start(new DevServer.DevServerOptions { Port = 0, Log = null });
        // Kept because the client goes on trying the same address, so the second server must
        // listen on this port.
        var port = server.Port;
        try
        {
            var state = ShowLogin(server.BaseUrl);
            Assert.True(Pump(() => Lua(state, "LoginData.StatusKey") == "LoginReady"));
            Click(Centre(Host.Modules.MediatorOf("Login")!.ViewManager!.SceneObject.Transform.Find("GuestBtn")!.SceneObject));
            var lobby = Host.Modules.MediatorOf("Lobby")!;
            Assert.True(Pump(() => lobby.ViewManager is { IsShow: true }));
            var notice = lobby.ViewManager!.SceneObject.Transform.Find("Notice")!.SceneObject;
            Assert.False(notice.ActiveSelf);

            server.Dispose();
            Assert.True(Pump(() => Lua(state, "LobbyData.NoticeShown") == "True"));
            Assert.True(notice.ActiveSelf);
            Assert.Equal("Connection lost, reconnecting…", notice.GetComponentInChildren<Label>()!.Text);
            Driver.Frames(600); // ten seconds without a server
            // The notice must outlast the whole outage, not just the first failed reconnect.
            Assert.Equal("True", Lua(state, "LobbyData.NoticeShown"));

            server = DevServer.DevServerHost.Start(new DevServer.DevServerOptions { Port = port, Log = null });
            Assert.True(Pump(() => Lua(state, "LobbyData.Restored") == "1", 30));
            Assert.False(notice.ActiveSelf);
            Assert.True(lobby.ViewManager.IsShow);
            Assert.Equal(Lua(state, "LoginData.Account()"), Lua(state, "LobbyData.Name"));
            // One login is the guest click's and one follows the server's return. The reconnects
            // that failed in between sent none, and the whole outage counts as a single loss.
            Assert.Equal("2", Lua(state, "LoginData.Sent"));
            Assert.Equal("1", Lua(state, "LobbyData.Losses"));
            Assert.True(Host.WebSocket.IsConnected);
        }
        finally
        {
            X.Config.mInstance = null;
            server.Dispose();
        }
    }

    [Fact]
    public void Templates_name_the_shells_component_kinds_and_the_builder_checks_their_fields()
    {
        const string good = """
            { "root": { "name": "V", "components": [ { "type": "Canvas" }, { "type": "BaseUIView", "fields": { "layer": "UI_TOP", "IsCanDestroy": false } },
              { "type": "UIEventListener" }, { "type": "TipsListManager" }, { "type": "ThreeDragHandle" } ] } }
            """;
        // CheckTemplate returns null for a valid template and otherwise a message, which must name
        // the field it does not know.
        Assert.Null(ContentChecks.CheckTemplate("ui/V.view", Utf8(good), null));
        // Only the field's key is changed, so the rest stays valid and the message can come from
        // nothing else.
        var bad = good.Replace("\"layer\"", "\"Layr\"");
        Assert.Contains("Layr", ContentChecks.CheckTemplate("ui/V.view", Utf8(bad), null));

        // The text that passed the check is also built, to show that its fields reach the
        // component: the string "UI_TOP" becomes the enum value and false arrives in IsCanDestroy.
        var made = ViewTemplate.Parse(good, "V").Instantiate(Driver.World);
        Assert.Equal(UILayer.UI_TOP, made.GetComponent<BaseUIView>()!.Layer);
        Assert.False(made.GetComponent<BaseUIView>()!.IsCanDestroy);
    }
}
