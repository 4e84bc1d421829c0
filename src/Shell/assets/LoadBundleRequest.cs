using Engine;
using Engine.Content;

namespace X;

/// <summary>A bundle read in progress; <see cref="Bundle"/> is its result (null when it failed).</summary>
public abstract class LoadBundleRequest : AsyncOperation
{
    public ContentBundle? Bundle;
    public Action<ContentBundle?>? OnFinished;

    /// <summary>The bundle's name.</summary>
    public string BundleName = "";

    /// <summary>Stops waiting for the read; the bundle, if it still arrives, is unloaded.</summary>
    public virtual void Dispose()
    {
        OnFinished = null;
        IsDone = true;
    }

    protected void Finish(ContentBundle? bundle)
    {
        if (IsDone)
        {
            bundle?.Unload(false);
            return;
        }

        Bundle = bundle;
        Asset = bundle;
        IsDone = true;
        var call = OnFinished;
        OnFinished = null;
        call?.Invoke(bundle);
    }
}

/// <summary>Reads a bundle file in the background: the first of its candidate files that exists.</summary>
public sealed class IORequest : LoadBundleRequest
{
    /// <summary>The engine's background read.</summary>
    public BundleLoadRequest Request;

    public IORequest(string bundleName, IReadOnlyList<string> candidates)
    {
        BundleName = bundleName;
        Request = ContentBundle.LoadFirstExistingAsync(candidates, bundleName);
    }

    /// <summary>The file that was read, once known.</summary>
    public string? Path => Request.Path;

    public override void Update()
    {
        if (IsDone || !Request.IsDone) return;
        if (Request.Error != null) Log.Warning($"bundle {BundleName} could not be read: {Request.Error}");
        Finish(Request.Bundle);
    }
}

/// <summary>A bundle held in memory (one rebuilt during the run), opened at its first update.</summary>
public sealed class MemoryBundleRequest(string bundleName, byte[] bytes) : LoadBundleRequest
{
    private readonly byte[] _bytes = bytes;

    public override void Update()
    {
        if (IsDone) return;
        BundleName = bundleName;
        ContentBundle? bundle = null;
        try
        {
            bundle = ContentBundle.Open(_bytes, bundleName);
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"bundle {bundleName} could not be read: {e.Message}");
        }

        Finish(bundle);
    }
}

/// <summary>Reads a bundle from an address (not used by the client itself; the content updater has its own download).</summary>
internal sealed class UrlBundleRequest : LoadBundleRequest
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly Task<ContentBundle> _task;

    public string Url;

    public UrlBundleRequest(string bundleName, string url)
    {
        BundleName = bundleName;
        Url = url;
        _task = Task.Run(async () => ContentBundle.Open(await Http.GetByteArrayAsync(url).ConfigureAwait(false), bundleName));
    }

    public override void Update()
    {
        if (IsDone || !_task.IsCompleted) return;
        if (!_task.IsCompletedSuccessfully) Log.Warning($"bundle {BundleName} could not be fetched from {Url}: {_task.Exception?.GetBaseException().Message}");
        Finish(_task.IsCompletedSuccessfully ? _task.Result : null);
    }
}
