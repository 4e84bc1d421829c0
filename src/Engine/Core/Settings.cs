using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>How the settings file was found when the settings were made.</summary>
public enum SettingsFileState
{
    /// <summary>There was no file: a first start.</summary>
    Missing,

    /// <summary>The file was read whole.</summary>
    Read,

    /// <summary>The file did not parse; what could be recovered was kept, and the file copied aside (".bad").</summary>
    Recovered,

    /// <summary>The file could not be read at all.</summary>
    Unreadable,
}

/// <summary>
/// Persistent key/value settings (strings, with int and float views), kept in one JSON file.
/// Changes are written at the end of the frame they were made in, or on <see cref="Save"/>,
/// always through a temporary file that is moved into place, so a crash never leaves half a file.
/// The file may be edited by hand (numbers, booleans, comments; see <see cref="SettingsFileReader"/>).
/// When the folder cannot be written, the failure is logged once and the end-of-frame save is tried
/// again after a growing wait (<see cref="FirstRetryWait"/> up to <see cref="LongestRetryWait"/> seconds).
/// </summary>
public sealed class Settings
{
    /// <summary>Seconds after a failed save before the end-of-frame save tries again; the wait doubles up to <see cref="LongestRetryWait"/>.</summary>
    public const double FirstRetryWait = 5;

    public const double LongestRetryWait = 60;

    private readonly object _gate = new();
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    private double _retryAt = double.NaN;
    private double _retryWait = FirstRetryWait;

    public Settings(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    /// <summary>How the file was found when these settings were made.</summary>
    public SettingsFileState FileState { get; private set; } = SettingsFileState.Missing;

    /// <summary>Saves that failed since the last one that worked.</summary>
    public int FailedSaves { get; private set; }

    /// <summary>Why the last save failed; null once a save has worked (or none failed).</summary>
    public string? LastSaveError { get; private set; }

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

    /// <summary>Writes the settings now if anything changed (even while saves are failing).</summary>
    public void Save() => TrySave();

    /// <summary>
    /// The end-of-frame save: writes what changed, except while saves are failing, when it waits between
    /// tries (<paramref name="now"/> is the caller's clock in seconds).
    /// </summary>
    public void SaveIfDue(double now)
    {
        if (!IsDirty) return;
        if (FailedSaves > 0)
        {
            if (double.IsNaN(_retryAt)) _retryAt = now + _retryWait;
            if (now < _retryAt) return;
        }

        if (TrySave()) return;
        _retryAt = now + _retryWait;
    }

    private bool TrySave()
    {
        Dictionary<string, string> snapshot;
        lock (_gate)
        {
            if (!_dirty) return true;
            snapshot = new Dictionary<string, string>(_values, StringComparer.Ordinal);
            _dirty = false;
        }

        try
        {
            var json = JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, string>(snapshot, StringComparer.Ordinal),
                new JsonSerializerOptions { WriteIndented = true });
            AtomicFile.Write(FilePath, json);
        }
        catch (Exception e)
        {
            lock (_gate) _dirty = true;
            if (FailedSaves == 0)
                Log.Error($"settings could not be saved to {FilePath}: {e.Message} (tried again every {FirstRetryWait:0} to {LongestRetryWait:0} s; not logged again)");
            else _retryWait = Math.Min(_retryWait * 2, LongestRetryWait);
            FailedSaves++;
            LastSaveError = e.Message;
            _retryAt = double.NaN;
            return false;
        }

        if (FailedSaves > 0) Log.Info($"settings saved again to {FilePath} after {FailedSaves} failed tries");
        FailedSaves = 0;
        LastSaveError = null;
        _retryWait = FirstRetryWait;
        _retryAt = double.NaN;
        return true;
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileState = SettingsFileState.Unreadable;
            Log.Error($"settings file {FilePath} cannot be read ({e.Message}); starting with empty settings");
            return;
        }

        var read = SettingsFileReader.Read(bytes);
        foreach (var (k, v) in read.Values) _values[k] = v;
        if (read.Problem == null)
        {
            FileState = SettingsFileState.Read;
            return;
        }

        // Keep the damaged file for inspection; the next save writes what was recovered.
        FileState = SettingsFileState.Recovered;
        _dirty = true;
        Log.Error($"settings file {FilePath} is damaged ({read.Problem}, line {read.ProblemLine}); {_values.Count} entries recovered, " +
                  $"the file is kept as {Path.GetFileName(FilePath)}.bad");
        try
        {
            File.Copy(FilePath, FilePath + ".bad", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the damaged settings file could not be copied aside: {e.Message}");
        }
    }
}
