using System.Security.Cryptography;
using System.Text.Json;

namespace X;

/// <summary>Every bundle of a content version with its hash and size ("manifest.json").</summary>
public class BundleManifest : VersionBase
{
    /// <summary>One bundle: lower-case hex SHA-256 of the file (compared as exact text) and its size in bytes.</summary>
    public struct Bundle : IEquatable<Bundle>
    {
        public string Hash;
        public ulong Size;

        public Bundle(string hash, ulong size)
        {
            Hash = hash;
            Size = size;
        }

        public readonly bool Equals(Bundle other) => string.Equals(Hash, other.Hash, StringComparison.Ordinal) && Size == other.Size;

        public override readonly bool Equals(object? obj) => obj is Bundle b && Equals(b);

        public override readonly int GetHashCode() => HashCode.Combine(Hash, Size);

        public static bool operator ==(Bundle a, Bundle b) => a.Equals(b);

        public static bool operator !=(Bundle a, Bundle b) => !a.Equals(b);

        public override readonly string ToString() => $"{Hash} ({Size} bytes)";
    }

    /// <summary>Every bundle by name; a manifest without the list is not read (a damaged file is not an empty version).</summary>
    [System.Text.Json.Serialization.JsonRequired]
    public Dictionary<string, Bundle> Bundles = new(StringComparer.Ordinal);

    public BundleManifest()
    {
    }

    public BundleManifest(string version) : base(version)
    {
    }

    public void SetBundle(string bundleName, string hash, ulong size)
    {
        if (string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(hash) || size == 0)
        {
            throw new ArgumentException("unknown bundle param:" + bundleName);
        }

        Bundles[bundleName] = new Bundle(hash, size);
    }

    public void SetBundle(string bundleName, Bundle bundle) => SetBundle(bundleName, bundle.Hash, bundle.Size);

    /// <summary>
    /// The bundles to fetch to go from this manifest to <paramref name="newVersion"/>: those this one
    /// lacks or lists with another hash. Sizes are not compared; bundles only this one has are ignored.
    /// </summary>
    public Dictionary<string, Bundle> GetDiffs(BundleManifest newVersion)
    {
        var diffs = new Dictionary<string, Bundle>(StringComparer.Ordinal);
        foreach (var (name, bundle) in newVersion.Bundles)
        {
            if (!Bundles.TryGetValue(name, out var mine) || !string.Equals(mine.Hash, bundle.Hash, StringComparison.Ordinal))
            {
                diffs[name] = bundle;
            }
        }

        return diffs;
    }

    /// <summary>The manifest hash of a bundle file: lower-case hex SHA-256.</summary>
    public static string HashFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    public static string HashBytes(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    public override void OnDeserialized()
    {
        base.OnDeserialized();
        if (Bundles == null)
        {
            Bundles = new Dictionary<string, Bundle>(StringComparer.Ordinal);
            return;
        }

        foreach (var (name, bundle) in Bundles)
        {
            if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(bundle.Hash))
            {
                throw new JsonException("unknown bundle param:" + name);
            }
        }
    }
}
