using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Engine.Net;

/// <summary>
/// One HTTP request, sent in the background and polled from the main thread: <see cref="IsDone"/> turns
/// true once it has ended, and routines may yield it. The results (<see cref="Data"/>, <see cref="Error"/>,
/// the error flags) are read only after that. A request is sent once; a retry is a new request.
/// All requests share one connection pool; cookies are never stored or added (callers set the header).
/// A download may go into a file instead of memory (<see cref="BodyFile"/>), continued from what an
/// earlier attempt left there (<see cref="ResumeFrom"/>).
/// </summary>
public sealed class WebRequest : IAsyncWait, IDisposable
{
    /// <summary>The largest response body a request accepts unless told otherwise.</summary>
    public const long DefaultMaxResponseBytes = 256L * 1024 * 1024;

    /// <summary>Redirects followed in one request before it fails.</summary>
    public const int MaxRedirects = 10;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = false, // followed one by one, each target checked (see NextHop)
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly CancellationTokenSource _abort = new();
    private (HttpResponseHeaders Message, HttpContentHeaders Content)? _responseHeaders;
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _done;
    private int _finished;
    private int _sent;
    private long _received;
    private string? _text;

    public WebRequest(string method, string url)
    {
        Method = method ?? throw new ArgumentNullException(nameof(method));
        Url = url ?? "";
    }

    public static WebRequest Get(string url) => new("GET", url);

    /// <summary>A POST of <paramref name="body"/> as a raw upload with the given content type (none when null).</summary>
    public static WebRequest Post(string url, byte[]? body, string? contentType) =>
        new("POST", url) { Body = body ?? [], ContentType = contentType };

    public string Method { get; }

    public string Url { get; }

    /// <summary>A raw body to upload; ignored when <see cref="Content"/> is set.</summary>
    public byte[]? Body { get; set; }

    /// <summary>The content type of <see cref="Body"/>; none is sent when null or empty.</summary>
    public string? ContentType { get; set; }

    /// <summary>A body built by the caller (a multipart form, for example); the request disposes it.</summary>
    public HttpContent? Content { get; set; }

    /// <summary>Seconds the whole request may take; 0 for no limit.</summary>
    public float Timeout { get; set; }

    /// <summary>Seconds the request may go without receiving anything (headers or body bytes); 0 for no limit.</summary>
    public float StallTimeout { get; set; }

    /// <summary>
    /// The clock <see cref="Timeout"/> and <see cref="StallTimeout"/> are measured on: the system's when null or a
    /// <see cref="SystemClock"/>; any other (a world's manual clock) is looked at every few milliseconds, so a test
    /// moves past a limit by advancing its clock instead of waiting.
    /// </summary>
    public IClock? Clock { get; set; }

    /// <summary>
    /// The largest response body accepted; a larger one ends the request as failed. With
    /// <see cref="BodyFile"/> it bounds the file: the part kept from before plus the body.
    /// </summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>
    /// When set, a successful answer's body goes into this file instead of memory (<see cref="Data"/> stays
    /// null): from <see cref="ResumeFrom"/> on when the server sends the range asked for (206), from the start
    /// when it sends the whole body (200). The file is not flushed to disk, and on a failure what arrived
    /// stays in it for a later attempt. Error answers (400 and above) still go to <see cref="Data"/>.
    /// </summary>
    public string? BodyFile { get; set; }

    /// <summary>With <see cref="BodyFile"/>: ask only for the bytes from this offset on (the file must hold at least as many); 0 for all.</summary>
    public long ResumeFrom { get; set; }

    /// <summary>With <see cref="BodyFile"/>: where the body was written from, <see cref="ResumeFrom"/> or 0 when the server sent it whole.</summary>
    public long BodyFileOffset { get; private set; }

    public bool IsDone => _done;

    /// <summary>Tests: called at each stage of a sent request ("request", "answer", "redirect", "body", "finish").</summary>
    internal Action<string>? StageHook { get; set; }

    /// <summary>Completes when the request has ended (never faults); for background work that follows a request.</summary>
    public Task Completion => _completion.Task;

    /// <summary>The request did not get a whole answer: no connection, timeout, abort, cut-off or oversized body.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The server answered with a status of 400 or above.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>The body could not be written to <see cref="BodyFile"/> (a full disk, say).</summary>
    public bool IsFileError { get; private set; }

    /// <summary>Any of the errors.</summary>
    public bool Failed => IsNetworkError || IsHttpError || IsFileError;

    /// <summary>The answer's status code; 0 without an answer.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>What went wrong, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The response body (also for an HTTP error status); null without one.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The response body as UTF-8 text; null without one.</summary>
    public string? Text => Data == null ? null : _text ??= Encoding.UTF8.GetString(Data);

    /// <summary>Body bytes received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>The announced body length, once the headers are in; null when not announced.</summary>
    public long? ExpectedBytes { get; private set; }

    /// <summary>0 to 1 while the body arrives (0 while the length is unknown), 1 when done.</summary>
    public float DownloadProgress => _done ? 1f : ExpectedBytes is > 0 and var n ? (float)Math.Min(1.0, DownloadedBytes / (double)n) : 0f;

    /// <summary>Adds a request header ("Content-Type" goes with the body).</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (Volatile.Read(ref _sent) != 0) throw new InvalidOperationException("the request was already sent");
        _headers.Add(new(name, value ?? ""));
    }

    /// <summary>A header of the answer, or null.</summary>
    public string? GetResponseHeader(string name)
    {
        if (!_done || _responseHeaders is not var (message, content)) return null;
        if (message.TryGetValues(name, out var values) || content.TryGetValues(name, out values)) return string.Join(", ", values);
        return null;
    }

    /// <summary>Sends the request in the background; an address that is not http or https fails at once.</summary>
    public WebRequest Send()
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0) throw new InvalidOperationException("a request is sent only once");
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(network: true, $"only http and https addresses are accepted: '{Url}'");
            return this;
        }

        // The limits count from here, not from when a worker thread gets to the request.
        var started = Stopwatch.GetTimestamp();
        var clock = Clock is null or SystemClock ? null : Clock;
        var clockStart = clock?.Now ?? 0;
        // RunAsync ends every request itself; this is the last guard, so no caller ever waits for ever.
        _ = Task.Run(() => RunAsync(uri, started, clock, clockStart)).ContinueWith(
            t => Finish(network: true, "request failed: " + (t.Exception?.GetBaseException().Message ?? "stopped")),
            CancellationToken.None, TaskContinuationOptions.NotOnRanToCompletion, TaskScheduler.Default);
        return this;
    }

    /// <summary>Stops the request; it ends as a network error soon after (at once when it was never sent).</summary>
    public void Abort()
    {
        if (_done) return;
        if (Volatile.Read(ref _sent) == 0)
        {
            Volatile.Write(ref _sent, 1);
            Finish(network: true, "Request aborted");
            return;
        }

        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Aborts the request if it still runs and lets go of its body.</summary>
    public void Dispose()
    {
        Abort();
        if (Volatile.Read(ref _sent) == 0 || _done) Content?.Dispose();
    }

    private async Task RunAsync(Uri uri, long started, IClock? clock, double clockStart)
    {
        // One token for the abort, the time limit and the stall limit: it is re-armed for whichever comes first.
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        var lastActivity = clockStart;
        double Elapsed() => clock != null ? clock.Now - clockStart : Stopwatch.GetElapsedTime(started).TotalSeconds;
        // At the start the stall limit, like the time limit, counts from the send; later from the last activity.
        void Arm(bool atStart = false)
        {
            if (clock != null)
            {
                if (!atStart) Volatile.Write(ref lastActivity, clock.Now);
                return;
            }

            TimeSpan? wait = null;
            var sinceSend = Stopwatch.GetElapsedTime(started);
            if (Timeout > 0) wait = TimeSpan.FromSeconds(Timeout) - sinceSend;
            var stall = TimeSpan.FromSeconds(StallTimeout) - (atStart ? sinceSend : TimeSpan.Zero);
            if (StallTimeout > 0 && (wait == null || stall < wait)) wait = stall;
            if (wait is { } w) cancel.CancelAfter(w > TimeSpan.Zero ? w : TimeSpan.Zero);
        }

        var network = false;
        var file = false;
        string? error = null;
        using var watching = new CancellationTokenSource();
        try
        {
            Arm(atStart: true);
            if (clock != null && (Timeout > 0 || StallTimeout > 0)) _ = WatchLimitsAsync(clock, cancel, watching.Token, clockStart, () => Volatile.Read(ref lastActivity));
            var hop = new Hop(uri, Method, WithBody: true, WithCredentials: true);
            for (var redirects = 0; ; redirects++)
            {
                Stage("request");
                using var message = BuildMessage(hop);
                using var keepBody = new BodyKeeper(message, Content);
                if (BodyFile != null && ResumeFrom > 0) message.Headers.Range = new RangeHeaderValue(ResumeFrom, null);
                using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                Arm();
                ResponseCode = (int)response.StatusCode;
                _responseHeaders = (response.Headers, response.Content.Headers);
                Stage("answer");
                if (NextHop(response, hop) is { } next)
                {
                    Stage("redirect");
                    if (redirects == MaxRedirects) throw new RedirectException($"more than {MaxRedirects} redirects");
                    hop = next;
                    continue;
                }

                await ReadAnswerAsync(response, () => Arm(), cancel.Token).ConfigureAwait(false);
                if ((int)response.StatusCode >= 400)
                    error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
                break;
            }

            Stage("finish");
        }
        catch (BodyFileException e)
        {
            (file, error) = (true, e.Message);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            (network, error) = (true, "Request aborted");
        }
        catch (OperationCanceledException) when (Timeout > 0 && Elapsed() >= Timeout * 0.999)
        {
            (network, error) = (true, "Request timeout");
        }
        catch (OperationCanceledException)
        {
            (network, error) = (true, StallTimeout > 0 ? $"no data received for {StallTimeout:0.###} s" : "Request timeout");
        }
        catch (Exception e) when (e is ResponseTooLargeException or RedirectException)
        {
            (network, error) = (true, e.Message);
        }
        catch (Exception e)
        {
            // Whatever else goes wrong ends the request as failed: its caller is waiting for it.
            (network, error) = (true, Describe(e));
        }

        finally
        {
            watching.Cancel();
        }

        if (network || file) Data = null;
        Finish(network, error, file);
    }

    /// <summary>Cancels <paramref name="cancel"/> once the time limit or the stall limit has passed on <paramref name="clock"/>.</summary>
    private async Task WatchLimitsAsync(IClock clock, CancellationTokenSource cancel, CancellationToken stop, double start, Func<double> lastActivity)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var now = clock.Now;
                if ((Timeout > 0 && now - start >= Timeout) || (StallTimeout > 0 && now - lastActivity() >= StallTimeout))
                {
                    cancel.Cancel();
                    return;
                }

                await Task.Delay(5, stop).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            // The request has ended.
        }
    }

    private void Stage(string name) => StageHook?.Invoke(name);

    /// <summary>One request of a chain of redirects: where it goes, with which method, and what it carries.</summary>
    private readonly record struct Hop(Uri Target, string Method, bool WithBody, bool WithCredentials);

    /// <summary>
    /// The next request when the answer is a redirect, else null. Only http and https targets are followed,
    /// never from https to http; a 301/302 of a POST and every 303 go on as a GET without the body, 307 and
    /// 308 keep both; the cookie and authorization headers are not sent to another origin.
    /// </summary>
    private Hop? NextHop(HttpResponseMessage response, Hop from)
    {
        var status = (int)response.StatusCode;
        if (status is not (301 or 302 or 303 or 307 or 308)) return null;
        var location = response.Headers.NonValidated.TryGetValues("Location", out var values) ? values.ToString().Trim() : "";
        if (location.Length == 0) throw new RedirectException($"a {status} redirect without a target");
        if (!Uri.TryCreate(from.Target, location, out var target) || !target.IsAbsoluteUri ||
            (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps) || target.Host.Length == 0)
            throw new RedirectException($"a redirect to '{location}' is not followed: only http and https addresses are");
        if (from.Target.Scheme == Uri.UriSchemeHttps && target.Scheme == Uri.UriSchemeHttp)
            throw new RedirectException($"a redirect from https to '{location}' is not followed");

        var method = from.Method;
        var withBody = from.WithBody;
        if (status == 303 ? method != "HEAD" : status is 301 or 302 && method == "POST")
            (method, withBody) = ("GET", false);
        var sameOrigin = Uri.Compare(from.Target, target, UriComponents.SchemeAndServer, UriFormat.UriEscaped, StringComparison.OrdinalIgnoreCase) == 0;
        return new Hop(target, method, withBody, from.WithCredentials && sameOrigin);
    }

    private async Task ReadAnswerAsync(HttpResponseMessage response, Action progressed, CancellationToken token)
    {
        ExpectedBytes = response.Content.Headers.ContentLength;
        Stage("body");
        if (BodyFile != null && ResponseCode < 300)
        {
            BodyFileOffset = BodyOffset(response);
            if (BodyFileOffset + ExpectedBytes > MaxResponseBytes) throw new ResponseTooLargeException(MaxResponseBytes);
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await WriteBodyFileAsync(stream, BodyFile, BodyFileOffset, progressed, token).ConfigureAwait(false);
        }
        else
        {
            if (ExpectedBytes > MaxResponseBytes) throw new ResponseTooLargeException(MaxResponseBytes);
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            Data = await ReadBodyAsync(stream, progressed, token).ConfigureAwait(false);
        }
    }

    /// <summary>Where the body of a successful answer starts in the body file: the range asked for when the server sent it, else 0.</summary>
    private long BodyOffset(HttpResponseMessage response)
    {
        if (response.StatusCode != HttpStatusCode.PartialContent) return 0;
        var range = response.Content.Headers.ContentRange;
        if (range?.From != ResumeFrom) throw new IOException($"the server sent the range from {range?.From?.ToString() ?? "?"} for the one from {ResumeFrom}");
        return ResumeFrom;
    }

    private async Task WriteBodyFileAsync(Stream body, string path, long offset, Action progressed, CancellationToken token)
    {
        FileStream output;
        try
        {
            output = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1, FileOptions.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BodyFileException(path, e);
        }

        var buffer = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            await using (output)
            {
                try
                {
                    var length = output.Length;
                    if (length < offset) throw new IOException($"the file holds {length} bytes, fewer than the {offset} to keep");
                    if (length > offset) output.SetLength(offset);
                    output.Position = offset;
                }
                catch (IOException e)
                {
                    throw new BodyFileException(path, e);
                }

                int n;
                while ((n = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    var total = Interlocked.Add(ref _received, n);
                    if (offset + total > MaxResponseBytes) throw new ResponseTooLargeException(MaxResponseBytes);
                    try
                    {
                        // Into the page cache: a plain write costs less than handing each chunk to another thread.
                        output.Write(buffer, 0, n);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        throw new BodyFileException(path, e);
                    }

                    progressed();
                }

                if (ExpectedBytes is { } expected && Interlocked.Read(ref _received) < expected)
                    throw new IOException($"the answer ended after {Interlocked.Read(ref _received)} of {expected} bytes");
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private HttpRequestMessage BuildMessage(Hop hop)
    {
        var message = new HttpRequestMessage(new HttpMethod(hop.Method), hop.Target);
        HttpContent? content = null;
        if (hop.WithBody)
        {
            content = Content;
            if (content == null && Body != null)
            {
                content = new ByteArrayContent(Body);
                if (!string.IsNullOrEmpty(ContentType)) content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
            }
        }

        foreach (var (name, value) in _headers)
        {
            if (!hop.WithCredentials && (string.Equals(name, "Cookie", StringComparison.OrdinalIgnoreCase) ||
                                         string.Equals(name, "Authorization", StringComparison.OrdinalIgnoreCase)))
                continue;
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                if (!hop.WithBody) continue;
                content ??= new ByteArrayContent([]);
                content.Headers.Remove("Content-Type");
                if (value.Length > 0 && !content.Headers.TryAddWithoutValidation(name, value))
                    throw new InvalidOperationException($"invalid Content-Type '{value}'");
                continue;
            }

            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (!hop.WithBody) continue; // a header of the body left behind with it
            if (content == null || !content.Headers.TryAddWithoutValidation(name, value))
                throw new InvalidOperationException($"invalid request header '{name}'");
        }

        message.Content = content;
        return message;
    }

    private async Task<byte[]> ReadBodyAsync(Stream stream, Action progressed, CancellationToken token)
    {
        if (ExpectedBytes is { } known and < 81920)
        {
            // A small body of announced length goes straight into its array.
            var exact = new byte[known];
            var at = 0;
            int n;
            while ((n = await stream.ReadAsync(exact.AsMemory(at), token).ConfigureAwait(false)) > 0)
            {
                at += n;
                Interlocked.Add(ref _received, n);
                progressed();
                if (at == exact.Length) break;
            }

            if (at < exact.Length) throw new IOException($"the answer ended after {at} of {known} bytes");
            return exact;
        }

        var buffer = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            var body = ExpectedBytes is { } length ? new MemoryStream((int)Math.Min(length, int.MaxValue)) : new MemoryStream();
            int n;
            while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                var total = Interlocked.Add(ref _received, n);
                if (total > MaxResponseBytes) throw new ResponseTooLargeException(MaxResponseBytes);
                body.Write(buffer, 0, n);
                progressed();
            }

            return body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static string Describe(Exception e)
    {
        var inner = e.InnerException;
        return inner != null && inner.Message != e.Message ? $"{e.Message} ({inner.Message})" : e.Message;
    }

    private void Finish(bool network, string? error, bool file = false)
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0) return;
        IsNetworkError = network;
        IsFileError = file;
        IsHttpError = !network && !file && ResponseCode >= 400;
        Error = error;
        try
        {
            if (Content != null && Volatile.Read(ref _sent) != 0) Content.Dispose();
        }
        catch (Exception)
        {
            // A caller's body that fails to let go does not keep the request from ending.
        }

        _done = true; // last: everything above is visible to whoever sees IsDone
        _completion.TrySetResult();
    }

    /// <summary>
    /// Takes the caller's body off a hop's message before the message is disposed: a message disposes its content,
    /// and a 307 or 308 sends the same body again with the next hop (the request lets go of it when it ends).
    /// </summary>
    private readonly struct BodyKeeper(HttpRequestMessage message, HttpContent? body) : IDisposable
    {
        public void Dispose()
        {
            if (body != null && ReferenceEquals(message.Content, body)) message.Content = null;
        }
    }

    private sealed class ResponseTooLargeException(long limit) : Exception($"response larger than {limit} bytes");

    private sealed class RedirectException(string message) : Exception(message);

    private sealed class BodyFileException(string path, Exception inner) : IOException($"cannot write {path}: {inner.Message}", inner);
}
