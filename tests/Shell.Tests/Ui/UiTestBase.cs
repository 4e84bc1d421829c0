using System.Numerics;
using System.Text;
using Engine;
using Engine.Content;
using Engine.UI;
using Scripting;
using Shell.Tests.Assets;
using Shell.Tests.Content;

namespace Shell.Tests.Ui;

/// <summary>
/// A headless world with the asset manager over bundles the test writes, the packaged UI templates of the
/// sample content (UIRoots, UIRoot, NoticeView), and scripts from a folder the test writes: a start-up
/// script missing from it is empty. <see cref="StartUI"/> makes the UI roots and runs the UI manager's Init.
/// </summary>
public abstract class UiTestBase : AssetTestBase
{
    protected UiTestBase()
    {
        Scripts = Path.Combine(Root, "scripts");
        Directory.CreateDirectory(Scripts);
        var source = Path.Combine(BuiltContent.SourceFolder, "resources", "local", "UI");
        foreach (var file in Directory.GetFiles(source, "*.view"))
            PutResource("local/UI/" + Path.GetFileName(file), File.ReadAllBytes(file));
        var folder = ScriptSource.FromFolder(Scripts);
        RestartHost(new ShellHostOptions { ScriptReader = path => folder(path) ?? (LuaScriptManager.StartScripts.Contains(path) ? [] : null) });
        UiSystem.For(Driver.World).ScreenSize = new Vector2(1334, 750);
        Driver.ScreenWidth = 1334;
        Driver.ScreenHeight = 750;
    }

    /// <summary>The folder the scripts are read from ("script/x" is the file script/x.lua below it).</summary>
    protected string Scripts { get; }

    protected IEnumerable<LogEntry> Warnings => Logged.Where(e => e.Kind == LogKind.Warning);

    protected UIManager UI => Host.UI;

    protected LuaState Lua => Host.Scripts.LuaState!;

    protected EventRouter Events => UiSystem.For(Driver.World).Events;

    protected void WriteScript(string assetPath, string text)
    {
        var file = Path.Combine(Scripts, assetPath + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// A module's two scripts, with the mediator functions and every view function recording its calls
    /// in the global CALLS (a list of texts) unless <paramref name="viewFunctions"/> is false.
    /// </summary>
    protected void WriteModule(string name, bool viewFunctions = true, string extra = "")
    {
        var view = viewFunctions
            ? $$"""
              VIEWS = VIEWS or {}
              function {{name}}_OnInit(m, view) VIEWS.{{name}} = view CALLS[#CALLS + 1] = "{{name}}.init:" .. m end
              function {{name}}_OnShowView() CALLS[#CALLS + 1] = "{{name}}.show" end
              function {{name}}_OnCloseView() CALLS[#CALLS + 1] = "{{name}}.close" end
              """
            : "";
        WriteScript($"script/{name}/{name}", $$"""
            CALLS = CALLS or {}
            MEDIATORS = MEDIATORS or {}
            function {{name}}_RegisterAllNotification(mediator, flag)
              MEDIATORS.{{name}} = mediator
              CALLS[#CALLS + 1] = "{{name}}.register:" .. tostring(flag)
            end
            function {{name}}_OnReceiveInfo(n, body)
              CALLS[#CALLS + 1] = "{{name}}.info:" .. n .. (body ~= nil and (":" .. tostring(body)) or "")
            end
            function {{name}}_OnReceiveServerInfo() end
            {{view}}
            {{extra}}
            """);
        WriteScript($"script/{name}/{name}Data", $"{name}Data = {{}}");
    }

    /// <summary>Registers the named modules from the scripts' "UIModule_RegisterAll" (module → view name).</summary>
    protected void WriteRegisterAll(params (string Module, string View)[] modules)
    {
        var sb = new StringBuilder("function UIModule_RegisterAll()\n");
        foreach (var (m, v) in modules) sb.Append($"  ModulesLib.RegisterModule(\"{m}\", \"{v}\")\n");
        sb.Append("end\n");
        WriteScript("script/UIModuleRegister", sb.ToString());
    }

    /// <summary>A bundle "ui/name.ab" holding the view template "ui/name".</summary>
    protected void PutView(string name, string json) =>
        PutBundle("ui/" + name.ToLowerInvariant() + ".ab", new BundleWriter().Add("ui/" + name + ".view", Utf8(json)));

    /// <summary>A full-screen view with a canvas and a raycaster; <paramref name="children"/> is JSON of its children.</summary>
    protected static string ViewJson(string name, string children = "", string extraComponents = "") => $$"""
        {
          "root": {
            "name": "{{name}}",
            "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
            "components": [ { "type": "Canvas" }, { "type": "CanvasRaycaster" } {{extraComponents}} ],
            "children": [ {{children}} ]
          }
        }
        """;

    /// <summary>The asset manager, the UI roots and the UI manager's Init (which registers the modules).</summary>
    protected UIManager StartUI()
    {
        StartManager();
        Assert.True(UI.CreateUIRoots(), "no UI roots: " + string.Join("; ", Problems.Select(p => p.Message)));
        UI.Init(null);
        Driver.Frame();
        return UI;
    }

    /// <summary>The list of texts in the Lua global CALLS.</summary>
    protected List<string> Calls()
    {
        var t = Lua.GetTable("CALLS");
        if (t == null) return [];
        using (t) return [.. t.ToList<string>().Select(s => s ?? "")];
    }

    protected void ClearCalls() => Lua.DoString("CALLS = {}");

    protected BaseMediator Mediator(string module) => Host.Modules.MediatorOf(module) ?? throw new InvalidOperationException("no module " + module);

    protected void Send(string module, string name, object? body = null) => UI.SendNotification(module, name, body, 0);

    /// <summary>Shows a module and runs frames until its view is in place.</summary>
    protected BaseUIView Show(string module)
    {
        Send(module, "SHOW_VIEW");
        Assert.True(Pump(() => Mediator(module).ViewManager is { IsShow: true }), module + " was not shown: " + string.Join("; ", Problems.Select(p => p.Message)));
        return Mediator(module).ViewManager!;
    }

    /// <summary>The centre of an object's rectangle on the screen, in pixels.</summary>
    protected Vector2 ScreenCentre(SceneObject o)
    {
        var ui = UiSystem.For(Driver.World);
        ui.Prepare();
        var rect = (LayoutRect)o.Transform;
        var corners = rect.GetWorldCorners();
        var cam = rect.SceneObject.GetComponentInParent<Canvas>()?.EventCamera;
        var a = cam?.WorldToScreenPoint(corners[0]) ?? corners[0];
        var b = cam?.WorldToScreenPoint(corners[2]) ?? corners[2];
        return new Vector2((a.X + b.X) / 2, (a.Y + b.Y) / 2);
    }

    /// <summary>A press and release pushed through the window's input, handled in the next frame.</summary>
    protected void Click(Vector2 at)
    {
        Driver.World.Input.PushPointer(new PointerSample(0, PointerPhase.Down, at));
        Driver.World.Input.PushPointer(new PointerSample(0, PointerPhase.Up, at));
        Driver.Frame();
    }
}
