using System.Text;
using X;

namespace ContentBuilder;

/// <summary>What became of the version a build was asked to publish.</summary>
public enum PublishOutcome
{
    /// <summary>A new version, written.</summary>
    Published,

    /// <summary>The version was already published with the same bytes; nothing was written to it.</summary>
    Unchanged,

    /// <summary>The version was already published with the same manifest; its missing or broken files were written again.</summary>
    Restored,

    /// <summary>The version was already published with other content and <c>--force</c> replaced it.</summary>
    Replaced,

    /// <summary>The version was already published with other content: refused, nothing written.</summary>
    Refused,
}

/// <summary>One bundle in a change report: its size, and its size in the previous version for a changed one.</summary>
public readonly record struct BundleChange(string Name, ulong Size, ulong PreviousSize);

/// <summary>
/// The change report of a build: the bundles added, changed and removed against a previous version, and what a
/// player on that version downloads to get this one: what the client's updater fetches, that is the bundles
/// whose hash differs from the player's manifest, and nothing at all when the two versions are the same text or
/// differ in major or minor (the client then asks for the store, or keeps its newer content).
/// </summary>
public sealed class ReleaseReport
{
    public string Version { get; private init; } = "";

    public string Channel { get; init; } = "";

    /// <summary>"release" or "debug".</summary>
    public string Tree { get; init; } = "";

    public int BundleCount { get; private init; }

    /// <summary>The size of every bundle of this version together.</summary>
    public ulong TotalSize { get; private init; }

    /// <summary>The version compared against, or null when there was none.</summary>
    public string? Previous { get; private init; }

    /// <summary>Where the previous version's manifest was read.</summary>
    public string? PreviousSource { get; private init; }

    /// <summary>Why the version below this one in the output could not be compared with (its manifest is unreadable), or null.</summary>
    public string? PreviousProblem { get; set; }

    public List<BundleChange> Added { get; } = [];

    public List<BundleChange> Changed { get; } = [];

    public List<BundleChange> Removed { get; } = [];

    public int Unchanged { get; private set; }

    /// <summary>What the client does for a player on the previous version; null without a previous version.</summary>
    public VersionCheck? Update { get; private init; }

    /// <summary>The bundles a player on the previous version downloads, by name, with their sizes.</summary>
    public Dictionary<string, BundleManifest.Bundle> Download { get; private set; } = new(StringComparer.Ordinal);

    public ulong DownloadBytes => Download.Values.Aggregate(0UL, (sum, b) => sum + b.Size);

    public PublishOutcome Outcome { get; set; }

    public bool DryRun { get; set; }

    /// <summary>For <see cref="PublishOutcome.Refused"/>, <see cref="PublishOutcome.Replaced"/> and <see cref="PublishOutcome.Restored"/>: the files concerned.</summary>
    public List<VersionDifference> Differences { get; set; } = [];

    /// <summary>Older versions taken out of the delivery tree by <c>--keep</c>.</summary>
    public List<string> Pruned { get; } = [];

    /// <summary>Compares <paramref name="built"/> with <paramref name="previous"/> (null: nothing to compare with).</summary>
    public static ReleaseReport Compare(BundleManifest built, BundleManifest? previous, string? previousSource, string channel, string tree)
    {
        var report = new ReleaseReport
        {
            Version = built.Version,
            Channel = channel,
            Tree = tree,
            BundleCount = built.Bundles.Count,
            TotalSize = built.Bundles.Values.Aggregate(0UL, (sum, b) => sum + b.Size),
            Previous = previous?.Version,
            PreviousSource = previous == null ? null : previousSource,
            Update = previous == null ? null : VersionBase.Check(previous.Version, built.Version),
        };
        if (previous == null) return report;

        foreach (var (name, bundle) in built.Bundles.OrderBy(b => b.Key, StringComparer.Ordinal))
        {
            if (!previous.Bundles.TryGetValue(name, out var old)) report.Added.Add(new BundleChange(name, bundle.Size, 0));
            else if (old.Hash != bundle.Hash) report.Changed.Add(new BundleChange(name, bundle.Size, old.Size));
            else report.Unchanged++;
        }

        foreach (var (name, old) in previous.Bundles.OrderBy(b => b.Key, StringComparer.Ordinal))
            if (!built.Bundles.ContainsKey(name))
                report.Removed.Add(new BundleChange(name, old.Size, old.Size));

        // The client's own rule: the bundles its manifest lacks or lists with another hash, and only for a content update.
        if (report.Update == VersionCheck.ContentUpdate) report.Download = previous.GetDiffs(built);
        return report;
    }

    /// <summary>
    /// Reads the manifest of a version to compare against: a version folder (holding "manifest.json") or the
    /// manifest file itself. Null with <paramref name="error"/> set when it cannot be read.
    /// </summary>
    public static BundleManifest? ReadManifest(string path, out string? error)
    {
        error = null;
        var file = Directory.Exists(path) ? Path.Combine(path, AssetConfig.ManifestFile) : path;
        try
        {
            var manifest = JsonFile.Parse<BundleManifest>(File.ReadAllText(file, Encoding.UTF8));
            if (manifest == null) error = $"{file} holds no manifest";
            return manifest;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or ArgumentException)
        {
            error = File.Exists(file) ? $"{file} is not a content manifest: {e.Message}" : $"no manifest at {file}";
            return null;
        }
    }
}
