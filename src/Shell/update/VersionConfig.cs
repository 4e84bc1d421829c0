using System.Globalization;
using Engine;

/// <summary>
/// Key/value version configuration: the packaged ("inside") map, the downloaded ("outside") map, and
/// the current one of the two.
/// </summary>
public static class VersionConfig
{
    public static Dictionary<string, string> InsideConfig { get => S.InsideConfig; set => S.InsideConfig = value; }
    public static Dictionary<string, string> OutsideConfig { get => S.OutsideConfig; set => S.OutsideConfig = value; }
    public static Dictionary<string, string> CurConfig { get => S.CurConfig; set => S.CurConfig = value; }

    public static bool IsNeedInitRes { get => S.IsNeedInitRes; set => S.IsNeedInitRes = value; }

    /// <summary>Called after the outside text has been handled.</summary>
    public static Action? onLoaded { get => S.onLoaded; set => S.onLoaded = value; }

    private static ConfigState.VersionValues S => ShellHost.Require().Configuration.Version;

    public static string APPSTORE_VERSION => Get("APPSTORE_VERSION", "0");

    public static string PACKAGE_VERSION => Get("PACKAGE_VERSION", "-1");

    public static string RES_VERSION
    {
        get => Get("RES_VERSION", "-1");
        set => CurConfig["RES_VERSION"] = value;
    }

    /// <summary>Reads the packaged key/value text into the inside map.</summary>
    public static void OnInsideLoaded(string? text)
    {
        InsideConfig.Clear();
        FileTool.ParseKeyValueText(text, InsideConfig);
    }

    /// <summary>
    /// Reads the downloaded key/value text; when its resource or package version is lower than the
    /// packaged one (or not a number) the packaged map stays current and <see cref="IsNeedInitRes"/> is set.
    /// </summary>
    public static void OnOutsideLoaded(string? text)
    {
        OutsideConfig.Clear();
        FileTool.ParseKeyValueText(text, OutsideConfig);
        if (IsLower(OutsideConfig, InsideConfig, "RES_VERSION") || IsLower(OutsideConfig, InsideConfig, "PACKAGE_VERSION"))
        {
            IsNeedInitRes = true;
            CurConfig = InsideConfig;
        }
        else
        {
            CurConfig = OutsideConfig;
        }

        onLoaded?.Invoke();
    }

    private static bool IsLower(Dictionary<string, string> outside, Dictionary<string, string> inside, string key)
    {
        var o = ReadLong(outside, key);
        var i = ReadLong(inside, key);
        if (o == null)
        {
            Log.Error($"VersionConfig: {key} of the downloaded configuration is not a number");
            return true;
        }

        return i != null && o < i;
    }

    private static long? ReadLong(Dictionary<string, string> map, string key)
    {
        var text = map.GetValueOrDefault(key, "-1");
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    private static string Get(string key, string fallback) => CurConfig.TryGetValue(key, out var v) ? v : fallback;
}
