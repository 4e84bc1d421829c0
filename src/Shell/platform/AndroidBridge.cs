using Engine;

/// <summary>
/// The bridge between the platform facade and the native plug-in: each operation is one call on the plug-in
/// (by method name, text arguments in order), and the plug-in's answers come back as named callback messages,
/// delivered on the main thread through the frame loop. Every call is guarded: an exception on the native side
/// is logged and reported, and never reaches the caller.
/// </summary>
public class AndroidBridge : Component
{
    /// <summary>The store package the plug-in's store page is opened for.</summary>
    public const string StorePackage = "com.morvent.trumba.android";

    public SDKManager? _main;

    /// <summary>The plug-in every call goes to.</summary>
    public INativePlugin? AndroidObject;

    /// <summary>The callback of a pending account bind (a script function or a delegate taking the token).</summary>
    public object? bindSuccessful;

    public bool isNewer;

    [NotCopied] private bool _inFailure;

    /// <summary>Stores the facade, takes its plug-in and has the plug-in's messages delivered here.</summary>
    public virtual void Init(SDKManager main)
    {
        _main = main;
        AndroidObject = main.Plugin;
        var world = SceneObject.World;
        AndroidObject.Attach((name, payload) => world.Post(() =>
        {
            if (!IsDestroyed) ReceiveMessage(name, payload);
        }));
    }

    /// <summary>One guarded call on the plug-in.</summary>
    protected string? Native(string method, params string[] args)
    {
        var plugin = AndroidObject;
        if (plugin == null)
        {
            Log.Error($"platform call {method}: the bridge has no plug-in (SDKManager.Init has not run)");
            return null;
        }

        try
        {
            return plugin.Call(method, args);
        }
        catch (Exception e)
        {
            Failed($"platform call {method} failed: {e.GetType().Name}: {e.Message}", e.StackTrace ?? "");
            return null;
        }
    }

    /// <summary>Logs a failure of the native side and reports it once (not again when reporting itself fails).</summary>
    private void Failed(string condition, string stackTrace)
    {
        condition = _main?.Scrub(condition) ?? condition;
        if (_inFailure)
        {
            Log.Warning(condition);
            return;
        }

        _inFailure = true;
        try
        {
            _main?.Crashlytics.Report(condition, condition + stackTrace);
            Log.Error(condition);
        }
        finally
        {
            _inFailure = false;
        }
    }

    private string Masked(string? id) => IdMask.Mask(id);

    // ---- operations, in the slot order of the phone's bridge -----------------------------------------------

    public virtual void FacebookLogin() => Native("facebookLogin");

    public virtual void CheckQueryUnCompletePurchases() => Native("CheckQueryUnCompletePurchases");

    public virtual void FacebookLoginOut() => Native("facebookLogOut");

    public virtual string GetDeviceId()
    {
        var id = Native("getDeviceId") ?? "";
        Log.Warning("getDeviceId " + Masked(id));
        return id;
    }

    public virtual string GetAjustId()
    {
        var id = Native("getAjustId") ?? "";
        if (id.Length > 0) Log.Warning("getAjustId " + Masked(id));
        return id;
    }

    public virtual string GetPushToken()
    {
        var token = Native("getPushToken") ?? "";
        Log.Warning("getPushToken " + Masked(token));
        return token;
    }

    public virtual void LogEvent(string eventToken, string eventType, string action, string uid) =>
        Native("logEvent", eventToken ?? "", eventType ?? "", action ?? "", uid ?? "");

    public virtual void RecordException(string deviceId, string condition, string content) =>
        Native("recordException", deviceId ?? "", condition ?? "", content ?? "");

    public virtual void GotoStore() => Native("gotoStore", StorePackage);

    public virtual void BuyItem(string info) => Native("Buy", info ?? "");

    public virtual void AddWhatsAppGroup(string info) => Native("addWhatsAppGroup", info ?? "");

    public virtual void AddTelegramGroup(string info) => Native("addTelegramGroup", info ?? "");

    public virtual void AddFacebookGroup(string info) => Native("addFacebookGroup", info ?? "");

    public virtual void AddFacebookFan(string info) => Native("addFacebookFan", info ?? "");

    public virtual void ShowToast(string info) => Native("showToast", info ?? "");

    /// <summary>Keeps <paramref name="call"/> for the next login success (it replaces an earlier one), then logs in.</summary>
    public virtual void FacebookBind(object? call)
    {
        bindSuccessful = call;
        FacebookLogin();
    }

    /// <summary>The whole screen: the desktop has no cut-outs.</summary>
    public virtual void GetSafeRect(out float x, out float y, out float w, out float h)
    {
        var size = Engine.UI.UiSystem.For(SceneObject.World).ScreenSize;
        x = 0;
        y = 0;
        w = size.X;
        h = size.Y;
    }

    public virtual void CheckShopPrice(string skuInfo) => Native("CheckShopPrice", skuInfo ?? "");

    public virtual void SendEmail(string content) => Native("sendEmail", content ?? "");

    // ---- callbacks -------------------------------------------------------------------------------------------

    /// <summary>Delivers a callback message by its name (on the main thread).</summary>
    public virtual void ReceiveMessage(string name, string payload)
    {
        try
        {
            switch (name)
            {
                case nameof(FacebookLoginSuccess): FacebookLoginSuccess(payload); break;
                case nameof(SetmFirebaseRemoteConfig): SetmFirebaseRemoteConfig(payload); break;
                case nameof(FacebookLoginOutSuccess): FacebookLoginOutSuccess(payload); break;
                case nameof(VerifyPurchase): VerifyPurchase(payload); break;
                case nameof(SendShopPrice): SendShopPrice(payload); break;
                case nameof(SetPushToken): SetPushToken(payload); break;
                case nameof(LoginCancel): LoginCancel(); break;
                case nameof(LoginError): LoginError(); break;
                case nameof(ConsumeSuccessful): ConsumeSuccessful(payload); break;
                default:
                    Log.Warning($"unknown platform callback '{name}'");
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception($"platform callback {name} failed", e);
        }
    }

    /// <summary>Broadcasts a notification to every module.</summary>
    protected void Broadcast(string name, object? body) => _main?.Host.Facade.SendNotification(null, name, body);

    /// <summary>The login token goes to a live bind callback only; without one it is broadcast.</summary>
    public virtual void FacebookLoginSuccess(string token)
    {
        var callbacks = _main?.Host.Callbacks;
        if (bindSuccessful != null && callbacks != null && callbacks.IsAlive(bindSuccessful))
        {
            callbacks.Invoke(bindSuccessful, token);
            return;
        }

        Broadcast("FacebookLoginSuccess", token);
    }

    /// <summary>A text holding "{" is parsed as JSON and becomes the remote configuration; other texts are ignored.</summary>
    public virtual void SetmFirebaseRemoteConfig(string data)
    {
        if (_main == null || data == null || !data.Contains('{')) return;
        try
        {
            _main.RemoteConfig = System.Text.Json.Nodes.JsonNode.Parse(data);
            Log.Info("remote configuration received");
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.Error($"the remote configuration is not valid JSON ({e.Message}); the previous one stays");
        }
    }

    public virtual void FacebookLoginOutSuccess(string token) => Broadcast("FacebookLoginOutSuccess", token);

    public virtual void VerifyPurchase(string Info) => Broadcast("VerifyPurchase", Info);

    public virtual void SendShopPrice(string skuInfo) => Broadcast("SendShopPrice", skuInfo);

    /// <summary>Keeps the push token in the setting "pushToken"; no notification.</summary>
    public virtual void SetPushToken(string token) => _main?.Host.Data.SaveData("pushToken", token);

    public virtual void LoginCancel() => Broadcast("LoginCancel", null);

    public virtual void LoginError() => Broadcast("LoginError", null);

    public virtual void VerifySuccessful(string skuId) => Native("purchaseSuccessful", skuId ?? "");

    public virtual void ConsumeSuccessful(string skuId) => Broadcast("ConsumeSuccessful", skuId);
}
