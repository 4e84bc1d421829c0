using System.Security.Cryptography;
using System.Text;
using X;

namespace ContentBuilder;

/// <summary>
/// One content version as built, in memory: the bundle files by name, the manifest and version files made
/// from them, and the signature of the manifest when a key was given. Nothing is on disk until it is written.
/// </summary>
public sealed class BuiltVersion
{
    public BuiltVersion(string version, SortedDictionary<string, byte[]> bundles, ECDsa? signKey)
    {
        Version = version;
        Bundles = bundles;
        Manifest = new BundleManifest(version);
        foreach (var (name, bytes) in bundles) Manifest.SetBundle(name, BundleManifest.HashBytes(bytes), (ulong)bytes.Length);
        ManifestJson = Encoding.UTF8.GetBytes(JsonFile.ToText(Manifest));
        VersionJson = Encoding.UTF8.GetBytes(JsonFile.ToText(new AssetVersion(version)));
        if (signKey != null)
        {
            Signature = Encoding.ASCII.GetBytes(ManifestSignature.Sign(ManifestJson, signKey) + "\n");
            PublicKeyPem = Encoding.ASCII.GetBytes(ManifestSignature.PublicKeyPem(signKey));
        }
    }

    public string Version { get; }

    /// <summary>Every bundle file by name, the main bundle among them.</summary>
    public SortedDictionary<string, byte[]> Bundles { get; }

    public BundleManifest Manifest { get; }

    /// <summary>The bytes of "manifest.json": the same in the delivery folder and the packaged copy.</summary>
    public byte[] ManifestJson { get; }

    public byte[] VersionJson { get; }

    /// <summary>The text of "manifest.json.sig", or null for an unsigned build.</summary>
    public byte[]? Signature { get; }

    /// <summary>The packaged public key ("manifest_key.pem"), or null for an unsigned build.</summary>
    public byte[]? PublicKeyPem { get; }

    public ulong TotalSize => Manifest.Bundles.Values.Aggregate(0UL, (sum, b) => sum + b.Size);

    /// <summary>Writes the delivery folder's files into <paramref name="folder"/> (a fresh staging folder).</summary>
    public void WriteVersionFolder(string folder)
    {
        foreach (var (name, bytes) in Bundles) WriteFile(Path.Combine(folder, name), bytes);
        WriteFile(Path.Combine(folder, AssetConfig.ManifestFile), ManifestJson);
        WriteFile(Path.Combine(folder, AssetConfig.VersionFile), VersionJson);
        if (Signature != null) WriteFile(Path.Combine(folder, ManifestSignature.SignatureFile), Signature);
    }

    /// <summary>Writes the packaged copy into <paramref name="folder"/> (a fresh staging folder): bundles/ and resources/.</summary>
    public void WritePackaged(string folder, IReadOnlyDictionary<string, byte[]> resources)
    {
        var bundles = Path.Combine(folder, DeliveryTree.PackagedBundleFolder);
        foreach (var (name, bytes) in Bundles) WriteFile(Path.Combine(bundles, name), bytes);
        var packagedResources = Path.Combine(folder, ContentBuild.ResourcesFolder);
        foreach (var (rel, bytes) in resources) WriteFile(Path.Combine(packagedResources, rel), bytes);
        WriteFile(Path.Combine(packagedResources, AssetConfig.ManifestFile), ManifestJson);
        WriteFile(Path.Combine(packagedResources, AssetConfig.VersionFile), VersionJson);
        if (PublicKeyPem != null) WriteFile(Path.Combine(packagedResources, ManifestSignature.PublicKeyFileName), PublicKeyPem);
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
