/*
 * Gives a test its own folder, with a GUID in the name so that tests running side by side do not
 * collide.
 */
namespace Shell.Tests.Update;

/// <summary>A fresh folder under the system temp folder, removed at dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shell-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>
    /// Makes missing parent folders first, as WriteAllText does not, and overwrites an existing
    /// file.
    /// </summary>
    public string Write(string relative, string content)
    {
        var full = Combine(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, content);
        return full;
    }

    public void Dispose()
    {
        try
        {
            // An IOException, such as from a file still open, is swallowed and the folder stays.
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}
