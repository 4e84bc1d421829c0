using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Keeps a data folder to one client: a lock file ("client.lock") opened for this process alone for as long as
/// the lock is held. The operating system lets go of it when the process ends, however it ends, so a client that
/// died leaves no lock behind. A note beside it ("client.lock.owner") names the process, for the next one's message.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "client.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>True while this process holds the folder (false when the folder could not take a lock file at all).</summary>
    public bool Held => _file != null;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. Null when another process holds it, with
    /// <paramref name="holder"/> naming it as well as can be said. A folder that cannot take the file (read-only,
    /// full) gives a lock that is not held: the client then runs without one, and says so in the log.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string holder)
    {
        holder = "";
        var path = Path.Combine(folder, FileName);
        FileStream file;
        try
        {
            Directory.CreateDirectory(folder);
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            holder = ReadHolder(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the data folder {folder} cannot hold its lock file ({e.Message}); this client runs without it");
            return new DataFolderLock(null);
        }

        try
        {
            // Beside the lock, since the locked file cannot be read by another process.
            AtomicFile.Write(path + OwnerSuffix, Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
                $"process {Environment.ProcessId} since {DateTime.Now:yyyy-MM-dd HH:mm:ss}")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lock holds without the note of who holds it.
        }

        return new DataFolderLock(file);
    }

    private static bool IsSharingViolation(IOException e) => (e.HResult & 0xFFFF) is 32 or 33 || e.Message.Contains("being used by another process", StringComparison.Ordinal);

    private const string OwnerSuffix = ".owner";

    /// <summary>The note the holder left beside the lock file; "" when there is none.</summary>
    private static string ReadHolder(string path)
    {
        try
        {
            var note = File.ReadAllText(path + OwnerSuffix, Encoding.UTF8).Trim();
            return note.Length <= 200 ? note : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    public void Dispose() => _file?.Dispose();
}
