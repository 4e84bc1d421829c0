using System.Text;
using System.Text.Json;
using Engine;
using X;

/// <summary>
/// The layout the client, the content builder and the development server agree on: the development server's
/// address, the channel folder, the released and under-test folders and the packaged bundles' folder; and the
/// versions of a delivery tree: the folders download/CHANNEL/release (or debug)/X.Y.Z/, and the version the tree
/// announces: "announced.json" beside them (the version record's JSON form, written by the content builder's
/// --announce), else the newest version. The builder and the development server read a tree through this one
/// place, so they agree on what is newest and what is announced.
/// </summary>
public static class DeliveryTree
{
    /// <summary>
    /// The development server's address on this machine: where server discovery starts unless told otherwise,
    /// the address the packaged server list names, and the development server's default port.
    /// </summary>
    public const string DefaultServerUrl = "http://127.0.0.1:1088";

    /// <summary>The channel folder on every platform: the client asks for it, the builder writes it and the server serves it.</summary>
    public const string Channel = "android";

    /// <summary>The folder for released content (the default of the client, the builder and the development server).</summary>
    public const string ReleaseFolder = "release";

    /// <summary>The folder for content under test.</summary>
    public const string DebugFolder = "debug";

    /// <summary>Folder of the packaged bundles inside the application's packaged content.</summary>
    public const string PackagedBundleFolder = "bundles";

    /// <summary>The file beside the version folders that names the version announced.</summary>
    public const string AnnouncedFile = "announced.json";

    /// <summary>The folder of one channel's versions: ROOT/download/CHANNEL/release (or debug).</summary>
    public static string VersionsFolder(string root, string channel, bool debug) =>
        Path.Combine(root, "download", channel, debug ? DebugFolder : ReleaseFolder);

    /// <summary>Orders versions by major, minor and patch (then as text, for four-part names).</summary>
    public static int Compare(string a, string b)
    {
        var x = VersionBase.ParseExact(a);
        var y = VersionBase.ParseExact(b);
        var c = x.CompareTo(y);
        return c != 0 ? c : string.CompareOrdinal(a, b);
    }

    /// <summary>True for a folder name the tree counts as a version (X.Y.Z).</summary>
    public static bool IsVersionName(string? name)
    {
        try
        {
            VersionBase.ParseExact(name);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>The versions present, oldest first; folders not named X.Y.Z are not versions.</summary>
    public static List<string> Versions(string versionsFolder)
    {
        if (!Directory.Exists(versionsFolder)) return [];
        var names = Directory.EnumerateDirectories(versionsFolder)
            .Select(Path.GetFileName)
            .Where(IsVersionName)
            .Select(n => n!)
            .ToList();
        names.Sort(Compare);
        return names;
    }

    /// <summary>The newest version present, or null.</summary>
    public static string? Newest(string versionsFolder) => Versions(versionsFolder).LastOrDefault();

    /// <summary>
    /// The version named by the announce file, or null when there is none. A file that cannot be read or does
    /// not name a version is an <see cref="InvalidDataException"/> naming it: a broken announcement must not
    /// quietly turn into "the newest".
    /// </summary>
    public static string? ReadAnnounced(string versionsFolder)
    {
        var file = Path.Combine(versionsFolder, AnnouncedFile);
        if (!File.Exists(file)) return null;
        try
        {
            var record = JsonFile.Read<VersionBase>(file);
            if (record == null || !IsVersionName(record.Version)) throw new InvalidDataException($"{file} names no version (X.Y.Z)");
            return record.Version;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException($"{file} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Writes the announce file (atomically).</summary>
    public static void WriteAnnounced(string versionsFolder, string version) =>
        AtomicFile.Write(Path.Combine(versionsFolder, AnnouncedFile), Encoding.UTF8.GetBytes(JsonFile.ToText(new VersionBase(version))));

    /// <summary>The version announced: the announce file's, else the newest present; null when there is none.</summary>
    public static string? Announced(string versionsFolder) => ReadAnnounced(versionsFolder) ?? Newest(versionsFolder);
}
