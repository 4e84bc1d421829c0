using System.Diagnostics;
using Engine;

namespace Client;

public static class Program
{
    /// <summary>The exit code of a start on a data folder another client holds.</summary>
    public const int DataFolderInUseExitCode = 3;

    public static int Main(string[] args)
    {
        var options = ClientOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Client: {error}");
            Console.Error.WriteLine("Run with --help for the list of options.");
            return 2;
        }

        if (options.CheckOnly) return 0;

        if (options.ShowHelp)
        {
            Console.WriteLine(ClientOptions.Usage);
            return 0;
        }

        if (options.DataDir != null) AppInfo.Configure(options.DataDir);
        // One client per data folder: two would download into the same files and make two device ids.
        using var dataLock = DataFolderLock.TryAcquire(AppInfo.DataRoot, out var holder);
        if (dataLock == null)
        {
            Console.Error.WriteLine($"Client: the data folder {AppInfo.DataRoot} is in use by another client" +
                                    (holder.Length > 0 ? $" ({holder})" : "") +
                                    "; close that one first, or give this one its own folder with --data-dir DIR.");
            return DataFolderInUseExitCode;
        }

        SelectLuaRuntime(options);
        if (!Boot.OpenTraffic(options, out var record, out var replay, out var trafficError))
        {
            Console.Error.WriteLine($"Client: {trafficError}");
            return 2;
        }

        var driver = new FrameDriver(new World(new SystemClock())) { FixedDelta = options.FixedDelta };
        using var host = Boot.Compose(driver, options, record, replay);
        // Ctrl+C and a polite kill end the run as closing the window does: the quit handlers run.
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            driver.World.Post(() => AppInfo.Quit());
        };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            driver.World.Post(() => AppInfo.Quit());
        });
        try
        {
            return options.Headless ? RunHeadless(driver, options) : WindowRunner.Run(driver, options);
        }
        finally
        {
            if (!AppInfo.QuitRequested) AppInfo.Quit(AppInfo.ExitCode);
        }
    }

    /// <summary>The command line's runtime, else the stored setting "LuaRuntime"; LUA_RUNTIME overrides both.</summary>
    private static void SelectLuaRuntime(ClientOptions options)
    {
        var stored = AppInfo.Settings.GetString("LuaRuntime", "");
        if (options.LuaRuntime is { } kind) Scripting.LuaRuntime.Select(kind);
        else if (stored.Length > 0)
        {
            if (Scripting.LuaRuntime.TryParse(stored, out var fromSetting)) Scripting.LuaRuntime.Select(fromSetting);
            else Log.Warning($"setting LuaRuntime='{stored}' is not a known Lua runtime; using the default");
        }
    }

    /// <summary>Runs frames without a window: as fast as possible with --frames, else paced to the target frame rate.</summary>
    private static int RunHeadless(FrameDriver driver, ClientOptions options)
    {
        var sw = Stopwatch.StartNew();
        var frames = 0;
        while (!AppInfo.QuitRequested)
        {
            try
            {
                driver.Step();
            }
            catch (Exception e)
            {
                // As in the window: a failing frame is logged and the next one runs.
                Log.Exception("frame failed", e);
            }

            frames++;
            if (options.Frames > 0)
            {
                if (frames >= options.Frames) break;
                continue;
            }

            var target = frames / (double)Math.Max(1, AppInfo.TargetFrameRate);
            var ahead = target - sw.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }

        Log.Info($"headless run ended after {frames} frames");
        return AppInfo.ExitCode;
    }
}
