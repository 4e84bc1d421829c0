using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Engine;
using Engine.Content;
using Engine.Net;
using Engine.Sound;
using Engine.UI;
using Scripting;
using X;

/// <summary>
/// The shell's HTTP client for the scripts and for server discovery: JSON posts with cookies, retries and a
/// count of those outstanding, form posts, an image upload, and downloads of text, bytes, textures, sprites,
/// bundles and sounds. Every request runs as a routine polled once per frame and reports through its callback,
/// whose first argument is true when the request failed; nothing blocks the frame.
/// </summary>
public sealed class HttpManager
{
    /// <summary>Seconds a JSON post or a plain GET may take.</summary>
    public const float RequestTimeout = 10f;

    public const int JsonPostRetries = 3;

    public const int GetRetries = 5;

    /// <summary>Seconds between the attempts of a request that is retried.</summary>
    public const float RetryInterval = 1f;

    /// <summary>Sent when a counted JSON post finishes and none is outstanding.</summary>
    public const string AllFinishedNotification = "All_HttpRequset_Finish";

    private readonly ShellHost _host;
    private ServiceRoutines? _routines;

    internal HttpManager(ShellHost host) => _host = host;

    /// <summary>The HTTP service of the current shell host, made on first use.</summary>
    public static HttpManager Instance => ShellHost.Require().Http;

    /// <summary>JSON posts started with a callback.</summary>
    public int waitRequestCount { get; private set; }

    /// <summary>Of those, the ones that have finished, with or without an error.</summary>
    public int successfulRequestCount { get; private set; }

    /// <summary>Seconds a request without a time limit (downloads, form posts, uploads) may go without receiving anything.</summary>
    public float DownloadStallTimeout { get; set; } = 60f;

    /// <summary>The largest answer any request accepts, in bytes.</summary>
    public long DownloadSizeLimit { get; set; } = WebRequest.DefaultMaxResponseBytes;

    /// <summary>
    /// The clock the time and stall limits are measured on; the world's when null (real time in the client). A run
    /// whose world clock goes faster than real time while it waits on a real server (frames stepped by hand) gives
    /// it a real clock, so an answer is not cut off by a clock that runs ahead of it.
    /// </summary>
    internal IClock? LimitClock { get; set; }

    /// <summary>JSON posts still outstanding.</summary>
    public int GetRemainWaitRequestCount() => waitRequestCount - successfulRequestCount;

    /// <summary>The component the request routines run on: its own object "HttpManager", which survives scene changes.</summary>
    internal Component Routines => _routines is { IsDestroyed: false } r ? r : _routines = _host.ServiceComponent<ServiceRoutines>(nameof(HttpManager));

    // ---- requests with retries ---------------------------------------------------------------------

    /// <summary>GET with a 10-second limit and up to 5 retries a second apart; <c>actionResult(failed, text)</c>.</summary>
    public void Get(string url, object? actionResult)
    {
        var cb = Callback(actionResult, null, nameof(Get));
        if (Refuse(url, null, cb, nameof(Get))) return;
        Start(GetRoutine(url, cb));
    }

    /// <summary>
    /// JSON POST of <paramref name="data"/> (two zero bytes when null) with the cookies of the table
    /// <paramref name="_cookie"/>, a 10-second limit and up to 3 retries a second apart. The callback gets
    /// (failed, text), or (self, failed, text) when <paramref name="self"/> is given. A failed post also asks
    /// server discovery for another server.
    /// </summary>
    public void LuaJsonPost(string serverURL, string? data, object? _cookie, object? callback, object? self = null)
    {
        var cb = Callback(callback, self, nameof(LuaJsonPost));
        var cookie = CookieHeader(_cookie, out var cookieProblem);
        if (Refuse(serverURL, cookieProblem, cb, nameof(LuaJsonPost))) return;
        byte[] body;
        if (data == null)
        {
            body = [0, 0];
        }
        else
        {
            body = Encoding.UTF8.GetBytes(data);
            // The body carries passwords and tokens: only its length unless the diagnostic switch is on.
            Log.Warning(_host.LogRequestValues ? "body:" + data : $"body: {body.Length} bytes");
        }

        if (cb != null) waitRequestCount++;
        Start(JsonPostRoutine(serverURL, body, cookie!, cb));
    }

    private IEnumerator GetRoutine(string url, HttpCallback? cb)
    {
        WebRequest? request = null;
        try
        {
            for (var retries = 0; ; retries++)
            {
                request = Timed(WebRequest.Get(url)).Send();
                yield return request;
                if (!request.Failed || retries == GetRetries) break;
                Log.Warning("重试：" + url);
                yield return new WaitRealSeconds(RetryInterval);
                request.Dispose();
            }

            if (request.Failed)
            {
                var (name, type) = _host.Configuration.Discovery.isNewer ? ("Newer_CheckIpGetError", EventTokens.Of("CheckIpGetError")!) : ("CheckIpGetError", "CheckIpGetError");
                Report(name, type, request.Error ?? "", url);
            }

            Deliver(cb, request.Failed, request.Failed ? request.Error : request.Text);
        }
        finally
        {
            request?.Dispose();
            cb?.Release();
        }
    }

    private IEnumerator JsonPostRoutine(string url, byte[] body, string cookie, HttpCallback? cb)
    {
        WebRequest? request = null;
        var failed = true;
        try
        {
            var retries = 0;
            for (; ; retries++)
            {
                request = Timed(WebRequest.Post(url, body, "application/json"));
                request.SetRequestHeader("Cookie", cookie);
                request.Send();
                yield return request;
                if (!request.Failed || retries == JsonPostRetries) break;
                Log.Warning("重试：" + url);
                yield return new WaitRealSeconds(RetryInterval);
                request.Dispose();
            }

            failed = request.Failed;
            if (failed)
            {
                var name = _host.Configuration.Discovery.isNewer ? "Newer_LuaJsonPostError" : "LuaJsonPostError";
                Report(name, name, url + "_" + retries, url, request.Error ?? "");
            }

            if (cb != null)
            {
                successfulRequestCount++;
                if (successfulRequestCount >= waitRequestCount) _host.Facade.SendNotification(null, AllFinishedNotification);
                Deliver(cb, failed, failed ? request.Error : request.Text);
            }
        }
        finally
        {
            request?.Dispose();
            cb?.Release();
        }

        if (failed) Config.TryChangeBestIp(_host);
    }

    // ---- single requests ---------------------------------------------------------------------------

    /// <summary>GET of the whole body; <c>actionResult(failed, error, bytes)</c>.</summary>
    public void GetBytes(string url, object? actionResult) =>
        Download(url, actionResult, nameof(GetBytes), static (_, data) => Task.FromResult<object?>(data));

    /// <summary>GET of a PNG or JPEG picture as a readable texture; <c>actionResult(failed, error, texture)</c>.</summary>
    public void GetTexture(string url, object? actionResult) =>
        Download(url, actionResult, nameof(GetTexture), static (u, data) => BackgroundWork.Run<object?>(() => Texture2D.Decode(data, u)));

    /// <summary>GET of a content bundle; <c>actionResult(failed, error, bundle)</c>.</summary>
    public void GetAssetBundle(string url, object? actionResult) =>
        Download(url, actionResult, nameof(GetAssetBundle), static (u, data) => BackgroundWork.Run<object?>(() => ContentBundle.Open(data, u)));

    /// <summary>GET of a WAV sound decoded into a clip; <c>actionResult(failed, error, clip)</c>. The audio type is not used.</summary>
    public void GetAudioClip(string url, object? actionResult, string audioType = "WAV") =>
        Download(url, actionResult, nameof(GetAudioClip), static (u, data) => BackgroundWork.Run<object?>(() => AudioClip.Decode(u, "wav", data)));

    /// <summary>
    /// The sprite of the picture at <paramref name="url"/>: from the asset manager's cache of downloaded objects at
    /// once, else downloaded, cached and handed over; <c>action(sprite)</c> is called on success only.
    /// </summary>
    public void GetSprite(string url, object? action)
    {
        var cb = Callback(action, null, nameof(GetSprite));
        if (_host.Assets?.GetPrimitiveResource(url) is { } cached)
        {
            try
            {
                cb?.Invoke(cached as Sprite);
            }
            finally
            {
                cb?.Release();
            }

            return;
        }

        if (!IsHttpUrl(url))
        {
            Log.Error($"{nameof(GetSprite)}: only http and https addresses are accepted: '{url}'");
            cb?.Release();
            return;
        }

        Start(SpriteRoutine(url, cb));
    }

    private IEnumerator SpriteRoutine(string url, HttpCallback? cb)
    {
        using var request = Untimed(WebRequest.Get(url)).Send();
        try
        {
            yield return request;
            if (request.Failed) yield break;
            var decode = BackgroundWork.Run(() => Texture2D.Decode(request.Data!, url));
            yield return new WaitUntil(() => decode.IsCompleted);
            if (!decode.IsCompletedSuccessfully)
            {
                Log.Warning($"{nameof(GetSprite)}: {url} is not a picture: {decode.Exception?.GetBaseException().Message}");
                yield break;
            }

            // A sprite of the whole texture, pivot in the centre, kept under its address.
            var sprite = Sprite.FromTexture(decode.Result, url);
            _host.Assets?.AddCachePrimitive(url, sprite);
            cb?.Invoke(sprite);
        }
        finally
        {
            cb?.Release();
        }
    }

    /// <summary>Multipart form POST of one section made of the table's pairs as key=value&amp;…; <c>callback(failed, text)</c>.</summary>
    public void LuaPost(string serverURL, object? data, object? callback)
    {
        var cb = Callback(callback, null, nameof(LuaPost));
        if (Refuse(serverURL, null, cb, nameof(LuaPost))) return;
        var text = new StringBuilder();
        foreach (var (key, value) in Pairs(data)) text.Append(key).Append('=').Append(value).Append('&');
        var form = new MultipartFormDataContent();
        if (text.Length > 0) form.Add(new ByteArrayContent(Encoding.UTF8.GetBytes(text.ToString())));
        Start(FormRoutine(Untimed(new WebRequest("POST", serverURL) { Content = form }), cb));
    }

    /// <summary>Multipart form POST of the given sections; <c>actionResult(failed, text)</c>.</summary>
    public void Post(string serverURL, IList<FormSection>? lstformData, object? actionResult)
    {
        var cb = Callback(actionResult, null, nameof(Post));
        if (Refuse(serverURL, null, cb, nameof(Post))) return;
        var form = new MultipartFormDataContent();
        foreach (var section in lstformData ?? [])
        {
            var part = new ByteArrayContent(section.Data ?? []);
            if (!string.IsNullOrEmpty(section.ContentType)) part.Headers.ContentType = MediaTypeHeaderValue.Parse(section.ContentType);
            if (section.Name == null) form.Add(part);
            else if (section.FileName != null) form.Add(part, section.Name, section.FileName);
            else form.Add(part, section.Name);
        }

        Start(FormRoutine(Untimed(new WebRequest("POST", serverURL) { Content = form }), cb));
    }

    /// <summary>
    /// Multipart POST of the texture as the JPEG file "avatar_player_1" (quality 100) beside the text field "file",
    /// with the cookies of the table; <c>callBack(failed, text)</c> or <c>callBack(self, failed, text)</c>. Not counted.
    /// </summary>
    public void LuaImagePost(string url, Texture2D Tex, object? _cookie, object? callBack, object? self = null)
    {
        var cb = Callback(callBack, self, nameof(LuaImagePost));
        var cookie = CookieHeader(_cookie, out var cookieProblem);
        if (Tex == null || Tex.IsReleased) cookieProblem ??= "no texture to upload";
        if (Refuse(url, cookieProblem, cb, nameof(LuaImagePost))) return;
        var (pixels, width, height) = (Tex!.Pixels.ToArray(), Tex.Width, Tex.Height);
        Start(ImageRoutine(url, pixels, width, height, cookie!, cb));
    }

    private IEnumerator ImageRoutine(string url, byte[] pixels, int width, int height, string cookie, HttpCallback? cb)
    {
        var encode = BackgroundWork.Run(() => Texture2D.EncodeJpeg(pixels, width, height, 100));
        yield return new WaitUntil(() => encode.IsCompleted);
        if (!encode.IsCompletedSuccessfully)
        {
            Deliver(cb, true, "the picture could not be encoded: " + encode.Exception?.GetBaseException().Message);
            cb?.Release();
            yield break;
        }

        var form = new MultipartFormDataContent { { new StringContent("avatar_player_1.png"), "file" } };
        var jpeg = new ByteArrayContent(encode.Result);
        jpeg.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        form.Add(jpeg, "file", "avatar_player_1");
        var request = Untimed(new WebRequest("POST", url) { Content = form });
        request.SetRequestHeader("Cookie", cookie);
        yield return FormRoutine(request, cb);
    }

    /// <summary>Raw PUT of <paramref name="contentBytes"/> with no content type; <c>actionResult(failed)</c>.</summary>
    public void UploadByPut(string url, byte[]? contentBytes, object? actionResult)
    {
        var cb = Callback(actionResult, null, nameof(UploadByPut));
        if (!IsHttpUrl(url))
        {
            Log.Error($"{nameof(UploadByPut)}: only http and https addresses are accepted: '{url}'");
            Start(Later(cb, true));
            return;
        }

        Start(UploadRoutine(Untimed(new WebRequest("PUT", url) { Body = contentBytes ?? [] }), cb));
    }

    private static IEnumerator UploadRoutine(WebRequest request, HttpCallback? cb)
    {
        try
        {
            request.Send();
            yield return request;
            if (request.Failed) Log.Warning($"{nameof(UploadByPut)} {request.Url}: {request.Error}");
            Deliver(cb, request.Failed);
        }
        finally
        {
            request.Dispose();
            cb?.Release();
        }
    }

    private static IEnumerator FormRoutine(WebRequest request, HttpCallback? cb)
    {
        try
        {
            request.Send();
            yield return request;
            Deliver(cb, request.Failed, request.Failed ? request.Error : request.Text);
        }
        finally
        {
            request.Dispose();
            cb?.Release();
        }
    }

    private void Download(string url, object? actionResult, string operation, Func<string, byte[], Task<object?>> decode)
    {
        var cb = Callback(actionResult, null, operation);
        if (!IsHttpUrl(url))
        {
            Log.Error($"{operation}: only http and https addresses are accepted: '{url}'");
            Start(Later(cb, true, $"only http and https addresses are accepted: '{url}'", null));
            return;
        }

        Start(DownloadRoutine(Untimed(WebRequest.Get(url)), cb, decode));
    }

    private static IEnumerator DownloadRoutine(WebRequest request, HttpCallback? cb, Func<string, byte[], Task<object?>> decode)
    {
        try
        {
            request.Send();
            yield return request;
            if (request.Failed)
            {
                Deliver(cb, true, request.Error, null);
                yield break;
            }

            var result = decode(request.Url, request.Data!);
            yield return new WaitUntil(() => result.IsCompleted);
            if (result.IsCompletedSuccessfully) Deliver(cb, false, null, result.Result);
            else Deliver(cb, true, "the answer could not be read: " + result.Exception?.GetBaseException().Message, null);
        }
        finally
        {
            request.Dispose();
            cb?.Release();
        }
    }

    // ---- shared steps ------------------------------------------------------------------------------

    private WebRequest Timed(WebRequest request)
    {
        request.Timeout = RequestTimeout;
        request.Clock = LimitClock ?? _host.World.Clock;
        request.MaxResponseBytes = DownloadSizeLimit;
        return request;
    }

    private WebRequest Untimed(WebRequest request)
    {
        request.StallTimeout = DownloadStallTimeout;
        request.Clock = LimitClock ?? _host.World.Clock;
        request.MaxResponseBytes = DownloadSizeLimit;
        return request;
    }

    private void Start(IEnumerator routine) => Routines.StartRoutine(routine);

    private HttpCallback? Callback(object? callback, object? self, string operation) =>
        HttpCallback.From(callback, self, _host.Callbacks, operation);

    private static void Deliver(HttpCallback? cb, params object?[] args) => cb?.Invoke(args);

    /// <summary>
    /// Refuses a request that must not be sent (an address that is not http or https, or a problem found in its
    /// cookies): logged, and reported to the callback one frame later as a failure. True when refused.
    /// </summary>
    private bool Refuse(string url, string? problem, HttpCallback? cb, string operation)
    {
        if (problem == null && IsHttpUrl(url)) return false;
        problem ??= $"only http and https addresses are accepted: '{url}'";
        Log.Error($"{operation}: request refused: {problem}");
        Start(Later(cb, true, problem));
        return true;
    }

    private static IEnumerator Later(HttpCallback? cb, params object?[] args)
    {
        try
        {
            yield return null;
            Deliver(cb, args);
        }
        finally
        {
            cb?.Release();
        }
    }

    private void Report(string eventName, string eventType, string action, string url, string? error = null)
    {
        var events = _host.PlatformEvents;
        try
        {
            events.LogEvent(eventName, eventType, action, "");
            events.RecordException(_host.Configuration.Discovery.AdId, url, error ?? action);
        }
        catch (Exception e)
        {
            Log.Exception("platform events failed", e);
        }
    }

    private static bool IsHttpUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// The Cookie header of a table's pairs: key=value; for each, no spaces, a trailing ';' (empty without a table).
    /// A key or value with CR, LF, NUL or ';', or a key with '=', would add headers or cookies of its own: null and
    /// the reason.
    /// </summary>
    internal static string? CookieHeader(object? cookies, out string? problem)
    {
        problem = null;
        List<(string Key, string Value)> pairs;
        try
        {
            pairs = Pairs(cookies);
        }
        catch (ArgumentException e)
        {
            problem = "cookies: " + e.Message;
            return null;
        }

        var header = new StringBuilder();
        foreach (var (key, value) in pairs)
        {
            if (key.AsSpan().IndexOfAny("\r\n\0;=") >= 0 || value.AsSpan().IndexOfAny("\r\n\0;") >= 0 || !Ascii.IsValid(key) || !Ascii.IsValid(value))
            {
                problem = $"cookie '{Printable(key)}' holds a character that is not allowed (CR, LF, NUL, ';', '=' in a name, or one outside ASCII)";
                return null;
            }

            header.Append(key).Append('=').Append(value).Append(';');
        }

        return header.ToString();
    }

    private static string Printable(string s) => s.Replace("\r", "\\r").Replace("\n", "\\n").Replace("\0", "\\0");

    /// <summary>
    /// The key/value pairs of a script table's hash part (its array part 1..n is left out), in the table's order,
    /// or of a dictionary; numbers as Lua writes them. A script table handed in is let go afterwards.
    /// </summary>
    internal static List<(string Key, string Value)> Pairs(object? table)
    {
        var pairs = new List<(string, string)>();
        switch (table)
        {
            case null:
                break;
            case LuaTable lua:
                using (lua)
                {
                    var arrayLength = lua.Length;
                    foreach (var (key, value) in lua)
                    {
                        if (!(key is double d && d >= 1 && d <= arrayLength && d == Math.Floor(d)))
                            pairs.Add((LuaText(key), LuaText(value)));
                        (key as IDisposable)?.Dispose();
                        (value as IDisposable)?.Dispose();
                    }
                }

                break;
            case IEnumerable<KeyValuePair<string, string>> strings:
                foreach (var (k, v) in strings) pairs.Add((k, v ?? ""));
                break;
            case IEnumerable<KeyValuePair<string, object?>> objects:
                foreach (var (k, v) in objects) pairs.Add((k, LuaText(v)));
                break;
            default:
                throw new ArgumentException($"expected a table of keys and values, not {table.GetType().Name}");
        }

        return pairs;
    }

    /// <summary>A value as Lua's tostring writes it (numbers with up to 14 significant digits).</summary>
    private static string LuaText(object? value) => value switch
    {
        null => "nil",
        string s => s,
        bool b => b ? "true" : "false",
        double d => d.ToString("G14", CultureInfo.InvariantCulture).Replace("E+", "e+").Replace("E-", "e-"),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
