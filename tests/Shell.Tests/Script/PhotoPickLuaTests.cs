/*
 * Drives GameTools.OpenPhoto from Lua with a fake window and checks that each pick gets one
 * answer. Pick starts a request whose callback appends to the script table ANSWERS, and Answers
 * reads that table back. In between a test drops a file, presses Escape or lets frames pass until
 * the time limit. The fake window has to be registered before a pick starts, which the constructor
 * does.
 */
using Engine;

namespace Shell.Tests.Script;

/// <summary>The photo pick in a window: a dropped picture answers it; Escape or the time limit answer nothing.</summary>
public sealed class PhotoPickLuaTests : ScriptUtilTestBase
{
    private readonly DropWindow _window = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("photo-pick").FullName;

    public PhotoPickLuaTests() => Driver.World.SetService<IAppWindow>(_window);

    public override void Dispose()
    {
        // The host is shut down first, and only then is the folder with its pictures deleted.
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// An empty answer is stored as false, because appending nil to a Lua table would leave no
    /// trace and the answer could not be counted.
    /// </summary>
    private void Pick() => Run("ANSWERS = {} GameTools.OpenPhoto(function(tex) ANSWERS[#ANSWERS + 1] = tex or false end, 8, 8)");

    /// <summary>
    /// The unpack function sits in the table library or among the globals, depending on the Lua
    /// version.
    /// </summary>
    private object?[] Answers() => EvalAll("(table.unpack or unpack)(ANSWERS)");

    private void PressEscape()
    {
        Driver.World.Input.PushKey("Escape", true);
        // The frame has to run while the key is down, or the press would be over before it is
        // seen.
        Frame();
        Driver.World.Input.PushKey("Escape", false);
    }

    [Fact]
    public void Escape_answers_nothing_once_and_a_later_drop_is_ignored()
    {
        Pick();
        Frames(3);
        Assert.True(Host.Device.IsPicking);
        Assert.Empty(Answers());
        PressEscape();
        Frame();
        Assert.Equal([false], Answers());
        Assert.False(Host.Device.IsPicking);
        Assert.Contains(Logged, e => e.Message.Contains("nothing was picked (cancelled with Escape)"));

        _window.Drop(Picture());
        PressEscape();
        Frames(3);
        Assert.Equal([false], Answers());
        Assert.Contains(Logged, e => e.Message.Contains("no photo pick is waiting"));
    }

    [Fact]
    public void Without_a_drop_the_pick_answers_nothing_after_the_time_limit_of_real_time()
    {
        // Game time stopped: the limit counts real time.
        Run("GameTools.PauseGame()");
        Pick();
        // These frames stop half a second before the limit; the two half-second frames further
        // down take the time past it.
        Frames((int)DeviceServices.PhotoPickSeconds - 1, dt: 1f);
        Frame(0.5f);
        Assert.True(Host.Device.IsPicking);
        Assert.Empty(Answers());
        Frames(2, dt: 0.5f);
        Assert.Equal([false], Answers());
        Assert.Contains(Logged, e => e.Message.Contains($"no file was dropped in {DeviceServices.PhotoPickSeconds:0} s"));
    }

    [Fact]
    public void A_drop_in_time_answers_the_picture_and_a_new_pick_gets_the_whole_time_again()
    {
        Pick();
        Frames(50, dt: 1f);
        _window.Drop(Picture());
        Frame();
        // The picture is read on a worker, which a busy machine may start late: wait on the answer in real time.
        for (var end = DateTime.UtcNow.AddSeconds(30); Answers().Length == 0 && DateTime.UtcNow < end;)
        {
            Thread.Sleep(5);
            Frame();
        }

        var tex = Assert.IsType<Texture2D>(Assert.Single(Answers()));
        // The picture is 16 x 8, so 8 x 8 is the size asked for in Pick and not that of the file.
        Assert.Equal((8, 8), (tex.Width, tex.Height));
        // An answered pick must not run into its time limit later and answer a second time.
        Frames(20, dt: 1f);
        Assert.Single(Answers());

        Pick();
        // The 50 s spent on the first pick must not count towards this one, so Escape still finds
        // it waiting.
        Frames(50, dt: 1f);
        PressEscape();
        Frames(2);
        Assert.Equal([false], Answers());
        Assert.DoesNotContain(Logged, e => e.Message.Contains("no file was dropped"));
    }

    private string Picture()
    {
        var file = Path.Combine(_dir, "avatar.png");
        var source = new Texture2D(16, 8);
        source.Fill(Color.FromBytes(200, 40, 40));
        File.WriteAllBytes(file, source.EncodePng());
        return file;
    }

    /// <summary>A window whose only ability is a file drop; headless tests have no window system to drop from.</summary>
    private sealed class DropWindow : IAppWindow
    {
        public event Action<IReadOnlyList<string>>? FilesDropped;

        /// <summary>
        /// The interface demands this event, but the fake never raises it, so handlers are accepted
        /// and not kept.
        /// </summary>
        public event Action<bool>? FocusChanged { add { } remove { } }

        public void Drop(params string[] files) => FilesDropped?.Invoke(files);

        public void CaptureFrame(Action<Texture2D> onCaptured) { }

        public void SetWindowSize(int width, int height) { }
    }
}
