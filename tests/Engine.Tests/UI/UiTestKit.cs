/*
 * Provides the common ground for UI tests. Constructing a UiKit creates a headless driver, takes
 * the UI system of its world and builds a canvas with a raycaster and, on request, a scaler. Tests
 * then add rectangles or images below Root, run a frame through Draw or the driver, and check the
 * outcome with QuadColors and Near.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The engine keeps one current world per process, so UI tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiCollection
{
    public const string Name = "UI";
}

/// <summary>A headless world with a 1334 × 750 overlay canvas and helpers to build UI trees.</summary>
internal sealed class UiKit
{
    public UiKit(int width = 1334, int height = 750, bool scaler = true)
    {
        Driver = new HeadlessDriver();
        Driver.ScreenWidth = width;
        Driver.ScreenHeight = height;
        // World is read from Driver, so the driver must be assigned before this line. The screen
        // size is set before the canvas is built and prepared.
        Ui = UiSystem.For(World);
        Ui.ScreenSize = new Vector2(width, height);
        CanvasObject = SceneObject.Create<LayoutRect>("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        if (scaler) CanvasObject.AddComponent<ScreenScaler>();
        CanvasObject.AddComponent<CanvasRaycaster>();
        Ui.Prepare();
    }

    public HeadlessDriver Driver { get; }
    public World World => Driver.World;
    public UiSystem Ui { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public LayoutRect Root => (LayoutRect)CanvasObject.Transform;

    public static LayoutRect Rect(string name, Transform parent, Vector2 size, Vector2? anchored = null)
    {
        var o = SceneObject.Create<LayoutRect>(name, parent);
        var r = (LayoutRect)o.Transform;
        // SizeDelta is the actual size only while both anchors coincide; with stretched anchors it
        // is added to the anchored span.
        r.SizeDelta = size;
        r.AnchoredPosition = anchored ?? Vector2.Zero;
        return r;
    }

    public static Image Image(string name, Transform parent, Rect area, Color color, Sprite? sprite = null)
    {
        var r = Rect(name, parent, area.Size);
        // Anchors and pivot at the lower left make area count from the parent's lower left corner:
        // a minimum of (10, 20) and a size of (30, 40) cover x 10 to 40 and y 20 to 60.
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = area.Min;
        var img = r.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    public DrawList Draw()
    {
        // The frame has to run first, so that the list reflects changes made since the last one.
        Driver.Frame();
        return Driver.DrawList;
    }

    /// <summary>A texture filled with one colour.</summary>
    public static Texture2D Solid(int w, int h, Color c, string name = "tex")
    {
        var t = new Texture2D(w, h, name: name);
        t.Fill(c);
        return t;
    }

    /// <summary>Colour of each quad of the draw list (its first vertex), in drawing order.</summary>
    public static List<uint> QuadColors(DrawList list)
    {
        var colors = new List<uint>();
        var v = list.Vertices;
        for (var q = 0; q < list.QuadCount; q++) colors.Add(v[q * 4].Color);
        return colors;
    }

    public static void Near(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The tolerance applies to the straight distance, not to each axis: 0.008 off on both axes is
    /// about 0.0113 and fails at 0.01.
    /// </summary>
    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
