using Client;
using Engine;

namespace EndToEnd.Tests.Window;

/// <summary>
/// A window test's folder and the application's process-wide state, fresh for each test; the folder's
/// screenshots are kept in WINDOW_TEST_SHOTS=DIR, when set, for a look by eye.
/// </summary>
public abstract class WindowTestBase : IDisposable
{
    protected WindowTestBase(string folderPrefix)
    {
        Dir = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        AppInfo.ResetForNewRun();
    }

    /// <summary>The test's own folder, deleted at the end.</summary>
    protected string Dir { get; }

    /// <summary>
    /// The client as its boot puts it together from <paramref name="args"/>, with its data in this test's folder
    /// and a fixed frame length; the window is the caller's.
    /// </summary>
    protected ShellHost ComposeClient(string[] args, out FrameDriver driver)
    {
        var options = ClientOptions.Parse([.. args, "--data-dir", Path.Combine(Dir, "data"), "--fixed-delta", "0.0166667"], out var error)
                      ?? throw new InvalidOperationException(error);
        AppInfo.Configure(options.DataDir!);
        driver = new FrameDriver(new World()) { FixedDelta = options.FixedDelta };
        return Boot.Compose(driver, options);
    }

    /// <summary>A run script that closes "Login" and shows <paramref name="module"/> instead.</summary>
    protected string ShowModuleScript(string module)
    {
        var script = Path.Combine(Dir, "show.lua");
        File.WriteAllText(script, $"""UIManager.Instance:SendNotification("Login", "CLOSE_VIEW", nil, 0) UIManager.Instance:SendNotification("{module}", "SHOW_VIEW", nil, 0)""");
        return script;
    }

    public virtual void Dispose()
    {
        AppInfo.ResetForNewRun();
        var keep = Environment.GetEnvironmentVariable("WINDOW_TEST_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var f in Directory.GetFiles(Dir, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
        }

        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
