using Engine;
using Scripting;

/// <summary>
/// The web view panel for the scripts: it opens a page, keeps the view hidden while a page loads and shows it when
/// the page has finished, tells the scripts when a page starts and finishes and when the panel closes, and closes
/// by itself on an address containing "notifyresult". On the desktop the view is <see cref="DesktopWebView"/>: the
/// page is loaded through the HTTP stack and shown in the system browser.
/// </summary>
public sealed class WebViewUI : Component
{
    [NotCopied] public DesktopWebView? webView;
    [NotCopied] public bool isInit;
    [NotCopied] public LuaFunction? OnStart;
    [NotCopied] public LuaFunction? OnFinish;
    [NotCopied] public LuaFunction? OnClose;
    [NotCopied] public bool showState;

    protected override void OnCreated() => Init();

    public void Init()
    {
        if (isInit) return;
        isInit = true;
        webView = GetComponent<DesktopWebView>() ?? AddComponent<DesktopWebView>();
        webView.OnPageStarted = PageStarted;
        webView.OnPageFinished = PageFinished;
        webView.OnPageErrorReceived = (_, _) => { };
        webView.OnMessageReceived = _ => { };
    }

    /// <summary>Opens the panel on <paramref name="url"/>; each callback is kept only when it is a script function.</summary>
    public void ShowUrl(string url, object? start, object? finish, object? close)
    {
        showState = true;
        Forget();
        OnStart = start as LuaFunction;
        OnFinish = finish as LuaFunction;
        OnClose = close as LuaFunction;
        Init();
        webView!.ClearCache();
        webView.Load(url);
    }

    private void PageStarted(string url)
    {
        webView?.Hide();
        Log.Warning("_webView OnPageStarted " + url);
        Call(OnStart);
        if (url.Contains("notifyresult", StringComparison.Ordinal)) Close();
    }

    private void PageFinished(int statusCode, string url)
    {
        if (!showState) return;
        webView?.Show();
        Call(OnFinish);
    }

    public void Close()
    {
        showState = false;
        webView?.Hide();
        webView?.CancelPending();
        webView?.ClearCache();
        var close = OnClose;
        OnClose = null;
        Call(close);
        close?.Dispose();
        Forget();
    }

    private static void Call(LuaFunction? fn)
    {
        if (fn is { IsDisposed: false }) fn.TryCall(out _);
    }

    private void Forget()
    {
        OnStart?.Dispose();
        OnFinish?.Dispose();
        OnClose?.Dispose();
        OnStart = OnFinish = OnClose = null;
    }

    protected override void OnDestroyed() => Forget();
}
