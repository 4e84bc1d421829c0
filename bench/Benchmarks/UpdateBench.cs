/*
 * Measures a whole content update end to end. Setup writes random bundles and their manifest to a
 * temporary folder, serves them with a loopback server, and builds a headless world with the
 * updater in it. EmptyCache removes what the previous iteration fetched, so that the next one
 * downloads everything again. The updater benchmarks go through Update, which pumps frames until
 * the coroutine is done and adds to the totals; the curl benchmark replays a prepared argument
 * list. Cleanup prints those totals and deletes the folder.
 */
using System.Collections;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServer;
using Engine;
using Engine.Content;
using X;

namespace Benchmarks;

/// <summary>
/// A content update of 200 bundles (192 small ones of 1 to 64 KiB, 8 of 2 to 5.5 MiB; 36 MiB in all) from a
/// development server on loopback into an empty download cache: the updater's manifest update with the frame
/// loop running frames back to back, one bundle after another (the default) and four side by side, against curl
/// fetching the manifest and the same files one after another over one connection into a folder on the same disk.
/// The longest frame of the updater's runs is printed at the end.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 30)]
public class UpdateBench
{
    /// <summary>
    /// Used for the folder, the manifest and the URL alike, and has to differ from the packaged
    /// 1.0.0 for there to be an update.
    /// </summary>
    private const string Version = "1.0.1";
    private const int Small = 192;
    /// <summary>
    /// Small + Large is 200, a number that Cleanup's text spells out.
    /// </summary>
    private const int Large = 8;

    private string _root = "";
    private string _cdn = "";
    private DevServerHost _server = null!;
    private HeadlessDriver _driver = null!;
    private ShellHost _host = null!;
    private AssetUpdater _updater = null!;
    private string _versionUrl = "";
    private string _curlOut = "";
    private string[] _curlArgs = [];
    /// <summary>
    /// Sum of the bundle sizes without the manifest; the MiB and MiB/s figures derive from it.
    /// </summary>
    private long _bytes;
    private double _longestFrame;
    private long _frames;
    private double _seconds;
    /// <summary>
    /// Sums per mode, keyed by the value given to MaxParallelDownloads.
    /// </summary>
    private readonly Dictionary<int, (double Seconds, long Frames, int Runs)> _byMode = [];
    /// <summary>
    /// Longest frame of each run in milliseconds, in run order: Cleanup takes element 0 as the
    /// first run.
    /// </summary>
    private readonly Dictionary<int, List<double>> _longestByRun = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _root = Path.Combine(Path.GetTempPath(), "pokershell-bench-update-" + Environment.ProcessId);
        _cdn = Path.Combine(_root, "cdn");
        var folder = Path.Combine(_cdn, "download", "android", "release", Version);
        var manifest = new BundleManifest(Version);
        // The fixed seed gives the same sizes and bytes each time, so results can be compared
        // between processes.
        var random = new Random(11);
        for (var i = 0; i < Small + Large; i++)
        {
            // The upper bound of Next is exclusive. The large ones grow by half a MiB: i = 192
            // gives 2 MiB, i = 199 gives 5.5 MiB.
            var size = i < Small ? random.Next(1024, 64 * 1024) : 2 * 1024 * 1024 + (i - Small) * 512 * 1024;
            var data = new byte[size];
            random.NextBytes(data);
            var name = $"pack{i % 8}/bundle{i:000}.ab";
            Directory.CreateDirectory(Path.Combine(folder, $"pack{i % 8}"));
            File.WriteAllBytes(Path.Combine(folder, name), data);
            manifest.SetBundle(name, BundleManifest.HashBytes(data), (ulong)size);
            _bytes += size;
        }

        File.WriteAllText(Path.Combine(folder, AssetConfig.ManifestFile), JsonFile.ToText(manifest));
        // Port 0 leaves the choice of a free port to the system, so the address has to be asked
        // from the started server.
        _server = DevServerHost.Start(new DevServerOptions { ContentFolder = _cdn, Port = 0, Log = null });
        _versionUrl = _server.Url($"/download/android/release/{Version}");

        // The packaged content: version 1.0.0 with none of these bundles.
        var packaged = Path.Combine(_root, "packaged");
        Directory.CreateDirectory(Path.Combine(packaged, "resources"));
        File.WriteAllText(Path.Combine(packaged, "resources", "version.json"), JsonFile.ToText(new AssetVersion("1.0.0")));
        File.WriteAllText(Path.Combine(packaged, "resources", "manifest.json"), JsonFile.ToText(new BundleManifest("1.0.0")));
        // Must come before AssetPathManager.Init below, which is given the cache and packaged
        // folders from AppInfo.
        AppInfo.Configure(Path.Combine(_root, "data"), packaged);
        PackagedResources.ResetRoot();
        _driver = new HeadlessDriver();
        _host = new ShellHost(_driver.World);
        World.Current = _driver.World;
        AssetPathManager.Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);
        var app = new SceneObject("GameApp", _driver.World);
        app.AddComponent<AssetManager>();
        _updater = app.AddComponent<AssetUpdater>();
        _driver.Frame();

        _curlOut = Path.Combine(_root, "curl");
        // With --fail an HTTP error gives a non-zero exit code instead of a saved error page;
        // --create-dirs makes the pack folders.
        var args = new List<string> { "-s", "--fail", "--create-dirs", "-o", Path.Combine(_curlOut, "manifest.json"), _versionUrl + "/manifest.json" };
        // curl pairs each -o with the URL of the same position, so the two must be added together.
        foreach (var name in manifest.Bundles.Keys) args.AddRange(["-o", Path.Combine(_curlOut, name), _versionUrl + "/" + name]);
        _curlArgs = [.. args];
    }

    [IterationSetup]
    public void EmptyCache()
    {
        foreach (var dir in new[] { AssetPathManager.CacheBundlePath, _curlOut })
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        // Only the updater's folder is made again; curl creates its own.
        Directory.CreateDirectory(AssetPathManager.CacheBundlePath);
        // A manifest left behind would describe bundles that are no longer on disk. File.Delete
        // accepts a missing file.
        File.Delete(Path.Combine(AssetPathManager.CachePath, AssetConfig.ManifestFile));
    }

    /// <summary>
    /// The time includes starting the curl process.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int CurlOneConnection()
    {
        var psi = new ProcessStartInfo("curl") { RedirectStandardError = true };
        foreach (var a in _curlArgs) psi.ArgumentList.Add(a);
        using var curl = Process.Start(psi)!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed: " + curl.StandardError.ReadToEnd());
        return curl.ExitCode;
    }

    [Benchmark]
    public long UpdaterOneAtATime() => Update(1);

    [Benchmark]
    public long UpdaterFourAtATime() => Update(4);

    /// <summary>
    /// Runs one update to its end on this thread and returns the number of frames it took; an error
    /// inside the coroutine is thrown after the loop.
    /// </summary>
    private long Update(int parallel)
    {
        World.Current = _driver.World;
        _updater.MaxParallelDownloads = parallel;
        var wrapper = new CustomCoroutine(_updater.UpdateManifest(Version, _versionUrl, _versionUrl, AssetConfig.ManifestFile));
        // Started before the routine, so that work done while starting it counts too.
        var total = Stopwatch.StartNew();
        wrapper.Init(_updater.StartRoutine(wrapper.GetEnumerator()));
        long frames = 0;
        var frame = new Stopwatch();
        var longest = 0.0;
        while (!wrapper.InternalCoroutine!.IsDone)
        {
            frame.Restart();
            _driver.Frame();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            frames++;
        }

        _longestFrame = Math.Max(_longestFrame, longest);
        if (!_longestByRun.TryGetValue(parallel, out var list)) _longestByRun[parallel] = list = [];
        list.Add(longest);

        // A failed run leaves here, before its time and frames reach the totals.
        if (wrapper.Error != null) throw wrapper.Error;
        var seconds = total.Elapsed.TotalSeconds;
        _frames += frames;
        _seconds += seconds;
        // A mode's first run gets the default (0, 0, 0). Warm-up runs pass through here as well
        // and are part of the averages.
        var (s, f, n) = _byMode.GetValueOrDefault(parallel);
        _byMode[parallel] = (s + seconds, f + frames, n + 1);
        return frames;
    }

    /// <summary>
    /// Takes the upper of the two middle values for an even count (index 2 of 4) and gives 0 for no
    /// values.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Stays 0 when just the curl benchmark ran, which leaves nothing to print.
        if (_frames > 0)
        {
            // For example, 36 MiB over 32 runs in 16 s in total prints 500 ms a run and 72 MiB/s.
            foreach (var (parallel, (seconds, frames, runs)) in _byMode)
                Console.WriteLine($"UpdateBench, {parallel} at a time: {_bytes / 1048576.0:F1} MiB in 200 bundles, {seconds / runs * 1000:F0} ms a run " +
                                  $"({_bytes / 1048576.0 * runs / seconds:F0} MiB/s), {frames / (double)runs:F0} frames a run");
            // DefaultIfEmpty makes the maximum 0 instead of throwing when there was a single run.
            // The mean frame is taken over all modes together.
            foreach (var (parallel, longest) in _longestByRun)
                Console.WriteLine($"UpdateBench, {parallel} at a time: longest frame {longest.Max():F2} ms (first run, with the JIT: {longest[0]:F2} ms; " +
                                  $"later runs: median {Median(longest.Skip(1)):F2} ms, most {longest.Skip(1).DefaultIfEmpty().Max():F2} ms), mean frame {_seconds / _frames * 1000:F4} ms");
        }

        _host.Dispose();
        _server.Dispose();
        try
        {
            // A file still in use leaves the temporary folder behind without failing the
            // benchmark.
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
