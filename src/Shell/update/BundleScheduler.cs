using System.Collections;
using System.Text.Json;
using Engine;

namespace X;

/// <summary>
/// Downloads the bundles of a manifest diff in its order into the bundle cache and puts them in place, one
/// <see cref="Step"/> a frame. Up to <see cref="Parallel"/> bundles are on the network at a time; a body that
/// has arrived is checked off the main thread while the next one downloads; checked bodies are put in place in
/// groups of <see cref="AssetUpdater.FLUSH_SIZE"/> (the rest at the end), flushed to disk side by side and
/// then renamed, so each stored bundle is whole on disk before anything lists it. After a download that failed
/// for good or a bundle that could not be written no more are started; what was already checked is still stored.
/// </summary>
/// <remarks>
/// A plain object: the content updater steps it from its routine, tests step it with the clock of their choosing.
/// Each download runs the routine <c>process</c> makes for it (the updater's retries); the scheduler knows its
/// waits (a frame, real seconds), so a finished download is taken in and the next one sent in the same step.
/// </remarks>
public sealed class BundleScheduler
{
    /// <summary>Downloads whose body has arrived and is still being checked, beyond the ones on the network.</summary>
    private const int CheckingAhead = 4;

    private readonly string _bundleUrl;
    private readonly string _bundleFolder;
    private readonly AssetUpdater.ProgressResult _progress;
    private readonly Action<string, BundleManifest.Bundle> _onStored;
    private readonly Func<string, WWWRequest> _newRequest;
    private readonly Func<WWWRequest, IEnumerator> _process;
    private readonly Queue<KeyValuePair<string, BundleManifest.Bundle>> _pending;
    private readonly List<Download> _active = [];
    private readonly List<Download> _checked = [];
    private ulong _checkedSize;
    private List<Download>? _group;
    private Task<Exception?[]>? _committing;
    private ulong _doneSize;
    private bool _stop;

    /// <param name="bundleUrl">The folder of the bundles on the delivery server.</param>
    /// <param name="bundleFolder">The bundle cache; names that would leave it are refused.</param>
    /// <param name="diff">The bundles to fetch, in the order they are fetched.</param>
    /// <param name="progress">Reset here, then kept up to date by every step.</param>
    /// <param name="onStored">Called once for each bundle in place; what it throws is logged.</param>
    /// <param name="newRequest">The request for a bundle's address.</param>
    /// <param name="process">The routine that runs one request to its end, with its retries.</param>
    public BundleScheduler(string bundleUrl, string bundleFolder, Dictionary<string, BundleManifest.Bundle> diff,
        AssetUpdater.ProgressResult progress, Action<string, BundleManifest.Bundle> onStored,
        Func<string, WWWRequest> newRequest, Func<WWWRequest, IEnumerator> process)
    {
        _bundleUrl = bundleUrl;
        _bundleFolder = bundleFolder;
        _progress = progress;
        _onStored = onStored;
        _newRequest = newRequest;
        _process = process;
        _pending = new Queue<KeyValuePair<string, BundleManifest.Bundle>>(diff);

        progress.TotalSize = 0;
        foreach (var b in diff.Values) progress.TotalSize += b.Size;
        progress.TotalCount = diff.Count;
        progress.FinishedSize = 0;
        progress.FinishedCount = 0;
        progress.StoredSize = 0;
        Log.Info("Ready Load Update");

        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, bundle) in diff)
            if (PathEx.TryResolveUnderRoot(bundleFolder, name, out var target))
                keep.Add(WWWRequest.PartialPathFor(target, bundle.Hash));
        WWWRequest.RemovePartialsExcept(bundleFolder, keep);
    }

    /// <summary>Bundles on the network at a time (at least 1).</summary>
    public int Parallel { get; init; } = 1;

    /// <summary>Told the disk message when a bundle cannot be written.</summary>
    public Action<string>? DiskFull { get; init; }

    /// <summary>True once every download has ended and every checked bundle is in place (or refused).</summary>
    public bool Finished { get; private set; }

    /// <summary>Bundles in place so far.</summary>
    public int Stored => _progress.FinishedCount;

    /// <summary>
    /// One frame's work at real time <paramref name="now"/> (seconds): takes in ended downloads and finished
    /// commits, starts the next downloads and commits, and updates the progress. False once finished.
    /// </summary>
    public bool Step(double now)
    {
        if (Finished) return false;
        TakeInDownloads(now);
        TakeInCommit();

        var allArrived = _active.Count == 0 && (_stop || _pending.Count == 0);
        if (_committing == null && _checked.Count > 0 && (_checkedSize >= AssetUpdater.FLUSH_SIZE || allArrived))
        {
            var group = _group = [.. _checked];
            _checked.Clear();
            _checkedSize = 0;
            var files = group.Select(d => (d.Request.PartialPath!, d.Request.SavePath!)).ToArray();
            _committing = Task.Run(() => AtomicFile.CommitAll(files));
        }

        StartDownloads(now);

        // After a stop the downloads still running finish and what was checked is stored; no new one starts.
        if (_active.Count == 0 && _checked.Count == 0 && _committing == null && (_stop || _pending.Count == 0))
        {
            Finished = true;
            return false;
        }

        ulong running = 0;
        foreach (var d in _active) running += Math.Min((ulong)Math.Max(0, d.Request.BytesDownloaded), d.Bundle.Size);
        foreach (var d in _checked) running += d.Bundle.Size;
        if (_group != null)
            foreach (var d in _group)
                running += d.Bundle.Size;
        // The bytes really there: a failed attempt's body that was thrown away no longer counts.
        _progress.FinishedSize = _doneSize + running;
        return true;
    }

    private void TakeInDownloads(double now)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var d = _active[i];
            d.Step(now);
            if (!d.Done) continue;
            _active.RemoveAt(i--);
            if (d.Request.IsDone && d.Request.IsInPlace)
            {
                MarkStored(d);
            }
            else if (d.Request.IsDone)
            {
                _checked.Add(d);
                _checkedSize += d.Bundle.Size;
            }
            else
            {
                if (d.Request.IsWriteError) DiskFull?.Invoke(AssetUpdater.DiskFullMessage);
                _stop = true;
            }

            if (!d.Request.IsDone || d.Request.IsInPlace) d.Request.Dispose();
        }
    }

    // Checked bodies go into place in groups of FLUSH_SIZE (and the rest at the end), sharing the disk's flushes.
    private void TakeInCommit()
    {
        if (_committing is not { IsCompleted: true } committing) return;
        var group = _group!;
        var failures = committing.IsCompletedSuccessfully ? committing.Result : [.. group.Select(_ => committing.Exception)];
        var diskFull = false;
        for (var i = 0; i < group.Count; i++)
        {
            var d = group[i];
            d.Request.Dispose();
            if (failures[i] is not { } failure)
            {
                MarkStored(d);
                continue;
            }

            Log.Error($"cannot store {d.Name}: {failure.GetBaseException().Message}");
            TryDelete(d.Request.PartialPath);
            diskFull = _stop = true;
        }

        if (diskFull) DiskFull?.Invoke(AssetUpdater.DiskFullMessage);
        _committing = null;
        _group = null;
    }

    // A bundle whose body has arrived is checked in the background while the next one downloads.
    private void StartDownloads(double now)
    {
        var parallel = Math.Max(1, Parallel);
        while (!_stop && _pending.Count > 0 && Transferring() < parallel && _active.Count < parallel + CheckingAhead)
        {
            var (name, bundle) = _pending.Dequeue();
            if (!PathEx.TryResolveUnderRoot(_bundleFolder, name, out var file))
            {
                Log.Error("refused bundle name: " + JsonSerializer.Serialize(name));
                _stop = true;
                break;
            }

            var request = _newRequest(PathEx.JoinUrl(_bundleUrl, name)).SaveTo(file, bundle.Hash, bundle.Size);
            var download = new Download(name, bundle, request, _process(request));
            _active.Add(download);
            download.Step(now);
        }
    }

    private void MarkStored(Download d)
    {
        _doneSize += d.Bundle.Size;
        _progress.StoredSize = _doneSize;
        _progress.FinishedCount += 1;
        AssetUpdater.SafeAction(() => _onStored(d.Name, d.Bundle));
    }

    private int Transferring()
    {
        var n = 0;
        foreach (var d in _active)
            if (!d.Request.IsTransferred)
                n++;
        return n;
    }

    private static void TryDelete(string? path)
    {
        if (path == null) return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not delete {path}: {e.Message}");
        }
    }

    /// <summary>One bundle download in flight, with the routine that runs it.</summary>
    private sealed class Download(string name, BundleManifest.Bundle bundle, WWWRequest request, IEnumerator process)
    {
        private double _resumeAt = double.NegativeInfinity;

        public string Name => name;

        public BundleManifest.Bundle Bundle => bundle;

        public WWWRequest Request => request;

        public bool Done { get; private set; }

        /// <summary>Goes on to the routine's next wait unless it is still waiting; stepping twice in a frame only polls twice.</summary>
        public void Step(double now)
        {
            if (Done || now < _resumeAt) return;
            if (!process.MoveNext())
            {
                Done = true;
                return;
            }

            _resumeAt = process.Current is WaitRealSeconds w ? now + w.Seconds : double.NegativeInfinity;
        }
    }
}
