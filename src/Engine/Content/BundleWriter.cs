using System.IO.Compression;
using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// Writes a content bundle. The output depends only on the assets added: entries in name order after
/// the index, one fixed time stamp, fixed compression per kind, so the same sources give the same bytes.
/// </summary>
public sealed class BundleWriter
{
    /// <summary>The time stamp of every entry.</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly SortedDictionary<string, (AssetKind Kind, byte[] Data)> _assets = new(StringComparer.Ordinal);

    public int Count => _assets.Count;

    public IEnumerable<string> Names => _assets.Keys;

    /// <summary>Adds an asset under its full name ("ui/uiTexture/Bg.png"); a name may be added once.</summary>
    public BundleWriter Add(string name, AssetKind kind, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!ContentNames.IsSafe(name) || name.Contains('\\') || name.StartsWith('.'))
            throw new ArgumentException($"invalid asset name: '{name}'", nameof(name));
        if (!_assets.TryAdd(name, (kind, data))) throw new ArgumentException($"asset added twice: '{name}'", nameof(name));
        return this;
    }

    /// <summary>Adds an asset whose kind follows from its extension.</summary>
    public BundleWriter Add(string name, byte[] data) => Add(name, AssetKinds.FromFileName(name), data);

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var index = new ContentBundle.StoredIndex
            {
                Format = 1,
                Assets = [.. _assets.Select(a => new ContentBundle.StoredAsset { Name = a.Key, Kind = AssetKinds.ToIndexName(a.Value.Kind) })],
            };
            WriteEntry(zip, ContentBundle.IndexEntryName, JsonSerializer.SerializeToUtf8Bytes(index), CompressionLevel.Optimal);
            foreach (var (name, (_, data)) in _assets)
                WriteEntry(zip, name, data, AssetKinds.IsStoredUncompressed(name) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        }

        return ms.ToArray();
    }

    /// <summary>Writes the bundle to <paramref name="path"/> through a temporary file.</summary>
    public void WriteTo(string path) => AtomicFile.Write(path, ToBytes());

    private static void WriteEntry(ZipArchive zip, string name, byte[] data, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = EntryTime;
        using var s = entry.Open();
        s.Write(data);
    }

    /// <summary>A main bundle holding only the dependency index.</summary>
    public static byte[] MainBundle(BundleIndex index) =>
        new BundleWriter().Add(BundleIndex.AssetName, AssetKind.BundleIndex, index.ToJson()).ToBytes();
}
