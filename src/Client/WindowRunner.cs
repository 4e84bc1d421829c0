/*
 * Checks that a display is configured, then maps the command line's options to desktop ones and
 * blocks in DesktopHost.Run, whose exit code it returns.
 */
using Engine;
using Engine.Desktop;

namespace Client;

/// <summary>Runs the client in a desktop window.</summary>
internal static class WindowRunner
{
    public static int Run(FrameDriver driver, ClientOptions options)
    {
        // Stops only on Linux with both variables empty, so a Wayland session without DISPLAY
        // still passes.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("Client: no display (DISPLAY is not set). Run with --headless, or under Xvfb: " +
                                    "xvfb-run -s \"-screen 0 1600x900x24\" ./run.sh");
            return 2;
        }

        var desktop = new DesktopOptions
        {
            Title = "Poker",
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot == null ? null : Path.GetFullPath(options.Screenshot),
        };
        return DesktopHost.Run(driver, desktop);
    }
}
