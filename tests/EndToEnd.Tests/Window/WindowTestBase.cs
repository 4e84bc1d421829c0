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
