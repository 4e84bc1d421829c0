/*
 * Builds a throwaway content tree in the temp folder, then times three ways of turning the same
 * encoded picture bytes into textures. Setup writes each picture twice, as a raw file for the two
 * direct benchmarks and inside a bundle for the asset manager, then steps the headless driver
 * until the manager has its manifest. The asset manager benchmark steps that same driver until its
 * callbacks are in, and keeps frame statistics that add up over batches and are printed at
 * cleanup. Unload must run between its batches, or a later batch could be served from caches.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;
using X;

namespace Benchmarks;

/// <summary>
/// 200 pictures of 256 × 256 pixels, each in a bundle of its own: loaded asynchronously through the
/// asset manager while the frame loop runs, against reading and decoding the same picture files directly.
/// </summary>
[MemoryDiagnoser]
public class AssetLoadBench
{
    public const int Count = 200;
    public const int Side = 256;

    private string _root = "";
    private string[] _pictures = [];
    private HeadlessDriver _driver = null!;
    private AssetManager _manager = null!;
    private AssetLoader _loader = null!;
    private readonly List<Texture2D> _loaded = new(Count);
    /// <summary>
    /// Not reset between batches, so warm-up batches count in this and in the four totals below.
    /// </summary>
    private double _longestFrameMs;
    private long _frames;
    private long _batches;
    private long _slowFrames;
    private long _slowFramesWithGc;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        // The process id keeps benchmark processes that run side by side out of each other's
        // folder.
        _root = Path.Combine(Path.GetTempPath(), "pokershell-bench-assets-" + Environment.ProcessId);
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
        var data = Path.Combine(_root, "data");
        var packaged = Path.Combine(_root, "packaged");
        AppInfo.Configure(data, packaged);
        _driver = new HeadlessDriver();
        _ = new ShellHost(_driver.World);
        AssetPathManager.Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);

        // Noisy pictures, so the files and the decoding are of a realistic size.
        var rng = new Random(7);
        var index = new BundleIndex();
        var rawDir = Path.Combine(_root, "raw");
        Directory.CreateDirectory(rawDir);
        _pictures = new string[Count];
        for (var i = 0; i < Count; i++)
        {
            var t = new Texture2D(Side, Side);
            var px = t.Pixels;
            // p is a byte offset with four bytes to a pixel and 1,024 to a row, so p >> 10 is the
            // row (0 to 255) and p >> 6 steps once every 16 pixels.
            for (var p = 0; p < px.Length; p += 4)
            {
                var v = (byte)rng.Next(256);
                px[p] = v;
                px[p + 1] = (byte)(v ^ (p >> 6));
                px[p + 2] = (byte)(p >> 10);
                px[p + 3] = 255;
            }

            var png = t.EncodePng();
            _pictures[i] = Path.Combine(rawDir, $"pic{i}.png");
            File.WriteAllBytes(_pictures[i], png);
            var bundleName = $"bench/pic{i}.ab";
            new BundleWriter().Add($"bench/pic{i}.png", png).WriteTo(Path.Combine(AssetPathManager.LocalBundlePath, bundleName));
            index.Set(bundleName, []);
        }

        // Written after the loop, when the index holds all the bundle names, and before the
        // manager's Init runs.
        File.WriteAllBytes(Path.Combine(AssetPathManager.LocalBundlePath, "mainbundle.ab"), BundleWriter.MainBundle(index));

        var go = new SceneObject("GameApp");
        _manager = go.AddComponent<AssetManager>();
        var init = go.AddComponent<Host>().StartRoutine(_manager.Init());
        var end = DateTime.UtcNow.AddSeconds(30);
        // The routine moves on only as frames run, so they are stepped here, for at most 30
        // seconds.
        while (!init.IsDone && DateTime.UtcNow < end)
        {
            _driver.Frame();
            Thread.Sleep(1);
        }

        // After a timeout with no error from the routine, the missing manifest triggers the throw
        // and the inner exception is null.
        if (init.Error != null || AssetLoader.Instance?.Manifest == null) throw new InvalidOperationException("asset manager did not start", init.Error);
        _loader = AssetLoader.Instance;
        _driver.Frames(2);
    }

    /// <summary>Read each file and decode it, one after the other, on the calling thread.</summary>
    [Benchmark(Baseline = true)]
    public int DirectReadAndDecode()
    {
        var pixels = 0;
        // Summing the widths gives the benchmark a result that depends on each decode: 200 × 256 =
        // 51,200.
        foreach (var p in _pictures) pixels += Texture2D.Decode(File.ReadAllBytes(p)).Width;
        return pixels;
    }

    /// <summary>The same, spread over the worker threads: the most the machine can do.</summary>
    [Benchmark]
    public int DirectParallel()
    {
        var pixels = 0;
        // The lambda runs on several threads at once, so a plain += could lose additions.
        Parallel.ForEach(_pictures, p => Interlocked.Add(ref pixels, Texture2D.Decode(File.ReadAllBytes(p)).Width));
        return pixels;
    }

    /// <summary>All 200 requested at once through the asset manager; frames run until every callback came.</summary>
    [Benchmark]
    public int AssetManagerAsync()
    {
        World.Current = _driver.World;
        _loaded.Clear();
        var done = 0;
        for (var i = 0; i < Count; i++)
            _manager.LoadAssetAsync<Texture2D>($"bench/pic{i}.png", t =>
            {
                // A failed load still counts as done, so the loop below can end; the count check
                // after it then throws.
                if (t != null) _loaded.Add(t);
                done++;
            });
        var sw = new Stopwatch();
        while (done < Count)
        {
            var gcBefore = GC.CollectionCount(0);
            sw.Restart();
            _driver.Frame();
            var ms = sw.Elapsed.TotalMilliseconds;
            if (ms > _longestFrameMs) _longestFrameMs = ms;
            if (ms > 4)
            {
                _slowFrames++;
                // The generation 0 count also rises with collections of higher generations, so a
                // change means some collection ran during the frame.
                if (GC.CollectionCount(0) != gcBefore) _slowFramesWithGc++;
            }

            _frames++;
        }

        _batches++;
        if (_loaded.Count != Count) throw new InvalidOperationException($"{Count - _loaded.Count} pictures did not load");
        return _loaded.Count;
    }

    /// <summary>
    /// An iteration cleanup makes BenchmarkDotNet default to one invocation per iteration, so each
    /// measured batch starts after an unload.
    /// </summary>
    [IterationCleanup(Target = nameof(AssetManagerAsync))]
    public void Unload()
    {
        // Next iteration reads and decodes everything again.
        _manager.ClearPrimitive();
        // The keys are copied first because unloading may change the dictionary during the loop.
        foreach (var name in _loader.BundleCaches.Keys.ToArray()) _loader.ForceUnloadBundle(name);
        _loader.WaitDestoryList.Clear();
        foreach (var t in _loaded) t.Release();
        _loaded.Clear();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Stays zero in a process that ran only the direct benchmarks, which also avoids dividing
        // by zero batches.
        if (_frames > 0)
            Console.WriteLine($"AssetLoadBench: longest frame while loading {_longestFrameMs:F2} ms; " +
                              $"{_frames / (double)_batches:F0} frames per batch of {Count} loads; " +
                              $"{_slowFrames} frames over 4 ms, {_slowFramesWithGc} of them with a garbage collection");
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// An empty component that exists to start the manager's Init routine.
    /// </summary>
    private sealed class Host : Component;
}
