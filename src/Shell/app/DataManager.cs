using Engine;

/// <summary>Facade over the persistent key/value settings.</summary>
public sealed class DataManager
{
    public bool IsCacheInit;

    internal DataManager() { }

    /// <summary>The settings facade of the current shell host.</summary>
    public static DataManager GetInstance() => ShellHost.Require().Data;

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
