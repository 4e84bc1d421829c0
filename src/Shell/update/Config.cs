using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace X;

/// <summary>
/// The runtime configuration: server list, chosen server, content addresses and versions.
/// One instance, created by the start-up loader (<see cref="Load(ShellHost)"/>, in Config.Load.cs).
/// </summary>
public partial class Config
{
    public const int ReconnectCount = 6;

    public static bool isNewer { get => Flags.isNewer; set => Flags.isNewer = value; }
    public static int ConnectedCount { get => Flags.ConnectedCount; set => Flags.ConnectedCount = value; }
    public static string DevId { get => Flags.DevId; set => Flags.DevId = value; }
    public static string AdId { get => Flags.AdId; set => Flags.AdId = value; }
    public static string language { get => Flags.language; set => Flags.language = value; }
    public static string country { get => Flags.country; set => Flags.country = value; }
    public static bool isGetIp { get => Flags.isGetIp; set => Flags.isGetIp = value; }
    public static bool hadCheckedBestIp { get => Flags.hadCheckedBestIp; set => Flags.hadCheckedBestIp = value; }
    public static bool isCheckingBestIp { get => Flags.isCheckingBestIp; set => Flags.isCheckingBestIp = value; }
    public static bool isTryChangeIp { get => Flags.isTryChangeIp; set => Flags.isTryChangeIp = value; }

    /// <summary>The requests of the current ping race or version request.</summary>
    public static List<Engine.Net.WebRequest> waitingReqList { get => Flags.waitingReqList; set => Flags.waitingReqList = value; }

    public string ApplicationVersion = "1.0.0";
    public string ResourceVersion = "0.0.0";
    public string LocalResVersion = "0.0.0";
    public int RegisterAccount;
    public string? GMEnable;
    public string CDNURL = "";
    public string SettingURL = "";
    public string ChannelID = "";
    public string Channel_Name = "";
    public int NetWaitingTime = 2;
    public JsonNode? IpData;
    public List<string> Ips = [];
    public Dictionary<string, bool> HostsIp = [];
    public string BetterIp = "";
    public int betterIpIndex;

    /// <summary>The configuration of the current host; set by the start-up loader (and by tests).</summary>
    public static Config? mInstance { get => ShellHost.Require().Configuration.Config; set => ShellHost.Require().Configuration.Config = value; }

    public static Config? Instance => mInstance;

    private static ConfigState.DiscoveryFlags Flags => ShellHost.Require().Configuration.Discovery;

    /// <summary>
    /// The protected form of a device id: the id followed by the first six lower-case hex digits of
    /// the MD5 of its characters at even positions.
    /// </summary>
    public static string EncryptionDeviceId(string deviceId)
    {
        var even = new StringBuilder();
        for (var i = 0; i < deviceId.Length; i += 2) even.Append(deviceId[i]);
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(even.ToString()));
        return deviceId + Convert.ToHexStringLower(digest)[..6];
    }
}
