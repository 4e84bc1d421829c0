/*
 * Checks that configuration reached through static members stays separate for two hosts running at
 * the same time. Each thread sets its own folders, config, channel, asset paths and text filter,
 * all derived from its name, then reads them back into a Seen record. Two barriers order the work:
 * both sides finish writing before either reads, and both finish reading before either host is
 * disposed. The test thread then joins both and compares each record with its name.
 */
using Engine;
using X;

namespace Shell.Tests.App;

/// <summary>Two shell hosts in one process, each on its own thread with its own world, data folder and run state.</summary>
public sealed class TwoHostsTests
{
    private sealed record Seen(string BetterIp, List<string> Ips, string CachePath, string VerUrl, bool BadIsClean, bool OwnIsClean, string DataRoot);

    [Fact]
    public void Each_host_keeps_its_own_server_list_paths_and_text_filter_while_the_other_changes_its_own()
    {
        using var folders = new Update.TempFolder();
        using var bothSet = new Barrier(2);
        using var bothChecked = new Barrier(2);

        Seen Run(string name)
        {
            AppInfo.Configure(folders.Combine(name, "data"), folders.Combine(name, "packaged"));
            var driver = new HeadlessDriver();
            using var host = new ShellHost(driver.World);
            Config.mInstance = new Config { Ips = [$"http://{name}.test"], BetterIp = $"http://{name}.test", SettingURL = $"http://{name}.test/download/" };
            ChannelManager.CurChannelName = name;
            AssetPathManager.Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);
            AssetPathManager.InitVerPath(debugFolder: false);
            TextFilter.LoadFilterFile($"*{name}*");
            // The wait is limited so that a side which throws before this point cannot block the
            // other for good.
            bothSet.SignalAndWait(TimeSpan.FromSeconds(30));

            // The other host has set all of its state by now; this one still reads its own.
            driver.Frame();
            // The left host must find the word "right" clean and the word "left" not clean, and
            // the right host the reverse.
            var seen = new Seen(Config.Instance!.BetterIp, [.. Config.Instance.Ips], AssetPathManager.CachePath, host.Paths.VerUrlPath,
                TextFilter.Check("a word of " + (name == "left" ? "right" : "left")), TextFilter.Check("a word of " + name), AppInfo.DataRoot);
            // Keeps this host alive until the other has read its state, because returning disposes
            // it.
            bothChecked.SignalAndWait(TimeSpan.FromSeconds(30));
            return seen;
        }

        var results = new Dictionary<string, Seen>();
        var failures = new List<Exception>();
        // An exception that escaped a plain thread would end the test process, so it is caught and
        // asserted on after the join.
        var threads = new[] { "left", "right" }.Select(name => new Thread(() =>
        {
            try
            {
                var seen = Run(name);
                lock (results) results[name] = seen;
            }
            catch (Exception e)
            {
                lock (failures) failures.Add(e);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(60))));
        Assert.Empty(failures);

        Assert.Equal(2, results.Count);
        foreach (var (name, seen) in results)
        {
            Assert.Equal($"http://{name}.test", seen.BetterIp);
            Assert.Equal([$"http://{name}.test"], seen.Ips);
            Assert.Equal(folders.Combine(name, "data", "cache", "assets"), seen.CachePath);
            Assert.Equal($"http://{name}.test/download/{name}/release/0.0.0", seen.VerUrl);
            Assert.Equal(folders.Combine(name, "data"), seen.DataRoot);
            // Each filter holds only its own pattern.
            Assert.True(seen.BadIsClean);
            Assert.False(seen.OwnIsClean);
        }
    }
}
