/*
 * Builds a small UI scene in code and hands out its parts as properties. Build makes the given
 * world current, runs Create and puts the previous world back. Create packs the atlas first, since
 * the images take their sprites from it by name, and then builds panel, button, list and slider
 * through the helpers Add, Text and Place. Two listeners carry the behaviour: a click raises the
 * counter and rewrites the status label, and a slider change rewrites its value label.
 * ScreenCentreOf tells a caller where on the screen a part lies.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Demo;

/// <summary>
/// A screen that shows the UI toolkit working, built in code: a panel with a picture, a text in English
/// and Chinese, a button whose clicks change a label, a scrolling list clipped by its viewport, and a
/// slider with its value. Its pictures are drawn into one atlas at build time, so it needs no files
/// besides the system fonts.
/// </summary>
public sealed class DemoScreen
{
    /// <summary>
    /// Changed by the button's listener in Create.
    /// </summary>
    private int _clicks;

    /// <summary>
    /// Private because the properties are null until Create has filled them; Build does both steps.
    /// </summary>
    private DemoScreen()
    {
    }

    public SceneObject Root { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;
    public Image Picture { get; private set; } = null!;
    public Label Greeting { get; private set; } = null!;
    public Button Button { get; private set; } = null!;

    /// <summary>The label the button changes.</summary>
    public Label StatusLabel { get; private set; } = null!;

    public ScrollView List { get; private set; } = null!;
    public Slider Slider { get; private set; } = null!;
    public Label SliderLabel { get; private set; } = null!;
    public SpriteAtlas Atlas { get; private set; } = null!;

    /// <summary>Clicks of the button so far.</summary>
    public int Clicks => _clicks;

    public const string GreetingText = "Welcome to the table! 欢迎来到牌桌！";

    /// <summary>Builds the screen into <paramref name="world"/> (as a root canvas of its active scene).</summary>
    public static DemoScreen Build(World world, int listRows = 30)
    {
        // Create makes its objects without naming a world, so the target has to be the current one
        // meanwhile.
        var previous = World.HasCurrent ? World.Current : null;
        World.Current = world;
        try
        {
            var s = new DemoScreen();
            s.Create(listRows);
            return s;
        }
        finally
        {
            // Runs even if Create throws. Where no world was current before, the new one stays
            // current.
            if (previous != null) World.Current = previous;
        }
    }

    /// <summary>The centre of a graphic on the screen, in pixels (for injected clicks).</summary>
    public Vector2 ScreenCentreOf(Graphic g)
    {
        var ui = UiSystem.For(g.SceneObject.World);
        // Comes before the bounds are read, because list rows get their place from layout
        // components and not from fixed numbers.
        ui.Prepare();
        return UiSystem.ScreenBounds(g.Rect, g.Canvas?.EventCamera).Center;
    }

    /// <summary>The centre of the button on the screen, in pixels.</summary>
    public Vector2 ButtonScreenPosition => ScreenCentreOf(Button.TargetGraphic ?? Button.GetComponent<Graphic>()!);

    private void Create(int listRows)
    {
        // The names asked for below must match those in MakeAtlas; the "!" hides a misspelt one
        // from the compiler.
        Atlas = MakeAtlas();
        var panelSprite = Atlas.Get("panel")!;
        var buttonSprite = Atlas.Get("button")!;
        var white = Atlas.Get("white")!;

        Root = SceneObject.Create<LayoutRect>("DemoCanvas");
        Canvas = Root.AddComponent<Canvas>();
        Root.AddComponent<ScreenScaler>();
        Root.AddComponent<CanvasRaycaster>();
        var root = (LayoutRect)Root.Transform;

        var backdrop = Add(root, "Backdrop", white, new Color(0.05f, 0.25f, 0.15f));
        backdrop.Rect.Stretch();
        // The backdrop fills the canvas, so it is taken out of hit testing.
        backdrop.RaycastTarget = false;

        var panel = Add(root, "Panel", panelSprite, Color.White);
        // Sliced images rely on the border given in MakeAtlas: 16 for the panel, 12 for the button
        // sprite.
        panel.Type = ImageType.Sliced;
        Place(panel.Rect, new Vector2(0.5f), new Vector2(1000, 620), Vector2.Zero);

        var title = Text(panel.Rect, "Title", "UI toolkit demo", 34, Alignment.UpperCenter, new Color(0.15f, 0.15f, 0.2f));
        // Offsets count upwards, so -45 lies below the panel's top edge: the 50 high title covers
        // 20 to 70 below it.
        Place(title.Rect, new Vector2(0.5f, 1), new Vector2(900, 50), new Vector2(0, -45));

        Picture = Add(panel.Rect, "Picture", Atlas.Get("picture")!, Color.White);
        // Offsets are written as margin plus half the size, because Place sets the centre: left
        // edge at 40, top edge 90 below the panel's top.
        Place(Picture.Rect, new Vector2(0, 1), new Vector2(128, 128), new Vector2(40 + 64, -90 - 64));
        Picture.SetNativeSize();

        Greeting = Text(panel.Rect, "Greeting", GreetingText, 24, Alignment.UpperLeft, new Color(0.1f, 0.1f, 0.1f));
        Place(Greeting.Rect, new Vector2(0, 1), new Vector2(380, 70), new Vector2(190 + 190, -90 - 35));

        // The button and the label it changes.
        var buttonImage = Add(panel.Rect, "Button", buttonSprite, new Color(0.25f, 0.5f, 0.9f));
        buttonImage.Type = ImageType.Sliced;
        // Covers 190 to 430 from the left; the status label starts at 450 on the same row.
        Place(buttonImage.Rect, new Vector2(0, 1), new Vector2(240, 64), new Vector2(190 + 120, -190 - 32));
        Button = buttonImage.SceneObject.AddComponent<Button>();
        Button.TargetGraphic = buttonImage;
        var caption = Text(buttonImage.Rect, "Caption", "Click me 点我", 24, Alignment.MiddleCenter, Color.White);
        caption.Rect.Stretch();
        // A pointer over the caption then hits the button's image instead of the text.
        caption.RaycastTarget = false;

        StatusLabel = Text(panel.Rect, "Status", "Not clicked yet 尚未点击", 22, Alignment.MiddleLeft, new Color(0.1f, 0.1f, 0.1f));
        Place(StatusLabel.Rect, new Vector2(0, 1), new Vector2(300, 64), new Vector2(450 + 150, -190 - 32));
        // The counter goes up before the text is made, so the first click shows "Clicked 1 time"
        // and the second "Clicked 2 times".
        Button.OnClick.AddListener(() =>
        {
            _clicks++;
            StatusLabel.Text = $"Clicked {_clicks} time{(_clicks == 1 ? "" : "s")} 已点击 {_clicks} 次";
        });

        // A list in a clipped viewport.
        var viewport = Add(panel.Rect, "ListViewport", white, new Color(0.9f, 0.9f, 0.92f));
        // Anchored to the panel's lower left corner: 40 to 380 across and 40 to 340 up.
        Place(viewport.Rect, new Vector2(0, 0), new Vector2(340, 300), new Vector2(40 + 170, 40 + 150));
        viewport.SceneObject.AddComponent<RectClip>();
        List = viewport.SceneObject.AddComponent<ScrollView>();
        List.Horizontal = false;
        var content = SceneObject.Create<LayoutRect>("Content", viewport.Rect);
        var contentRect = (LayoutRect)content.Transform;
        // Anchored along the viewport's top edge with the pivot at the top: as wide as the
        // viewport, and growing downwards as rows are added.
        contentRect.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 0));
        var column = content.AddComponent<VerticalLayout>();
        column.Padding = new Padding(6);
        column.Spacing = 4;
        // Keeps the rows at their preferred height of 40 when there are few of them.
        column.ChildForceExpandHeight = false;
        // Gives the content its height, set to 0 above. 30 rows need 12 + 30 * 40 + 29 * 4 = 1328,
        // far more than the viewport's 300, so the list scrolls.
        content.AddComponent<SizeFitter>().VerticalFit = FitMode.PreferredSize;
        List.Content = contentRect;
        // A count of 0 or less leaves an empty list.
        for (var i = 0; i < listRows; i++)
        {
            var row = Add(contentRect, "Row" + i, buttonSprite, i % 2 == 0 ? new Color(1, 1, 1) : new Color(0.85f, 0.9f, 1f));
            row.Type = ImageType.Sliced;
            row.SceneObject.AddComponent<SizeHint>().PreferredHeight = 40;
            var icon = Add(row.Rect, "Icon", Atlas.Get("dot")!, Hue(i / (float)Math.Max(1, listRows)));
            Place(icon.Rect, new Vector2(0, 0.5f), new Vector2(24, 24), new Vector2(20, 0));
            icon.RaycastTarget = false;
            var text = Text(row.Rect, "Text", $"Row {i + 1} 第{i + 1}行", 20, Alignment.MiddleLeft, new Color(0.1f, 0.1f, 0.15f));
            // Fills the row less 60 in width and moves 20 to the right, which leaves 50 free on
            // the left for the icon and 10 on the right.
            text.Rect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(20, 0), new Vector2(-60, 0));
            text.RaycastTarget = false;
        }

        // A slider and its value.
        var track = Add(panel.Rect, "Slider", buttonSprite, new Color(0.75f, 0.75f, 0.78f));
        track.Type = ImageType.Sliced;
        Place(track.Rect, new Vector2(0, 0), new Vector2(360, 24), new Vector2(450 + 180, 120));
        var fillArea = SceneObject.Create<LayoutRect>("FillArea", track.Rect);
        ((LayoutRect)fillArea.Transform).Stretch();
        var fill = Add((LayoutRect)fillArea.Transform, "Fill", buttonSprite, new Color(0.3f, 0.75f, 0.4f));
        fill.Type = ImageType.Sliced;
        // With no extra size the fill covers just the span of its anchors.
        fill.Rect.SizeDelta = Vector2.Zero;
        var handleArea = SceneObject.Create<LayoutRect>("HandleArea", track.Rect);
        ((LayoutRect)handleArea.Transform).Stretch();
        var handle = Add((LayoutRect)handleArea.Transform, "Handle", Atlas.Get("dot")!, Color.White);
        // 24 + 12 gives a height of 36, equal to the width, so the dot stays round.
        handle.Rect.SizeDelta = new Vector2(36, 12); // the handle area is as high as the track (24)
        Slider = track.SceneObject.AddComponent<Slider>();
        Slider.FillRect = fill.Rect;
        Slider.HandleRect = handle.Rect;
        Slider.TargetGraphic = handle;
        // The range is set before the value, so that 40 lies inside it when it is assigned.
        Slider.MaxValue = 100;
        Slider.WholeNumbers = true;
        SliderLabel = Text(panel.Rect, "SliderValue", "Volume 音量: 0", 22, Alignment.MiddleLeft, new Color(0.1f, 0.1f, 0.1f));
        Place(SliderLabel.Rect, new Vector2(0, 0), new Vector2(360, 40), new Vector2(450 + 180, 170));
        Slider.OnValueChanged.AddListener(v => SliderLabel.Text = $"Volume 音量: {v:0}");
        // Set after the listener was added, so that this assignment also replaces the label's
        // starting "0" with 40.
        Slider.Value = 40;
    }

    /// <summary>
    /// Colour wheel for h from 0 to 1, made of three clamped ramps and squeezed into 0.3 to 0.9 per
    /// channel. h = 0 gives red (0.9, 0.3, 0.3), h = 0.5 gives cyan (0.3, 0.9, 0.9), and h = 1 is
    /// red again.
    /// </summary>
    private static Color Hue(float h)
    {
        var k = h * 6f;
        float r = Math.Clamp(MathF.Abs(k - 3) - 1, 0, 1), g = Math.Clamp(2 - MathF.Abs(k - 2), 0, 1), b = Math.Clamp(2 - MathF.Abs(k - 4), 0, 1);
        return new Color(0.3f + 0.6f * r, 0.3f + 0.6f * g, 0.3f + 0.6f * b);
    }

    /// <summary>
    /// Leaves the rectangle as created; the caller places it, stretches it or leaves it to a
    /// layout.
    /// </summary>
    private static Image Add(LayoutRect parent, string name, Sprite sprite, Color color)
    {
        var o = SceneObject.Create<LayoutRect>(name, parent);
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        return img;
    }

    /// <summary>
    /// Sets no rectangle either, so each caller has to follow with Place, Stretch or SetLayout.
    /// </summary>
    private static Label Text(LayoutRect parent, string name, string text, float size, Alignment align, Color color)
    {
        var o = SceneObject.Create<LayoutRect>(name, parent);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Alignment = align;
        l.Color = color;
        return l;
    }

    /// <summary>
    /// Both anchors are the same point, so the size is absolute, and the middle pivot makes
    /// position the offset of the centre from that point.
    /// </summary>
    private static void Place(LayoutRect r, Vector2 anchor, Vector2 size, Vector2 position) =>
        r.SetLayout(anchor, anchor, new Vector2(0.5f), position, size);

    private static SpriteAtlas MakeAtlas()
    {
        // Each entry is name, picture and slice border. The borders are wider than the corner
        // radii (16 over 12, 12 over 10), so the round corners stay out of the stretched middle.
        var pictures = new List<(string, Texture2D, Vector4)>
        {
            ("white", Fill(4, 4, (_, _) => Color.White), Vector4.Zero),
            ("panel", RoundedBox(48, 12, new Color(0.97f, 0.96f, 0.93f), new Color(0.55f, 0.45f, 0.3f)), new Vector4(16)),
            ("button", RoundedBox(32, 10, Color.White, new Color(0.8f, 0.8f, 0.8f)), new Vector4(12)),
            ("dot", Fill(32, 32, (x, y) =>
            {
                // Measured from pixel centres to the middle of the 32 pixel square. Alpha is 1 up
                // to a distance of 14.5, 0.5 at 15 and 0 from 15.5, which smooths the rim.
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(16));
                return new Color(1, 1, 1, Math.Clamp(15.5f - d, 0f, 1f));
            }), Vector4.Zero),
            ("picture", Fill(128, 128, (x, y) =>
            {
                // Squares of 16 pixels, 8 by 8: pixel (0, 0) is orange, (16, 0) blue.
                var checker = (x / 16 + y / 16) % 2 == 0;
                var t = y / 127f;
                return checker ? new Color(0.95f, 0.75f - 0.3f * t, 0.2f) : new Color(0.2f, 0.35f, 0.8f + 0.2f * t);
            }), Vector4.Zero),
        };
        return SpriteAtlas.Pack("demo", pictures);
    }

    /// <summary>
    /// Calls f once per pixel, row by row, and writes the colour into the texture's own pixel
    /// array.
    /// </summary>
    private static Texture2D Fill(int w, int h, Func<int, int, Color> f)
    {
        var t = new Texture2D(w, h);
        var p = t.Pixels;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var c = f(x, y).ToRgba32();
            // Four bytes a pixel without row padding: in a picture 4 wide, pixel (1, 2) starts at
            // (2 * 4 + 1) * 4 = 36.
            var i = (y * w + x) * 4;
            p[i] = (byte)c;
            p[i + 1] = (byte)(c >> 8);
            p[i + 2] = (byte)(c >> 16);
            p[i + 3] = (byte)(c >> 24);
        }

        // The bytes were written straight into the array, so the texture has to be told.
        t.MarkChanged();
        return t;
    }

    private static Texture2D RoundedBox(int size, float radius, Color fill, Color edge) => Fill(size, size, (x, y) =>
    {
        var px = x + 0.5f;
        var py = y + 0.5f;
        // Nearest point of the inner box that lies radius inside the square. Along a straight side
        // the distance to it runs square to that side; in a corner it runs to the arc's centre,
        // which rounds the corner.
        var cx = Math.Clamp(px, radius, size - radius);
        var cy = Math.Clamp(py, radius, size - radius);
        var d = Vector2.Distance(new Vector2(px, py), new Vector2(cx, cy));
        // In the panel's corner pixel the distance is about 16.3 against a radius of 12, so alpha
        // is 0; midway along a side it is 11.5 and alpha stays 1.
        var alpha = Math.Clamp(radius - d + 0.5f, 0f, 1f);
        // Makes an edge two pixels wide: with radius 12, the pixel centre at 1.5 has distance
        // 10.5, above 9.5, while the one at 2.5 has exactly 9.5 and gets the fill.
        var border = d > radius - 2.5f || px < 2 || py < 2 || px > size - 2 || py > size - 2;
        var c = border ? edge : fill;
        c.A *= alpha;
        return c;
    });
}
