/*
 * Runs DesktopHost over a scene of known colours and judges it by its counters, its exit code and
 * the PNG it saves. A test takes a fresh driver and scene from NewWorld, may hook the scene's
 * OnFrame to act at a chosen frame, and runs the host until its frame limit or a quit. AssertPixel
 * then compares the decoded picture with what TestScene drew, so the rectangles in Draw and the
 * points sampled in the tests must change together. The quit state in AppInfo is static, shared by
 * the tests of one process.
 */
using Engine;
using Engine.Desktop;

namespace EndToEnd.Tests.Window;

/// <summary>
/// Classes join by the string "Window". xUnit runs the tests of one collection one after another,
/// and with parallelization disabled it does not run this collection beside others, so window tests
/// do not overlap.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>Opens real windows (under Xvfb in CI), draws a known frame and reads the screenshot back.</summary>
[Collection("Window")]
public sealed class DesktopWindowTests() : WindowTestBase("window-test-")
{
    /// <summary>
    /// Any two of these scene colours differ by far more than AssertPixel's tolerance in at least
    /// one channel. A new colour must keep that distance, or a wrong pixel could pass.
    /// </summary>
    private static readonly Color Clear = Color.FromBytes(30, 60, 90);
    private static readonly Color Red = Color.FromBytes(220, 20, 40);
    private static readonly Color Corner = Color.FromBytes(255, 255, 0);
    private static readonly Color Green = Color.FromBytes(0, 200, 0);
    private static readonly Color Blue = Color.FromBytes(0, 0, 255);
    private static readonly Color Changed = Color.FromBytes(255, 160, 0);

    // The 2×2 texture, rows top to bottom.
    private static readonly Color TopLeft = Color.FromBytes(255, 128, 0);
    private static readonly Color TopRight = Color.FromBytes(0, 200, 255);
    private static readonly Color BottomLeft = Color.FromBytes(128, 0, 255);
    private static readonly Color BottomRight = Color.FromBytes(0, 255, 128);

    /// <summary>Solid, textured, blended and clipped rectangles; a texture that changes, one that is released, one too large.</summary>
    private sealed class TestScene : IFrameSystem
    {
        public readonly Texture2D Quadrants = new(2, 2, name: "quadrants");
        public readonly Texture2D Changing = new(1, 1, name: "changing");
        public readonly Texture2D Doomed = new(1, 1, name: "doomed");
        public readonly Texture2D TooLarge = new(20000, 2, name: "too large");
        /// <summary>
        /// Number of the current frame, from 1: BeforeUpdate raises it before anything else looks
        /// at it.
        /// </summary>
        public int Frame;
        /// <summary>
        /// Called at the end of BeforeUpdate, after the scene's own changes for that frame, with
        /// the frame's number.
        /// </summary>
        public Action<int>? OnFrame;

        public TestScene()
        {
            // Row 0 is the top row of a texture, while rectangles are placed from the bottom-left
            // of the screen.
            Quadrants.SetPixel(0, 0, TopLeft);
            Quadrants.SetPixel(1, 0, TopRight);
            Quadrants.SetPixel(0, 1, BottomLeft);
            Quadrants.SetPixel(1, 1, BottomRight);
            Changing.Fill(Blue);
            Doomed.Fill(Color.Gray);
        }

        public void BeforeUpdate()
        {
            Frame++;
            // Waits for the third frame so that both textures have been through earlier frames
            // first. The change then has to replace a picture already in use, and the release has
            // to free one.
            if (Frame == 3)
            {
                Changing.Fill(Changed);
                Doomed.Release();
            }

            OnFrame?.Invoke(Frame);
        }

        public void Draw(DrawList list)
        {
            list.ClearColor = Clear;
            // The size is read again for each frame, which is what lets the corner rectangle
            // follow a resize.
            var w = list.ScreenWidth;
            var h = list.ScreenHeight;
            // One batch of solid quads: red, the top-right corner, white with half-transparent black over its right half.
            list.AddRect(new Rect(100, 100, 200, 150), Red);
            // At 1334×750 this covers x 1234 to 1333 and y 650 to 749, so (1234, 650) is its first
            // pixel and (1233, 649) lies just outside.
            list.AddRect(new Rect(w - 100, h - 100, 100, 100), Corner);
            list.AddRect(new Rect(100, 400, 200, 200), Color.White);
            // Blending half-transparent black over white gives 255 × 0.5 = 127.5, checked as 128
            // within the tolerance.
            list.AddRect(new Rect(200, 400, 100, 200), new Color(0, 0, 0, 0.5f));
            // Each texel is stretched to 100×100 pixels. The tests sample 20 pixels in from the
            // outer corners, well away from the seams between texels.
            list.AddRect(new Rect(400, 300, 200, 200), Color.White, Quadrants);
            list.AddRect(new Rect(700, 300, 100, 100), Color.White, Changing);
            if (!Doomed.IsReleased) list.AddRect(new Rect(900, 300, 50, 50), Color.White, Doomed);
            // The rectangle spans 1000 to 1300 by 100 to 400, but only 1050 to 1150 by 150 to 250
            // may show. The clip also keeps this quad out of the solid batch above.
            list.AddRect(new Rect(1000, 100, 300, 300), Green, clip: new Rect(1050, 150, 100, 100));
            // Beyond what the GPU takes: skipped (and logged), the rest of the frame still draws.
            list.AddRect(new Rect(600, 600, 50, 50), Color.White, TooLarge);
        }
    }

    /// <summary>
    /// The fixed frame length makes game time depend on the number of frames alone: five frames are
    /// 5/60 s however slow the machine is.
    /// </summary>
    private static (FrameDriver Driver, TestScene Scene) NewWorld()
    {
        var driver = new FrameDriver(new World()) { FixedDelta = 1f / 60f };
        var scene = new TestScene();
        driver.World.AddSystem(scene);
        return (driver, scene);
    }

    /// <summary>Pixel at engine screen coordinates (origin bottom-left).</summary>
    private static void AssertPixel(Texture2D image, int x, int y, Color expected, string what)
    {
        // Image rows count from the top, so y is flipped: in a picture 750 high, y = 749 is row 0.
        var got = image.GetPixel(x, image.Height - 1 - y);
        var e = expected.ToRgba32();
        var g = got.ToRgba32();
        // Compares the three low bytes of the packed colours one by one and leaves out the top
        // byte. A difference of up to 3 passes, so 127 is accepted for 128.
        for (var shift = 0; shift < 24; shift += 8)
        {
            var de = (int)((e >> shift) & 0xFF);
            var dg = (int)((g >> shift) & 0xFF);
            Assert.True(Math.Abs(de - dg) <= 3, $"{what} at ({x}, {y}): expected {expected}, got {got}");
        }
    }

    [DisplayFact]
    public void Window_draws_the_draw_list_and_the_screenshot_shows_it() => WindowThread.Run(() =>
    {
        var (driver, scene) = NewWorld();
        var shot = Path.Combine(Dir, "frame.png");
        // Starts at a count no cache can have, so the check below also fails if ScreenshotSaved is
        // never raised.
        int cachedAtShot = -1;
        using (var host = new DesktopHost(driver, new DesktopOptions { Title = "window test", Frames = 5, ScreenshotPath = shot }))
        {
            // The count is taken in the event, while the host and its renderer are still alive;
            // the check comes after the host is disposed.
            host.ScreenshotSaved += _ => cachedAtShot = host.Renderer!.Textures.Count;
            host.Run();

            Assert.Equal(0, host.ExitCode);
            Assert.Equal(5, host.FramesRun);
            // Four draws: the batch of solid quads, Quadrants, Changing and the clipped rectangle.
            // Doomed is released by then and TooLarge is skipped, so neither adds one.
            Assert.Equal(4, host.DrawCalls);
            Assert.Equal("window test", host.Title);
        }

        Assert.Equal(5, scene.Frame);
        Assert.Equal(5 / 60.0, driver.World.Time.GameTime, 5);
        // Quadrants and Changing remain cached; the released texture has left the cache and the
        // one too large is not in it.
        Assert.Equal(2, cachedAtShot);
        Assert.Null(scene.Doomed.GpuHandle);

        var image = Texture2D.Decode(File.ReadAllBytes(shot));
        // No size is set in the options, so this is the window's default size.
        Assert.Equal((1334, 750), (image.Width, image.Height));
        AssertPixel(image, 5, 5, Clear, "clear colour");
        AssertPixel(image, 150, 150, Red, "solid rectangle");
        AssertPixel(image, 1333, 749, Corner, "top-right corner");
        AssertPixel(image, 1234, 650, Corner, "corner rectangle's first pixel");
        AssertPixel(image, 1233, 649, Clear, "just outside the corner rectangle");
        AssertPixel(image, 150, 500, Color.White, "white under nothing");
        AssertPixel(image, 250, 500, Color.FromBytes(128, 128, 128), "half black over white");
        AssertPixel(image, 420, 480, TopLeft, "texture top-left");
        AssertPixel(image, 580, 480, TopRight, "texture top-right");
        AssertPixel(image, 420, 320, BottomLeft, "texture bottom-left");
        AssertPixel(image, 580, 320, BottomRight, "texture bottom-right");
        AssertPixel(image, 750, 350, Changed, "texture changed after upload");
        AssertPixel(image, 925, 325, Clear, "released texture no longer drawn");
        AssertPixel(image, 1100, 200, Green, "inside the clip");
        AssertPixel(image, 1020, 120, Clear, "in the rectangle, below-left of the clip");
        AssertPixel(image, 1280, 380, Clear, "in the rectangle, above-right of the clip");
        AssertPixel(image, 625, 625, Clear, "texture too large for the GPU");
        // No temporary file may be left beside the finished screenshot.
        Assert.Empty(Directory.GetFiles(Dir, "*.tmp"));
    });

    [DisplayFact]
    public void A_second_window_in_the_same_process_follows_a_resize() => WindowThread.Run(() =>
    {
        // The first window of the process may be another test's; this one must open and draw all the same.
        var (driver, scene) = NewWorld();
        var shot = Path.Combine(Dir, "resized.png");
        using var host = new DesktopHost(driver, new DesktopOptions { Frames = 4, ScreenshotPath = shot });
        // Assigned after the host is built because the handler captures it. Resizing in frame 2 of
        // 4 leaves later frames to be drawn at the new size before the screenshot.
        scene.OnFrame = f =>
        {
            if (f == 2) host.SetWindowSize(800, 600);
        };
        host.Run();

        Assert.Equal((800, 600), (driver.ScreenWidth, driver.ScreenHeight));
        var image = Texture2D.Decode(File.ReadAllBytes(shot));
        Assert.Equal((800, 600), (image.Width, image.Height));
        // At 800×600 the corner rectangle starts at (700, 500), so the last pixel of the picture
        // is still its colour. The red one is placed from the bottom-left and stays where it was.
        AssertPixel(image, 799, 599, Corner, "corner follows the new size");
        AssertPixel(image, 150, 150, Red, "solid rectangle");
        AssertPixel(image, 5, 5, Clear, "clear colour");
    });

    [DisplayFact]
    public void A_click_whose_press_and_release_fall_in_one_frame_is_not_lost() => WindowThread.Run(() =>
    {
        var (driver, scene) = NewWorld();
        using var host = new DesktopHost(driver, new DesktopOptions { Frames = 90 });
        using var pointer = new XTestPointer();
        var seen = new List<(int Frame, PointerSample Sample)>();
        var clickedAt = 0;
        scene.OnFrame = f =>
        {
            foreach (var p in driver.World.Input.Pointers) seen.Add((f, p));
            // The pointer moves in screen coordinates, so the window's position is added. The move
            // comes ten frames before the click, giving it time to arrive.
            var b = host.Window.ClientBounds;
            if (f == 10) pointer.MoveTo(b.X + 300, b.Y + 200);
            if (f == 20)
            {
                clickedAt = f;
                pointer.Click();
            }
        };
        host.Run();

        Assert.True(clickedAt > 0, "the window did not run");
        // Moves are dropped because the test is about the press and the release alone.
        var click = seen.Where(s => s.Sample.PointerId == 0 && s.Sample.Phase != PointerPhase.Move).ToList();
        Assert.Equal([PointerPhase.Down, PointerPhase.Up], click.Select(s => s.Sample.Phase));
        Assert.Equal(click[0].Frame, click[1].Frame);
        // 200 pixels down from the top of a window 750 high is y = 750 - 1 - 200 = 549 in engine
        // coordinates.
        Assert.Equal(new System.Numerics.Vector2(300, 750 - 1 - 200), click[0].Sample.Position);
    });

    [DisplayFact]
    public void Run_ends_with_the_quit_code_when_the_application_quits() => WindowThread.Run(() =>
    {
        var (driver, scene) = NewWorld();
        scene.OnFrame = f =>
        {
            if (f == 3) AppInfo.Quit(7);
        };

        // Frames = 0 sets no limit, so the run ends only through the quit in frame 3, and no
        // fourth frame may start.
        var code = DesktopHost.Run(driver, new DesktopOptions { Frames = 0 });

        Assert.Equal(7, code);
        Assert.Equal(3, scene.Frame);
    });

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run() => WindowThread.Run(() =>
    {
        var (driver, _) = NewWorld();
        // A plain file stands where the screenshot's folder should be, so the path below it cannot
        // be created.
        var blocker = Path.Combine(Dir, "file");
        File.WriteAllText(blocker, "not a folder");

        var code = DesktopHost.Run(driver, new DesktopOptions { Frames = 2, ScreenshotPath = Path.Combine(blocker, "shot.png") });

        Assert.Equal(1, code);
    });

    [DisplayFact]
    public void Closing_the_window_runs_the_quit_handlers_once() => WindowThread.Run(() =>
    {
        var (driver, _) = NewWorld();
        var quits = 0;
        AppInfo.Quitting += () => quits++;

        // The run ends by its limit of two frames, with no call to Quit from the test; the quit
        // event must still be raised, and just once.
        var code = DesktopHost.Run(driver, new DesktopOptions { Frames = 2 });

        Assert.Equal(0, code);
        Assert.Equal(1, quits);
        Assert.True(AppInfo.QuitRequested);
    });
}
