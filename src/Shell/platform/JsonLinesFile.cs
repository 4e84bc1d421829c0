using System.Text;
using System.Text.Json;
using Engine;

/// <summary>
/// A file of JSON records, one per line, appended to and rotated at a size limit: the full file becomes
/// "name.1" (older ones move up to <see cref="Keep"/>). A write that fails is logged once as a warning and dropped.
/// Safe from any thread.
/// </summary>
public sealed class JsonLinesFile(string path, long maxBytes = 1 << 20, int keep = 3)
{
    private readonly object _gate = new();
    private bool _failureLogged;

    public string Path { get; } = path;

    public long MaxBytes { get; } = maxBytes;

    public int Keep { get; } = keep;

    /// <summary>Appends one record (written as one line of JSON).</summary>
    public void Append(object record)
    {
        var line = JsonSerializer.SerializeToUtf8Bytes(record);
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
                var info = new FileInfo(Path);
                if (info.Exists && info.Length > 0 && info.Length + line.Length + 1 > MaxBytes) Rotate();
                using var fs = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
                fs.Write(line);
                fs.WriteByte((byte)'\n');
                _failureLogged = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (_failureLogged) return;
                _failureLogged = true;
                Log.Warning($"{Path} cannot be written: {e.Message}");
            }
        }
    }

    private void Rotate()
    {
        for (var i = Keep; i >= 1; i--)
        {
            var from = i == 1 ? Path : $"{Path}.{i - 1}";
            var to = $"{Path}.{i}";
            if (!File.Exists(from)) continue;
            if (i == Keep) File.Delete(to);
            File.Move(from, to, overwrite: true);
        }
    }

    /// <summary>The records of the current file, as text lines (for tests and tools).</summary>
    public string[] ReadLines()
    {
        lock (_gate) return File.Exists(Path) ? File.ReadAllLines(Path, Encoding.UTF8) : [];
    }
}
