using System.Text;
using Engine;

/// <summary>File operations, among them the atomic writes (temporary file, then move) every written file goes through.</summary>
public static class FileEx
{
    public static FileStream OpenRead(string sourceFileName) => File.OpenRead(sourceFileName);

    /// <summary>Moves <paramref name="srcPath"/> to <paramref name="dstPath"/>, replacing what is there.</summary>
    public static void Move(string srcPath, string dstPath)
    {
        if (File.Exists(dstPath)) File.Delete(dstPath);
        File.Move(srcPath, dstPath);
    }

    public static long GetFileLength(string filepath) => new FileInfo(filepath).Length;

    /// <summary>
    /// Creates (or truncates) the file and reserves <paramref name="length"/> bytes for it; true when
    /// the file then has exactly that length. On any failure the file is removed and false returned.
    /// </summary>
    public static bool SetFileLength(string filepath, long length)
    {
        var ok = false;
        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.Create,
                Access = FileAccess.Write,
                Share = FileShare.None,
                // Asks the file system for the space itself, so a full disk fails here.
                PreallocationSize = length,
            };
            using (var fs = new FileStream(filepath, options))
            {
                fs.SetLength(length);
            }

            ok = File.Exists(filepath) && new FileInfo(filepath).Length == length;
        }
        catch (Exception e)
        {
            Log.Error($"SetFileLength {filepath} {length}: {e.Message}");
        }

        if (!ok) TryDelete(filepath);
        return ok;
    }

    /// <summary>Writes the bytes to a temporary file beside <paramref name="path"/> and moves it into place.</summary>
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> data)
    {
        var tmp = TempNameFor(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(true);
            }

            File.Move(tmp, path, true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Writes the text atomically; UTF-8 without byte-order mark unless another encoding is given.</summary>
    public static void WriteAllTextAtomic(string path, string text, Encoding? encoding = null)
    {
        encoding ??= new UTF8Encoding(false);
        var preamble = encoding.GetPreamble();
        var body = encoding.GetBytes(text);
        var all = new byte[preamble.Length + body.Length];
        preamble.CopyTo(all, 0);
        body.CopyTo(all, preamble.Length);
        WriteAllBytesAtomic(path, all);
    }

    /// <summary>Copies a file through a temporary file beside the destination, overwriting it.</summary>
    public static void CopyAtomic(string src, string dst)
    {
        var tmp = TempNameFor(dst);
        try
        {
            File.Copy(src, tmp, false);
            File.Move(tmp, dst, true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>A fresh temporary name in the same folder as <paramref name="path"/> (so the move stays on one volume).</summary>
    internal static string TempNameFor(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? ".";
        return Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
    }

    internal static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e)
        {
            Log.Warning($"could not delete {path}: {e.Message}");
        }
    }
}
