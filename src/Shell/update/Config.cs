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

    public static bool isNewer;
    public static int ConnectedCount;
    public static string DevId = "";
    public static string AdId = "";
    public static string language = "";
    public static string country = "";
    public static bool isGetIp;
    public static bool hadCheckedBestIp;
    public static bool isCheckingBestIp;
    public static bool isTryChangeIp;

    /// <summary>The requests of the current ping race or version request.</summary>
    public static List<Engine.Net.WebRequest> waitingReqList = [];
    public static Config? mInstance;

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

    public static Config? Instance => mInstance;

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
