/*
 * Gives a test its own folder, kept apart by a Guid and created by the constructor.
 */
namespace Formats.Tests.Content;

/// <summary>A fresh folder under the system temp folder, removed at dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "formats-tests-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        // A delete that fails with an IOException leaves the folder behind rather than failing the
        // test.
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}
