/*
 * Parses channel text into a key/value map that lives in the current shell host's configuration,
 * looked up anew on each access, so values belong to that host.
 */
using System.Globalization;

/// <summary>Key/value channel configuration.</summary>
public static class ChannelConfig
{
    public static Dictionary<string, string> ConfigMap { get => S.ConfigMap; set => S.ConfigMap = value; }

    private static ConfigState.ChannelValues S => ShellHost.Require().Configuration.Channel;

    /// <summary>"CHANNEL_ID" as a number; 0 when missing or not a number.</summary>
    public static int CHANNEL_ID =>
        ConfigMap.TryGetValue("CHANNEL_ID", out var v) && int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)
            ? id
            : 0;

    public static void OnLoaded(string? text)
    {
        // Emptied in place before parsing, so a key that only an earlier text had does not linger.
        ConfigMap.Clear();
        FileTool.ParseKeyValueText(text, ConfigMap);
    }
}
