/*
 * Extends the Android bridge with login, advertisement and share results, while overriding most
 * outgoing calls with empty bodies. Results enter through ReceiveMessage, which picks a handler by
 * message name; the handler then broadcasts to listeners or invokes callbacks that scripts
 * registered earlier through the Add methods. Init has to run before those registrations, because
 * wrapping a script function needs the manager it stores. The requested video type is kept in a
 * field, since the advertisement results are handled without their payload.
 */
using Engine;

/// <summary>
/// The bridge variant of the other phone platform. Nothing on this platform creates it; most calls do nothing,
/// and it adds the advertisement and share callbacks and the other platform's account login callbacks.
/// </summary>
public sealed class IOSBridge : AndroidBridge
{
    public Action<string>? OnViewSuccess;
    public Action<string>? OnShareSuccess;
    public Action<string>? OnShareFail;

    /// <summary>The type of the last advertisement video asked for.</summary>
    public string VedioType = "";

    /// <summary>
    /// Stores the manager without calling the base version. Until this has run, GetDeviceId answers
    /// "" and Wrap returns null.
    /// </summary>
    public override void Init(SDKManager main) => _main = main;

    public override string GetDeviceId() => _main?.Plugin.Call("getDeviceId") ?? "";

    /// <summary>
    /// An empty answer counts as no id: CrashlyticsInit.Start keeps polling on it until its time
    /// limit, then takes a fallback id.
    /// </summary>
    public override string GetAjustId() => "";

    public override void BuyItem(string info) { }

    public override void AddWhatsAppGroup(string info) { }

    public override void AddTelegramGroup(string info) { }

    public override void AddFacebookGroup(string info) { }

    public override void AddFacebookFan(string info) { }

    public override void CheckShopPrice(string skuInfo) { }

    public override void GotoStore() { }

    public override void VerifySuccessful(string skuId) { }

    public override void FacebookLogin() { }

    public override void FacebookLoginOut() { }

    public override void LogEvent(string eventToken, string eventType, string action, string uid) { }

    public override void RecordException(string deviceId, string condition, string content) { }

    public override void SendEmail(string content) { }

    public void AppleLogin() { }

    public void AppleLogout() { }

    public void AppleLoginSuccess(string token) => Broadcast("AppleLoginSuccess", token);

    public void AppleLoginOutSuccess(string token) => Broadcast("AppleLoginOutSuccess", token);

    public bool CanProcessPayments() => false;

    public void SetDeviceId() { }

    public void BindDeleteKeyChainUser() { }

    public void BindSetKeyChainUser(string userId, string uuid) { }

    public void IOS_initGame() { }

    public void IOS_logEvent(string Event) { }

    public void IOS_updateScore(string score) { }

    public void IOS_showLeaderboad() { }

    public int IOS_showAdsForBanner() => 0;

    public int IOS_showAdsForInterstitial()
    {
        Log.Info("弹出插屏广告");
        return 0;
    }

    public int IOS_showAdsForVideo(string Type)
    {
        // Only the latest request is remembered: after requests for "a" and then "b", a result
        // arriving for either is passed on as "b". Null becomes "".
        VedioType = Type ?? "";
        return 0;
    }

    public void IOS_OnViewAdsSuccess() => Broadcast("VedioComplete", VedioType);

    public void IOS_OnViewAdsFail() => OnViewSuccess?.Invoke(VedioType);

    public void IOS_ShareSuccess(string PlatformType)
    {
        OnShareSuccess?.Invoke(PlatformType);
        Log.Info("IOS_ShareSuccess>>>>>>>>>" + PlatformType);
    }

    public void IOS_ShareFail(string PlatformType)
    {
        OnShareFail?.Invoke(PlatformType);
        Log.Info("IOS_ShareFail>>>>>>>>>" + PlatformType);
    }

    /// <summary>
    /// Adding null, which Wrap returns for anything that is not a script function, leaves the
    /// delegate list unchanged. Registering one function twice makes it run twice, as each call
    /// wraps it in a new delegate.
    /// </summary>
    public void AddViewSuccessCallBack(object Func) => OnViewSuccess += Wrap(Func);

    public void AddShareSuccessCallBack(object Func) => OnShareSuccess += Wrap(Func);

    public void AddShareFailCallBack(object Func) => OnShareFail += Wrap(Func);

    private Action<string>? Wrap(object func)
    {
        var callbacks = _main?.Host.Callbacks;
        if (callbacks == null || func == null || !callbacks.IsScriptFunction(func)) return null;
        return s => callbacks.Invoke(func, s);
    }

    /// <summary>
    /// Message names are the handlers' own method names through nameof, so renaming a handler also
    /// changes the message it answers to. Unlisted names go to the base bridge.
    /// </summary>
    public override void ReceiveMessage(string name, string payload)
    {
        switch (name)
        {
            case nameof(AppleLoginSuccess): AppleLoginSuccess(payload); break;
            case nameof(AppleLoginOutSuccess): AppleLoginOutSuccess(payload); break;
            case nameof(IOS_OnViewAdsSuccess): IOS_OnViewAdsSuccess(); break;
            case nameof(IOS_OnViewAdsFail): IOS_OnViewAdsFail(); break;
            case nameof(IOS_ShareSuccess): IOS_ShareSuccess(payload); break;
            case nameof(IOS_ShareFail): IOS_ShareFail(payload); break;
            default: base.ReceiveMessage(name, payload); break;
        }
    }
}
