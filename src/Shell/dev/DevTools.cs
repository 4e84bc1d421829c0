using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The development aids on screen: a banner for the hot reload's errors, the overlay of the frame's figures (F3)
/// and the Lua console (F2 or the key left of 1). They draw in their own overlay canvas above every screen, through
/// the UI's draw list, and take no pointer input. Made by the client when the development aids are on or content is
/// watched (<see cref="ShellHost.DevTools"/>); the keys work only with the development aids on.
/// </summary>
public sealed class DevTools : Component
{
    public const string OverlayKey = "F3";
    public const string ConsoleKey = "F2";
    public const string ConsoleKeyAlternative = "BackQuote";

    /// <summary>Above every screen layer of the UI.</summary>
    public const int SortingOrder = 32000;

    private ShellHost? _host;
    private SceneObject? _bannerPanel;
    private Label? _banner;
    private double _bannerUntil;

    /// <summary>The figures of the frame (F3).</summary>
    public DevOverlay? Overlay { get; private set; }

    /// <summary>The Lua console (F2).</summary>
    public DevConsole? Console { get; private set; }

    /// <summary>The keys toggle the overlay and the console.</summary>
    public bool KeysEnabled { get; set; }

    /// <summary>The error shown at the top of the screen, or null.</summary>
    public string? BannerText => _bannerPanel is { ActiveSelf: true } ? _banner?.Text : null;

    /// <summary>Makes the development aids in the host's world (once); the keys work when <paramref name="keys"/>.</summary>
    public static DevTools Create(ShellHost host, bool keys)
    {
        if (host.Singleton<DevTools>() is { } existing)
        {
            existing.KeysEnabled |= keys;
            return existing;
        }

        var previous = World.HasCurrent ? World.Current : null;
        World.Current = host.World;
        try
        {
            var root = SceneObject.Create<LayoutRect>("DevTools");
            root.SurvivesSceneChange = true;
            var canvas = root.AddComponent<Canvas>();
            canvas.SortingOrder = SortingOrder;
            var scaler = root.AddComponent<ScreenScaler>();
            scaler.Mode = ScreenScaleMode.ConstantScale;
            scaler.ConstantFactor = 1f;
            var tools = root.AddComponent<DevTools>();
            tools.KeysEnabled = keys;
            tools.Build((LayoutRect)root.Transform);
            host.Claim(tools);
            return tools;
        }
        finally
        {
            if (previous != null) World.Current = previous;
        }
    }

    protected override void OnCreated() => _host = ShellHost.Of(SceneObject.World);

    protected override void OnDestroyed() => _host?.Release(this);

    private void Build(LayoutRect root)
    {
        var banner = Panel(root, "Banner", new Color(0.55f, 0.08f, 0.08f, 0.92f));
        banner.Rect.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 96));
        _banner = Text(banner.Rect, "Text", "", 15, Alignment.UpperLeft, new Color(1f, 0.95f, 0.9f));
        _banner.Rect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-24, -16));
        _bannerPanel = banner.SceneObject;
        _bannerPanel.SetActive(false);
        Overlay = DevOverlay.Build(root, this);
        Console = DevConsole.Build(root, this);
    }

    /// <summary>Shows an error at the top of the screen until <see cref="ClearError"/> or <paramref name="seconds"/> pass (0: until cleared).</summary>
    public void ShowError(string text, float seconds = 0)
    {
        if (_banner == null) return;
        _banner.Text = text.Length > 900 ? text[..900] + "…" : text;
        _bannerPanel?.SetActive(true);
        _bannerUntil = seconds > 0 ? SceneObject.World.Time.RealTime + seconds : double.PositiveInfinity;
    }

    public void ClearError()
    {
        if (_banner == null) return;
        _banner.Text = "";
        _bannerPanel?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (_bannerPanel is { ActiveSelf: true } && SceneObject.World.Time.RealTime >= _bannerUntil) ClearError();
        var input = SceneObject.World.Input;
        if (KeysEnabled)
        {
            foreach (var key in input.KeysPressed)
            {
                if (key == OverlayKey) Overlay?.Toggle();
                else if (key is ConsoleKey or ConsoleKeyAlternative && Console != null)
                {
                    Console.Toggle();
                    // The key's own character is not typed into the console.
                    Console.SkipTextThisFrame = true;
                }
            }
        }

        Overlay?.Step();
        Console?.Step(input);
    }

    internal ShellHost? Host => _host;

    internal static Image Panel(LayoutRect parent, string name, Color color)
    {
        var o = SceneObject.Create<LayoutRect>(name, parent);
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    internal static Label Text(LayoutRect parent, string name, string text, float size, Alignment alignment, Color color)
    {
        var o = SceneObject.Create<LayoutRect>(name, parent);
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = color;
        label.RaycastTarget = false;
        label.HorizontalOverflow = HorizontalOverflow.Wrap;
        label.VerticalOverflow = VerticalOverflow.Truncate;
        return label;
    }
}
