using System.Collections;
using System.Security.Cryptography;
using Engine;
using Engine.Net;

namespace X;

/// <summary>What one look at a <see cref="WWWRequest"/> found.</summary>
public enum LoadState
{
    NET_ERROR = 0,
    COMPLETE = 1,
    LOADING = 2,
    TRY = 3,
}

/// <summary>
/// One download with retries, polled from a routine (<see cref="LoadCheck"/>): a failed attempt asks for a
/// retry (<see cref="LoadState.TRY"/>) until <see cref="MaxRetries"/> retries were made, then gives up
/// (<see cref="LoadState.NET_ERROR"/>, with the event "ResourceLoadFail"). A body that is wrong the same way
/// <see cref="MaxSameWrongBodies"/> times is given up at once (<see cref="IsWrongBody"/>): the server's file is
/// wrong, and retrying will not mend it.
/// <para>
/// Without a target file the body is kept in memory (<see cref="data"/>). With one (<see cref="SaveTo"/>) the
/// body streams into a partial file beside the target, continued with a range request from what an earlier
/// attempt (or run) left there; once whole it is checked against the expected size and SHA-256, off the main
/// thread. The checked body stays in the partial file until the caller puts it in place (<see cref="Commit"/>,
/// or <see cref="AtomicFile.CommitAll"/> for many at once); a target that already holds the expected body is
/// taken as it is (<see cref="IsInPlace"/>). A body that does not match counts as a failed attempt and is
/// thrown away; one that cannot be written ends the request with <see cref="IsWriteError"/>.
/// </para>
/// </summary>
public sealed class WWWRequest : IEnumerator, IDisposable
{
    /// <summary>Retries of a failing download before it is given up.</summary>
    public const int MAX_RETRY_TIMES = 1000;

    /// <summary>Seconds an attempt may go without receiving anything before it counts as failed.</summary>
    public const float DefaultStallTimeout = 30f;

    /// <summary>Bodies that are wrong the same way (the same wrong size or SHA-256) before the download is given up: a wrong file does not heal by retrying.</summary>
    public const int MaxSameWrongBodies = 3;

    /// <summary>The largest body kept in memory.</summary>
    public const long MaxMemoryBody = 64L * 1024 * 1024;

    public string Url;
    public bool IsDone;
    public byte[]? data;
    public string? text;

    /// <summary>The current HTTP GET.</summary>
    public WebRequest? _WWW
    {
        get => Volatile.Read(ref _current);
        private set => Volatile.Write(ref _current, value);
    }

    /// <summary>The current attempt's send operation: the request itself, which runs in the background once sent.</summary>
    public WebRequest? _reqHandle => _WWW;

    /// <summary>Retries made so far.</summary>
    public int ConnectedCount;

    /// <summary>Retries before the download is given up.</summary>
    public int MaxRetries = MAX_RETRY_TIMES;

    public float StallTimeout = DefaultStallTimeout;

    /// <summary>With a target file: continue a partial body from where it stopped (false fetches it whole each time).</summary>
    public bool Resume = true;

    private readonly IPlatformEvents? _events;
    private WebRequest? _current;
    private Task<Attempt>? _attempt;
    private CancellationTokenSource? _cancel;
    private LoadState? _final;
    private long _storedBytes;
    private volatile bool _transferred;
    private volatile string? _wrongBody;
    private string? _lastWrongBody;
    private int _sameWrongBodies;
    private long? _keptAfterFailure;

    public WWWRequest(string url) : this(url, null)
    {
    }

    /// <param name="events">Where the event "ResourceLoadFail" goes; logged when null.</param>
    public WWWRequest(string url, IPlatformEvents? events)
    {
        Url = url ?? "";
        _events = events;
    }

    /// <summary>The file the body is stored in, or null to keep it in memory.</summary>
    public string? SavePath { get; private set; }

    public string ExpectedHash { get; private set; } = "";

    public ulong ExpectedSize { get; private set; }

    /// <summary>The body could not be stored (a full disk, say); no retry is asked for.</summary>
    public bool IsWriteError { get; private set; }

    /// <summary>What went wrong in the last attempt, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>The download was given up because the server sent the same wrong body <see cref="MaxSameWrongBodies"/> times.</summary>
    public bool IsWrongBody { get; private set; }

    /// <summary>
    /// True once the current attempt's body has arrived whole (it may still be being checked): the network is free
    /// for another download. A failed attempt that waits for its retry is not transferred. A download in memory
    /// is transferred when it is done.
    /// </summary>
    public bool IsTransferred => SavePath == null ? IsDone : _transferred || _WWW is { IsDone: true, Failed: false };

    /// <summary>The web request, once the download is done (null for a body taken from a partial file).</summary>
    public WebRequest? WWW => IsDone ? _WWW : null;

    /// <summary>
    /// Body bytes received so far by the current attempt, a resumed part included; 0 without one. After a failed
    /// attempt, until the next one starts: what it left to continue from (nothing when its body was thrown away).
    /// </summary>
    public long BytesDownloaded
    {
        get
        {
            if (_keptAfterFailure is { } kept) return kept;
            if (Volatile.Read(ref _storedBytes) is > 0 and var stored) return stored;
            return _WWW is { } w ? w.BodyFileOffset + w.DownloadedBytes : 0;
        }
    }

    /// <summary>
    /// Keeps the body for <paramref name="path"/>: it is done once it has exactly <paramref name="size"/> bytes
    /// whose SHA-256 is <paramref name="hash"/> (hexadecimal). Set before the request starts.
    /// </summary>
    public WWWRequest SaveTo(string path, string hash, ulong size)
    {
        SavePath = Path.GetFullPath(path);
        ExpectedHash = hash ?? "";
        ExpectedSize = size;
        return this;
    }

    /// <summary>With a target file: true once the target itself holds the checked body (nothing left to commit).</summary>
    public bool IsInPlace { get; private set; }

    /// <summary>Puts the checked body in place (flushed, then renamed over the target); an IOException when that fails.</summary>
    public void Commit()
    {
        if (!IsDone || SavePath == null) throw new InvalidOperationException("no checked body to put in place: " + Url);
        if (IsInPlace) return;
        AtomicFile.Commit(PartialPath!, SavePath);
        IsInPlace = true;
    }

    /// <summary>The partial file of the current target: beside it, named by the expected hash, so a changed bundle never continues an old body.</summary>
    public string? PartialPath => SavePath == null ? null : PartialPathFor(SavePath, ExpectedHash);

    internal static string PartialPathFor(string savePath, string hash) =>
        savePath + "." + (hash.Length >= 16 ? hash[..16] : hash).ToLowerInvariant() + ".part";

    /// <summary>Starts the download (a previous attempt is dropped).</summary>
    public void StartRequest()
    {
        var previous = _attempt;
        DropAttempt();
        IsDone = false;
        IsInPlace = false;
        IsWriteError = false;
        data = null;
        text = null;
        _final = null;
        Volatile.Write(ref _storedBytes, 0);
        _transferred = false;
        _wrongBody = null;
        _keptAfterFailure = null;
        if (SavePath == null)
        {
            _WWW = new WebRequest("GET", Url) { StallTimeout = StallTimeout, MaxResponseBytes = MaxMemoryBody }.Send();
            return;
        }

        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        // Nothing on disk to look at first (the usual case): the request goes out at once.
        if (previous is not { IsCompleted: false } && !File.Exists(SavePath) && !File.Exists(PartialPath))
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
                var www = NewBodyRequest(PartialPath!, 0);
                _WWW = www;
                www.Send();
                _attempt = TransferAndCheckAsync(www, PartialPath!, 0, token);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _attempt = Task.FromResult(new Attempt(AttemptKind.WriteError, e.Message));
            }

            return;
        }

        _attempt = Task.Run(() => RunAttemptAsync(previous, token));
    }

    private WebRequest NewBodyRequest(string partial, long kept) => new("GET", Url)
    {
        StallTimeout = StallTimeout,
        MaxResponseBytes = (long)ExpectedSize,
        BodyFile = partial,
        ResumeFrom = kept,
    };

    /// <summary>Counts a retry, logs it and starts the download again.</summary>
    public void RequestUrl()
    {
        ConnectedCount += 1;
        Log.Info("重试：" + Url + "次数：" + ConnectedCount);
        StartRequest();
    }

    /// <summary>
    /// Runs the download with its retries, as a routine: a failed attempt is tried again after
    /// <paramref name="retryWait"/> real seconds, unless <paramref name="giveUp"/> says the failure is final.
    /// A download that failed for good (not one that could not be written) calls <paramref name="onNetworkError"/>.
    /// </summary>
    public IEnumerator WithRetries(float retryWait, Func<WWWRequest, bool>? giveUp = null, Action? onNetworkError = null)
    {
        StartRequest();
        while (true)
        {
            switch (LoadCheck())
            {
                case LoadState.LOADING:
                    yield return null;
                    break;
                case LoadState.TRY:
                    if (giveUp?.Invoke(this) == true) yield break;
                    yield return new WaitRealSeconds(retryWait);
                    RequestUrl();
                    break;
                case LoadState.COMPLETE:
                    yield break;
                default:
                    // A body that cannot be written is told of by whoever stores it, with its own message.
                    if (!IsWriteError) onNetworkError?.Invoke();
                    yield break;
            }
        }
    }

    /// <summary>Looks at the download once.</summary>
    public LoadState LoadCheck()
    {
        if (_final is { } final) return final;
        if (SavePath == null)
        {
            var www = _WWW;
            if (www == null) return LoadState.COMPLETE;
            if (!www.IsDone) return LoadState.LOADING;
            if (!www.Failed)
            {
                data = www.Data ?? [];
                text = www.Text;
                IsDone = true;
                return LoadState.COMPLETE;
            }

            return Failed(www.Error ?? "request failed");
        }

        if (_attempt == null) return LoadState.COMPLETE;
        if (!_attempt.IsCompleted) return LoadState.LOADING;
        var outcome = _attempt.IsCompletedSuccessfully ? _attempt.Result : Attempt.Failure(_attempt.Exception?.GetBaseException().Message ?? "attempt failed");
        switch (outcome.Kind)
        {
            case AttemptKind.Checked:
                IsDone = true;
                IsInPlace = outcome.InPlace;
                return LoadState.COMPLETE;
            case AttemptKind.WriteError:
                IsWriteError = true;
                LastError = outcome.Error;
                Log.Error($"{Url}: the body cannot be stored: {outcome.Error}");
                _final = LoadState.NET_ERROR;
                return LoadState.NET_ERROR;
            default:
                return Failed(outcome.Error ?? "request failed");
        }
    }

    private LoadState Failed(string error)
    {
        LastError = error;
        Log.Error($"{Url}: {error}");
        _keptAfterFailure = SavePath != null && Resume && File.Exists(PartialPath) ? new FileInfo(PartialPath).Length : 0;
        var wrongAgain = false;
        if (_wrongBody is { } wrong)
        {
            _sameWrongBodies = wrong == _lastWrongBody ? _sameWrongBodies + 1 : 1;
            _lastWrongBody = wrong;
            wrongAgain = _sameWrongBodies >= MaxSameWrongBodies;
        }

        if (wrongAgain)
        {
            IsWrongBody = true;
            Log.Error($"{Url}: the server sent the same wrong body {_sameWrongBodies} times ({_lastWrongBody}); the download is given up");
        }
        else if (ConnectedCount < MaxRetries)
        {
            return LoadState.TRY;
        }

        try
        {
            (_events ?? LoggedPlatformEvents.Instance).LogEvent("ResourceLoadFail", "ResourceLoadFail", Url, "");
        }
        catch (Exception e)
        {
            Log.Exception("platform events failed", e);
        }

        _final = LoadState.NET_ERROR;
        return LoadState.NET_ERROR;
    }

    // ---- as a routine step --------------------------------------------------------------------------

    /// <summary>Goes on while the download runs; ends when it has finished (done when it succeeded).</summary>
    public bool MoveNext()
    {
        if (IsDone) return false;
        if (_WWW == null && _attempt == null) StartRequest();
        var state = LoadCheck();
        return state == LoadState.LOADING;
    }

    public object? Current => null;

    public void Reset() => throw new NotSupportedException();

    /// <summary>Stops the download; a partial body stays for a later attempt.</summary>
    public void Dispose()
    {
        DropAttempt();
    }

    private void DropAttempt()
    {
        try
        {
            _cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }

        _cancel = null;
        _attempt = null;
        var www = _WWW;
        _WWW = null;
        www?.Dispose();
    }

    // ---- the background attempt with a target file -------------------------------------------------

    private enum AttemptKind
    {
        Checked,
        Failed,
        WriteError,
    }

    private readonly record struct Attempt(AttemptKind Kind, string? Error, bool InPlace = false)
    {
        public static Attempt Failure(string error) => new(AttemptKind.Failed, error);
    }

    private async Task<Attempt> RunAttemptAsync(Task<Attempt>? previous, CancellationToken token)
    {
        // The dropped attempt may still be writing the partial file.
        if (previous != null)
            try
            {
                await previous.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Warning($"{Url}: an earlier attempt ended with {e.GetBaseException().Message}");
            }

        var target = SavePath!;
        var partial = PartialPath!;
        var size = (long)ExpectedSize;
        long kept;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // A target already holding the expected body (stored by a run that stopped before listing it) is kept.
            if (HoldsExpected(target, size, token))
            {
                _transferred = true;
                Volatile.Write(ref _storedBytes, size);
                return new Attempt(AttemptKind.Checked, null, InPlace: true);
            }

            kept = File.Exists(partial) ? new FileInfo(partial).Length : 0;
            if (kept > size || !Resume)
            {
                File.Delete(partial);
                kept = 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Attempt(AttemptKind.WriteError, e.Message);
        }

        if (kept == size) return Check(partial, size, token);
        var www = NewBodyRequest(partial, kept);
        _WWW = www;
        if (token.IsCancellationRequested)
        {
            www.Dispose();
            return Attempt.Failure("Request aborted");
        }

        www.Send();
        return await TransferAndCheckAsync(www, partial, kept, token).ConfigureAwait(false);
    }

    /// <summary>Waits for the body, then checks it off the main thread.</summary>
    private async Task<Attempt> TransferAndCheckAsync(WebRequest www, string partial, long kept, CancellationToken token)
    {
        await www.Completion.ConfigureAwait(false);
        if (www.IsFileError)
        {
            // What was written holds the disk's last space; a later attempt starts over.
            TryDelete(partial);
            return new Attempt(AttemptKind.WriteError, www.Error);
        }

        if (www.Failed)
        {
            // A refused range (the partial body is longer than the server's, say) starts over next time.
            if (www.IsHttpError && kept > 0) TryDelete(partial);
            return Attempt.Failure(www.Error ?? "request failed");
        }

        return Check(partial, (long)ExpectedSize, token);
    }

    private Attempt Check(string partial, long size, CancellationToken token)
    {
        _transferred = true;
        string? mismatch;
        try
        {
            mismatch = Matches(partial, size, token);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            return Attempt.Failure("the downloaded body cannot be read: " + e.Message);
        }

        if (mismatch != null)
        {
            TryDelete(partial);
            _wrongBody = mismatch;
            return Attempt.Failure(mismatch);
        }

        Volatile.Write(ref _storedBytes, size);
        return new Attempt(AttemptKind.Checked, null);
    }

    /// <summary>Null when the file has the expected size and SHA-256, else what differs.</summary>
    private string? Matches(string file, long size, CancellationToken token)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        if (stream.Length != size) return $"the body has {stream.Length} bytes, the manifest says {size}";
        token.ThrowIfCancellationRequested();
        var hash = Convert.ToHexStringLower(SHA256.HashData(stream));
        return string.Equals(hash, ExpectedHash, StringComparison.OrdinalIgnoreCase)
            ? null
            : $"the body's SHA-256 is {hash}, the manifest says {ExpectedHash}";
    }

    private bool HoldsExpected(string file, long size, CancellationToken token)
    {
        try
        {
            return File.Exists(file) && new FileInfo(file).Length == size && Matches(file, size, token) == null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Deletes the partial files below <paramref name="folder"/> that none of <paramref name="keep"/> continues:
    /// bodies of bundles (or of bundle versions) no longer asked for.
    /// </summary>
    public static void RemovePartialsExcept(string folder, IReadOnlySet<string> keep)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, "*.part", SearchOption.AllDirectories))
            if (!keep.Contains(Path.GetFullPath(file)))
                TryDelete(file);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not delete {path}: {e.Message}");
        }
    }
}
