/// <summary>Folder operations: recursive creation, deletion and copies.</summary>
public static class DirectoryEx
{
    /// <summary>Creates the folder and every missing parent, outermost first; an existing folder is left alone.</summary>
    public static void CreateDirectory(string path)
    {
        var full = Path.GetFullPath(path);
        var missing = new Stack<string>();
        for (var dir = full; !string.IsNullOrEmpty(dir) && !Directory.Exists(dir); dir = Path.GetDirectoryName(dir))
        {
            missing.Push(dir);
        }

        while (missing.Count > 0) Directory.CreateDirectory(missing.Pop());
    }

    /// <summary>Deletes the folder with everything inside; nothing when it does not exist.</summary>
    public static void DeleteDirectory(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) Directory.Delete(full, true);
    }

    /// <summary>Deletes the files of <paramref name="path"/> matching <paramref name="pattern"/> ("*.*" for all); folders stay.</summary>
    public static void DeleteFiles(string path, string pattern, bool bRecursion)
    {
        if (!Directory.Exists(path)) return;
        var option = bRecursion ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly;
        foreach (var file in Directory.GetFiles(path, pattern, option)) File.Delete(file);
    }

    /// <summary>
    /// Copies every file and subfolder of <paramref name="srcDir"/> into <paramref name="destDir"/>,
    /// overwriting; refuses to copy a folder into itself or one of its subfolders.
    /// </summary>
    public static void CopyDirectory(string srcDir, string destDir)
    {
        var src = Path.TrimEndingDirectorySeparator(Path.GetFullPath(srcDir));
        var dst = Path.TrimEndingDirectorySeparator(Path.GetFullPath(destDir));
        if (string.Equals(src, dst, StringComparison.OrdinalIgnoreCase)
            || dst.StartsWith(src + Path.DirectorySeparatorChar, StringComparison.OrdinalIgnoreCase)
            || dst.StartsWith(src + Path.AltDirectorySeparatorChar, StringComparison.OrdinalIgnoreCase))
        {
            throw new IOException("父目录不能拷贝到子目录！");
        }

        if (!Directory.Exists(src)) return;
        CopyInto(src, dst);
    }

    private static void CopyInto(string src, string dst)
    {
        CreateDirectory(dst);
        foreach (var file in Directory.GetFiles(src))
        {
            FileEx.CopyAtomic(file, Path.Combine(dst, Path.GetFileName(file)));
        }

        foreach (var dir in Directory.GetDirectories(src))
        {
            CopyInto(dir, Path.Combine(dst, Path.GetFileName(dir)));
        }
    }
}
