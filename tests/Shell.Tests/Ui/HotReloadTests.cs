/*
 * Checks that a changed source file is swapped into the running host, and that a change which
 * fails leaves the running version in place. The tests work on a temporary copy of the sample
 * sources: Edit rewrites a file there, and Take reports its path to the watcher and steps it until
 * a new result appears. StartWithLogin comes first, since it builds the watcher, gives it to the
 * host and leaves the Login view open. Two tests start the watcher instead and wait for it to
 * notice the file on its own.
 */
using Engine;
using Engine.UI;
using Shell.Tests.Content;

namespace Shell.Tests.Ui;

/// <summary>
/// The hot reload on the built sample content, headless: a copy of the content sources is changed and the module,
/// the language table or the picture is swapped into the running host; a file that fails keeps the old version.
/// </summary>
public sealed class HotReloadTests : SampleContentTestBase, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, and the Guid gives each instance its own
    /// folder, so edits never meet and the shared sources stay as they are.
    /// </summary>
    private readonly string _sources = Path.Combine(Path.GetTempPath(), "hot-reload-" + Guid.NewGuid().ToString("N"));

    public HotReloadTests(BuiltContent built) : base(built) => CopyFolder(BuiltContent.SourceFolder, _sources);

    /// <summary>
    /// The class names IDisposable again, so a call through the interface lands here and the base
    /// clean-up has to be called by hand. It goes first, while the sources folder still exists.
    /// </summary>
    void IDisposable.Dispose()
    {
        base.Dispose();
        try
        {
            // A folder that cannot be deleted because a file is in use raises an IOException,
            // which is swallowed so that a leftover in the temp folder fails no test. Exceptions
            // of other types still come through.
            Directory.Delete(_sources, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Subfolders are made before the files because File.Copy does not create missing ones. Paths
    /// are mapped by text: with from "/src" and to "/tmp/x", "/src/ui/a.view" becomes
    /// "/tmp/x/ui/a.view".
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        // Needed when the source has no subfolders, as then nothing above has made the target; on
        // an existing folder it does nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to));
    }

    private string Source(string relative) => Path.Combine(_sources, relative);

    /// <summary>
    /// Only the file changes here; a watcher that was not started hears of it through Take. A
    /// Replace whose text is not found writes the file back unchanged, so the tests depend on the
    /// exact wording of the sample sources.
    /// </summary>
    private void Edit(string relative, Func<string, string> change) => File.WriteAllText(Source(relative), change(File.ReadAllText(Source(relative))));

    /// <summary>
    /// The watcher is built but not started, so nothing is picked up until a test reports a path or
    /// calls Start. The tools are created because several tests read the error banner. If the view
    /// does not open, the logged problems become the failure message.
    /// </summary>
    private (HotReload Watch, BaseUIView View) StartWithLogin()
    {
        StartUiOnSampleContent();
        DevTools.Create(Host, keys: true);
        var watch = new HotReload(Host, _sources);
        Host.HotReload = watch;
        Host.Facade.SendNotification("Login", "SHOW_VIEW", null, null);
        Assert.True(Pump(() => Host.Modules.MediatorOf("Login")?.ViewManager is { IsShow: true }), string.Join("; ", Problems.Select(p => p.Message)));
        return (watch, Host.Modules.MediatorOf("Login")!.ViewManager!);
    }

    /// <summary>
    /// Remembers how many results there were and returns the first one added after that: with three
    /// results present, before is 3 and Results[3] comes back. The step sits inside the pump's
    /// condition, so it is repeated until the reload is done or the wait runs out.
    /// </summary>
    private HotReloadResult Take(HotReload watch, string relative)
    {
        var before = watch.Results.Count;
        watch.Changed(relative);
        Assert.True(Pump(() =>
        {
            watch.Step();
            return watch.Results.Count > before;
        }), "no reload of " + relative);
        return watch.Results[before];
    }

    /// <summary>
    /// Looked up on each read because a reload replaces the mediator and its view; a view held in a
    /// variable would be the old one.
    /// </summary>
    private BaseUIView LoginView => Host.Modules.MediatorOf("Login")!.ViewManager!;

    [Fact]
    public void A_changed_module_script_is_run_again_and_its_view_opens_again_in_the_same_layer()
    {
        var (watch, oldView) = StartWithLogin();
        // The view leaves its usual layer first, or reopening in the default layer would pass as
        // well. InsertToLayer moves the canvas without changing Layer, so both are set.
        oldView.InsertToLayer(UILayer.UI_TOP);
        oldView.Layer = UILayer.UI_TOP;
        var oldMediator = Host.Modules.MediatorOf("Login");
        // The counter exists only in the edited script, so a value of 1 after the reload means the
        // new hook ran once, when the view opened again.
        Edit("script/Login/Login.lua", s => s.Replace("function Login_OnShowView()", "function Login_OnShowView()\n    HOT_SHOWN = (HOT_SHOWN or 0) + 1"));

        var result = Take(watch, "script/Login/Login.lua");
        Assert.True(result.Ok, result.Error);
        Assert.Equal("Login", result.Module);
        Assert.NotNull(result.SaveToScreen);
        Assert.NotSame(oldMediator, Host.Modules.MediatorOf("Login"));
        Driver.Frame(); // the old view goes at the end of the frame
        Assert.True(oldView.SceneObject.IsDestroyed);
        Assert.True(LoginView.IsShow);
        Assert.Equal(UILayer.UI_TOP, LoginView.Layer);
        Assert.Contains(LoginView.GetComponent<Canvas>()!, Host.UI.LayerToUIList[UILayer.UI_TOP]);
        Assert.Equal(1.0, Host.Scripts.LuaState!["HOT_SHOWN"]);
        Assert.Contains(Logged, e => e.Message.StartsWith("hot reload: script/Login/Login.lua taken, module Login reloaded, on screen ", StringComparison.Ordinal));
        Assert.Empty(Problems);

        // The new module takes notifications as the old one did.
        Host.Facade.SendNotification("Login", "CLOSE_VIEW", null, null);
        Host.Facade.SendNotification("Login", "SHOW_VIEW", null, null);
        // One close and one show later the count goes from 1 to 2; a mediator left over from the
        // old version would push it higher.
        Assert.Equal(2.0, Host.Scripts.LuaState!["HOT_SHOWN"]);
    }

    /// <summary>
    /// The first breakage does not parse, so no line of the file runs. The second parses and fails
    /// halfway, after some globals have already been written, which have to be put back.
    /// </summary>
    [Theory]
    [InlineData("function Login_OnShowView(\n", "script/Login/Login.lua:")]
    [InlineData("Login.Broken = nil + 1\n", "attempt to perform arithmetic on a nil value")]
    public void A_broken_edit_leaves_the_old_module_working_and_shows_its_error(string breakage, string error)
    {
        var (watch, _) = StartWithLogin();
        var state = Host.Scripts.LuaState!;
        // OLD_LOGIN holds a second reference to the table, so its identity can be compared after
        // the failed reload; Marker shows that the data table kept its contents.
        state.DoString("LoginData.Marker = 'old' OLD_LOGIN = Login");
        var mediator = Host.Modules.MediatorOf("Login");
        // The breakage stands right after "Login = {}", so in the run-time case the global Login
        // has already been replaced when the error comes. NEW_GLOBAL is set only if the file gets
        // past it.
        Edit("script/Login/Login.lua", s => s.Replace("Login = {}", "Login = {}\n" + breakage + "NEW_GLOBAL = true"));

        var result = Take(watch, "script/Login/Login.lua");
        Assert.False(result.Ok);
        Assert.Contains(error, result.Error);
        Assert.Contains(Problems, p => p.Message.StartsWith("hot reload: script/Login/Login.lua was not taken", StringComparison.Ordinal) && p.Message.Contains(error));
        Assert.StartsWith("script/Login/Login.lua", Host.DevTools!.BannerText);
        Assert.Contains(error, Host.DevTools.BannerText);

        // The old version stays: the same module, its globals as they were, its view on screen and working.
        Assert.Same(mediator, Host.Modules.MediatorOf("Login"));
        Assert.Equal(true, state.DoString("return Login == OLD_LOGIN")[0]);
        Assert.Equal("old", state.DoString("return LoginData.Marker")[0]);
        Assert.Null(state["NEW_GLOBAL"]);
        Assert.True(Pump(() => LoginView.IsShow));
        // Read first because earlier shows have already raised the count; only the step of one
        // matters.
        var shown = (double)state.DoString("return LoginData.Shown")[0]!;
        Host.Facade.SendNotification("Login", "SHOW_VIEW", null, null);
        Assert.Equal(shown + 1, state.DoString("return LoginData.Shown")[0]);

        // Mended, it is taken and the error goes.
        Edit("script/Login/Login.lua", s => s.Replace(breakage, ""));
        // Only the breakage is removed, so NEW_GLOBAL is still in the file and now proves that it
        // ran past that place.
        Assert.True(Take(watch, "script/Login/Login.lua").Ok);
        Assert.Null(Host.DevTools.BannerText);
        Assert.Equal(true, state["NEW_GLOBAL"]);
    }

    [Fact]
    public void A_hook_that_fails_as_the_reloaded_view_opens_shows_its_error_until_the_next_save()
    {
        var (watch, _) = StartWithLogin();
        // The leading line break puts the failing statement on a line of its own after the
        // function's head. The ":26:" expected below depends on this and on the length of the
        // sample script above it.
        const string breakage = "\n    local missing = nil; LoginData.Broken = missing.field";
        Edit("script/Login/Login.lua", s => s.Replace("function Login_OnShowView()", "function Login_OnShowView()" + breakage));

        // The file runs, so it is taken; its OnShowView fails when the view opens again.
        Assert.True(Take(watch, "script/Login/Login.lua").Ok);
        Assert.StartsWith("Lua error in Login_OnShowView of module Login: script/Login/Login:26: attempt to index local 'missing'", Host.DevTools!.BannerText);

        Edit("script/Login/Login.lua", s => s.Replace(breakage, ""));
        Assert.True(Take(watch, "script/Login/Login.lua").Ok);
        Assert.Null(Host.DevTools.BannerText);
    }

    [Fact]
    public void A_hook_taken_out_of_the_file_stops_running_and_a_broken_edit_keeps_it()
    {
        var (watch, _) = StartWithLogin();
        var state = Host.Scripts.LuaState!;
        // The hook counts in a global. Clearing that global and running frames then tells whether
        // the hook is still called at that moment.
        const string hook = "\nfunction Login_OnUpdate(dt) HOT_TICKS = (HOT_TICKS or 0) + 1 end\n";
        Edit("script/Login/Login.lua", s => s + hook);
        Assert.True(Take(watch, "script/Login/Login.lua").Ok);
        Assert.True(Pump(() => state["HOT_TICKS"] is double));

        // A broken edit puts the hook back with the rest of the old version.
        Edit("script/Login/Login.lua", s => s.Replace(hook, "\nfunction Login_OnShowView(\n"));
        Assert.False(Take(watch, "script/Login/Login.lua").Ok);
        // Without clearing it, the old count would satisfy the wait even if the hook had stopped.
        state.DoString("HOT_TICKS = nil");
        Assert.True(Pump(() => state["HOT_TICKS"] is double));

        // Taken out of a file that runs, it is gone: no stale hook of the earlier version runs on.
        Edit("script/Login/Login.lua", s => s.Replace("\nfunction Login_OnShowView(\n", ""));
        Assert.True(Take(watch, "script/Login/Login.lua").Ok);
        Assert.Null(state["Login_OnUpdate"]);
        state.DoString("HOT_TICKS = nil");
        // Gives a hook that was left behind the chance to set the counter again.
        for (var i = 0; i < 5; i++) Driver.Frame();
        Assert.Null(state["HOT_TICKS"]);
        Assert.True(LoginView.IsShow);
    }

    [Fact]
    public void A_changed_view_template_reopens_the_module_with_the_new_view_and_a_broken_one_is_refused()
    {
        var (watch, oldView) = StartWithLogin();
        Edit("ui/LoginView.view", s => s.Replace("\"color\": \"#1d4d3a\"", "\"color\": \"#803030\""));
        var result = Take(watch, "ui/LoginView.view");
        Assert.True(result.Ok, result.Error);
        Assert.Equal("Login", result.Module);
        Assert.True(oldView.SceneObject.IsDestroyed);
        var felt = LoginView.SceneObject.Transform.Find("Felt")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(Color.FromBytes(0x80, 0x30, 0x30), felt.Color);

        // After the refused template the Felt image must be the very same object, which shows that
        // the open view was not rebuilt.
        Edit("ui/LoginView.view", s => s.Replace("\"type\": \"Image\"", "\"type\": \"Imagee\""));
        var broken = Take(watch, "ui/LoginView.view");
        Assert.False(broken.Ok);
        Assert.Contains("ui/LoginView.view", broken.Error);
        Assert.Contains("Imagee", broken.Error);
        Assert.True(LoginView.IsShow);
        Assert.Same(felt, LoginView.SceneObject.Transform.Find("Felt")!.SceneObject.GetComponent<Image>());
    }

    [Fact]
    public void A_changed_language_table_and_picture_are_taken_by_the_open_view()
    {
        var (watch, view) = StartWithLogin();
        var title = view.SceneObject.Transform.Find("Title")!.SceneObject.GetComponent<Label>()!;
        Host.Localization.SetLanguage("english");
        // The old text has to be on screen before the edit, so that the next change can only come
        // from the new table.
        Assert.True(Pump(() => title.Text == "Poker Night"));
        Edit("language/language.json", s => s.Replace("\"english\": \"Poker Night\"", "\"english\": \"Poker Night Live\""));
        Assert.True(Take(watch, "language/language.json").Ok);
        Assert.True(Pump(() => title.Text == "Poker Night Live"));

        var chip = view.SceneObject.Transform.Find("Chip")!.SceneObject.GetComponent<Image>()!;
        // The same texture object is examined before and after: the new picture is loaded into it
        // and its Version rises, so a sprite that already holds it shows the change.
        var texture = chip.Sprite!.Texture;
        // The view keeps its picture after the loader let the picture's bundle go.
        Loader.ForceUnloadBundle("ui/uitexture/welcome.ab");
        var version = texture.Version;
        // Same size as before and one plain colour, so the pixel in the middle is enough to
        // recognise the new picture.
        var red = new Texture2D(texture.Width, texture.Height);
        red.Fill(new Color(1, 0, 0, 1));
        File.WriteAllBytes(Source("ui/uiTexture/Welcome.png"), red.EncodePng());
        Assert.True(Take(watch, "ui/uiTexture/Welcome.png").Ok);
        Assert.True(texture.Version > version);
        Assert.Equal(new Color(1, 0, 0, 1), texture.GetPixel(texture.Width / 2, texture.Height / 2));

        // Bytes that cannot be decoded come back as a result with an error, not as an exception
        // out of the step.
        File.WriteAllText(Source("ui/uiTexture/Welcome.png"), "not a picture");
        Assert.Contains("not a readable picture", Take(watch, "ui/uiTexture/Welcome.png").Error);
    }

    /// <summary>
    /// Both ways of noticing a change are tried. The false case also asserts that the watcher has
    /// not gone over to polling.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_saved_in_the_watched_folder_is_taken_within_a_bounded_time(bool poll)
    {
        var (watch, _) = StartWithLogin();
        watch.Start(poll);
        Assert.Equal(poll, watch.IsPolling);
        Edit("script/Login/LoginData.lua", s => s + "\nLoginData.Watched = true\n");
        // Nothing in this test calls Changed or Step, so the result shows that the running host
        // does both on its own.
        Assert.True(Pump(() => watch.Results.Count > 0, seconds: 20), "the change was not seen");
        Assert.True(watch.Results[0].Ok, watch.Results[0].Error);
        // A data script belongs to the module whose folder it is in, so LoginData.lua reloads
        // Login.
        Assert.Equal(("script/Login/LoginData.lua", "Login"), (watch.Results[0].File, watch.Results[0].Module));
        Assert.Equal(true, Host.Scripts.LuaState!.DoString("return LoginData.Watched")[0]);
    }

    [Fact]
    public void A_module_folder_copied_in_is_taken_file_by_file_and_can_be_registered_while_running()
    {
        var (watch, _) = StartWithLogin();
        Directory.CreateDirectory(Source("script/Fresh"));
        File.WriteAllText(Source("script/Fresh/Fresh.lua"), """
            function Fresh_RegisterAllNotification(mediator, flag) end
            function Fresh_OnReceiveInfo(name, body) end
            function Fresh_OnReceiveServerInfo() end
            function Fresh_OnShowView() FreshData.Shown = true end
            """);
        File.WriteAllText(Source("script/Fresh/FreshData.lua"), "FreshData = {}");
        File.WriteAllText(Source("ui/FreshView.view"), File.ReadAllText(Source("ui/LoginView.view")));
        var before = watch.Results.Count;
        watch.Changed("script/Fresh");
        watch.Changed("ui/FreshView.view");
        // The folder was reported as one path but gives a result for each file in it: two scripts
        // and the view make three.
        Assert.True(Pump(() =>
        {
            watch.Step();
            return watch.Results.Count >= before + 3;
        }), "the folder's files were not taken");
        // Sorted before comparing, so the test does not depend on the order in which the files are
        // taken.
        Assert.Equal(["script/Fresh/Fresh.lua", "script/Fresh/FreshData.lua", "ui/FreshView.view"], watch.Results.Skip(before).Select(r => r.File).Order(StringComparer.Ordinal));
        Assert.All(watch.Results.Skip(before), r => Assert.True(r.Ok, r.Error));
        Assert.Contains(Logged, e => e.Message.Contains("no module Fresh is registered yet: register it in the console (F2) with ModulesLib.RegisterModule(\"Fresh\", \"FreshView\")", StringComparison.Ordinal));

        // The files are in the running content: the module registers and opens as the hint says.
        Host.Scripts.LuaState!.DoString("""ModulesLib.RegisterModule("Fresh", "FreshView") UIManager.Instance:SendNotification("Fresh", "SHOW_VIEW", nil, 0)""");
        Assert.True(Pump(() => Host.Modules.MediatorOf("Fresh")?.ViewManager is { IsShow: true }), string.Join("; ", Problems.Select(p => p.Message)));
        Assert.Equal(true, Host.Scripts.LuaState.DoString("return FreshData.Shown")[0]);
    }

    [Fact]
    public void A_save_through_a_temporary_file_is_taken_without_a_word_about_the_temporary()
    {
        var (watch, _) = StartWithLogin();
        watch.Start();
        // As "sed -i" and some editors save: a new file of a made-up name, moved over the old one.
        var temporary = Source("script/Login/sedX4kQ9z");
        // The temporary file lies in the watched folder, so its coming and going can be noticed as
        // well. Only the final name may lead to a result.
        File.WriteAllText(temporary, File.ReadAllText(Source("script/Login/LoginData.lua")) + "\nLoginData.Watched = true\n");
        File.Move(temporary, Source("script/Login/LoginData.lua"), overwrite: true);
        Assert.True(Pump(() => watch.Results.Count > 0, seconds: 20), "the change was not seen");
        Assert.True(watch.Results[0].Ok, watch.Results[0].Error);
        Assert.Equal(true, Host.Scripts.LuaState!.DoString("return LoginData.Watched")[0]);
        Assert.DoesNotContain(Logged, e => e.Message.Contains("sedX4kQ9z", StringComparison.Ordinal));

        // A source file that goes is told of.
        File.Delete(Source("script/Login/Login.lua"));
        // This waits on the log, since the message is what has to tell the user that the file has
        // gone.
        Assert.True(Pump(() => Logged.Any(e => e.Message.StartsWith("hot reload: script/Login/Login.lua is gone", StringComparison.Ordinal)), seconds: 20));
    }
}
