using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Ui;

/// <summary>
/// A host with the real Lua state, an overlay canvas of 1334 × 750 units at scale 1 (canvas units are screen
/// pixels) with a raycaster, and pointer input through the window's input and the real event router.
/// </summary>
public abstract class WidgetTestBase : UiTestBase
{
    protected WidgetTestBase()
    {
        CanvasObject = SceneObject.Create<LayoutRect>("Canvas");
        CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<CanvasRaycaster>();
        UiSystem.For(Driver.World).Prepare();
    }

    protected SceneObject CanvasObject { get; }

    /// <summary>Records the addresses the platform services open instead of starting a browser.</summary>
    protected Platform.RecordingOpener Opener { get; } = new();

    /// <summary>A new host whose platform services open addresses through <see cref="Opener"/>.</summary>
    protected void UseRecordingOpener()
    {
        var folder = ScriptSource.FromFolder(Scripts);
        RestartHost(new ShellHostOptions
        {
            ScriptReader = path => folder(path) ?? (LuaScriptManager.StartScripts.Contains(path) ? [] : null),
            UrlOpener = Opener,
        });
    }

    protected LayoutRect CanvasRect => (LayoutRect)CanvasObject.Transform;

    /// <summary>A rectangle of <paramref name="size"/> whose centre sits at <paramref name="centre"/> (screen pixels).</summary>
    protected static LayoutRect Box(string name, Transform parent, Vector2 centre, Vector2 size, bool image = true)
    {
        var o = SceneObject.Create<LayoutRect>(name, parent);
        var r = (LayoutRect)o.Transform;
        r.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), centre, size);
        if (image) o.AddComponent<Image>();
        return r;
    }

    /// <summary>
    /// The component of the kind <paramref name="kind"/> that a view template makes under the canvas, on a rectangle
    /// of <paramref name="size"/> at the canvas's centre, with the template fields <paramref name="fields"/> (a JSON object).
    /// </summary>
    protected T FromTemplate<T>(string kind, string fields, Vector2 size) where T : Component
    {
        var json = string.Create(CultureInfo.InvariantCulture, $$"""
            { "format": "view-template", "version": 1,
              "root": { "name": "{{kind}}", "rect": { "sizeDelta": [{{size.X}}, {{size.Y}}] },
                        "components": [ { "type": "{{kind}}", "fields": {{fields}} } ] } }
            """);
        var made = ViewTemplate.Parse(json, kind).Instantiate(Driver.World, CanvasObject.Transform);
        Driver.Frame();
        return made.GetComponent<T>()!;
    }

    /// <summary>A scroll view with a clipped viewport and a content rectangle hanging from its top-left corner.</summary>
    protected (ScrollView View, LayoutRect Content) ScrollArea(string name, Vector2 centre, Vector2 size, bool vertical)
    {
        var viewport = Box(name, CanvasObject.Transform, centre, size);
        viewport.SceneObject.AddComponent<RectClip>();
        var view = viewport.SceneObject.AddComponent<ScrollView>();
        view.Vertical = vertical;
        view.Horizontal = !vertical;
        view.Inertia = false;
        var content = (LayoutRect)SceneObject.Create<LayoutRect>("Content", viewport).Transform;
        content.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, size);
        view.Content = content;
        return (view, content);
    }

    protected void Push(PointerPhase phase, Vector2 at) => Driver.World.Input.PushPointer(new PointerSample(0, phase, at));

    /// <summary>A press, moves in steps of at most 10 pixels (one a frame) and a release: a drag through the router.</summary>
    protected void Drag(Vector2 from, Vector2 by, float dt = 1f / 60f, bool release = true)
    {
        Push(PointerPhase.Down, from);
        Driver.Frame(dt);
        var steps = Math.Max(1, (int)MathF.Ceiling(by.Length() / 10f));
        for (var i = 1; i <= steps; i++)
        {
            Push(PointerPhase.Move, from + by * i / steps);
            Driver.Frame(dt);
        }

        if (!release) return;
        Push(PointerPhase.Up, from + by);
        Driver.Frame(dt);
    }

    /// <summary>A press and a release at one point, handled in the next frame.</summary>
    protected void Tap(Vector2 at)
    {
        Push(PointerPhase.Down, at);
        Push(PointerPhase.Up, at);
        Driver.Frame();
    }

    /// <summary>The centre of a rectangle on the screen (overlay canvas: world units are pixels).</summary>
    protected static Vector2 Centre(LayoutRect r)
    {
        var c = r.GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }
}
