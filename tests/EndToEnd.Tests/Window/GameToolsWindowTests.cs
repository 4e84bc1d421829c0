/*
 * Runs real desktop windows and checks what the script-facing utilities leave behind: texture
 * pixels, a picked photo and the driver's screen size. A test builds a driver, a script shell and
 * a window in that order, and adds a Halves system to the world first. Halves paints a known
 * two-colour picture and also drives the test, through a callback that acts on frame numbers or on
 * script globals. The window's Run returns after that callback calls AppInfo.Quit, so the
 * assertions behind it read what the callback captured. SdlDrop supplies file drops through the
 * native event queue.
 */
using System.Runtime.InteropServices;
using Engine;
using Engine.Desktop;

namespace EndToEnd.Tests.Window;

/// <summary>
/// The script utilities that need the window: a screenshot of the centred area, a picture file dropped
/// onto the window as the photo pick (the drop sent through the window system's own event queue), and the
/// screen size chosen for a render quality.
/// </summary>
[Collection("Window")]
public sealed class GameToolsWindowTests : WindowTestBase
{
    private static readonly Color Left = Color.FromBytes(220, 20, 40);
    private static readonly Color Right = Color.FromBytes(20, 40, 220);

    /// <summary>
    /// Dir comes from the base class, whose constructor has finished before this body uses it.
    /// </summary>
    public GameToolsWindowTests() : base("tools-window-") => AppInfo.Configure(Path.Combine(Dir, "data"));

    /// <summary>Left half one colour, right half another; runs a step each frame.</summary>
    private sealed class Halves(Action<int> onFrame) : IFrameSystem
    {
        /// <summary>
        /// Counts up before the callback is called, so the first frame seen by a test is 1.
        /// </summary>
        private int _frame;

        public void BeforeUpdate() => onFrame(++_frame);

        public void Draw(DrawList list)
        {
            // The split is a float half of the width: at a width of 640 the colour changes at x =
            // 320.
            list.AddRect(new Rect(0, 0, list.ScreenWidth / 2f, list.ScreenHeight), Left);
            list.AddRect(new Rect(list.ScreenWidth / 2f, 0, list.ScreenWidth / 2f, list.ScreenHeight), Right);
        }
    }

    /// <summary>
    /// Compares the three low bytes of the packed colours and leaves out the top one. Each may be
    /// off by 3, so an expected 220 accepts 217 to 223.
    /// </summary>
    private static void AssertColor(Texture2D image, int x, int y, Color expected)
    {
        var got = image.GetPixel(x, y).ToRgba32();
        var e = expected.ToRgba32();
        for (var shift = 0; shift < 24; shift += 8)
            Assert.True(Math.Abs((int)((got >> shift) & 0xFF) - (int)((e >> shift) & 0xFF)) <= 3, $"({x}, {y}): expected {expected}, got {image.GetPixel(x, y)}");
    }

    [DisplayFact]
    public void A_screenshot_of_the_centred_area_is_filled_from_the_next_drawn_frame() => WindowThread.Run(() =>
    {
        var driver = new FrameDriver(new World()) { FixedDelta = 1f / 60f };
        // The reader hands back an empty result for whatever script is asked for, so the test
        // needs no script files.
        using var shell = new ShellHost(driver.World, new ShellHostOptions { ScriptReader = _ => [] });
        Texture2D? shot = null;
        var versionAtCall = 0;
        driver.World.AddSystem(new Halves(frame =>
        {
            if (frame == 4)
            {
                // The factor is shared static state, so it is 2 just around the call and goes back
                // to 1 before the frame continues. The 640 by 360 expected below belongs to factor
                // 2.
                GlobalConfig.GameScaleFactor = 2f;
                shot = GameTools.CreateAreaScreenshot(null);
                // The call returns a texture that is filled later. Its version now, compared with
                // the version after the run, shows whether the filling happened.
                versionAtCall = shot!.Version;
                GlobalConfig.GameScaleFactor = 1f;
            }

            // Four frames after the request, which leaves time for a drawn frame to reach the
            // texture.
            if (frame == 8) AppInfo.Quit();
        }));
        using var window = new DesktopHost(driver, new DesktopOptions { Frames = 0 });
        Assert.Same(window, driver.World.GetService<IAppWindow>());
        window.Run();

        Assert.NotNull(shot);
        Assert.Equal((640, 360), (shot!.Width, shot.Height));
        Assert.True(shot.Version > versionAtCall, "the texture was not filled");
        // Columns 5 and 634 test the outer edges; 319 and 321 sit on either side of the boundary
        // at 320, so a picture shifted or scaled sideways by a few pixels fails.
        AssertColor(shot, 5, 180, Left);
        AssertColor(shot, 634, 180, Right);
        AssertColor(shot, 319, 5, Left);
        AssertColor(shot, 321, 354, Right);
    });

    [DisplayFact]
    public void A_picture_dropped_onto_the_window_answers_the_photo_pick_and_other_files_answer_nothing() => WindowThread.Run(() =>
    {
        var picture = Path.Combine(Dir, "avatar.png");
        // The source is 2:1 while the pick asks for 16 by 12, so the result has to be resized. One
        // solid colour keeps the expected pixel independent of how that is done.
        var source = new Texture2D(40, 20);
        source.Fill(Color.FromBytes(0, 160, 80));
        File.WriteAllBytes(picture, source.EncodePng());
        var notPicture = Path.Combine(Dir, "notes.txt");
        File.WriteAllText(notPicture, "not a picture");

        var driver = new FrameDriver(new World()) { FixedDelta = 1f / 60f };
        using var shell = new ShellHost(driver.World, new ShellHostOptions { ScriptReader = _ => [] });
        var state = shell.Scripts.LuaState!;
        // The callback is written before the window exists. It reads this variable when frames
        // run, and it is assigned before Run.
        DesktopHost? windowRef = null;
        // 0 sends the text file, 1 waits for its answer and sends the picture, 2 waits for that
        // answer, 3 is done.
        var step = 0;
        driver.World.AddSystem(new Halves(frame =>
        {
            // A drop reaches the engine in a later frame, and the pick answers some frames after that.
            if (step == 0 && frame == 3)
            {
                // "tex or false" stores false when no picture comes. A nil global would look the
                // same as a pick that has not answered yet, and the next step waits for a non-null
                // value.
                state.DoString("GameTools.OpenPhoto(function(tex) FIRST = tex or false end, 16, 12)");
                SdlDrop.Send(windowRef!, notPicture);
                step = 1;
            }
            else if (step == 1 && state["FIRST"] != null)
            {
                // The second pick opens after the first has answered, so the picture cannot be
                // taken as the answer to the first.
                state.DoString("GameTools.OpenPhoto(function(tex) SECOND = tex or false end, 16, 12)");
                SdlDrop.Send(windowRef!, picture);
                step = 2;
            }
            else if (step == 2 && state["SECOND"] != null)
            {
                step = 3;
                AppInfo.Quit();
            }

            // Upper limit for a pick that does not answer; the assertions then fail instead of the
            // run hanging.
            if (frame == 600) AppInfo.Quit();
        }));
        var dropped = new List<IReadOnlyList<string>>();
        using var window = new DesktopHost(driver, new DesktopOptions { Frames = 0 });
        windowRef = window;
        window.FilesDropped += files => dropped.Add(files);
        window.Run();

        // The window reports both drops in order, one list per drop, including the file that the
        // photo pick turned down.
        Assert.Equal([[notPicture], [picture]], dropped);
        Assert.Equal(false, state["FIRST"]);
        var tex = Assert.IsType<Texture2D>(state["SECOND"]);
        Assert.Equal((16, 12), (tex.Width, tex.Height));
        AssertColor(tex, 8, 6, Color.FromBytes(0, 160, 80));
        Assert.False(shell.Device.IsPicking);
    });

    [DisplayFact]
    public void The_render_quality_sets_the_window_size() => WindowThread.Run(() =>
    {
        var driver = new FrameDriver(new World()) { FixedDelta = 1f / 60f };
        using var shell = new ShellHost(driver.World, new ShellHostOptions { ScriptReader = _ => [] });
        var state = shell.Scripts.LuaState!;
        var sizes = new List<(int, int)>();
        driver.World.AddSystem(new Halves(frame =>
        {
            // Set in frame 3 and read in frame 8, so the new size has five frames to reach the
            // driver.
            if (frame == 3) state.DoString("GameTools.SetResolution(X.RenderModel.LOW)");
            if (frame == 8) sizes.Add((driver.ScreenWidth, driver.ScreenHeight));
            if (frame == 9) AppInfo.Quit();
        }));
        using var window = new DesktopHost(driver, new DesktopOptions { Frames = 0 });
        window.Run();
        Assert.Equal([(961, 540)], sizes);
    });

    /// <summary>Puts a file drop into the window system's event queue, as a file manager's drag and drop does.</summary>
    private static class SdlDrop
    {
        /// <summary>
        /// Has to be the same library the window uses, because the event queue and the window ids
        /// belong to it.
        /// </summary>
        private const string Library = "libSDL2-2.0.so.0";
        private const uint DropFile = 0x1000;
        private const uint DropComplete = 0x1003;

        /// <summary>
        /// SDL copies a whole event union when one is pushed, so the struct is padded to the full
        /// 56 bytes although its fields end at 20. The offsets assume 8-byte pointers.
        /// </summary>
        [StructLayout(LayoutKind.Explicit, Size = 56)]
        private struct DropEvent
        {
            [FieldOffset(0)] public uint Type;
            [FieldOffset(4)] public uint Timestamp;
            [FieldOffset(8)] public IntPtr File;
            [FieldOffset(16)] public uint WindowId;
        }

        [DllImport(Library)]
        private static extern int SDL_PushEvent(ref DropEvent e);

        [DllImport(Library)]
        private static extern IntPtr SDL_malloc(nuint size);

        [DllImport(Library)]
        private static extern uint SDL_GetWindowID(IntPtr window);

        /// <summary>
        /// Sends one file as a complete drop: the file event, then the event that closes the batch,
        /// both carrying the window's id.
        /// </summary>
        public static void Send(DesktopHost host, string path)
        {
            var id = SDL_GetWindowID(host.Window.Handle);
            // The window system frees the path it hands over, so it is allocated by the window system.
            var utf8 = System.Text.Encoding.UTF8.GetBytes(path + "\0");
            var file = SDL_malloc((nuint)utf8.Length);
            Marshal.Copy(utf8, 0, file, utf8.Length);
            var drop = new DropEvent { Type = DropFile, File = file, WindowId = id };
            // SDL returns 1 when the event was queued; 0 means it was filtered out and a negative
            // number means an error.
            Assert.Equal(1, SDL_PushEvent(ref drop));
            var complete = new DropEvent { Type = DropComplete, WindowId = id };
            Assert.Equal(1, SDL_PushEvent(ref complete));
        }
    }
}
