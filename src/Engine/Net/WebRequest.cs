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

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseCookies = false,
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

        _ = Task.Run(() => RunAsync(uri));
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

    private async Task RunAsync(Uri uri)
    {
        // One token for the abort, the time limit and the stall limit: it is re-armed for whichever comes first.
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        var started = Stopwatch.GetTimestamp();
        void Arm()
        {
            TimeSpan? wait = null;
            if (Timeout > 0) wait = TimeSpan.FromSeconds(Timeout) - Stopwatch.GetElapsedTime(started);
            if (StallTimeout > 0 && (wait == null || TimeSpan.FromSeconds(StallTimeout) < wait)) wait = TimeSpan.FromSeconds(StallTimeout);
            if (wait is { } w) cancel.CancelAfter(w > TimeSpan.Zero ? w : TimeSpan.Zero);
        }

        Arm();
        var network = false;
        var file = false;
        string? error = null;
        try
        {
            using var message = BuildMessage(uri);
            if (BodyFile != null && ResumeFrom > 0) message.Headers.Range = new RangeHeaderValue(ResumeFrom, null);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            Arm();
            ResponseCode = (int)response.StatusCode;
            _responseHeaders = (response.Headers, response.Content.Headers);
            ExpectedBytes = response.Content.Headers.ContentLength;
            if (BodyFile != null && ResponseCode < 300)
            {
                BodyFileOffset = BodyOffset(response);
                if (BodyFileOffset + ExpectedBytes > MaxResponseBytes) throw new ResponseTooLargeException(MaxResponseBytes);
                await using var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
                await WriteBodyFileAsync(stream, BodyFile, BodyFileOffset, Arm, cancel.Token).ConfigureAwait(false);
            }
            else
            {
                if (ExpectedBytes > MaxResponseBytes) throw new ResponseTooLargeException(MaxResponseBytes);
                await using (var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false))
                    Data = await ReadBodyAsync(stream, Arm, cancel.Token).ConfigureAwait(false);
            }

            if ((int)response.StatusCode >= 400)
                error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
        }
        catch (BodyFileException e)
        {
            (file, error) = (true, e.Message);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            (network, error) = (true, "Request aborted");
        }
        catch (OperationCanceledException) when (Timeout > 0 && Stopwatch.GetElapsedTime(started).TotalSeconds >= Timeout * 0.999)
        {
            (network, error) = (true, "Request timeout");
        }
        catch (OperationCanceledException)
        {
            (network, error) = (true, StallTimeout > 0 ? $"no data received for {StallTimeout:0.###} s" : "Request timeout");
        }
        catch (ResponseTooLargeException e)
        {
            (network, error) = (true, e.Message);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or NotSupportedException)
        {
            (network, error) = (true, Describe(e));
        }

        if (network || file) Data = null;
        Finish(network, error, file);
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

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        var content = Content;
        if (content == null && Body != null)
        {
            content = new ByteArrayContent(Body);
            if (!string.IsNullOrEmpty(ContentType)) content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
        }

        foreach (var (name, value) in _headers)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                content ??= new ByteArrayContent([]);
                content.Headers.Remove("Content-Type");
                if (value.Length > 0 && !content.Headers.TryAddWithoutValidation(name, value))
                    throw new InvalidOperationException($"invalid Content-Type '{value}'");
                continue;
            }

            if (!message.Headers.TryAddWithoutValidation(name, value) && (content == null || !content.Headers.TryAddWithoutValidation(name, value)))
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
        IsNetworkError = network;
        IsFileError = file;
        IsHttpError = !network && !file && ResponseCode >= 400;
        Error = error;
        if (Content != null && Volatile.Read(ref _sent) != 0) Content.Dispose();
        _done = true; // last: everything above is visible to whoever sees IsDone
        _completion.TrySetResult();
    }

    private sealed class ResponseTooLargeException(long limit) : Exception($"response larger than {limit} bytes");

    private sealed class BodyFileException(string path, Exception inner) : IOException($"cannot write {path}: {inner.Message}", inner);
}
