/*
 * Builds zip archives from lists of paths and extracts them again, reporting failure through a
 * false result and an error text. Packing first walks the inputs into two lists, files and empty
 * folders, and only then opens the archive, so a missing input stops it before anything is
 * written. Unpacking goes entry by entry: PathEx turns each name into a path below the
 * destination, then the content is streamed there. Both directions write through AtomicFile. No
 * state is kept between calls.
 */
using Engine;
using ICSharpCode.SharpZipLib.Zip;

/// <summary>Packs files and folders into a zip archive (optionally with a password) and unpacks one into a folder.</summary>
public static class ZipUtil
{
    public delegate void OnUnZipFile(string fileName);

    private const int ChunkSize = 2048;

    /// <summary>
    /// Packs the given files and folders. A file is stored under its own name, a folder under its own
    /// name with everything below it; files whose path contains ".meta" are left out; empty folders are
    /// kept as folder entries. With a password the entries are encrypted (AES-256).
    /// </summary>
    public static bool Pack(string[] filesOrDirectoriesPaths, string strZipPath, int intZipLevel, string? strPassword, out string error)
    {
        // Each path is paired with the parent of the item it came from, because EntryName cuts
        // that root off: for the item /a/b the root is /a, so /a/b/c.txt is stored as b/c.txt.
        var files = new List<(string Path, string Root)>();
        var emptyDirs = new List<(string Path, string Root)>();
        foreach (var item in filesOrDirectoriesPaths)
        {
            if (File.Exists(item))
            {
                var full = Path.GetFullPath(item);
                files.Add((full, Path.GetDirectoryName(full) ?? ""));
            }
            else if (Directory.Exists(item))
            {
                var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(item));
                CollectDirectory(full, Path.GetDirectoryName(full) ?? "", files, emptyDirs);
            }
            else
            {
                error = "请检查文件路径，某些文件不存在！！！";
                return false;
            }
        }

        // An out parameter cannot be used inside a lambda, so the callback leaves its message in
        // this local, and the catch block prefers it to the exception's own text.
        string? failure = null;
        try
        {
            AtomicFile.Write(strZipPath, stream =>
            {
                // Disposing the zip stream must not close the underlying stream, which belongs to
                // AtomicFile.Write.
                using var output = new ZipOutputStream(stream) { IsStreamOwner = false };
                output.SetLevel(intZipLevel);
                var encrypt = !string.IsNullOrEmpty(strPassword);
                if (encrypt) output.Password = strPassword;
                var now = DateTime.Now;
                foreach (var (file, root) in files)
                {
                    // The test covers the full path, so a folder with ".meta" in its name drops
                    // all files below it. A folder holding nothing but such files gets no entry
                    // either, as it was not collected as empty.
                    if (file.Contains(".meta", StringComparison.Ordinal)) continue;
                    byte[] data;
                    try
                    {
                        data = File.ReadAllBytes(file);
                    }
                    catch (Exception e)
                    {
                        Log.Error($"zip: cannot read {file}: {e.Message}");
                        failure = "文件读取错误！";
                        // Rethrowing makes the whole pack fail instead of producing an archive
                        // that lacks this file.
                        throw;
                    }

                    var entry = new ZipEntry(EntryName(root, file)) { DateTime = now, Size = data.Length };
                    // The key size has to be set before PutNextEntry, which writes the entry's
                    // header.
                    if (encrypt) entry.AESKeySize = 256;
                    output.PutNextEntry(entry);
                    output.Write(data, 0, data.Length);
                    output.CloseEntry();
                }

                foreach (var (dir, root) in emptyDirs)
                {
                    // The trailing slash is what marks an entry as a folder.
                    var entry = new ZipEntry(EntryName(root, dir) + "/") { DateTime = now };
                    output.PutNextEntry(entry);
                    output.CloseEntry();
                }

                output.Finish();
            }, createDirectory: false);
            error = "";
            return true;
        }
        catch (Exception e)
        {
            error = failure ?? e.Message;
            return false;
        }
    }

    /// <summary>
    /// Recurses with the root unchanged, so nested files keep their whole path below it. Only a
    /// folder with neither files nor subfolders is listed as empty; others are implied by their
    /// contents.
    /// </summary>
    private static void CollectDirectory(string dir, string root, List<(string, string)> files, List<(string, string)> emptyDirs)
    {
        var dirFiles = Directory.GetFiles(dir);
        var subDirs = Directory.GetDirectories(dir);
        if (dirFiles.Length == 0 && subDirs.Length == 0)
        {
            emptyDirs.Add((dir, root));
            return;
        }

        foreach (var f in dirFiles) files.Add((Path.GetFullPath(f), root));
        foreach (var d in subDirs) CollectDirectory(Path.GetFullPath(d), root, files, emptyDirs);
    }

    private static string EntryName(string root, string path) =>
        ZipEntry.CleanName(Path.GetRelativePath(root, path).Replace('\\', '/'));

    /// <summary>
    /// Unpacks every entry into <paramref name="UnZipDir"/>. Entries whose names would land outside
    /// that folder (rooted names, drive letters, ".." segments) are skipped with a warning.
    /// </summary>
    public static bool Unpack(string zipfilename, string UnZipDir, string? password, OnUnZipFile? onUnZipFile, out string error)
    {
        if (!File.Exists(zipfilename))
        {
            error = "待解包文件路径不存在!";
            return false;
        }

        ZipFile? zip = null;
        try
        {
            zip = new ZipFile(File.OpenRead(zipfilename));
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            DirectoryEx.CreateDirectory(UnZipDir);
            var root = Path.GetFullPath(UnZipDir);
            // One buffer serves all entries, which works because they are extracted one after
            // another.
            var buffer = new byte[ChunkSize];
            foreach (ZipEntry entry in zip)
            {
                // Folder entries end in a slash, which is trimmed for resolving; IsDirectory below
                // still reads the entry itself. A name that is empty after trimming is skipped
                // too.
                if (!PathEx.TryResolveUnderRoot(root, entry.Name.TrimEnd('/', '\\'), out var target))
                {
                    Log.Warning("zip: entry skipped, it would leave the target folder: " + entry.Name);
                    continue;
                }

                if (entry.IsDirectory)
                {
                    DirectoryEx.CreateDirectory(target);
                    continue;
                }

                if (!entry.IsFile) continue;
                // An archive need not list a folder before the files in it, so the parent is
                // created here.
                DirectoryEx.CreateDirectory(Path.GetDirectoryName(target)!);
                // The callback gets the bare file name, without its folder, and runs before the
                // content is written. An exception from it ends the unpacking with false.
                onUnZipFile?.Invoke(Path.GetFileName(target));
                AtomicFile.Write(target, output =>
                {
                    using var input = zip.GetInputStream(entry);
                    int n;
                    while ((n = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
                }, createDirectory: false);
            }

            error = "";
            return true;
        }
        catch (Exception e)
        {
            // Entries extracted before the failure stay in the destination folder.
            error = e.Message;
            return false;
        }
        finally
        {
            zip?.Close();
        }
    }
}
