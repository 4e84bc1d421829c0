/*
 * Holds string pairs in memory, backed by a JSON file. The constructor loads the file once; after
 * that, reads and changes touch only the dictionary, and a real change sets the dirty flag without
 * which Save does nothing. Numbers are converted with the invariant culture, so a file reads the
 * same under any locale. One lock guards the dictionary and the flag, while the file is written
 * outside it.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Persistent key/value settings (strings, with int and float views), kept in one JSON file.
/// Changes are written at the end of the frame they were made in, or on <see cref="Save"/>,
/// always through a temporary file that is moved into place, so a crash never leaves half a file.
/// </summary>
public sealed class Settings
{
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public Settings(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    public bool IsDirty
    {
        get
        {
            lock (_gate) return _dirty;
        }
    }

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate) return [.. _values.Keys];
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Setting an equal value leaves the flag alone, so it causes no file write.
            if (_values.TryGetValue(key, out var old) && old == value) return;
            _values[key] = value ?? "";
            _dirty = true;
        }
    }

    /// <summary>
    /// A missing key and text that does not parse both give the default: a stored "2.5" read as an
    /// int returns defaultValue.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(GetString(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(GetString(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    /// <summary>
    /// "R" writes enough digits for GetFloat to parse back the same value.
    /// </summary>
    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        lock (_gate)
            if (_values.Remove(key))
                _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the settings now if anything changed.</summary>
    public void Save()
    {
        Dictionary<string, string> snapshot;
        lock (_gate)
        {
            if (!_dirty) return;
            // Copied under the lock so that serializing and disk access do not block other
            // callers.
            snapshot = new Dictionary<string, string>(_values, StringComparer.Ordinal);
            // Cleared together with the copy, before writing: a change made during the write sets
            // it again and is kept for the next Save.
            _dirty = false;
        }

        try
        {
            // Sorted by key, so equal settings give the same file whatever order they were set in.
            var json = JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, string>(snapshot, StringComparer.Ordinal),
                new JsonSerializerOptions { WriteIndented = true });
            AtomicFile.Write(FilePath, json);
        }
        catch (Exception e)
        {
            // The changes are still only in memory, so the flag is restored and a later Save tries
            // again.
            lock (_gate) _dirty = true;
            Log.Error($"settings could not be saved to {FilePath}: {e.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var data = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(FilePath));
            if (data == null) return;
            foreach (var (k, v) in data) _values[k] = v ?? "";
        }
        catch (Exception e)
        {
            // Keep the unreadable file for inspection and start empty.
            Log.Error($"settings file {FilePath} is unreadable ({e.Message}); starting with empty settings");
            try
            {
                // A copy is needed because the next successful Save replaces the file at FilePath.
                File.Copy(FilePath, FilePath + ".bad", overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
