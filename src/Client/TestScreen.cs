using Engine;

namespace Client;

/// <summary>A small screen of solid and textured rectangles that shows the window and the frame loop work.</summary>
public sealed class TestScreen : IFrameSystem
{
    private readonly Texture2D _checker;
    private int _frame;

    private TestScreen()
    {
        const int size = 64;
        _checker = new Texture2D(size, size, name: "checker");
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
            _checker.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? new Color(0.95f, 0.8f, 0.2f) : new Color(0.2f, 0.3f, 0.8f));
    }

    public static TestScreen Show(World world)
    {
        var screen = new TestScreen();
        world.AddSystem(screen);
        return screen;
    }

    public void AfterUpdate() => _frame++;

    public void Draw(DrawList list)
    {
        list.ClearColor = new Color(0.05f, 0.25f, 0.15f); // table green
        var w = list.ScreenWidth;
        var h = list.ScreenHeight;
        list.AddRect(new Rect(40, 40, w - 80, h - 80), new Color(0.08f, 0.4f, 0.22f));
        list.AddRect(new Rect(100, h - 220, 300, 120), Color.White);
        list.AddRect(new Rect(110, h - 210, 280, 100), new Color(0.8f, 0.1f, 0.1f));
        list.AddRect(new Rect(w - 400, 100, 256, 256), Color.White, _checker);
        // A marker that moves with the frame count, so a still picture tells frames ran.
        var x = 100 + (_frame * 4) % (w - 300);
        list.AddRect(new Rect(x, 140, 80, 80), new Color(1f, 0.85f, 0.1f));
    }
}
