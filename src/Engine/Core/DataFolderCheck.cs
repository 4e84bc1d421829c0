namespace Engine;

/// <summary>Finds out whether a folder can take files: read-only, full or not there at all.</summary>
public static class DataFolderCheck
{
    private const string ProbeName = ".write-check";

    /// <summary>Why files cannot be written in <paramref name="folder"/> (made when missing), or null when they can.</summary>
    public static string? Problem(string folder)
    {
        var probe = Path.Combine(folder, ProbeName);
        try
        {
            Directory.CreateDirectory(folder);
            // A few blocks, flushed to the disk: a full disk fails here, not only a read-only one.
            AtomicFile.Write(probe, new byte[16 * 1024]);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
