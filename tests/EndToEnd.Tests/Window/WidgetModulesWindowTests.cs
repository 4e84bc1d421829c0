/*
 * Drives the composed client through a scripted tour of its sample modules with a real pointer,
 * then judges the outcome from screenshots and Lua state. The script is an iterator: Steps
 * advances it by one yield in each BeforeUpdate, so a yield means "let one frame pass". Helpers
 * such as Tap, Drag and Until are iterators too and do nothing until a foreach enumerates them.
 * The script and the test body share the shots dictionary and the Failures list. The script
 * records failures and carries on, and the assertions run after host.Run returns.
 */
using System.Numerics;
using Client;
using Engine;
using Engine.Desktop;
using Engine.UI;
using Scripting;

namespace EndToEnd.Tests.Window;

/// <summary>
/// The sample widget modules as a user meets them in the window, with the X server's pointer: the 10,000-table list
/// dragged, flicked and tapped, a link in the rich text tapped, the pager dragged and the wheel spun, every tween stage
/// started; then the window is made smaller and the screen follows. Screenshots of each step.
/// </summary>
[Collection("Window")]
public sealed class WidgetModulesWindowTests() : WindowTestBase("widgets-window-")
{
    /// <summary>Runs the test's steps, one step of the script per engine frame.</summary>
    private sealed class Steps(IEnumerator<string> script) : IFrameSystem
    {
        /// <summary>
        /// The text of the latest yield. It stays at the last step reached if the run ends early,
        /// which is what the test prints.
        /// </summary>
        public string Phase { get; private set; } = "start";

        public bool Done { get; private set; }

        public void BeforeUpdate()
        {
            if (Done) return;
            if (script.MoveNext()) Phase = script.Current;
            else Done = true;
        }
    }

    /// <summary>
    /// The body runs on WindowThread, which rethrows its exception here, so a failed assertion
    /// still fails this test.
    /// </summary>
    [DisplayFact]
    public void The_widget_modules_answer_drags_flicks_and_taps_in_the_window() => WindowThread.Run(() =>
    {
        using var shell = ComposeClient(["--offline", "--run-script", ShowModuleScript("DemoList")], out var driver);
        using var host = new DesktopHost(driver, new DesktopOptions { Frames = 0 });
        using var pointer = new XTestPointer();
        var shots = new Dictionary<string, Texture2D>();
        var steps = new Steps(Script(shell, host, pointer, shots));
        // The system has to be in the world before Run, because Run's frames are what move the
        // script on.
        driver.World.AddSystem(steps);
        host.Run();

        // The pictures are written before the first assertion, so they are there to look at when
        // one fails.
        foreach (var (name, img) in shots) File.WriteAllBytes(Path.Combine(Dir, "widgets-" + name + ".png"), img.EncodePng());
        // "quit" proves that the script came to its end, not that its checks passed: the frame
        // limit leads there too. Failures holds the rest.
        Assert.True(steps.Phase == "quit", "stopped at: " + steps.Phase);
        Assert.Empty(Failures);

        // The list moved under the finger and the flick; the tweens moved things between the two tween shots.
        Assert.True(ChangedPixels(shots["list-top"], shots["list-flicked"], new Vector2(667, 355), 300, 260) > 20000, "the list did not scroll on screen");
        // "tween-started" was taken before the first tap, so it is the still picture that the end
        // state is held against.
        Assert.True(ChangedPixels(shots["tween-started"], shots["tween-ended"], new Vector2(667, 375), 640, 300) > 2000, "nothing moved on the tween stages");
        Assert.Equal((1100, 825), (shots["resized"].Width, shots["resized"].Height));
    });

    /// <summary>
    /// Filled by Until, Check and the frame limit. Collecting the messages instead of throwing lets
    /// one run report several failed steps.
    /// </summary>
    private List<string> Failures { get; } = [];

    /// <summary>
    /// Being an iterator, it runs no line until the first BeforeUpdate, so even the UiSystem lookup
    /// happens inside host.Run.
    /// </summary>
    private IEnumerator<string> Script(ShellHost shell, DesktopHost host, XTestPointer pointer, Dictionary<string, Texture2D> shots)
    {
        var ui = UiSystem.For(host.Driver.World);
        LuaState Lua() => shell.Scripts.LuaState!;
        // Takes a Lua expression, not a statement, since "return " is put before it, and gives the
        // first result. Numbers are compared below as doubles: Equals on boxed values is false
        // when the types differ, so 1 would not equal 1.0.
        object? Eval(string e) => Lua().DoString("return " + e)[0];
        // False while the mediator or its view manager is still missing, so it can be polled. View
        // has no such guard and must come after Shown was true.
        bool Shown(string m) => shell.Modules.MediatorOf(m)?.ViewManager is { IsShow: true };
        SceneObject View(string m) => shell.Modules.MediatorOf(m)!.ViewManager!.SceneObject;
        Camera Cam() => shell.UI.UICamera!;
        Vector2 Screen(Vector3 w)
        {
            var p = Cam().WorldToScreenPoint(w);
            return new Vector2(p.X, p.Y);
        }

        // Midway between corners 0 and 2 in screen coordinates. The transform must be a
        // LayoutRect, or the cast throws.
        Vector2 Centre(Transform t)
        {
            ui.Prepare();
            var c = ((LayoutRect)t).GetWorldCorners();
            return (Screen(c[0]) + Screen(c[2])) / 2;
        }

        (int X, int Y) Pixel(Vector2 at)
        {
            // Goes from UI screen coordinates, y upwards, to X screen pixels, y downwards, scaling
            // by client area over UI screen and adding the window's position. With both 750 high,
            // y 0 falls on client row 749 and y 749 on row 0.
            var b = host.Window.ClientBounds;
            var s = ui.ScreenSize;
            return (b.X + (int)MathF.Round(at.X * b.Width / s.X), b.Y + (int)MathF.Round((s.Y - 1 - at.Y) * b.Height / s.Y));
        }

        IEnumerable<string> Frames(int n, string phase)
        {
            for (var i = 0; i < n; i++) yield return phase;
        }

        IEnumerable<string> Until(Func<bool> condition, string phase, int max = 600)
        {
            // The condition is tested before each yield, so one that already holds costs no frame.
            // It is tested once more after the loop, which counts success on the very last frame;
            // a time-out is noted and the script goes on.
            for (var i = 0; i < max && !condition(); i++) yield return phase;
            if (!condition()) Failures.Add("timed out: " + phase);
        }

        IEnumerable<string> Tap(Vector2 at, string phase)
        {
            // The target pixel is worked out once, so a tap suits things that stand still. The
            // pauses put motion, press and release in different frames, because the mouse state is
            // sampled and a press released within one frame could go unseen. A tap takes 3 + 4 + 4
            // = 11 frames.
            var (x, y) = Pixel(at);
            pointer.MoveTo(x, y);
            foreach (var s in Frames(3, phase)) yield return s;
            pointer.Button(true);
            foreach (var s in Frames(4, phase)) yield return s;
            pointer.Button(false);
            foreach (var s in Frames(4, phase)) yield return s;
        }

        IEnumerable<string> Drag(Vector2 from, Vector2 by, int moves, string phase)
        {
            var (x, y) = Pixel(from);
            pointer.MoveTo(x, y);
            foreach (var s in Frames(3, phase)) yield return s;
            pointer.Button(true);
            foreach (var s in Frames(3, phase)) yield return s;
            // One move per frame, so the number of moves sets the speed: 360 over 24 moves is 15 a
            // frame, 320 over 4 is 80. Counting from 1 to moves makes the last point exactly from
            // + by.
            for (var i = 1; i <= moves; i++)
            {
                var (mx, my) = Pixel(from + by * i / moves);
                pointer.MoveTo(mx, my);
                yield return phase;
            }

            // Released one frame after the last move, with no rest between, so the gesture ends
            // while still in motion.
            pointer.Button(false);
            foreach (var s in Frames(3, phase)) yield return s;
        }

        IEnumerable<string> Shot(string name)
        {
            // The picture arrives through a callback, so the script waits up to 30 frames for it.
            // Without one, the name stays out of shots and the time-out is in Failures, which the
            // test asserts before it looks shots up.
            Texture2D? got = null;
            host.CaptureFrame(t => got = t);
            foreach (var s in Until(() => got != null, "shot " + name, 30)) yield return s;
            if (got != null) shots[name] = got;
        }

        IEnumerable<string> Check(bool ok, string what)
        {
            // Yields nothing and so costs no frame, but it must still be enumerated: without the
            // foreach this line would not run.
            if (!ok) Failures.Add(what);
            yield break;
        }

        IEnumerable<string> All()
        {
            // The list: dragged slowly, then flicked, then a table tapped.
            foreach (var s in Until(() => Shown("DemoList"), "list shown")) yield return s;
            foreach (var s in Frames(10, "settle")) yield return s;
            foreach (var s in Shot("list-top")) yield return s;
            var list = View("DemoList").Transform.Find("List")!;
            var loop = list.SceneObject.GetComponent<LoopScroll>()!;
            var centre = Centre(list);
            // From 180 below the list's middle to 180 above it.
            foreach (var s in Drag(centre - new Vector2(0, 180), new Vector2(0, 360), 24, "drag the list")) yield return s;
            foreach (var s in Frames(30, "rest")) yield return s;
            var dragged = loop.mCurrentAmount;
            foreach (var s in Check(dragged >= 28, "the drag did not recycle rows: " + dragged)) yield return s;
            foreach (var s in Drag(centre - new Vector2(0, 160), new Vector2(0, 320), 4, "flick the list")) yield return s;
            // Read three frames after the release, so the comparison below measures what the list
            // travels by itself.
            var released = loop.mCurrentAmount;
            foreach (var s in Frames(120, "coast")) yield return s;
            // The flick coasts on after the release, well past where the finger left it.
            foreach (var s in Check(loop.mCurrentAmount >= released + 20, $"the flick did not coast: {released} → {loop.mCurrentAmount}")) yield return s;
            foreach (var s in Shot("list-flicked")) yield return s;
            var content = list.Find("Content")!;
            // After the flick it is not known which table is where, so this takes the first active
            // row within 120 of the list's middle in height and finds its index in Lua by name.
            var item = content.Children.First(c => c.SceneObject.ActiveSelf && Math.Abs(Centre(c).Y - centre.Y) < 120);
            var index = Convert.ToInt32(Eval($"DemoListData.IndexOf['{item.Name}']"));
            foreach (var s in Tap(Centre(item), "tap a table")) yield return s;
            foreach (var s in Check(Equals(Eval("DemoListData.Selected"), (double)index), $"table {index} was not selected")) yield return s;
            foreach (var s in Tap(Centre(View("DemoList").Transform.Find("Next")!), "next")) yield return s;

            // The rich text: its "house rules" link tapped.
            foreach (var s in Until(() => Shown("DemoRichText"), "text shown")) yield return s;
            foreach (var s in Frames(10, "settle")) yield return s;
            var body = View("DemoRichText").Transform.Find("Panel/Body")!.SceneObject.GetComponent<EmojiText>()!;
            var box = body.m_HrefInfos[0].boxes[0];
            // The link's box is in the text's local space, so its centre goes through
            // TransformPoint to the world and then to the screen.
            foreach (var s in Tap(Screen(body.Transform.TransformPoint(new Vector3(box.Center, 0))), "tap the link")) yield return s;
            foreach (var s in Check(Equals(Eval("DemoRichTextData.Links[1]"), "rules"), "the link did not reach the script")) yield return s;
            var commands = View("DemoRichText").Transform.Find("Panel/Commands")!.SceneObject.GetComponent<HyperlinkText>()!;
            var deal = commands.m_HrefInfos[0].boxes[0];
            foreach (var s in Tap(Screen(commands.Transform.TransformPoint(new Vector3(deal.Center, 0))), "tap a command")) yield return s;
            foreach (var s in Check(Equals(Eval("DemoRichTextData.Commands[1]"), "deal"), "the command did not reach the script")) yield return s;
            foreach (var s in Shot("richtext")) yield return s;
            foreach (var s in Tap(Centre(View("DemoRichText").Transform.Find("Next")!), "next")) yield return s;

            // The pager dragged a page on, the wheel spun.
            foreach (var s in Until(() => Shown("DemoPager"), "pager shown")) yield return s;
            foreach (var s in Frames(10, "settle")) yield return s;
            var pager = View("DemoPager");
            // Starts 150 right of the pager's middle and ends 110 left of it, about 22 a frame.
            foreach (var s in Drag(Centre(pager.Transform.Find("Pager")!) + new Vector2(150, 0), new Vector2(-260, 0), 12, "drag the pager")) yield return s;
            foreach (var s in Frames(40, "snap")) yield return s;
            foreach (var s in Check(Equals(Eval("DemoPagerData.Page"), 1.0), "the pager did not turn a page")) yield return s;
            foreach (var s in Tap(Centre(pager.Transform.Find("Spin")!), "spin")) yield return s;
            var wheel = pager.Transform.Find("Wheel")!.SceneObject.GetComponent<ScrollToDraw>()!;
            foreach (var s in Frames(20, "spinning")) yield return s;
            foreach (var s in Shot("wheel-spinning")) yield return s;
            foreach (var s in Until(() => wheel.isStopUpdatePos, "wheel stops")) yield return s;
            // The prize text is read well after the wheel has stopped, to leave time for it to
            // appear.
            foreach (var s in Frames(120, "prize")) yield return s;
            foreach (var s in Check(wheel.ArardImgArr[0].Text == "250,000", "the wheel stopped on " + wheel.ArardImgArr[0].Text)) yield return s;
            foreach (var s in Shot("pager")) yield return s;
            foreach (var s in Tap(Centre(pager.Transform.Find("Next")!), "next")) yield return s;

            // Every tween stage started.
            foreach (var s in Until(() => Shown("DemoTween"), "tweens shown")) yield return s;
            foreach (var s in Frames(10, "settle")) yield return s;
            foreach (var s in Shot("tween-started")) yield return s;
            var stages = View("DemoTween").Transform.Find("Stages")!;
            // Eight taps of 11 frames make 88 frames, so the first stages are far along, or over,
            // when the last one starts.
            foreach (var name in new[] { "Move", "Scale", "Fade", "Shake", "Path", "Fly", "Fill", "Spin" })
            foreach (var s in Tap(Centre(stages.Find(name + "/Go")!), "tap " + name))
                yield return s;
            foreach (var s in Frames(6, "mid")) yield return s;
            foreach (var s in Shot("tween-mid")) yield return s;
            foreach (var s in Frames(150, "animations end")) yield return s;
            foreach (var s in Check(Equals(Eval("DemoTweenData.Landed"), 5.0), "the chips did not all land")) yield return s;
            foreach (var s in Check(Equals(Eval("#DemoTweenData.Played"), 8.0), "not every stage played")) yield return s;
            foreach (var s in Shot("tween-ended")) yield return s;

            // A smaller, 4:3 window: the screen follows.
            host.SetWindowSize(1100, 825);
            // The new size is not taken for granted at once: the script polls until the UI screen
            // reports it, then lets the layout settle before the shot.
            foreach (var s in Until(() => ui.ScreenSize == new Vector2(1100, 825), "resize")) yield return s;
            foreach (var s in Frames(10, "settle")) yield return s;
            foreach (var s in Shot("resized")) yield return s;
        }

        foreach (var s in All())
        {
            // Ends a run that would otherwise drag on through many time-outs. The break still
            // reaches Quit below, so the window closes and the message is reported.
            if (host.Driver.World.Time.FrameCount > 5000)
            {
                Failures.Add("too many frames at " + s);
                break;
            }

            yield return s;
        }

        // Quit is called before the last yield, because no later frame is certain to come; the
        // yield sets Phase to "quit".
        AppInfo.Quit();
        yield return "quit";
    }

    /// <summary>
    /// Counts differing pixels in a box around centre, both edges included, clipped to a. Picture b
    /// must be at least as large as a. Half sizes 300 and 260 give at most 601 × 521 = 313,121
    /// pixels, so the list's limit of 20,000 is about 6% of the box.
    /// </summary>
    private static int ChangedPixels(Texture2D a, Texture2D b, Vector2 centre, int halfWidth, int halfHeight)
    {
        var n = 0;
        for (var y = Math.Max(0, (int)centre.Y - halfHeight); y <= Math.Min(a.Height - 1, (int)centre.Y + halfHeight); y++)
        for (var x = Math.Max(0, (int)centre.X - halfWidth); x <= Math.Min(a.Width - 1, (int)centre.X + halfWidth); x++)
        {
            // The box's y runs opposite to GetPixel's rows, hence the flip.
            var row = a.Height - 1 - y;
            if (a.GetPixel(x, row) != b.GetPixel(x, row)) n++;
        }

        return n;
    }
}
