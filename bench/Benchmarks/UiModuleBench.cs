/*
 * Times how module views open and close and how notifications reach Lua handlers, on a UI built
 * from generated content. Setup writes scripts, view bundles and a main bundle into a temporary
 * folder, starts the script host on them, and runs frames until the asset manager is ready and the
 * views of the view modules have been shown once. The benchmarks then only send notifications
 * through the UI manager that Setup left in the fields. Module and ViewJson supply the generated
 * text, and Pump is the frame loop that lets routines and loading advance during set-up.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;
using Engine.UI;
using Scripting;
using X;

namespace Benchmarks;

/// <summary>
/// The UI modules at steady state: 100 modules whose views are shown and closed in turn (each through its
/// mediator, with its Lua show, close and receive functions and the close broadcast), and 1,000
/// notifications in a frame to 50 modules' mediators, each handed on to the module's Lua function.
/// </summary>
[MemoryDiagnoser]
public class UiModuleBench
{
    /// <summary>
    /// These counts also serve as divisors in OperationsPerInvoke, so changing one scales the work
    /// and the reported per-operation figure together.
    /// </summary>
    public const int Views = 100;
    public const int Listeners = 50;
    public const int PerFrame = 1_000;

    private HeadlessDriver _driver = null!;
    private ShellHost _host = null!;
    private UIManager _ui = null!;
    private string[] _viewModules = [];
    private string[] _listenerModules = [];
    /// <summary>
    /// One empty table serves as the body of each Tick, so creating tables is not part of the
    /// measured delivery.
    /// </summary>
    private LuaTable _body = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        // The process id keeps benchmark processes that run at the same time out of each other's
        // folder; a leftover folder under the same id is deleted first.
        var root = Path.Combine(Path.GetTempPath(), "pokershell-bench-ui-" + Environment.ProcessId);
        if (Directory.Exists(root)) Directory.Delete(root, true);
        // Must come before the lines below that read CacheFolder and PackagedFolder.
        AppInfo.Configure(Path.Combine(root, "data"), Path.Combine(root, "packaged"));
        PackagedResources.ResetRoot();
        var scripts = Path.Combine(root, "scripts");
        _driver = new HeadlessDriver();
        var folder = ScriptSource.FromFolder(scripts);
        // The folder is asked first. A start script it lacks reads as an empty script, while
        // another missing name stays null.
        _host = new ShellHost(_driver.World, new ShellHostOptions { ScriptReader = p => folder(p) ?? (LuaScriptManager.StartScripts.Contains(p) ? [] : null) });
        AssetPathManager.Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);

        // The packaged UI templates of the sample content, the views in bundles, the module scripts in a folder.
        var resources = Path.Combine(AppInfo.PackagedFolder, "resources", "local", "UI");
        Directory.CreateDirectory(resources);
        foreach (var f in Directory.GetFiles(Path.Combine(FindContent(), "resources", "local", "UI"), "*.view"))
            File.Copy(f, Path.Combine(resources, Path.GetFileName(f)));
        var index = new BundleIndex();
        // Grows by one RegisterModule call per module and is closed with "end" only when the file
        // is written after both loops.
        var register = new StringBuilder("function UIModule_RegisterAll()\n");
        _viewModules = [.. Enumerable.Range(0, Views).Select(i => "View" + i)];
        _listenerModules = [.. Enumerable.Range(0, Listeners).Select(i => "Listen" + i)];
        foreach (var m in _viewModules)
        {
            Module(scripts, m, "SHOWN = (SHOWN or 0) + 1", "");
            // The bundle name is lower-cased but the asset inside keeps its case: View7 gives the
            // bundle ui/view7view.ab holding ui/View7View.view.
            var bundle = $"ui/{m.ToLowerInvariant()}view.ab";
            new BundleWriter().Add($"ui/{m}View.view", Encoding.UTF8.GetBytes(ViewJson(m + "View")))
                .WriteTo(Path.Combine(AssetPathManager.LocalBundlePath, bundle));
            index.Set(bundle, []);
            register.Append($"  ModulesLib.RegisterModule(\"{m}\", \"{m}View\")\n");
        }

        foreach (var m in _listenerModules)
        {
            // Listener modules subscribe to Tick and name a view for which no bundle is built;
            // that is enough because they are never sent SHOW_VIEW.
            Module(scripts, m, "", "mediator:PushListenerType(\"Tick\", true)");
            register.Append($"  ModulesLib.RegisterModule(\"{m}\", \"{m}View\")\n");
        }

        // The script folder exists by now because Module created a subfolder in it for each
        // module; WriteAllText would not create it.
        File.WriteAllText(Path.Combine(scripts, "script", "UIModuleRegister.lua"), register.Append("end\n").ToString());
        File.WriteAllBytes(Path.Combine(AssetPathManager.LocalBundlePath, "mainbundle.ab"), BundleWriter.MainBundle(index));

        var go = new SceneObject("GameApp");
        var manager = go.AddComponent<AssetManager>();
        // Init is a routine, so it advances only while frames run; Pump supplies them, and the UI
        // roots are created only after it has finished.
        var init = go.AddComponent<RoutineOwner>().StartRoutine(manager.Init());
        Pump(() => init.IsDone);
        _ui = _host.UI;
        if (!_ui.CreateUIRoots()) throw new InvalidOperationException("no UI roots");
        _ui.Init(null);
        _body = _host.Scripts.LuaState!.NewTable();

        // Every view loaded once: from here on a show finds it in place.
        foreach (var m in _viewModules) _ui.SendNotification(m, "SHOW_VIEW", null, 0);
        // A mediator without a view manager counts as not shown yet, so the wait covers views
        // still loading. Closing starts only when all 100 are up.
        Pump(() => _viewModules.All(m => _host.Modules.MediatorOf(m)!.ViewManager is { IsShow: true }));
        foreach (var m in _viewModules) _ui.SendNotification(m, "CLOSE_VIEW", null, 0);
        _driver.Frames(3);
    }

    /// <summary>
    /// The onShow and register arguments are Lua source pasted into function bodies, so an empty
    /// string gives a function that does nothing.
    /// </summary>
    private static void Module(string scripts, string m, string onShow, string register)
    {
        var dir = Path.Combine(scripts, "script", m);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, m + ".lua"), $$"""
            RECEIVED = RECEIVED or 0
            function {{m}}_RegisterAllNotification(mediator, flag) {{register}} end
            function {{m}}_OnReceiveInfo(name, body) RECEIVED = RECEIVED + 1 end
            function {{m}}_OnReceiveServerInfo() end
            function {{m}}_OnShowView() {{onShow}} end
            function {{m}}_OnCloseView() end
            """);
        File.WriteAllText(Path.Combine(dir, m + "Data.lua"), "");
    }

    /// <summary>
    /// With two dollar signs, doubled braces mark a C# hole, so neighbouring JSON braces must stay
    /// separated by a space or bracket.
    /// </summary>
    private static string ViewJson(string name) => $$"""
        { "root": { "name": "{{name}}", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
          "components": [ { "type": "Canvas" }, { "type": "CanvasRaycaster" } ],
          "children": [
            { "name": "Panel", "rect": { "sizeDelta": [600, 400] }, "components": [ { "type": "Image" } ],
              "children": [ { "name": "Sub", "components": [ { "type": "Canvas" } ] } ] } ] } }
        """;

    /// <summary>
    /// The condition is tested before each frame, so nothing runs if it already holds. The limit is
    /// 60 seconds of real time, not game time, and the short sleep leaves room for background work.
    /// </summary>
    private void Pump(Func<bool> done)
    {
        var end = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("the set-up did not finish");
            _driver.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Walks up from the folder of the running binary until it meets the solution file, so the
    /// build output may lie at any depth below the repository root.
    /// </summary>
    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PokerShell.slnx")))
                return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("the repository's content folder was not found");
    }

    /// <summary>One module's view shown and closed (per operation; 100 modules in turn).</summary>
    [Benchmark(OperationsPerInvoke = Views)]
    public void ShowAndCloseView()
    {
        World.Current = _driver.World;
        foreach (var m in _viewModules)
        {
            // No frame runs between the show and the close, so one operation is the cost of the
            // two sends alone.
            _ui.SendNotification(m, "SHOW_VIEW", null, 0);
            _ui.SendNotification(m, "CLOSE_VIEW", null, 0);
        }
    }

    /// <summary>One delivered notification (per operation): 1,000 broadcasts in a frame, each heard by 50 mediators.</summary>
    [Benchmark(OperationsPerInvoke = PerFrame * Listeners)]
    public void BroadcastDelivery()
    {
        // This overload names no module, so each send reaches all 50 listeners: 1,000 × 50 =
        // 50,000 deliveries per invocation, which is the divisor above.
        for (var i = 0; i < PerFrame; i++) _ui.SendNotification("Tick", _body, 0);
    }

    /// <summary>One delivered notification (per operation): 1,000 in a frame, each addressed to one of 50 mediators in turn.</summary>
    [Benchmark(OperationsPerInvoke = PerFrame)]
    public void AddressedDelivery()
    {
        // The remainder walks the listeners in a circle: 0 goes to Listen0, 49 to Listen49, 50 to
        // Listen0 again, which makes 20 sends for each.
        for (var i = 0; i < PerFrame; i++) _ui.SendNotification(_listenerModules[i % Listeners], "Tick", _body, 0);
    }

    /// <summary>
    /// Adds nothing to Component; Setup needs an instance only to start the asset manager's routine
    /// on.
    /// </summary>
    private sealed class RoutineOwner : Component;
}
