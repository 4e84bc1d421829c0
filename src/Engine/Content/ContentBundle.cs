using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Content;

/// <summary>One asset of a bundle as its index lists it.</summary>
public readonly record struct BundleEntryInfo(string Name, AssetKind Kind);

/// <summary>
/// A content bundle held in memory: a zip archive with one entry per asset, named by the asset's path,
/// and the index entry <see cref="IndexEntryName"/> giving each asset's kind. Assets are found by their
/// full name, their full name without extension, their file name or their file name without extension,
/// first with exact case and then without regard to case. All members may be called from any thread.
/// </summary>
public sealed class ContentBundle
{
    /// <summary>Name of the index entry; asset names never begin with ".".</summary>
    public const string IndexEntryName = ".index";

    /// <summary>Largest entry a bundle may hold, uncompressed.</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries;
    private readonly List<Dictionary<string, Entry>> _lookups;
    private readonly Dictionary<string, Task<object?>> _decoding = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _loaded = new(StringComparer.Ordinal);
    private readonly BundleEntryInfo[] _assets;

    private sealed class Entry(string name, AssetKind kind, byte[] data)
    {
        public readonly string Name = name;
        public readonly AssetKind Kind = kind;
        public byte[]? Data = data;
    }

    private ContentBundle(string name, List<Entry> entries)
    {
        Name = name;
        entries.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        _entries = entries.ToDictionary(e => e.Name, StringComparer.Ordinal);
        _assets = [.. entries.Select(e => new BundleEntryInfo(e.Name, e.Kind))];
        Func<Entry, string>[] keys =
        [
            e => e.Name,
            e => ContentNames.WithoutExtension(e.Name),
            e => ContentNames.FileName(e.Name),
            e => ContentNames.WithoutExtension(ContentNames.FileName(e.Name)),
        ];
        _lookups = [];
        foreach (var comparer in new[] { StringComparer.Ordinal, StringComparer.OrdinalIgnoreCase })
        foreach (var key in keys)
        {
            var map = new Dictionary<string, Entry>(comparer);
            foreach (var e in entries) map.TryAdd(key(e), e); // the first in name order wins
            _lookups.Add(map);
        }
    }

    /// <summary>The bundle's name (for example "ui/uitexture/bg.ab").</summary>
    public string Name { get; }

    /// <summary>Every asset, in name order.</summary>
    public IReadOnlyList<BundleEntryInfo> Assets => _assets;

    /// <summary>Set once <see cref="Unload"/> ran; nothing more can be read.</summary>
    public bool IsUnloaded { get; private set; }

    public string[] GetAllAssetNames() => [.. _assets.Select(a => a.Name)];

    // ---- opening -----------------------------------------------------------------------------------

    /// <summary>Reads a bundle from its bytes; <see cref="InvalidDataException"/> when they are not a valid bundle.</summary>
    public static ContentBundle Open(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            using var archive = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            var raw = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var e in archive.Entries)
            {
                var entryName = e.FullName;
                if (entryName.EndsWith('/')) continue; // folder entry
                if (entryName != IndexEntryName && (!ContentNames.IsSafe(entryName) || entryName.Contains('\\')))
                    throw new InvalidDataException($"bundle {name}: unsafe entry name '{entryName}'");
                if (e.Length > MaxEntryBytes) throw new InvalidDataException($"bundle {name}: entry '{entryName}' is too large");
                if (!raw.TryAdd(entryName, ReadEntry(e))) throw new InvalidDataException($"bundle {name}: entry '{entryName}' appears twice");
            }

            if (!raw.Remove(IndexEntryName, out var indexBytes)) throw new InvalidDataException($"bundle {name} has no index");
            var kinds = ParseIndex(indexBytes, name);
            var entries = new List<Entry>(raw.Count);
            foreach (var (entryName, bytes) in raw)
            {
                if (entryName.StartsWith('.')) continue;
                var kind = kinds.TryGetValue(entryName, out var k) ? k : AssetKinds.FromFileName(entryName);
                entries.Add(new Entry(entryName, kind, bytes));
            }

            foreach (var listed in kinds.Keys)
                if (!raw.ContainsKey(listed))
                    throw new InvalidDataException($"bundle {name}: indexed asset '{listed}' is missing");
            return new ContentBundle(name, entries);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"bundle {name} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Reads a bundle file on the calling thread.</summary>
    public static ContentBundle LoadFromFile(string path, string? name = null) =>
        Open(File.ReadAllBytes(path), name ?? Path.GetFileName(path));

    /// <summary>Reads and opens a bundle file on a worker; poll the request (or wait on it in a routine).</summary>
    public static BundleLoadRequest LoadFromFileAsync(string path, string? name = null) =>
        LoadFirstExistingAsync([path], name ?? Path.GetFileName(path));

    /// <summary>
    /// On a worker: reads the first of <paramref name="candidates"/> that exists (its path ends up in
    /// <see cref="BundleLoadRequest.Path"/>) and opens it; fails when none exists.
    /// </summary>
    public static BundleLoadRequest LoadFirstExistingAsync(IReadOnlyList<string> candidates, string name)
    {
        var files = candidates.ToArray();
        var request = new BundleLoadRequest(name);
        request.Start(BackgroundWork.Run(() =>
        {
            foreach (var f in files)
            {
                if (!File.Exists(f)) continue;
                request.Path = f;
                return LoadFromFile(f, name);
            }

            throw new FileNotFoundException($"no file for bundle {name}");
        }));
        return request;
    }

    private static byte[] ReadEntry(ZipArchiveEntry e)
    {
        var buffer = new byte[e.Length];
        using var s = e.Open();
        var read = 0;
        while (read < buffer.Length)
        {
            var n = s.Read(buffer, read, buffer.Length - read);
            if (n == 0) throw new InvalidDataException($"entry '{e.FullName}' is shorter than its header says");
            read += n;
        }

        if (s.ReadByte() >= 0) throw new InvalidDataException($"entry '{e.FullName}' is longer than its header says");
        return buffer;
    }

    // ---- index entry -------------------------------------------------------------------------------

    internal sealed class StoredIndex
    {
        [JsonPropertyName("format")] public int Format { get; set; }
        [JsonPropertyName("assets")] public List<StoredAsset>? Assets { get; set; }
    }

    internal sealed class StoredAsset
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("kind")] public string? Kind { get; set; }
    }

    private static Dictionary<string, AssetKind> ParseIndex(byte[] bytes, string name)
    {
        StoredIndex? index;
        try
        {
            index = JsonSerializer.Deserialize<StoredIndex>(BundleIndex.StripBom(bytes));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"bundle {name}: index is not valid JSON: {e.Message}", e);
        }

        if (index?.Assets == null || index.Format != 1) throw new InvalidDataException($"bundle {name}: unknown index format");
        var kinds = new Dictionary<string, AssetKind>(StringComparer.Ordinal);
        foreach (var a in index.Assets)
        {
            if (a.Name == null || !AssetKinds.TryParseIndexName(a.Kind, out var kind))
                throw new InvalidDataException($"bundle {name}: index entry '{a.Name}' has no known kind ('{a.Kind}')");
            kinds[a.Name] = kind;
        }

        return kinds;
    }

    // ---- assets ------------------------------------------------------------------------------------

    private Entry? FindEntry(string assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        if (_entries.TryGetValue(assetName, out var exact)) return exact;
        foreach (var map in _lookups)
            if (map.TryGetValue(assetName, out var e))
                return e;
        return null;
    }

    /// <summary>The asset a name refers to, or null.</summary>
    public BundleEntryInfo? Find(string assetName) => FindEntry(assetName) is { } e ? new BundleEntryInfo(e.Name, e.Kind) : null;

    public bool Contains(string assetName) => FindEntry(assetName) != null;

    /// <summary>The stored bytes of an asset (shared, do not change them), or null.</summary>
    public byte[]? ReadBytes(string assetName)
    {
        lock (_gate) return FindEntry(assetName)?.Data;
    }

    /// <summary>
    /// Decodes an asset on the calling thread (the main thread when its kind has a main-thread step);
    /// null when there is none or it cannot be decoded (logged). The same object is given every time.
    /// </summary>
    public object? LoadAsset(string assetName)
    {
        var e = FindEntry(assetName);
        if (e == null) return null;
        Task<object?> task;
        lock (_gate)
        {
            if (_loaded.TryGetValue(e.Name, out var done)) return done;
            if (!_decoding.TryGetValue(e.Name, out task!))
            {
                object? decoded;
                try
                {
                    decoded = DecodeEntry(e);
                }
                catch (Exception ex)
                {
                    Log.Error($"bundle {Name}: asset {e.Name} cannot be decoded: {ex.Message}");
                    decoded = null;
                }

                task = Task.FromResult(decoded);
                _decoding[e.Name] = task;
            }
        }

        return Complete(e.Name, e.Kind, task);
    }

    /// <summary>Decodes an asset on a worker; the request completes when polled on the main thread.</summary>
    public AssetLoadRequest LoadAssetAsync(string assetName)
    {
        var e = FindEntry(assetName);
        if (e == null) return AssetLoadRequest.Failed(assetName, $"bundle {Name} has no asset {assetName}");
        lock (_gate)
        {
            if (_loaded.TryGetValue(e.Name, out var done)) return AssetLoadRequest.Completed(e.Name, done);
            if (!_decoding.TryGetValue(e.Name, out var task))
            {
                task = BackgroundWork.Run(() => DecodeEntry(e));
                _decoding[e.Name] = task;
            }

            return new AssetLoadRequest(e.Name, task, t => Complete(e.Name, e.Kind, t));
        }
    }

    private object? DecodeEntry(Entry e)
    {
        byte[]? data;
        lock (_gate) data = e.Data;
        if (data == null) throw new InvalidOperationException($"bundle {Name} was unloaded");
        var source = new AssetSource(e.Name, e.Kind, data, ReadSibling);
        return AssetDecoders.Get(e.Kind).Decode(source);
    }

    private byte[]? ReadSibling(string name)
    {
        lock (_gate) return _entries.TryGetValue(name, out var e) ? e.Data : null;
    }

    /// <summary>Main-thread end of a decode: the kind's finishing step, once per asset.</summary>
    private object? Complete(string entryName, AssetKind kind, Task<object?> task)
    {
        lock (_gate)
            if (_loaded.TryGetValue(entryName, out var done))
                return done;
        object? result;
        if (task.IsFaulted)
        {
            var ex = task.Exception!.GetBaseException();
            Log.Error($"bundle {Name}: asset {entryName} cannot be decoded: {ex.Message}");
            result = null;
        }
        else
        {
            result = task.Result;
            var finish = AssetDecoders.Get(kind).Finish;
            if (result != null && finish != null)
            {
                try
                {
                    result = finish(result);
                }
                catch (Exception ex)
                {
                    Log.Error($"bundle {Name}: asset {entryName} cannot be made: {ex.Message}");
                    result = null;
                }
            }
        }

        lock (_gate)
        {
            if (_loaded.TryGetValue(entryName, out var other)) return other;
            if (!IsUnloaded) _loaded[entryName] = result;
            _decoding.Remove(entryName);
        }

        return result;
    }

    /// <summary>Every asset, decoded on the calling thread.</summary>
    public List<object> LoadAllAssets()
    {
        var list = new List<object>();
        foreach (var a in _assets)
            if (LoadAsset(a.Name) is { } o)
                list.Add(o);
        return list;
    }

    /// <summary>
    /// Forgets the decoded objects (they are decoded again when asked for); the stored bytes stay.
    /// Returns how many were dropped.
    /// </summary>
    public int DropDecoded()
    {
        lock (_gate)
        {
            var n = _loaded.Count;
            _loaded.Clear();
            return n;
        }
    }

    /// <summary>
    /// Frees the stored bytes. Objects already taken from the bundle stay usable unless
    /// <paramref name="releaseLoadedAssets"/> is set: then its textures are released too.
    /// </summary>
    public void Unload(bool releaseLoadedAssets)
    {
        List<object?> loaded;
        lock (_gate)
        {
            if (IsUnloaded) return;
            IsUnloaded = true;
            foreach (var e in _entries.Values) e.Data = null;
            loaded = [.. _loaded.Values];
            _loaded.Clear();
        }

        if (!releaseLoadedAssets) return;
        foreach (var o in loaded)
        {
            if (o is Texture2D t) t.Release();
            else if (o is AtlasData a) a.Texture.Release();
        }
    }

    public override string ToString() => Name;
}
