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
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> data) => AtomicFile.Write(path, data, createDirectory: false);

    /// <summary>Writes the text atomically; UTF-8 without byte-order mark unless another encoding is given.</summary>
    public static void WriteAllTextAtomic(string path, string text, Encoding? encoding = null) =>
        AtomicFile.WriteText(path, text, encoding, createDirectory: false);

    /// <summary>Copies a file through a temporary file beside the destination, overwriting it.</summary>
    public static void CopyAtomic(string src, string dst) =>
        AtomicFile.Write(dst, output =>
        {
            using var input = File.OpenRead(src);
            input.CopyTo(output);
        }, createDirectory: false);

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
