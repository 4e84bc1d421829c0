using X;

namespace ContentBuilder;

/// <summary>
/// Takes old versions out of a delivery tree: every version older than the newest <c>keep</c>, except the one
/// the tree announces (players are being sent to it) and the ones named in <c>protect</c>. The newest is always
/// among those kept. Folders that are not versions are left alone.
/// </summary>
public static class VersionRetention
{
    /// <summary>
    /// The versions to take out of <paramref name="versionsFolder"/>, oldest first; <paramref name="adding"/> counts
    /// as present (a dry run's build).
    /// </summary>
    /// <exception cref="InvalidDataException">The tree's announce file cannot be read: nothing may be taken out blind.</exception>
    public static List<string> Plan(string versionsFolder, int keep, IEnumerable<string> protect, string? adding = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        var versions = DeliveryTree.Versions(versionsFolder);
        if (adding != null && !versions.Contains(adding))
        {
            versions.Add(adding);
            versions.Sort(DeliveryTree.Compare);
        }

        var kept = new HashSet<string>(versions.TakeLast(keep), StringComparer.Ordinal);
        if (DeliveryTree.ReadAnnounced(versionsFolder) is { } announced) kept.Add(announced);
        kept.UnionWith(protect);
        return [.. versions.Where(v => !kept.Contains(v))];
    }

    /// <summary>Deletes the planned versions; each folder is first renamed aside, so a version is either whole or gone.</summary>
    public static void Remove(string versionsFolder, IEnumerable<string> versions)
    {
        foreach (var v in versions)
        {
            var folder = Path.Combine(versionsFolder, v);
            var aside = Path.Combine(versionsFolder, ".removing-" + v + "-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.Move(folder, aside);
            Directory.Delete(aside, true);
        }
    }

    /// <summary>The bytes a version folder takes.</summary>
    public static ulong FolderSize(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Aggregate(0UL, (sum, f) => sum + (ulong)new FileInfo(f).Length);
}
