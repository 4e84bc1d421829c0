using System.Text;
using Engine;

/// <summary>Small file helpers and the key/value text format of the version and channel configurations.</summary>
public static class FileTool
{
    private static readonly char[] LineTrim = [' ', '\n', '\t', '\r'];

    /// <summary>Appends the absolute path of every file of <paramref name="directory"/>; with recursion, of its subfolders too (".svn" folders skipped).</summary>
    public static void GetFiles(string directory, List<string> paths, bool recursion)
    {
        var dir = Path.GetFullPath(directory);
        foreach (var file in Directory.GetFiles(dir)) paths.Add(Path.GetFullPath(file));
        if (!recursion) return;
        foreach (var sub in Directory.GetDirectories(dir))
        {
            var full = Path.GetFullPath(sub);
            if (full.Contains(".svn", StringComparison.Ordinal)) continue;
            GetFiles(full, paths, true);
        }
    }

    public static bool IsFileExist(string filePath) => File.Exists(filePath);

    public static void CreateDirectory(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    public static void DeleteFolder(string path)
    {
        Log.Info("Delete Folder : " + path);
        if (Directory.Exists(path)) Directory.Delete(path, true);
    }

    public static void DeleteFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Creates the file with <paramref name="content"/> as UTF-16 little-endian text with a byte-order mark; an existing file is left alone.</summary>
    public static void CreateFile(string path, string content)
    {
        if (File.Exists(path))
        {
            Log.Info("已经存在" + path);
            return;
        }

        // No overwrite: a file that appeared meanwhile is kept.
        AtomicFile.WriteText(path, content, Encoding.Unicode, overwrite: false, createDirectory: false);
    }

    /// <summary>The file's lines, each followed by "\n".</summary>
    public static string ReadFileContent(string path)
    {
        var sb = new StringBuilder();
        using var reader = new StreamReader(path, detectEncodingFromByteOrderMarks: true);
        while (reader.ReadLine() is { } line) sb.Append(line).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Reads "key = value" lines into <paramref name="dic"/>: keys trimmed and upper-cased, "#" starts a
    /// comment line, lines without exactly one "=" are skipped, later keys replace earlier ones.
    /// </summary>
    public static void ParseKeyValueText(string? text, Dictionary<string, string> dic)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim(LineTrim);
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split('=');
            if (parts.Length != 2) continue;
            var key = parts[0].Trim().ToUpperInvariant();
            var value = parts[1].Trim(LineTrim);
            dic[key] = value;
        }
    }
}
