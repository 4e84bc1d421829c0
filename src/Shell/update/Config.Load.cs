using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Content;
using Engine.Net;

namespace X;

/// <summary>
/// Server discovery: the server list (remote configuration, download, packaged copy), the ping race over the
/// listed servers, and the version request to the race winner.
/// </summary>
/// <remarks>
/// Decisions where the behaviour is open:
/// - The version request, its repeats and <see cref="BetterIp"/> after a good answer all name the race winner,
///   <c>Ips[betterIpIndex]</c>: the server that answered first is the one asked for the version.
/// - An empty server list skips the race and the version request with a logged error; a version answer that is
///   not usable (not JSON, no "data", an "rsURL" without "download") is logged and handled as a failed check. In
///   both cases <see cref="CDNURL"/> stays as it was and the start-up goes on with the packaged content.
/// - A remote configuration without a usable "ipConfig" does not stand in for the server list; the list is
///   downloaded as when there is no remote configuration.
/// - The version check walks its own requests, so a ping race started meanwhile (which drops the pending
///   requests) makes the version request fail and be repeated, never answer it.
/// - Offline (<see cref="ShellHostOptions.Offline"/>): the packaged list is used, nothing is sent, and the first
///   listed server is <see cref="BetterIp"/>.
/// </remarks>
public partial class Config
{
    /// <summary>Attempts of a ping race after the first.</summary>
    public const int PingRetries = 5;

    /// <summary>Seconds a ping or version request may take.</summary>
    public const float DiscoveryTimeout = 10f;

    /// <summary>Seconds between looks at the version request.</summary>
    public const float VersionPollInterval = 0.3f;

    /// <summary>The packaged copy of the server list.</summary>
    public const string PackagedServerList = "ip/ipConfig";

    public const string ChangeBestIpNotification = "ChangeBestIp";

    /// <summary>The discovery of the current shell host (the start-up waits for it).</summary>
    public static IEnumerator Load() => Load(ShellHost.Require());

    /// <summary>The discovery routine; the start-up sequence waits for it.</summary>
    public static IEnumerator Load(ShellHost host)
    {
        var config = host.Configuration.Require();
        var flags = host.Configuration.Discovery;
        // A new discovery: nothing of an earlier one (an earlier run in this process) counts.
        flags.isGetIp = false;
        flags.hadCheckedBestIp = false;
        flags.isCheckingBestIp = false;
        flags.isTryChangeIp = false;
        flags.ConnectedCount = 0;
        flags.language = AppInfo.SystemLanguage.ToLowerInvariant();
        flags.country = CurrentCountry();
        Event(host, "CheckConfigLoad");
        Event(host, "CheckGameConfig");
        // The loading view's bar creeps towards its end while the network stages run.
        host.Loading?.UpdateProgress(1, 1, false);

        if (host.Options.Offline)
        {
            Log.Info("offline: the packaged server list is used and no server is asked");
            config.IpData = ParseList(PackagedResources.LoadText(PackagedServerList), PackagedServerList);
            AnalyzeIpData(config, flags.language, flags.country);
            flags.isGetIp = true;
            if (config.Ips.Count > 0) (config.betterIpIndex, config.BetterIp) = (0, config.Ips[0]);
            host.Configuration.Channel.CurChannelName = ChannelManager.DeliveryChannel;
            yield break;
        }

        // The server list.
        if (RemoteServerList(host) == null)
        {
            var seconds = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
            var url = PathEx.JoinUrl(ServerUrl(host), "download/ipConfig/ipConfig.json?version=" + seconds);
            host.Http.Get(url, (Action<bool, string?>)((error, data) => OnServerList(host, config, error, data)));
        }

        while (!flags.isGetIp)
        {
            if (RemoteServerList(host) is { } remoteList)
            {
                config.IpData = remoteList.DeepClone();
                Log.Info("RemoteConfig Successful");
                AnalyzeIpData(config, flags.language, flags.country);
                flags.isGetIp = true;
                Event(host, "CheckGameConfigSuccessful", host.PlatformEvents.CrashDeviceId);
                yield return null;
                break;
            }

            yield return null;
        }

        if (config.Ips.Count == 0)
        {
            Log.Error("the server list is empty: no server to ask for the content version; going on with the packaged content");
            host.Configuration.Channel.CurChannelName = ChannelManager.DeliveryChannel;
            yield return null;
            yield break;
        }

        // The ping race.
        Event(host, "CheckVersionStartReq", host.PlatformEvents.CrashDeviceId);
        yield return CheckBestIps(host);

        // The version request to the race winner, repeated until it is answered or given up.
        DropWaitingRequests(flags);
        var target = config.Ips[config.betterIpIndex];
        var request = SendDiscoveryRequest(host, target, "/resource/getClientVersion");
        host.Loading?.UpdateProgress(1, 1, false);
        WebRequest? answer = null;
        var fromRemote = false;
        while (true)
        {
            yield return new WaitRealSeconds(VersionPollInterval);
            if (!request.IsDone) continue;
            if (!request.Failed)
            {
                answer = request;
                break;
            }

            if (flags.ConnectedCount >= ReconnectCount) break;
            Log.Info("重试 " + flags.ConnectedCount);
            flags.ConnectedCount++;
            if (flags.ConnectedCount > 2 && RemoteVersion(host) is { } remote &&
                TakeVersion(config, remote["rsURL"]?.ToString(), remote["version"]?.ToString(), "remote configuration"))
            {
                Event(host, "CheckVersionTransferGoolge", config.ResourceVersion);
                Event(host, "CheckVersionContinue", flags.DevId);
                fromRemote = true;
                break;
            }

            // Only the failed request goes: a ping race started meanwhile keeps its requests.
            DropRequest(flags, request);
            request = SendDiscoveryRequest(host, target, "/resource/getClientVersion");
            Event(host, "CheckVersionContinue", flags.DevId);
        }

        // An outcome: the bar is full at once.
        host.Loading?.UpdateProgress(2, 2, true);
        var success = fromRemote;
        if (answer != null)
        {
            if (config.CDNURL != "")
            {
                success = true;
            }
            else if (ReadVersionAnswer(answer.Text, out var rsUrl, out var version, out var problem))
            {
                config.BetterIp = target;
                Log.Info("Better Ip: " + config.BetterIp);
                success = TakeVersion(config, rsUrl, version, target);
            }
            else
            {
                Log.Error($"the version answer of {target} cannot be used ({problem}); going on with the packaged content");
            }
        }

        if (success)
        {
            Event(host, "CheckVersionSuccessful", config.BetterIp);
            flags.ConnectedCount = 0;
        }
        else
        {
            if (RemoteVersion(host) is { } remote && TakeVersion(config, remote["rsURL"]?.ToString(), remote["version"]?.ToString(), "remote configuration"))
                Event(host, "CheckVersionGoolge", config.ResourceVersion);
            if (!AppInfo.IsDevelopmentBuild)
            {
                Event(host, "CheckVersionError", flags.DevId);
                Log.Info("CheckVersion NetError");
            }
        }

        // The version request goes; a ping race still running keeps its own.
        DropRequest(flags, request);
        host.Configuration.Channel.CurChannelName = ChannelManager.DeliveryChannel;
        yield return null;
    }

    /// <summary>Starts a ping race on the current host's application object, unless one is running.</summary>
    public static void TryChangeBestIp() => TryChangeBestIp(ShellHost.Require());

    /// <summary>Starts a ping race that announces its winner with "ChangeBestIp", unless one is running.</summary>
    public static void TryChangeBestIp(ShellHost host)
    {
        var flags = host.Configuration.Discovery;
        if (flags.isCheckingBestIp) return;
        flags.isTryChangeIp = true;
        Component owner = host.App is { IsDestroyed: false } app ? app : host.Http.Routines;
        owner.StartRoutine(CheckBestIps(host));
    }

    /// <summary>The ping race of the current host.</summary>
    public static IEnumerator CheckBestIps() => CheckBestIps(ShellHost.Require());

    /// <summary>
    /// The ping race: a ping to every listed server, once per frame the first one answered without error (the
    /// lower list position wins within a frame) becomes <see cref="BetterIp"/>; when every ping failed, a new
    /// attempt, up to 6 in all, after which the first listed server is chosen.
    /// </summary>
    public static IEnumerator CheckBestIps(ShellHost host)
    {
        var config = host.Configuration.Require();
        var flags = host.Configuration.Discovery;
        if (config.Ips.Count == 0)
        {
            Log.Warning("ping race skipped: there is no server list yet");
            yield break;
        }

        var retries = 0;
        var failed = new HashSet<int>();
        var pings = StartPingAttempt(host, config);
        while (true)
        {
            yield return null;
            if (flags.hadCheckedBestIp) yield break;
            for (var n = 0; n < pings.Count; n++)
            {
                if (failed.Contains(n) || !pings[n].IsDone) continue;
                if (pings[n].Failed)
                {
                    failed.Add(n);
                    continue;
                }

                flags.hadCheckedBestIp = true;
                flags.isCheckingBestIp = false;
                config.betterIpIndex = n;
                config.BetterIp = config.Ips[n];
                if (flags.isTryChangeIp) host.Facade.SendNotification(null, ChangeBestIpNotification, config.BetterIp);
                flags.isTryChangeIp = false;
                Log.Info("mInstance.betterIpIndex " + config.BetterIp);
                break;
            }

            if (flags.hadCheckedBestIp || failed.Count < pings.Count) continue;
            if (retries >= PingRetries)
            {
                flags.hadCheckedBestIp = true;
                flags.isCheckingBestIp = false;
                config.betterIpIndex = 0;
                config.BetterIp = config.Ips[0];
                // Only this race's pings go: a version request waiting meanwhile is not cut short.
                foreach (var ping in pings) DropRequest(flags, ping);
                yield break;
            }

            Log.Info("重试 " + retries);
            retries++;
            failed.Clear();
            pings = StartPingAttempt(host, config);
        }
    }

    /// <summary>
    /// A server address as a URL: one that holds the product's host name but no scheme gets "https://"
    /// ("http://" in development builds); any other is returned as it is.
    /// </summary>
    public static string ConvertIpPath(string path)
    {
        if (path.Contains("trumba") && !path.Contains("http")) return (AppInfo.IsDevelopmentBuild ? "http://" : "https://") + path;
        return path;
    }

    /// <summary>
    /// Fills <see cref="Ips"/> and <see cref="HostsIp"/> from <see cref="IpData"/> in list order, then moves the
    /// last entry that matches the device's language (or region) to position 1; the first entry stays first.
    /// </summary>
    public static void AnalyzeIpData(Config config) => AnalyzeIpData(config, language, country);

    /// <summary>As <see cref="AnalyzeIpData(Config)"/>, for the given device language and region.</summary>
    public static void AnalyzeIpData(Config config, string language, string? country)
    {
        country ??= "";
        config.Ips.Clear();
        config.HostsIp.Clear();
        if (config.IpData is not JsonArray list || list.Count == 0) return;
        var remembered = 0;
        foreach (var node in list)
        {
            if (node is not JsonObject entry || Text(entry["ip"]) is not { Length: > 0 } ip)
            {
                Log.Warning("server list entry without an address: " + node?.ToJsonString());
                continue;
            }

            var matches = Text(entry["areaKey"]) == language || (entry.ContainsKey("countryName") && Text(entry["countryName"]) == country);
            if (matches) remembered = config.Ips.Count;
            config.Ips.Add(ip);
            config.HostsIp[ip] = Flag(entry["setHost"]);
        }

        if (remembered != 0) (config.Ips[1], config.Ips[remembered]) = (config.Ips[remembered], config.Ips[1]);
    }

    /// <summary>
    /// Reads a version answer {"data": {"rsURL", "version"}}; false with the reason when it is not usable.
    /// </summary>
    public static bool ReadVersionAnswer(string? text, out string rsUrl, out string version, out string problem)
    {
        (rsUrl, version, problem) = ("", "", "");
        try
        {
            var data = JsonNode.Parse(text ?? "")?["data"];
            rsUrl = Text(data?["rsURL"]) ?? "";
            version = Text(data?["version"]) ?? "";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            problem = "not JSON: " + e.Message;
            return false;
        }

        if (version.Length == 0) problem = "no \"data\".\"version\"";
        else if (!rsUrl.Contains("download")) problem = $"\"rsURL\" '{rsUrl}' does not contain \"download\"";
        return problem.Length == 0;
    }

    /// <summary>
    /// The content-delivery base of an "rsURL": everything before its first "download", then "download/"; null
    /// when it holds no "download".
    /// </summary>
    public static string? CdnBase(string rsUrl)
    {
        var at = rsUrl.IndexOf("download", StringComparison.Ordinal);
        return at < 0 ? null : rsUrl[..at] + "download/";
    }

    // ---- steps -------------------------------------------------------------------------------------

    private static void OnServerList(ShellHost host, Config config, bool error, string? data)
    {
        Log.Info("ipConfig:" + data);
        var flags = host.Configuration.Discovery;
        if (flags.isGetIp) return;
        flags.isGetIp = true;
        if (error)
        {
            Event(host, "CheckIpError", host.PlatformEvents.CrashDeviceId);
            data = PackagedResources.LoadText(PackagedServerList);
            config.IpData = ParseList(data, PackagedServerList);
        }
        else
        {
            Event(host, "CheckIpSuccess", host.PlatformEvents.CrashDeviceId);
            config.IpData = ParseList(data, "the downloaded server list");
            if (config.IpData == null)
            {
                Log.Warning("the packaged server list is used instead");
                config.IpData = ParseList(PackagedResources.LoadText(PackagedServerList), PackagedServerList);
            }
        }

        AnalyzeIpData(config, flags.language, flags.country);
    }

    private static JsonNode? ParseList(string? text, string what)
    {
        if (text == null)
        {
            Log.Error($"{what} is missing");
            return null;
        }

        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            Log.Error($"{what} is not JSON: {e.Message}");
            return null;
        }
    }

    private static List<WebRequest> StartPingAttempt(ShellHost host, Config config)
    {
        var flags = host.Configuration.Discovery;
        flags.isCheckingBestIp = true;
        flags.hadCheckedBestIp = false;
        DropWaitingRequests(flags);
        var pings = new List<WebRequest>(config.Ips.Count);
        foreach (var ip in config.Ips) pings.Add(SendDiscoveryRequest(host, ip, "/ping"));
        return pings;
    }

    /// <summary>A ping or version request to a server, kept in <see cref="waitingReqList"/>.</summary>
    private static WebRequest SendDiscoveryRequest(ShellHost host, string server, string path)
    {
        var flags = host.Configuration.Discovery;
        if (flags.DevId == "") flags.DevId = EncryptionDeviceId(host.PlatformConfig.GetDeviceId() ?? "");
        if (flags.AdId == "") flags.AdId = EncryptionDeviceId(host.PlatformConfig.GetAjustId() ?? "");
        var request = WebRequest.Post(ConvertIpPath(server) + path, "{}"u8.ToArray(), "application/json");
        request.Timeout = DiscoveryTimeout;
        request.SetRequestHeader("Cookie", "sid=0;uid=0;platform=pc;version=6.0.0;lang=en;deviceid=" + flags.DevId + ";uuid=" + flags.AdId + ";");
        flags.waitingReqList.Add(request);
        return request.Send();
    }

    private static void DropRequest(ConfigState.DiscoveryFlags flags, WebRequest request)
    {
        flags.waitingReqList.Remove(request);
        request.Dispose();
    }

    private static void DropWaitingRequests(ConfigState.DiscoveryFlags flags)
    {
        foreach (var r in flags.waitingReqList) r.Dispose();
        flags.waitingReqList.Clear();
    }

    private static bool TakeVersion(Config config, string? rsUrl, string? version, string source)
    {
        if (CdnBase(rsUrl ?? "") is not { } cdn || string.IsNullOrEmpty(version))
        {
            Log.Error($"the {source} names no usable content address (\"rsURL\" '{rsUrl}', \"version\" '{version}')");
            return false;
        }

        config.CDNURL = cdn;
        config.ResourceVersion = version;
        config.SettingURL = config.CDNURL;
        return true;
    }

    /// <summary>The remote configuration's server list, in release builds, when it has one.</summary>
    private static JsonArray? RemoteServerList(ShellHost host) =>
        !AppInfo.IsDevelopmentBuild && host.PlatformConfig.RemoteConfig?["ipConfig"] is JsonArray list ? list : null;

    /// <summary>The remote configuration, in release builds, when it has a "version".</summary>
    private static JsonObject? RemoteVersion(ShellHost host) =>
        !AppInfo.IsDevelopmentBuild && host.PlatformConfig.RemoteConfig is JsonObject remote && remote["version"] != null ? remote : null;

    private static string ServerUrl(ShellHost host) => host.Options.ServerUrl ?? ShellHostOptions.DefaultServerUrl;

    private static void Event(ShellHost host, string eventName, string action = "")
    {
        var (name, type) = EventTokens.Milestone(eventName, host.Configuration.Discovery.isNewer);
        try
        {
            host.PlatformEvents.LogEvent(name, type, action, "");
        }
        catch (Exception e)
        {
            Log.Exception("platform events failed", e);
        }
    }

    private static string CurrentCountry()
    {
        try
        {
            return RegionInfo.CurrentRegion.DisplayName.ToLowerInvariant();
        }
        catch (ArgumentException)
        {
            return "";
        }
    }

    private static string? Text(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node is JsonValue other ? other.ToJsonString() : null;

    private static bool Flag(JsonNode? node) => node switch
    {
        null => true,
        JsonValue v when v.TryGetValue<bool>(out var b) => b,
        JsonValue v when v.TryGetValue<string>(out var s) => !string.Equals(s, "false", StringComparison.OrdinalIgnoreCase),
        _ => true,
    };
}
