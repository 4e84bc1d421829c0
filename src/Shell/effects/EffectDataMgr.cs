using System.Collections;

/// <summary>The skill effects' authoring records by id. Nothing in the client fills the table at run time.</summary>
public static class EffectDataMgr
{
    /// <summary>The records by id (authoring data; empty in the client).</summary>
    public static IReadOnlyDictionary<int, EffectSettingData> Settings { get; } = new Dictionary<int, EffectSettingData>();

    /// <summary>A routine that ends after one frame without loading anything.</summary>
    public static IEnumerator Load()
    {
        yield return null;
    }

    public static EffectSettingData? GetSetting(int id) => Settings.TryGetValue(id, out var s) ? s : null;
}
