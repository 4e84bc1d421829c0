using Engine;

/// <summary>
/// The web view of the desktop. No web view can be embedded in the game's window on Linux, so the page is loaded
/// through the HTTP stack, which makes page started (once per address, redirects included), page finished (with
/// the real status) and page error real events, and showing it opens the loaded address in the system browser
/// (http and https only, through the platform's opener, never a shell). <see cref="Panel"/>, when set, is the in-game
/// part that shows and hides with it. Events arrive on the main thread.
/// </summary>
public sealed class DesktopWebView : Component
{
    /// <summary>Redirects followed in one load before it counts as an error.</summary>
    public const int MaxRedirects = 10;

    public delegate void PageStartedHandler(string url);

    public delegate void PageFinishedHandler(int statusCode, string url);

    public delegate void PageErrorHandler(int errorCode, string errorMessage);

    public delegate void MessageReceivedHandler(string message);

    /// <summary>The in-game part of the panel, shown and hidden with the view.</summary>
    public SceneObject? Panel;

    [NotCopied] public PageStartedHandler? OnPageStarted;
    [NotCopied] public PageFinishedHandler? OnPageFinished;
    [NotCopied] public PageErrorHandler? OnPageErrorReceived;

    /// <summary>Never raised on the desktop: the page runs in the system browser.</summary>
    [NotCopied] public MessageReceivedHandler? OnMessageReceived;

    [NotCopied] private CancellationTokenSource? _load;
    [NotCopied] private int _generation;

    public bool IsShown { get; private set; }

    /// <summary>The address of the last page that finished loading.</summary>
    public string? CurrentUrl { get; private set; }

    /// <summary>Starts loading <paramref name="url"/>; a load still running is dropped.</summary>
    public void Load(string url)
    {
        CancelPending();
        var generation = _generation;
        if (!SystemBrowser.IsOpenable(url, out var first))
        {
            Post(generation, () => OnPageErrorReceived?.Invoke(-1, "only http and https pages are loaded"));
            return;
        }

        var loader = ShellHost.Of(SceneObject.World)?.WebPageLoader;
        if (loader == null)
        {
            Post(generation, () => OnPageErrorReceived?.Invoke(-1, "no shell host to load the page with"));
            return;
        }

        var cancel = _load = new CancellationTokenSource();
        _ = Follow(loader, first!, generation, cancel.Token);
    }

    private async Task Follow(IWebPageLoader loader, Uri url, int generation, CancellationToken cancel)
    {
        try
        {
            for (var hop = 0; ; hop++)
            {
                var at = url.AbsoluteUri;
                Post(generation, () => OnPageStarted?.Invoke(at));
                var answer = await loader.GetAsync(url, cancel).ConfigureAwait(false);
                if (answer.Status is >= 300 and < 400 && answer.Location != null)
                {
                    if (hop + 1 > MaxRedirects) throw new WebPageException(-2, $"more than {MaxRedirects} redirects");
                    if (!SystemBrowser.IsOpenable(answer.Location.AbsoluteUri, out var next))
                        throw new WebPageException(-3, "a redirect to an address that is not http or https");
                    url = next!;
                    continue;
                }

                Post(generation, () =>
                {
                    CurrentUrl = at;
                    OnPageFinished?.Invoke(answer.Status, at);
                });
                return;
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
        }
        catch (WebPageException e)
        {
            Post(generation, () => OnPageErrorReceived?.Invoke(e.Code, e.Message));
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            var code = e is HttpRequestException { StatusCode: { } s } ? (int)s : -1;
            var message = e is OperationCanceledException ? "the page took too long to answer" : e.Message;
            Post(generation, () => OnPageErrorReceived?.Invoke(code, message));
        }
    }

    private sealed class WebPageException(int code, string message) : Exception(message)
    {
        public int Code { get; } = code;
    }

    /// <summary>Runs <paramref name="report"/> on the main thread unless the load was dropped meanwhile.</summary>
    private void Post(int generation, Action report)
    {
        if (IsDestroyed) return;
        SceneObject.World.Post(() =>
        {
            if (generation != _generation || IsDestroyed) return;
            try
            {
                report();
            }
            catch (Exception e)
            {
                Log.Exception("web view event handler failed", e);
            }
        });
    }

    /// <summary>Shows the panel and the loaded page in the system browser.</summary>
    public void Show()
    {
        IsShown = true;
        Panel?.SetActive(true);
        if (CurrentUrl != null) ShellHost.Of(SceneObject.World)?.Platform.OpenUrl(CurrentUrl, "web page");
    }

    public void Hide()
    {
        IsShown = false;
        Panel?.SetActive(false);
    }

    /// <summary>Nothing is cached on the desktop: the page lives in the system browser.</summary>
    public void ClearCache()
    {
    }

    /// <summary>Drops the load in progress and every event it has not reported yet.</summary>
    public void CancelPending()
    {
        _generation++;
        var load = _load;
        _load = null;
        if (load == null) return;
        load.Cancel();
        load.Dispose();
    }

    protected override void OnDestroyed() => CancelPending();
}
