/*
 * Steps the bundle scheduler directly and checks which bundles it requests, stores and counts.
 * Scheduler builds one whose callbacks fill _stored and _failedForGood, and StepUntil calls Step
 * with a fixed time until a condition holds. Transfers therefore run in real time, while retry
 * waits pass only when a test hands in a later time.
 */
using System.Diagnostics;
using DevServer;
using X;

namespace Shell.Tests.Update;

/// <summary>
/// The bundle download-and-commit scheduler on its own: no content updater, stepped by hand with a time of
/// the test's choosing, against a development server.
/// </summary>
public sealed class BundleSchedulerTests : UpdaterTestBase
{
    private const string Version = "2.0.0";

    private readonly string _cdn;
    private readonly string _bundleFolder;
    private readonly List<string> _stored = [];
    /// <summary>
    /// Counts the downloads whose retries are used up, not the single failed attempts.
    /// </summary>
    private int _failedForGood;

    public BundleSchedulerTests()
    {
        _cdn = Path.Combine(Root, "cdn");
        _bundleFolder = Path.Combine(Root, "cache", "bundles");
        Directory.CreateDirectory(_bundleFolder);
    }

    /// <summary>
    /// Without other arguments there is one download at a time and no retry, so bundles are handled
    /// in the order of the diff and the first failure is final.
    /// </summary>
    private BundleScheduler Scheduler(DevServerHost server, Dictionary<string, BundleManifest.Bundle> diff, AssetUpdater.ProgressResult progress,
        int parallel = 1, float retryWait = 5f, int maxRetries = 0) =>
        new(server.Url($"/download/{Channel}/release/{Version}/"), _bundleFolder, diff, progress, (name, _) => _stored.Add(name),
            url => new WWWRequest(url) { MaxRetries = maxRetries },
            r => r.WithRetries(retryWait, null, () => _failedForGood++))
        {
            Parallel = parallel,
        };

    /// <summary>Steps at the fixed time <paramref name="now"/> until <paramref name="condition"/> holds (real seconds bound the wait).</summary>
    private static bool StepUntil(BundleScheduler scheduler, double now, Func<bool> condition, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        // The condition is checked before the first step, so nothing is stepped if it already
        // holds. A result of false means that it did not come true in time, which one test expects
        // on purpose.
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            scheduler.Step(now);
            Thread.Sleep(1);
        }

        return true;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Every_bundle_of_the_diff_is_stored_once_checked_and_counted(int parallel)
    {
        var server = StartServer(content: _cdn);
        // The sizes differ, from 700,000 to 705,000 bytes, so a bundle counted twice in place of
        // another shows in the total of 4,215,000.
        var bundles = Enumerable.Range(0, 6).Select(i => ($"set/b{i}.ab", Noise(700_000 + i * 1000, i))).ToArray();
        var manifest = WriteVersion(_cdn, Version, bundles);
        var progress = new AssetUpdater.ProgressResult();
        var scheduler = Scheduler(server, manifest.Bundles, progress, parallel);

        Assert.True(StepUntil(scheduler, 0, () => scheduler.Finished), "the downloads did not end");

        // A further step after the end reports that there is nothing left to do.
        Assert.False(scheduler.Step(0));
        // Both sides are sorted because downloads side by side may finish in any order. A bundle
        // stored twice would still make the lists differ.
        Assert.Equal(manifest.Bundles.Keys.Order(StringComparer.Ordinal), _stored.Order(StringComparer.Ordinal));
        var total = (ulong)bundles.Sum(b => b.Item2.Length);
        Assert.Equal((total, total, total, 6, 6), (progress.TotalSize, progress.FinishedSize, progress.StoredSize, progress.TotalCount, progress.FinishedCount));
        foreach (var (name, bundle) in manifest.Bundles) Assert.Equal(bundle.Hash, BundleManifest.HashFile(Path.Combine(_bundleFolder, name)));
        Assert.Empty(Directory.EnumerateFiles(_bundleFolder, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_failed_download_waits_for_the_time_it_is_given_before_its_retry_and_then_stops_the_rest()
    {
        var server = StartServer(content: _cdn);
        var manifest = WriteVersion(_cdn, Version, [("one.ab", Noise(1000, 1)), ("two.ab", Noise(1000, 2))]);
        server.Faults.Set(new FaultRule { Prefix = $"/download/{Channel}/release/{Version}/one.ab", Status = 500 });
        var scheduler = Scheduler(server, manifest.Bundles, new AssetUpdater.ProgressResult(), retryWait: 5f, maxRetries: 1);

        // The first attempt fails at time 0: its retry is due at 5.
        Assert.True(StepUntil(scheduler, 0, () => Logged.Any(e => e.Message.EndsWith("one.ab: HTTP/1.1 500 Internal Server Error"))));
        // However long the steps run, the retry waits for the time the steps are given.
        Assert.False(StepUntil(scheduler, 4.9, () => Fetched(Version, includeFailed: true).Count > 1, seconds: 0.5));
        Assert.True(StepUntil(scheduler, 5, () => scheduler.Finished));

        Assert.Equal(["one.ab", "one.ab"], Fetched(Version, includeFailed: true));
        // The two failed attempts count as one final failure. With nothing stored and two.ab never
        // requested, the rest was stopped.
        Assert.Equal((1, 0), (_failedForGood, scheduler.Stored));
        Assert.Empty(_stored);
    }

    [Fact]
    public void A_name_that_would_leave_the_cache_is_refused_and_no_later_bundle_starts()
    {
        var server = StartServer(content: _cdn);
        var manifest = WriteVersion(_cdn, Version, [("first.ab", Noise(1000, 1)), ("last.ab", Noise(1000, 3))]);
        // The refused name stands between two good ones, and the test relies on the entries being
        // taken in this order: one bundle before it is stored, and the one after it must not
        // start.
        var diff = new Dictionary<string, BundleManifest.Bundle>(StringComparer.Ordinal)
        {
            ["first.ab"] = manifest.Bundles["first.ab"],
            ["../outside.ab"] = new(new string('0', 64), 1000),
            ["last.ab"] = manifest.Bundles["last.ab"],
        };
        var scheduler = Scheduler(server, diff, new AssetUpdater.ProgressResult());

        Assert.True(StepUntil(scheduler, 0, () => scheduler.Finished));

        Assert.Equal(["first.ab"], _stored);
        Assert.Equal(["first.ab"], Fetched(Version, includeFailed: true));
        Assert.Contains(Logged, e => e.Message == "refused bundle name: \"../outside.ab\"");
        // Seen from cache/bundles, the refused name leads to cache/outside.ab, so this is where a
        // file would have appeared.
        Assert.False(File.Exists(Path.Combine(Root, "cache", "outside.ab")));
    }
}
