using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Content;

/// <summary>
/// The dependency index of a content version (the asset "AssetBundleManifest" of the main bundle): every
/// bundle with the bundles it uses directly. Bundle names are compared without regard to case.
/// </summary>
public sealed class BundleIndex
{
    /// <summary>Name of the index asset in the main bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly SortedDictionary<string, string[]> _direct = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string[]> _allCache = new(StringComparer.OrdinalIgnoreCase);
    private readonly object _gate = new();

    public BundleIndex()
    {
    }

    public BundleIndex(IEnumerable<KeyValuePair<string, IEnumerable<string>>> bundles)
    {
        foreach (var (name, deps) in bundles) Set(name, deps);
    }

    /// <summary>Every bundle named in the index, in name order.</summary>
    public IReadOnlyCollection<string> Bundles => _direct.Keys;

    /// <summary>Adds or replaces a bundle with its direct dependencies (itself and duplicates left out).</summary>
    public void Set(string bundle, IEnumerable<string> dependencies)
    {
        if (!ContentNames.IsSafe(bundle)) throw new ArgumentException($"invalid bundle name: '{bundle}'", nameof(bundle));
        var deps = new SortedSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var d in dependencies)
        {
            if (!ContentNames.IsSafe(d)) throw new ArgumentException($"invalid dependency name of {bundle}: '{d}'", nameof(dependencies));
            if (!string.Equals(d, bundle, StringComparison.OrdinalIgnoreCase)) deps.Add(d);
        }

        lock (_gate)
        {
            _direct[bundle] = [.. deps];
            _allCache.Clear();
        }
    }

    public bool Contains(string bundle) => _direct.ContainsKey(bundle);

    /// <summary>The bundles <paramref name="bundle"/> uses directly; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundle) => _direct.TryGetValue(bundle, out var d) ? [.. d] : [];

    /// <summary>
    /// Every bundle <paramref name="bundle"/> needs, directly or through others, each once, dependencies
    /// before the bundles that use them; the bundle itself is not listed (even in a cycle).
    /// </summary>
    public string[] GetAllDependencies(string bundle)
    {
        lock (_gate)
        {
            if (_allCache.TryGetValue(bundle, out var cached)) return [.. cached];
            var order = new List<string>();
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { bundle };
            Visit(bundle, seen, order);
            var result = order.ToArray();
            _allCache[bundle] = result;
            return [.. result];
        }
    }

    private void Visit(string bundle, HashSet<string> seen, List<string> order)
    {
        if (!_direct.TryGetValue(bundle, out var deps)) return;
        foreach (var d in deps)
        {
            if (!seen.Add(d)) continue;
            Visit(d, seen, order);
            order.Add(d);
        }
    }

    // ---- stored form -----------------------------------------------------------------------------

    private sealed class Stored
    {
        [JsonPropertyName("format")] public int Format { get; set; }
        [JsonPropertyName("bundles")] public SortedDictionary<string, string[]>? Bundles { get; set; }
    }

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    /// <summary>The index as UTF-8 JSON, bundles and dependencies in name order.</summary>
    public byte[] ToJson()
    {
        var stored = new Stored { Format = 1, Bundles = new SortedDictionary<string, string[]>(StringComparer.Ordinal) };
        foreach (var (name, deps) in _direct)
        {
            var sorted = deps.ToArray();
            Array.Sort(sorted, StringComparer.Ordinal);
            stored.Bundles[name] = sorted;
        }

        return JsonSerializer.SerializeToUtf8Bytes(stored, WriteOptions);
    }

    /// <summary>Reads the stored form; <see cref="InvalidDataException"/> for anything malformed.</summary>
    public static BundleIndex Parse(ReadOnlySpan<byte> json)
    {
        Stored? stored;
        try
        {
            stored = JsonSerializer.Deserialize<Stored>(StripBom(json));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("bundle index is not valid JSON: " + e.Message, e);
        }

        if (stored?.Bundles == null) throw new InvalidDataException("bundle index has no \"bundles\"");
        if (stored.Format != 1) throw new InvalidDataException($"unknown bundle index format {stored.Format}");
        var index = new BundleIndex();
        try
        {
            foreach (var (name, deps) in stored.Bundles) index.Set(name, deps ?? []);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException(e.Message, e);
        }

        return index;
    }

    internal static ReadOnlySpan<byte> StripBom(ReadOnlySpan<byte> b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b[3..] : b;
}
