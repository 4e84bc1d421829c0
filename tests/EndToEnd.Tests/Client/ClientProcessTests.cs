/*
 * Runs the client to its end with a given command line and judges it by its exit code, its
 * captured output and the files it leaves behind. Each test hands its arguments to
 * ClientProcess.Run and reads Exit, Out and Err from the result. Runs expected to succeed are
 * bounded by --frames and get a temporary folder as --data-dir, which also takes the scripts and
 * screenshots and is deleted after the test.
 */
using Engine;

namespace EndToEnd.Tests.Client;

/// <summary>Runs the built client as its own process, the way a user starts it.</summary>
[Collection("Window")]
public sealed class ClientProcessTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so a setting kept by one test cannot reach
    /// another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("client-run-").FullName;

    public void Dispose()
    {
        // A folder that is still in use must not turn a passed test into a failed one, so an
        // IOException is dropped; other exceptions still surface.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Headless_run_of_fixed_frames_exits_cleanly()
    {
        // 120 frames of 0.0166667 seconds make about 2 seconds of client time, however fast the
        // machine runs them.
        var r = ClientProcess.Run("--headless", "--frames", "120", "--fixed-delta", "0.0166667", "--data-dir", _dir);
        // The client's error text is the failure message, so a failed run explains itself in the
        // test report.
        Assert.True(r.Exit == 0, r.Err);
        Assert.Contains("120 frames", r.Out);
    }

    /// <summary>
    /// The rows cover an unknown option, missing or unusable values, a script path that does not
    /// exist, and options that contradict each other, such as --server with --offline.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "zero")]
    [InlineData("--frames")]
    [InlineData("--fixed-delta", "-1")]
    [InlineData("--headless", "--frames", "3", "--screenshot", "x.png")]
    [InlineData("--lua-runtime", "python")]
    [InlineData("--server", "ftp://example.org")]
    [InlineData("--server", "not a url")]
    [InlineData("--server", "http://127.0.0.1:1088", "--offline")]
    [InlineData("--run-script", "/no/such/file.lua")]
    [InlineData("--update-only", "--run-script", "Client.dll")]
    public void Bad_command_lines_exit_with_code_2_and_say_why(params string[] args)
    {
        var r = ClientProcess.Run(args);
        Assert.Equal(2, r.Exit);
        // StartsWith also demands that nothing else is written to the error text before the
        // reason.
        Assert.StartsWith("Client: ", r.Err);
    }

    [Fact]
    public void A_run_script_runs_in_the_script_host_with_print_and_errors_in_the_log()
    {
        var script = Path.Combine(_dir, "probe.lua");
        // Three moments are probed: the script's own first run, the callback of an asynchronous
        // load, and an error raised later from a timer, outside the script's main body.
        File.WriteAllText(script, """
            print("probe", GameApp.Instance ~= nil, X.Timer.Instance ~= nil)
            X.AssetManager.Instance:LoadAssetAsyncExt("setting/gameconfig", function(a) print("config", #a.Text > 0) end)
            X.Timer.Instance:AddTask(0.1, 1, 1, function() error("late trouble") end, "")
            """);
        var r = ClientProcess.Run("--headless", "--offline", "--frames", "120", "--fixed-delta", "0.0166667", "--data-dir", _dir, "--run-script", script);
        Assert.True(r.Exit == 0, r.Err);
        // Lua's print puts a tab between its arguments, hence the tabs in the expected text.
        Assert.Contains("probe\ttrue\ttrue", r.Out);
        Assert.Contains("config\ttrue", r.Out);
        Assert.Contains("late trouble", r.Err); // a script error is logged and the run goes on
        Assert.Contains("120 frames", r.Out);
        // The script runs once the start has asked for the first screen.
        Assert.Contains("Login shown", r.Out);
        // Compares where each text first occurs, so the parse time line has to be logged before
        // the script's first print.
        Assert.True(r.Out.IndexOf("解析时间", StringComparison.Ordinal) < r.Out.IndexOf("probe", StringComparison.Ordinal));
    }

    [Fact]
    public void The_server_address_of_the_command_line_is_for_its_run_only_unless_it_is_kept_on_purpose()
    {
        // Gives null when settings.json has no ServerUrl, but throws when the file itself is
        // missing, so a run must have written it first.
        string? Kept() => System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "settings.json")))
            .RootElement.TryGetProperty("ServerUrl", out var v) ? v.GetString() : null;
        // The runs share one data folder, so each starts from what the earlier ones saved; their
        // order matters. Both outputs are joined because the tests do not care which one carries
        // the server line.
        string RunWith(params string[] extra)
        {
            var r = ClientProcess.Run(["--headless", "--frames", "2", "--data-dir", _dir, .. extra]);
            Assert.True(r.Exit == 0, r.Err);
            return r.Out + r.Err;
        }

        // A random port of ./run.sh is not left behind for later runs.
        Assert.Contains("server: http://127.0.0.1:1 (--server, this run only)", RunWith("--server", "http://127.0.0.1:1/"));
        Assert.Null(Kept());
        Assert.Contains($"server: {ShellHostOptions.DefaultServerUrl} (the default)", RunWith());

        // Kept on purpose: the setting serves later runs, and the command line still wins for its run.
        Assert.Contains("server: http://127.0.0.1:2 (--server, kept as the setting ServerUrl)", RunWith("--server", "http://127.0.0.1:2", "--keep-server"));
        Assert.Equal("http://127.0.0.1:2", Kept());
        Assert.Contains("server: http://127.0.0.1:2 (the setting ServerUrl)", RunWith());
        Assert.Contains("server: http://127.0.0.1:3 (--server, this run only)", RunWith("--server", "http://127.0.0.1:3"));
        // The run with port 3 must leave the kept port 2 untouched.
        Assert.Equal("http://127.0.0.1:2", Kept());
    }

    [DisplayFact]
    public void Windowed_run_writes_a_screenshot_of_the_login_screen()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var r = ClientProcess.Run("--offline", "--frames", "90", "--fixed-delta", "0.0166667", "--screenshot", shot, "--data-dir", _dir);
        Assert.True(r.Exit == 0, r.Err);
        var image = Texture2D.Decode(File.ReadAllBytes(shot));
        Assert.Equal(1334, image.Width);
        Assert.Equal(750, image.Height);
        // Rows run top to bottom: the felt, the guest button in the middle, the language button top right.
        AssertNear(Color.FromBytes(0x1d, 0x4d, 0x3a), image.GetPixel(20, 300));
        AssertNear(Color.FromBytes(0xe8, 0xb9, 0x3a), image.GetPixel(510, 400));
        AssertNear(Color.FromBytes(0xf4, 0xf1, 0xea), image.GetPixel(1150, 80));
    }

    private static void AssertNear(Color expected, Color actual)
    {
        // Each channel may be off by four of 255 steps, so an expected red of 0x1d (29) accepts
        // roughly 25 to 33. Alpha is not compared.
        const float tolerance = 4f / 255f;
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
                    MathF.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");
    }
}
