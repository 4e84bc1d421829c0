using System.Text;

namespace Engine;

/// <summary>
/// Whole-file writes that never leave a half-written file behind: the data goes to a fresh temporary
/// file in the target's folder (so the rename stays on one volume), is flushed to disk, and the
/// temporary file is renamed over the target. On any failure the temporary file is removed and the
/// target is left as it was.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes <paramref name="data"/> as the whole content of <paramref name="path"/>.</summary>
    /// <param name="overwrite">False refuses to replace an existing file (an <see cref="IOException"/>, the file kept).</param>
    /// <param name="createDirectory">False makes a missing folder an error instead of creating it.</param>
    public static void Write(string path, ReadOnlySpan<byte> data, bool overwrite = true, bool createDirectory = true)
    {
        var tmp = TempPathFor(path, createDirectory);
        try
        {
            using (var fs = CreateTemp(tmp))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }

            File.Move(tmp, path, overwrite);
        }
        catch
        {
            Discard(tmp);
            throw;
        }
    }

    /// <summary>
    /// Writes the file through a stream: <paramref name="write"/> fills it and must not close it. An
    /// exception from <paramref name="write"/> leaves the target untouched and reaches the caller.
    /// </summary>
    /// <inheritdoc cref="Write(string, ReadOnlySpan{byte}, bool, bool)"/>
    public static void Write(string path, Action<Stream> write, bool overwrite = true, bool createDirectory = true)
    {
        ArgumentNullException.ThrowIfNull(write);
        var tmp = TempPathFor(path, createDirectory);
        try
        {
            using (var fs = CreateTemp(tmp))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }

            File.Move(tmp, path, overwrite);
        }
        catch
        {
            Discard(tmp);
            throw;
        }
    }

    /// <summary>
    /// Puts a file written elsewhere (a download, say) in place the same way: <paramref name="finished"/>,
    /// which must be on the target's volume, is flushed to disk and renamed over <paramref name="path"/>. On
    /// failure the target is left as it was and <paramref name="finished"/> stays where it is.
    /// </summary>
    public static void Commit(string finished, string path, bool createDirectory = true)
    {
        using (var handle = File.OpenHandle(finished, FileMode.Open, FileAccess.ReadWrite))
        {
            RandomAccess.FlushToDisk(handle);
        }

        var full = Path.GetFullPath(path);
        if (createDirectory) Directory.CreateDirectory(Path.GetDirectoryName(full) ?? ".");
        File.Move(finished, full, overwrite: true);
    }

    /// <summary>Files flushed at the same time by <see cref="CommitAll"/>.</summary>
    public const int ParallelFlushes = 8;

    /// <summary>
    /// <see cref="Commit"/> for many files at once: all of them are flushed to disk first (with one flush per volume
    /// where the system has it, else side by side so they share the disk's flush time), then each is renamed over
    /// its target. Returns, per file, null when it is in place, else the failure (that file then stays where it
    /// was and its target is left as it was).
    /// </summary>
    public static Exception?[] CommitAll(IReadOnlyList<(string Finished, string Path)> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var failed = new Exception?[files.Count];
        var flushed = VolumeFlush.TryFlush(files.Select(f => f.Finished).ToArray());
        Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = ParallelFlushes }, i =>
        {
            if (flushed[i]) return;
            try
            {
                using var handle = File.OpenHandle(files[i].Finished, FileMode.Open, FileAccess.ReadWrite);
                RandomAccess.FlushToDisk(handle);
            }
            catch (Exception e)
            {
                failed[i] = e;
            }
        });

        for (var i = 0; i < files.Count; i++)
        {
            if (failed[i] != null) continue;
            try
            {
                var full = Path.GetFullPath(files[i].Path);
                Directory.CreateDirectory(Path.GetDirectoryName(full) ?? ".");
                File.Move(files[i].Finished, full, overwrite: true);
            }
            catch (Exception e)
            {
                failed[i] = e;
            }
        }

        return failed;
    }

    /// <summary>Writes text: UTF-8 without a byte-order mark, or <paramref name="encoding"/> with its preamble.</summary>
    /// <inheritdoc cref="Write(string, ReadOnlySpan{byte}, bool, bool)"/>
    public static void WriteText(string path, string text, Encoding? encoding = null, bool overwrite = true, bool createDirectory = true)
    {
        encoding ??= Utf8NoBom;
        var preamble = encoding.GetPreamble();
        var bytes = new byte[preamble.Length + encoding.GetByteCount(text)];
        preamble.CopyTo(bytes, 0);
        encoding.GetBytes(text, 0, text.Length, bytes, preamble.Length);
        Write(path, bytes, overwrite, createDirectory);
    }

    /// <summary>A fresh name beside the target: hidden, unique, ending in ".tmp".</summary>
    private static string TempPathFor(string path, bool createDirectory)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? ".";
        if (createDirectory) Directory.CreateDirectory(dir);
        return Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
    }

    private static FileStream CreateTemp(string tmp) => new(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    private static void Discard(string tmp)
    {
        try
        {
            File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not delete the temporary file {tmp}: {e.Message}");
        }
    }
}
