using System.Security.Cryptography;
using System.Text;
using Engine;

/// <summary>
/// The desktop's stand-in for the phone's native plug-in: the same methods and callback messages, answered by
/// plain local services. The device and attribution ids are made once from the cryptographic random source and
/// kept in the settings (the one place that holds them in full); analytics events and non-fatal reports are
/// appended to "logs/analytics.jsonl" and "logs/reports.jsonl" under the data folder with the ids masked; outside
/// logins and purchases are not available; links open in the system browser for http and https only; the remote
/// configuration comes from "remote-config.json" in the data folder or from the development server.
/// </summary>
public sealed class DesktopPlugin : INativePlugin
{
    public const string DeviceIdSetting = "PlatformDeviceId";
    public const string AttributionIdSetting = "PlatformAttributionId";

    /// <summary>The store page opened by "gotoStore" (none by default: the desktop has no store).</summary>
    public const string StorePageSetting = "StorePageUrl";

    public const string RemoteConfigFile = "remote-config.json";
    public const string RemoteConfigPath = "/remote-config";
    private const int MaxRemoteConfigBytes = 1 << 20;

    private readonly IUrlOpener _browser;
    private readonly string? _serverUrl;
    private readonly CancellationTokenSource _closing = new();
    private Action<string, string>? _send;
    private string[] _identifiers = [];

    /// <param name="serverUrl">The development server asked for the remote configuration; null for none.</param>
    public DesktopPlugin(IUrlOpener browser, string? serverUrl)
    {
        _browser = browser;
        _serverUrl = serverUrl;
        var logs = Path.Combine(AppInfo.DataRoot, "logs");
        Analytics = new JsonLinesFile(Path.Combine(logs, "analytics.jsonl"));
        Reports = new JsonLinesFile(Path.Combine(logs, "reports.jsonl"));
        var renewed = new List<string>();
        DeviceId = StoredId(DeviceIdSetting, renewed);
        AttributionId = StoredId(AttributionIdSetting, renewed);
        SetIdentifiers();
        foreach (var why in renewed) AppendEvent(IdMadeAnewEvent, why);
    }

    /// <summary>The analytics event that tells an id was made anew on a device that had one (its detail: the setting and why).</summary>
    public const string IdMadeAnewEvent = "PlatformIdMadeAnew";

    public string DeviceId { get; }

    public string AttributionId { get; }

    public JsonLinesFile Analytics { get; }

    public JsonLinesFile Reports { get; }

    /// <summary>The device id, the attribution id and the tagged crash-report id made from it: masked in all output.</summary>
    public IReadOnlyList<string> Identifiers => _identifiers;

    /// <summary>The remote configuration's fetch from the server, when one runs (tests wait on it).</summary>
    public Task? RemoteConfigFetch { get; private set; }

    private void SetIdentifiers() =>
        _identifiers = [.. new[] { X.Config.EncryptionDeviceId(AttributionId), X.Config.EncryptionDeviceId(DeviceId), DeviceId, AttributionId }
            .Distinct().OrderByDescending(s => s.Length)];

    /// <summary>Masks the identifiers in a text that is written or logged.</summary>
    public string Scrub(string? text) => IdMask.Scrub(text, _identifiers);

    /// <summary>
    /// The id kept in the setting <paramref name="key"/>, made when there is none. On the first start that is
    /// quiet; on a device whose settings are there but lack a sound id it is said (a warning, and the reason
    /// added to <paramref name="renewed"/> for an analytics event), since the device then counts as a new one.
    /// </summary>
    private static string StoredId(string key, List<string> renewed)
    {
        var settings = AppInfo.Settings;
        var id = settings.GetString(key, "");
        if (id.Length == 32 && id.All(Uri.IsHexDigit)) return id;
        var reason = id.Length > 0 ? "is not an identifier"
            : settings.FileState switch
            {
                SettingsFileState.Recovered => "could not be recovered from the damaged settings file",
                SettingsFileState.Unreadable => "could not be read (the settings file cannot be read)",
                SettingsFileState.Read => "was not in the settings",
                _ => null,
            };
        if (reason != null)
        {
            Log.Warning($"setting {key} {reason}: the id is made anew, so this device counts as a new one from here on");
            renewed.Add(key + ": " + reason);
        }

        id = RandomNumberGenerator.GetHexString(32, lowercase: true);
        settings.SetString(key, id);
        settings.Save();
        return id;
    }

    private void AppendEvent(string name, string action) => Analytics.Append(new Dictionary<string, string>
    {
        ["time"] = DateTime.UtcNow.ToString("O"),
        ["event"] = name,
        ["type"] = name,
        ["action"] = Scrub(action),
        ["uid"] = "",
    });

    public void Attach(Action<string, string> sendMessage)
    {
        _send = sendMessage;
        StartRemoteConfig();
    }

    private void Send(string message, string payload = "") => _send?.Invoke(message, payload);

    public string? Call(string method, params string[] args)
    {
        string Arg(int i) => i < args.Length ? args[i] ?? "" : "";
        switch (method)
        {
            case "getDeviceId":
                return DeviceId;
            case "getAjustId":
                return AttributionId;
            case "getPushToken":
                return ""; // no push messages on the desktop
            case "facebookLogin":
                Log.Warning("facebook login: not available on this platform");
                Send("LoginError");
                return null;
            case "facebookLogOut":
                Send("FacebookLoginOutSuccess", "");
                return null;
            case "logEvent":
                Analytics.Append(new Dictionary<string, string>
                {
                    ["time"] = DateTime.UtcNow.ToString("O"),
                    ["event"] = Scrub(Arg(0)),
                    ["type"] = Scrub(Arg(1)),
                    ["action"] = Scrub(Arg(2)),
                    ["uid"] = Scrub(Arg(3)),
                });
                return null;
            case "recordException":
                Reports.Append(new Dictionary<string, string>
                {
                    ["time"] = DateTime.UtcNow.ToString("O"),
                    ["deviceId"] = IdMask.Mask(Arg(0)),
                    ["condition"] = Scrub(Arg(1)),
                    ["content"] = Scrub(Arg(2)),
                });
                return null;
            case "showToast":
                Log.Info("toast: " + Scrub(Arg(0)));
                return null;
            case "sendEmail":
                OpenLink(Arg(0), "e-mail");
                return null;
            case "addWhatsAppGroup":
            case "addTelegramGroup":
            case "addFacebookGroup":
            case "addFacebookFan":
                OpenLink(Arg(0), "community link");
                return null;
            case "gotoStore":
                var page = AppInfo.Settings.GetString(StorePageSetting, "");
                if (page.Length == 0) Log.Warning($"store page of {Arg(0)}: this platform has no store (setting {StorePageSetting} is empty)");
                else OpenLink(page, "store page");
                return null;
            case "Buy":
            case "CheckShopPrice":
            case "CheckQueryUnCompletePurchases":
            case "purchaseSuccessful":
                Log.Warning($"purchases: not available on this platform ({method})");
                return null;
            default:
                throw new NotSupportedException($"the desktop plug-in has no method '{method}'");
        }
    }

    /// <summary>Opens an http or https address in the system browser; anything else is refused and logged.</summary>
    public void OpenLink(string text, string what)
    {
        if (!SystemBrowser.IsOpenable(text, out var url))
        {
            Log.Warning($"{what}: refused to open '{Printable(Scrub(text))}': only http and https addresses are opened");
            return;
        }

        Log.Info($"{what}: opening {url!.AbsoluteUri}");
        _browser.Open(url);
    }

    private static string Printable(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, 200));
        foreach (var c in text.Length > 200 ? text[..200] : text) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }

    /// <summary>The remote configuration: the data folder's file when there is one, else the development server's answer.</summary>
    private void StartRemoteConfig()
    {
        var file = Path.Combine(AppInfo.DataRoot, RemoteConfigFile);
        if (File.Exists(file))
        {
            try
            {
                var info = new FileInfo(file);
                if (info.Length > MaxRemoteConfigBytes) Log.Warning($"{file} is larger than {MaxRemoteConfigBytes} bytes and is not read");
                else Send("SetmFirebaseRemoteConfig", File.ReadAllText(file, Encoding.UTF8));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{file} cannot be read: {e.Message}");
            }

            return;
        }

        if (_serverUrl == null || !Uri.TryCreate(_serverUrl.TrimEnd('/') + RemoteConfigPath, UriKind.Absolute, out var url)) return;
        var token = _closing.Token;
        RemoteConfigFetch = Task.Run(async () =>
        {
            try
            {
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
                using var answer = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                if (!answer.IsSuccessStatusCode)
                {
                    Log.Warning($"remote configuration: {url} answered {(int)answer.StatusCode}");
                    return;
                }

                // Read as it comes and stop at the limit: a chunked answer announces no length.
                var text = answer.Content.Headers.ContentLength > MaxRemoteConfigBytes
                    ? null
                    : await ReadAtMostAsync(answer.Content, MaxRemoteConfigBytes, token).ConfigureAwait(false);
                if (text == null)
                {
                    Log.Warning($"remote configuration: the answer of {url} is too large");
                    return;
                }

                if (!token.IsCancellationRequested) Send("SetmFirebaseRemoteConfig", text);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or DecoderFallbackException)
            {
                if (!token.IsCancellationRequested) Log.Warning($"remote configuration: {url} cannot be reached ({e.Message})");
            }
        }, CancellationToken.None);
    }

    /// <summary>The body as UTF-8 text, or null as soon as it passes <paramref name="limit"/> bytes.</summary>
    private static async Task<string?> ReadAtMostAsync(HttpContent content, int limit, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[Math.Min(limit + 1, 64 * 1024)];
        using var body = new MemoryStream();
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + n > limit) return null;
            body.Write(buffer, 0, n);
        }

        return Encoding.UTF8.GetString(body.GetBuffer(), 0, (int)body.Length);
    }

    public void Dispose()
    {
        _send = null;
        _closing.Cancel();
    }
}
