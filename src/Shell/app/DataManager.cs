using Engine;

/// <summary>Facade over the persistent key/value settings.</summary>
public sealed class DataManager
{
    private static DataManager? _instance;

    public bool IsCacheInit;

    private DataManager() { }

    public static DataManager GetInstance() => _instance ??= new DataManager();

    public void SaveData(string Key, string Data) => AppInfo.Settings.SetString(Key, Data ?? "");

    /// <summary>The stored string, or "" when the key was never stored.</summary>
    public string GetData(string Key)
    {
        IsCacheInit = true;
        return AppInfo.Settings.GetString(Key, "");
    }

    /// <summary>Deletes every persistent setting, not only those written here.</summary>
    public void ClearCache() => AppInfo.Settings.DeleteAll();
}
