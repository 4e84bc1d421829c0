using System.Security.Cryptography;
using System.Text;
using X;

namespace ContentBuilder;

/// <summary>How a build stands to the folder of its version already in the output.</summary>
public enum PublishState
{
    /// <summary>The version is not in the output yet.</summary>
    New,

    /// <summary>The output holds this version with exactly these bytes: nothing to write.</summary>
    Same,

    /// <summary>The output holds this version's manifest, but some of its files are missing or broken.</summary>
    Damaged,

    /// <summary>The output holds this version with other content: a second, different version of the same name.</summary>
    Differs,
}

/// <summary>One file in which a published version and a new build of it differ.</summary>
public readonly record struct VersionDifference(string File, string What)
{
    public override string ToString() => $"{File} ({What})";
}

/// <summary>
/// Compares a build with the delivery folder of the same version already in the output. A published version
/// is immutable: players that fetched it keep its bytes, so publishing other bytes under its name makes two
/// different versions of one name in the field.
/// </summary>
public sealed class PublishedVersion
{
    private PublishedVersion(PublishState state, List<VersionDifference> differences)
    {
        State = state;
        Differences = differences;
    }

    public PublishState State { get; }

    /// <summary>What differs (<see cref="PublishState.Differs"/>) or what is missing or broken (<see cref="PublishState.Damaged"/>).</summary>
    public List<VersionDifference> Differences { get; }

    public static PublishedVersion Check(string folder, BuiltVersion built, ECDsa? signKey)
    {
        if (!Directory.Exists(folder)) return new PublishedVersion(PublishState.New, []);
        var differences = new List<VersionDifference>();
        var manifestFile = Path.Combine(folder, AssetConfig.ManifestFile);
        byte[]? publishedJson = null;
        BundleManifest? published = null;
        try
        {
            publishedJson = File.ReadAllBytes(manifestFile);
            published = JsonFile.Parse<BundleManifest>(Encoding.UTF8.GetString(publishedJson));
        }
        catch (FileNotFoundException)
        {
            differences.Add(new VersionDifference(AssetConfig.ManifestFile, "missing from the published folder"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            differences.Add(new VersionDifference(AssetConfig.ManifestFile, "the published one cannot be read: " + e.Message));
        }

        if (published != null)
        {
            foreach (var (name, bundle) in built.Manifest.Bundles)
            {
                if (!published.Bundles.TryGetValue(name, out var old)) differences.Add(new VersionDifference(name, "added"));
                else if (old.Hash != bundle.Hash) differences.Add(new VersionDifference(name, $"changed, {old.Size} -> {bundle.Size} bytes"));
            }

            foreach (var name in published.Bundles.Keys.Where(n => !built.Manifest.Bundles.ContainsKey(n)).Order(StringComparer.Ordinal))
                differences.Add(new VersionDifference(name, "removed"));
            if (differences.Count == 0 && !publishedJson.AsSpan().SequenceEqual(built.ManifestJson))
                differences.Add(new VersionDifference(AssetConfig.ManifestFile, "other bytes for the same bundles"));
        }

        if (ReadOrNull(Path.Combine(folder, AssetConfig.VersionFile)) is { } versionJson && !versionJson.AsSpan().SequenceEqual(built.VersionJson))
            differences.Add(new VersionDifference(AssetConfig.VersionFile, "other bytes"));
        if (SignatureDifference(folder, publishedJson, signKey) is { } signature) differences.Add(signature);
        if (differences.Count > 0) return new PublishedVersion(PublishState.Differs, differences);

        // The same version: its files should be exactly the manifest's.
        var damaged = new List<VersionDifference>();
        foreach (var (name, bundle) in built.Manifest.Bundles)
        {
            var file = Path.Combine(folder, name);
            if (!File.Exists(file)) damaged.Add(new VersionDifference(name, "missing"));
            else if ((ulong)new FileInfo(file).Length != bundle.Size || BundleManifest.HashFile(file) != bundle.Hash) damaged.Add(new VersionDifference(name, "broken"));
        }

        if (!File.Exists(Path.Combine(folder, AssetConfig.VersionFile))) damaged.Add(new VersionDifference(AssetConfig.VersionFile, "missing"));
        return new PublishedVersion(damaged.Count > 0 ? PublishState.Damaged : PublishState.Same, damaged);
    }

    /// <summary>How the published signature stands to this build's key, when that differs.</summary>
    private static VersionDifference? SignatureDifference(string folder, byte[]? publishedJson, ECDsa? signKey)
    {
        var file = Path.Combine(folder, ManifestSignature.SignatureFile);
        var signature = ReadOrNull(file) is { } bytes ? Encoding.ASCII.GetString(bytes) : null;
        if (signKey == null)
            return signature == null ? null : new VersionDifference(ManifestSignature.SignatureFile, "the published version is signed; this build is not");
        if (signature == null) return new VersionDifference(ManifestSignature.SignatureFile, "the published version is unsigned; this build is signed");
        if (publishedJson == null || !ManifestSignature.Verify(publishedJson, signature, signKey))
            return new VersionDifference(ManifestSignature.SignatureFile, "the published version is signed with another key");
        return null;
    }

    private static byte[]? ReadOrNull(string file)
    {
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
