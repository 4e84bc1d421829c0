using System.Security.Cryptography;
using Engine;
using Engine.Content;

namespace X;

/// <summary>
/// Detached signatures of a content version's "manifest.json": ECDSA over the P-256 curve with SHA-256 of the
/// file's exact bytes, written as the Base64 of the 64-byte signature (r then s) in "manifest.json.sig" beside
/// it. The content builder signs with a private key; a client whose packaged resources hold the public key
/// ("manifest_key", a PEM file) takes only server manifests that carry a valid signature.
/// </summary>
public static class ManifestSignature
{
    /// <summary>The signature's file name beside the manifest.</summary>
    public const string SignatureFile = "manifest.json.sig";

    /// <summary>The packaged resource with the public key (the file "manifest_key.pem").</summary>
    public const string PublicKeyResource = "manifest_key";

    public const string PublicKeyFileName = PublicKeyResource + ".pem";

    /// <summary>The error that ends an update whose server manifest is unsigned or signed by another key.</summary>
    public const string InvalidMessage = "server manifest signature is invalid";

    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>A new P-256 key.</summary>
    public static ECDsa NewKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>Reads a PEM key (private or public); a <see cref="CryptographicException"/> unless it is a P-256 key.</summary>
    public static ECDsa ReadKey(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            var curve = key.ExportParameters(false).Curve;
            if (curve.Oid?.Value != P256Oid && curve.Oid?.FriendlyName is not ("nistP256" or "ECDSA_P256"))
                throw new CryptographicException("the key is not on the P-256 curve");
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The signature text of <paramref name="manifest"/>'s bytes.</summary>
    public static string Sign(ReadOnlySpan<byte> manifest, ECDsa privateKey) =>
        Convert.ToBase64String(privateKey.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>True when <paramref name="signature"/> (the text of a signature file) signs exactly <paramref name="manifest"/>.</summary>
    public static bool Verify(ReadOnlySpan<byte> manifest, string? signature, ECDsa publicKey)
    {
        if (string.IsNullOrWhiteSpace(signature)) return false;
        Span<byte> raw = stackalloc byte[128];
        if (!Convert.TryFromBase64String(signature.Trim(), raw, out var length) || length != 64) return false;
        return publicKey.VerifyData(manifest, raw[..length], HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>
    /// The packaged public key, or null when the packaged content carries none (signatures are then not asked
    /// for). A packaged key that cannot be read is an error of the content: an exception.
    /// </summary>
    public static ECDsa? PackagedPublicKey()
    {
        var pem = PackagedResources.LoadText(PublicKeyResource);
        if (string.IsNullOrWhiteSpace(pem)) return null;
        try
        {
            return ReadKey(pem);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            throw new Exception($"the packaged {PublicKeyFileName} is not a P-256 public key: {e.Message}", e);
        }
    }

    /// <summary>The public key of <paramref name="key"/> as PEM text (what the packaged resource holds).</summary>
    public static string PublicKeyPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem() + "\n";

    /// <summary>The private key as PKCS#8 PEM text.</summary>
    public static string PrivateKeyPem(ECDsa key) => key.ExportPkcs8PrivateKeyPem() + "\n";

    public static void LogRefused(string url, string reason) => Log.Error($"{InvalidMessage}: {url} ({reason})");
}
