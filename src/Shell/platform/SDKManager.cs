using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;

/// <summary>
/// The facade over the platform's native services: logins, purchases, the store page, analytics events, crash
/// reports, identifiers, links and the remote configuration. Every other part of the shell, and the scripts, use
/// only this facade; it forwards to its bridge component, which talks to the native plug-in (on the desktop, the
/// <see cref="DesktopPlugin"/>). It is also the host's <see cref="IPlatformEvents"/>, so every service's events
/// and reports arrive here.
/// </summary>
public sealed class SDKManager : IPlatformEvents, IPlatformConfig, IDisposable
{
    /// <summary>The setting naming the development server's host for the download page (development builds).</summary>
    public const string DevDownloadHostSetting = "DevDownloadHost";

    public const string RussianChannel = "russiaapk";

    private readonly ShellHost _host;

    public SceneObject? Root;
    public AndroidBridge? AndroidBridge;
    public IOSBridge? IOSBridge;
    private JsonNode? _RemoteConfig;
    private string? _safeInsetsText;
    private SafeAreaInsets _safeInsets;

    internal SDKManager(ShellHost host, INativePlugin plugin)
    {
        _host = host;
        Plugin = plugin;
        Crashlytics = new CrashlyticsInit(this);
        // Whoever logs them, the identifiers show only masked.
        foreach (var id in plugin.Identifiers) Log.AddSecret(id);
    }

    /// <summary>The platform facade of the current shell host.</summary>
    public static SDKManager GetInstance() => ShellHost.Require().Platform;

    internal ShellHost Host => _host;

    /// <summary>The native side the bridge calls.</summary>
    public INativePlugin Plugin { get; }

    /// <summary>Crash reporting of this host: the log hook and the tagged device id.</summary>
    public CrashlyticsInit Crashlytics { get; }

    /// <summary>The last remote configuration received; null until one has arrived.</summary>
    public JsonNode? RemoteConfig
    {
        get => _RemoteConfig;
        set => _RemoteConfig = value;
    }

    public string CrashDeviceId => Crashlytics.DeviceId;

    /// <summary>Masks the platform's identifiers in a text.</summary>
    public string Scrub(string? text) => IdMask.Scrub(text, Plugin.Identifiers);

    /// <summary>Sets the root and puts the bridge on it (unless one is there), then initialises the bridge.</summary>
    public void Init(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = root;
        AndroidBridge = GameTools.AddMissingComponent<AndroidBridge>(root);
        AndroidBridge.Init(this);
    }

    public string GetRootName() => Root?.Name ?? "";

    /// <summary>The bridge, or null with an error when <see cref="Init"/> has not run.</summary>
    private AndroidBridge? Bridge(string what)
    {
        if (AndroidBridge is { IsDestroyed: false } b) return b;
        Log.Error($"SDKManager.{what}: the platform services are not initialised (SDKManager.Init)");
        return null;
    }

    // ---- forwarded to the bridge -----------------------------------------------------------------------------

    public string GetDeviceId()
    {
        Log.Warning("GetDeviceId SDK");
        return Bridge(nameof(GetDeviceId))?.GetDeviceId() ?? "";
    }

    public string GetAjustId() => Bridge(nameof(GetAjustId))?.GetAjustId() ?? "";

    public string GetPushToken() => Bridge(nameof(GetPushToken))?.GetPushToken() ?? "";

    public void FacebookLogin() => Bridge(nameof(FacebookLogin))?.FacebookLogin();

    public void FacebookLoginOut() => Bridge(nameof(FacebookLoginOut))?.FacebookLoginOut();

    /// <summary>Keeps <paramref name="callBack"/> (a script function) for the next login success, then logs in.</summary>
    public void FacebookBind(object? callBack) => Bridge(nameof(FacebookBind))?.FacebookBind(callBack);

    /// <summary>One analytics event. Before <see cref="Init"/> it goes straight to the plug-in.</summary>
    public void LogEvent(string eventToken, string eventType, string action, string uid)
    {
        if (AndroidBridge is { IsDestroyed: false } b) b.LogEvent(eventToken, eventType, action, uid);
        else Direct("logEvent", eventToken ?? "", eventType ?? "", action ?? "", uid ?? "");
    }

    /// <summary>One non-fatal report. Before <see cref="Init"/> it goes straight to the plug-in.</summary>
    public void RecordException(string deviceId, string condition, string content)
    {
        if (AndroidBridge is { IsDestroyed: false } b) b.RecordException(deviceId, condition, content);
        else Direct("recordException", deviceId ?? "", condition ?? "", content ?? "");
    }

    private void Direct(string method, params string[] args)
    {
        try
        {
            Plugin.Call(method, args);
        }
        catch (Exception e)
        {
            Log.Warning($"platform call {method} failed: {Scrub(e.Message)}");
        }
    }

    public void ShowToast(string content) => Bridge(nameof(ShowToast))?.ShowToast(content);

    public void SendEmail(string content) => Bridge(nameof(SendEmail))?.SendEmail(content);

    public void BuyItem(string info) => Bridge(nameof(BuyItem))?.BuyItem(info);

    public void CheckShopPrice(string skuList) => Bridge(nameof(CheckShopPrice))?.CheckShopPrice(skuList);

    public void CheckQueryUnCompletePurchases() => Bridge(nameof(CheckQueryUnCompletePurchases))?.CheckQueryUnCompletePurchases();

    public void VerifySuccessful(string skuId) => Bridge(nameof(VerifySuccessful))?.VerifySuccessful(skuId);

    public void AddWhatsAppGroup(string info) => Bridge(nameof(AddWhatsAppGroup))?.AddWhatsAppGroup(info);

    public void AddTelegramGroup(string info) => Bridge(nameof(AddTelegramGroup))?.AddTelegramGroup(info);

    public void AddFacebookGroup(string info) => Bridge(nameof(AddFacebookGroup))?.AddFacebookGroup(info);

    public void AddFacebookFan(string info) => Bridge(nameof(AddFacebookFan))?.AddFacebookFan(info);

    /// <summary>
    /// The store page: in a development build the development server's download page; on the channel "russiaapk"
    /// the configured address; otherwise the plug-in's store page. Only http and https addresses are opened.
    /// </summary>
    public void GotoStore()
    {
        if (AppInfo.IsDevelopmentBuild)
        {
            var host = AppInfo.Settings.GetString(DevDownloadHostSetting, "127.0.0.1");
            OpenUrl($"http://{host}:1088/Android/", "store page (development)");
            return;
        }

        if (_host.Configuration.System is { channelId: RussianChannel } config)
        {
            OpenUrl(config.RussionReleaseServerHttpsPath, "store page");
            return;
        }

        Bridge(nameof(GotoStore))?.GotoStore();
    }

    /// <summary>Opens an http or https address in the system browser (through the plug-in on the desktop); anything else is refused and logged.</summary>
    internal void OpenUrl(string text, string what)
    {
        if (Plugin is DesktopPlugin desktop)
        {
            desktop.OpenLink(text, what);
            return;
        }

        if (!SystemBrowser.IsOpenable(text, out var url))
        {
            Log.Warning($"{what}: refused to open '{Scrub(text)}': only http and https addresses are opened");
            return;
        }

        (_host.Options.UrlOpener ?? new SystemBrowser()).Open(url!);
    }

    // ---- answered here -----------------------------------------------------------------------------------

    /// <summary>
    /// The part of the screen clear of notches, in pixels (origin bottom-left): the whole screen, less the insets
    /// of the setting "SafeAreaInsets" when it holds some (see <see cref="SafeAreaInsets"/>).
    /// </summary>
    public Rect GetSafeRect()
    {
        var size = UiSystem.For(_host.World).ScreenSize;
        return SafeInsets().SafeRect(size.X, size.Y);
    }

    private SafeAreaInsets SafeInsets()
    {
        var text = AppInfo.Settings.GetString(SafeAreaInsets.Setting, "");
        if (text == _safeInsetsText) return _safeInsets;
        _safeInsetsText = text;
        if (!SafeAreaInsets.TryParse(text, out _safeInsets, out var problem))
            Log.Warning($"setting {SafeAreaInsets.Setting} '{text}' is ignored: {problem}");
        return _safeInsets;
    }

    public void AppleLogin() { }

    public void AppleLoginOut() { }

    /// <summary>
    /// A locally unique order id: the local time as "yyMMddHHmmssms" (minute and second again at the end, without
    /// leading zeros), four random digits and two random digits: 20 to 22 characters.
    /// </summary>
    public string CreateID() => CreateID(DateTime.Now);

    internal string CreateID(DateTime now)
    {
        var a = CreateRandSeed();
        var b = NextRandom(1000, 2);
        var four = new Random(unchecked(a + b - 500)).Next(1000, 10000);
        var two = new Random(unchecked(a + b - 501)).Next(10, 99);
        return now.ToString("yyMMddHHmmssms", CultureInfo.InvariantCulture) + four.ToString(CultureInfo.InvariantCulture) +
               two.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A 32-bit hash of a fresh random GUID's text.</summary>
    public int CreateRandSeed() => Guid.NewGuid().ToString().GetHashCode();

    /// <summary>A number from 1 to <paramref name="numSeeds"/> made from <paramref name="length"/> cryptographically random bytes.</summary>
    public int NextRandom(int numSeeds, int length)
    {
        if (numSeeds <= 0) throw new ArgumentOutOfRangeException(nameof(numSeeds), "NextRandom needs a positive number of seeds");
        var bytes = RandomNumberGenerator.GetBytes(Math.Max(0, length));
        uint value = 0;
        for (var i = 0; i < bytes.Length; i++) value |= (uint)bytes[i] << (8 * ((bytes.Length - 1 - i) % 4));
        return (int)((ulong)value % (ulong)numSeeds) + 1;
    }

    /// <summary>Waits, for a bounded time, for the crash-report device id (a fallback id after that); see <see cref="CrashlyticsInit.Start(float, string?)"/>.</summary>
    public System.Collections.IEnumerator WaitForCrashDeviceId(float maxWaitSeconds = CrashlyticsInit.DefaultIdWaitSeconds, string? fallbackId = null) =>
        Crashlytics.Start(maxWaitSeconds, fallbackId);

    public void Dispose()
    {
        Crashlytics.Unhook();
        foreach (var id in Plugin.Identifiers) Log.RemoveSecret(id);
        Plugin.Dispose();
        if (ReferenceEquals(_host.PlatformEvents, this)) _host.PlatformEvents = LoggedPlatformEvents.Instance;
    }
}
