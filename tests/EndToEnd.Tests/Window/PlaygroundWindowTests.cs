using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.UI;
using Scripting;

namespace EndToEnd.Tests.Window;

/// <summary>
/// The sample "Playground" in the client's window: the dented ground with balls in the dents, the regions drawn,
/// the two figures with their effects; a real click on the ground makes a hole and a ball rolls into it; then
/// the same scene at low and at medium quality. The high and low shots are also kept side by side.
/// </summary>
[Collection("Window")]
public sealed class PlaygroundWindowTests() : WindowTestBase("playground-window-")
{
    private sealed class Steps(IEnumerator<string> script) : IFrameSystem
    {
        public string Phase { get; private set; } = "start";

        public void BeforeUpdate()
        {
            if (script.MoveNext()) Phase = script.Current;
        }
    }

    private List<string> Failures { get; } = [];

    [DisplayFact]
    public void The_playground_dents_where_it_is_clicked_and_each_quality_draws_its_own_scene() => WindowThread.Run(() =>
    {
        using var shell = ComposeClient(["--offline", "--run-script", ShowModuleScript("Playground")], out var driver);
        using var host = new DesktopHost(driver, new DesktopOptions { Frames = 0 });
        using var pointer = new XTestPointer();
        var shots = new Dictionary<string, Texture2D>();
        var facts = new Dictionary<string, object?>();
        var steps = new Steps(Script(shell, host, pointer, shots, facts));
        driver.World.AddSystem(steps);
        host.Run();

        foreach (var (name, img) in shots) File.WriteAllBytes(Path.Combine(Dir, "playground-" + name + ".png"), img.EncodePng());
        Assert.True(steps.Phase == "quit", "stopped at: " + steps.Phase);
        Assert.Empty(Failures);
        var high = shots["high"];
        var low = shots["low"];
        File.WriteAllBytes(Path.Combine(Dir, "playground-high-and-low.png"), SideBySide(high, low).EncodePng());

        // The dents are shaded by the light: the brightness varies far more over a dent than over flat ground.
        var dent = (Vector2)facts["dent"]!;
        var flat = (Vector2)facts["flat"]!;
        Assert.True(Spread(high, dent, 14) > 3 * Spread(high, flat, 14) + 4, $"dent {Spread(high, dent, 14)}, flat {Spread(high, flat, 14)}");

        // The pond's outline is drawn in its region's colour.
        Assert.True(Near(high, (Vector2)facts["pondRim"]!, 6, c => c.B > 0.75f && c.G > 0.55f && c.R < 0.5f), "no outline at the pond's rim");

        // High: the trees and the tower at 160 are drawn; low: no trees, the tower is past the far clip, the ground is darker.
        var tree = (Vector2)facts["tree"]!;
        var tower = (Vector2)facts["tower"]!;
        Assert.True(Near(high, tree, 4, c => c.G > c.R + 0.1f && c.G > c.B), "no tree at high quality");
        Assert.False(Near(low, tree, 2, c => c.G > c.R + 0.1f && c.G > c.B + 0.15f && c.G > 0.3f), "a tree at low quality");
        static bool Tower(Color c) => c.G < 0.55f && Math.Abs(c.G - c.R) < 0.12f;
        Assert.True(Near(high, tower, 3, Tower), "no tower at high quality");
        Assert.False(Near(low, tower, 1, Tower), "the tower past the far clip is drawn at low quality");
        Assert.True(Brightness(low, flat, 10) < Brightness(high, flat, 10) - 0.1f, "the ground is not darker without the light");
        Assert.False(Same(shots["medium"], high, 5000), "medium draws as high");

        // The glow (on at high only) lights the ground just beside the bright rune more than it lights ground far from it.
        var edge = (Vector2)facts["runeEdge"]!;
        var medium = shots["medium"];
        var nearGain = Brightness(high, edge, 2) - Brightness(medium, edge, 2);
        var farGain = Brightness(high, flat, 2) - Brightness(medium, flat, 2);
        Assert.True(nearGain > farGain + 0.02f, $"glow beside the rune {nearGain}, far from it {farGain}");
    });

    private IEnumerator<string> Script(ShellHost shell, DesktopHost host, XTestPointer pointer, Dictionary<string, Texture2D> shots,
        Dictionary<string, object?> facts)
    {
        var world = host.Driver.World;
        var ui = UiSystem.For(world);
        LuaState Lua() => shell.Scripts.LuaState!;
        object? Eval(string e) => Lua().DoString("return " + e)[0];
        double Number(string e) => Convert.ToDouble(Eval(e) ?? -1);

        Vector2 Screen(Vector3 p)
        {
            var s = Camera.MainOf(world)!.WorldToScreenPoint(p);
            return new Vector2(s.X, s.Y);
        }

        (int X, int Y) Pixel(Vector2 at)
        {
            var b = host.Window.ClientBounds;
            var s = ui.ScreenSize;
            return (b.X + (int)MathF.Round(at.X * b.Width / s.X), b.Y + (int)MathF.Round((s.Y - 1 - at.Y) * b.Height / s.Y));
        }

        IEnumerable<string> Frames(int n, string phase)
        {
            for (var i = 0; i < n; i++) yield return phase;
        }

        IEnumerable<string> Until(Func<bool> condition, string phase, int max = 900)
        {
            for (var i = 0; i < max && !condition(); i++) yield return phase;
            if (!condition()) Failures.Add("timed out: " + phase);
        }

        IEnumerable<string> Shot(string name)
        {
            Texture2D? got = null;
            host.CaptureFrame(t => got = t);
            foreach (var s in Until(() => got != null, "shot " + name, 30)) yield return s;
            if (got != null) shots[name] = got;
        }

        IEnumerable<string> Script()
        {
            // The script host is made by the start; asking for it earlier would make it too soon.
            foreach (var s in Until(() => shell.HasScripts && Eval("PlaygroundData and PlaygroundData.Root") != null, "playground shown")) yield return s;
            foreach (var s in Until(() => Number("PlaygroundData.RegionsLoaded") == 3 && Number("PlaygroundData.EffectsAttached") == 4, "regions and effects")) yield return s;
            foreach (var s in Frames(150, "balls settle")) yield return s;

            // A real click on flat ground near the front: a hole there, and the ball dropped beside it rolls in.
            var target = new Vector3(-0.6f, 0, 2.2f);
            var (x, y) = Pixel(Screen(target));
            pointer.MoveTo(x, y);
            foreach (var s in Frames(3, "move")) yield return s;
            pointer.Button(true);
            foreach (var s in Frames(4, "press")) yield return s;
            pointer.Button(false);
            foreach (var s in Until(() => Number("PlaygroundData.Clicks") == 1, "the click made a hole", 120)) yield return s;
            foreach (var s in Frames(180, "the ball rolls in")) yield return s;
            var balls = world.AllRoots().First(r => r.Name == "Playground").Transform.Children.Where(c => c.Name == "Ball").ToList();
            if (!balls.Any(b => Vector2.Distance(new(b.Position.X, b.Position.Z), new(target.X, target.Z)) < 0.6f && b.Position.Y < -0.2f))
                Failures.Add("no ball rests in the clicked hole: " + string.Join(", ", balls.Select(b => b.Position)));
            if (balls.Count(b => b.Position.Y < -0.2f) < 4) Failures.Add("fewer than four balls in dents: " + string.Join(", ", balls.Select(b => b.Position)));

            facts["dent"] = Screen(new Vector3(-0.1f, -0.51f, 4.6f));
            facts["flat"] = Screen(new Vector3(-1.2f, 0, 6.0f));
            facts["pondRim"] = Screen(new Vector3(-2.4f, 0.03f, 3.4f - 1.3f));
            facts["tree"] = Screen(new Vector3(-0.9f, 1.55f, 11.2f));
            facts["tower"] = Screen(new Vector3(22, 4, 157));
            // Just off the rune's near long edge (the rune: 3 x 1.6 at (2.6, 7.2), turned by 0.45 rad).
            var (sin, cos) = MathF.SinCos(0.45f);
            facts["runeEdge"] = Screen(new Vector3(2.6f, 0.03f, 7.2f) - new Vector3(sin, 0, cos) * 0.95f);
            foreach (var s in Shot("high")) yield return s;

            Lua().DoString("Playground.SetQuality(X.RenderModel.LOW)");
            foreach (var s in Frames(10, "low")) yield return s;
            foreach (var s in Shot("low")) yield return s;
            Lua().DoString("Playground.SetQuality(X.RenderModel.MEDIUM)");
            foreach (var s in Frames(10, "medium")) yield return s;
            foreach (var s in Shot("medium")) yield return s;
            AppInfo.Quit();
            while (true) yield return "quit";
        }

        return Script().GetEnumerator();
    }

    private static Color At(Texture2D img, Vector2 screen, int dx = 0, int dy = 0) =>
        img.GetPixel(Math.Clamp((int)screen.X + dx, 0, img.Width - 1), Math.Clamp(img.Height - 1 - ((int)screen.Y + dy), 0, img.Height - 1));

    private static float Light(Color c) => (c.R + c.G + c.B) / 3f;

    private static float Brightness(Texture2D img, Vector2 at, int r)
    {
        float sum = 0;
        var n = 0;
        for (var dy = -r; dy <= r; dy++)
        for (var dx = -r; dx <= r; dx++, n++)
            sum += Light(At(img, at, dx, dy));
        return sum / n;
    }

    /// <summary>The spread (max − min, in 0..255) of the brightness in a box.</summary>
    private static float Spread(Texture2D img, Vector2 at, int r)
    {
        float lo = 1, hi = 0;
        for (var dy = -r; dy <= r; dy++)
        for (var dx = -r; dx <= r; dx++)
        {
            var l = Light(At(img, at, dx, dy));
            lo = MathF.Min(lo, l);
            hi = MathF.Max(hi, l);
        }

        return (hi - lo) * 255;
    }

    private static bool Near(Texture2D img, Vector2 at, int r, Func<Color, bool> test)
    {
        for (var dy = -r; dy <= r; dy++)
        for (var dx = -r; dx <= r; dx++)
            if (test(At(img, at, dx, dy)))
                return true;
        return false;
    }

    private static bool Same(Texture2D a, Texture2D b, int allowed)
    {
        var differ = 0;
        for (var y = 0; y < a.Height; y += 2)
        for (var x = 0; x < a.Width; x += 2)
            if (a.GetPixel(x, y) != b.GetPixel(x, y))
                differ++;
        return differ <= allowed;
    }

    /// <summary>Two shots at half size, side by side.</summary>
    private static Texture2D SideBySide(Texture2D left, Texture2D right)
    {
        var w = left.Width / 2;
        var h = left.Height / 2;
        var both = new Texture2D(w * 2 + 4, h);
        both.Fill(Color.Black);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            both.SetPixel(x, y, left.GetPixel(x * 2, y * 2));
            both.SetPixel(w + 4 + x, y, right.GetPixel(Math.Min(right.Width - 1, x * 2), Math.Min(right.Height - 1, y * 2)));
        }

        return both;
    }
}
