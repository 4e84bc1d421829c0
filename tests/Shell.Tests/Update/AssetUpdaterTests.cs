/*
 * Runs the content updater end to end against a local development server and checks the cache
 * folder, the log, the messages shown and the requests the server saw. The constructor writes the
 * packaged content, Serve publishes a later version built on top of it, and Announce names the
 * version the server offers. StartUpdater then StartUpdater's partner RunUpdate play through one
 * start of the game, and Restart begins the next one over the same cache folder. Serve reads the
 * packaged bundles back from disk, so Package has to come first. The last tests drive the loading
 * view directly, without a server.
 */
using DevServer;
using Engine;
using Engine.Content;
using X;

namespace Shell.Tests.Update;

/// <summary>
/// The content updater on small packaged content (version 1.2.3: the atlas configuration and one bundle)
/// against a development server that serves later versions.
/// </summary>
public sealed class AssetUpdaterTests : UpdaterTestBase
{
    private const string Local = "1.2.3";
    /// <summary>
    /// Two name:value lines and a blank one at the end. The test without a content update expects
    /// exactly two entries and no warning, so the blank line must not become an entry.
    /// </summary>
    private const string AtlasText = "btn_ok:common\nchip_red:chips\n\n";
    /// <summary>
    /// Has to stay well above the 700,000 bytes after which the interrupted update is cut, or
    /// nothing would be left to resume.
    /// </summary>
    private const int Big = 2 * 1024 * 1024;

    private readonly string _cdn;
    /// <summary>
    /// Filled by Package, which the constructor calls, and replaced when a test packages another
    /// version. It is the base for Serve and the expected content after a rollback to the package.
    /// </summary>
    private BundleManifest _packaged = null!;

    public AssetUpdaterTests()
    {
        _cdn = Path.Combine(Root, "cdn");
        PutUiTemplates(Packaged);
        Package(Local);
    }

    /// <summary>The packaged content of <paramref name="version"/>: its bundles, main bundle, manifest and version file.</summary>
    private void Package(string version)
    {
        PutBundle("atlas/atlasconfig.ab", new BundleWriter().Add("atlas/atlasconfig", AssetKind.Text, Utf8(AtlasText)));
        PutBundle("a.ab", new BundleWriter().Add("a.txt", Utf8("old a")));
        // The loop below reads the main bundle from disk with the other two, so it must be written
        // before that.
        PutMainBundle();
        _packaged = new BundleManifest(version);
        foreach (var name in new[] { "atlas/atlasconfig.ab", "a.ab", "mainbundle.ab" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(AssetPathManager.LocalBundlePath, name));
            // Hash and size come from the file as written, so the packaged manifest agrees with
            // the bytes on disk. A mismatch would make unchanged bundles look different from the
            // server's.
            _packaged.SetBundle(name, BundleManifest.HashBytes(bytes), (ulong)bytes.Length);
        }

        PutResource("manifest.json", Utf8(ToJson(_packaged)));
        PutResource("version.json", Utf8(ToJson(new AssetVersion(version))));
    }

    /// <summary>The server's <paramref name="version"/>: the packaged bundles plus <paramref name="extra"/>.</summary>
    private BundleManifest Serve(string version, params (string Name, byte[] Data)[] extra)
    {
        // An extra with a packaged name, such as a.ab, comes after the packaged bytes in this
        // sequence. The rollback tests rely on the later entry being the one that is served.
        var bundles = _packaged.Bundles.Keys.Select(n => (n, File.ReadAllBytes(Path.Combine(AssetPathManager.LocalBundlePath, n)))).Concat(extra);
        return WriteVersion(_cdn, version, bundles);
    }

    /// <summary>
    /// The tests expect big/one.ab to be fetched before big/two.ab, and the different last
    /// arguments keep the two bodies apart.
    /// </summary>
    private static (string, byte[])[] TwoBig() => [("big/one.ab", Noise(Big, 1)), ("big/two.ab", Noise(Big, 2))];

    // ---- a bundle that keeps failing -------------------------------------------------------------------

    public static TheoryData<FaultRule, bool, int> FailingBodies => new()
    {
        // the server's file is wrong: the same wrong body three times is final
        { new FaultRule { CorruptAt = 100 }, false, 3 },
        // wrong twice, then right: stored
        { new FaultRule { CorruptAt = 100, Times = 2 }, true, 3 },
        // cut off five times (a network fault): the retries go on, and it is stored
        { new FaultRule { DropAfter = 100, Times = 5 }, true, 6 },
    };

    /// <summary>
    /// The request count tells the two kinds of failure apart. Two wrong bodies and a right one
    /// make 3 requests, and three wrong ones also stop at 3. Five cut transfers and a whole one
    /// make 6, which is past the limit of three, so cuts do not count towards it.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailingBodies))]
    public void A_body_that_is_wrong_the_same_way_three_times_fails_for_good_while_network_faults_keep_their_retries(FaultRule fault, bool stored, int requests)
    {
        var server = StartServer(content: _cdn);
        Serve("1.2.4", ("b.ab", Noise(5000, 9)));
        // The rows carry no address. The copy made here is limited to b.ab, so the manifest and
        // the other bundles are served without the fault.
        server.Faults.Set(fault with { Prefix = $"/download/{Channel}/release/1.2.4/b.ab" });
        Announce(server, "1.2.4");
        StartUpdater();
        var error = RunUpdate();
        Assert.Equal(requests, Served("GET", $"/download/{Channel}/release/1.2.4/b.ab"));
        Assert.Equal(stored, error == null);
        // The checks below describe the final failure, so the rows that end with a stored bundle
        // stop here.
        if (stored) return;
        Assert.Equal(AssetUpdater.BadFileMessage, MessageShown);
        Assert.Contains("ResourceLoadFail", Events.Names);
        Assert.Contains(Problems, p => p.Message.Contains("the same wrong body 3 times"));
        Assert.False(File.Exists(CachedBundle("b.ab")));
    }

    [Fact]
    public void While_a_failed_body_waits_for_its_retry_the_bar_shows_the_bytes_really_stored()
    {
        // At 40,000 bytes a second the 20,000 bytes take about half a second, long enough for the
        // pump below to see the bar at 0.01MB before the body is complete and refused.
        var server = StartServer(content: _cdn);
        Serve("1.2.4", ("b.ab", Noise(20_000, 9)));
        // The first body arrives slowly (the bar moves) and is wrong; the second is right.
        server.Faults.Set(new FaultRule { Prefix = $"/download/{Channel}/release/1.2.4/b.ab", CorruptAt = 100, BytesPerSecond = 40_000, Times = 1 });
        Announce(server, "1.2.4");
        // The long wait holds the second body back while the text and the bar are checked. With a
        // short one, new bytes could already have moved the bar again.
        StartUpdater(u => u.RetryWaitTime = 3f);
        var update = Run(Updater, Updater.UpdateVersion());
        Assert.True(Pump(() => Loading!.LoadingInfo!.Text.StartsWith("Download progress：0.01MB/", StringComparison.Ordinal)));
        // The log entry about the hash marks the moment the first body was refused. The frames
        // after it let the view take up the lower number.
        Assert.True(Pump(() => Logged.Any(e => e.Message.Contains("SHA-256"))));
        Frames(30);
        Assert.Equal("Download progress：0.00MB/0.02MB", Loading!.LoadingInfo!.Text);
        // The bar has to fall back together with the text, since the refused bytes were received
        // but not stored.
        Assert.InRange(Loading.ProgressRect!.Width, 0, 1);
        Assert.True(Pump(() => update.InternalCoroutine!.IsDone, 30));
        Assert.Null(update.Error);
    }

    // ---- the known good content ----------------------------------------------------------------------

    [Fact]
    public void A_version_whose_start_failed_is_rolled_back_to_the_known_good_one_file_by_file_and_not_installed_again()
    {
        // 1.2.4 changes a, adds b; it reaches the first screen. 1.2.5 changes a and b again and adds c; its start fails.
        var server = StartServer(content: _cdn);
        // Kept as the expected state after the rollback: the files in use are compared with this
        // manifest's hashes further down.
        var good = Serve("1.2.4", ("a.ab", Noise(3000, 4)), ("b.ab", Noise(2000, 5)));
        Serve("1.2.5", ("a.ab", Noise(3000, 6)), ("b.ab", Noise(2500, 7)), ("c.ab", Noise(1000, 8)));
        Announce(server, "1.2.4");
        StartUpdater();
        Assert.Null(RunUpdate());
        // A freshly installed version is on trial until MarkGood is called. That call makes it the
        // known good version and clears the trial, which the next assertion checks as a pair.
        Assert.Equal("1.2.4", Updater.KnownGood.Trial);
        Updater.KnownGood.MarkGood();
        Assert.Equal(("1.2.4", null), (Updater.KnownGood.KnownVersion, Updater.KnownGood.Trial));

        Restart();
        Announce(server, "1.2.5");
        StartUpdater();
        Assert.Null(RunUpdate());
        Assert.Equal("1.2.5", KnownGoodContent.CurrentVersion(Host.Paths));
        // The reason given here has to turn up again as a report after the next start, where the
        // rollback is checked.
        Assert.True(Updater.KnownGood.StartFailed("script/global:1: x"));

        // The next start: 1.2.4 again, byte for byte, and what 1.2.5 added is gone.
        Restart();
        Announce(server, "1.2.5");
        StartUpdater();
        // No RunUpdate has happened since the restart, so the return to 1.2.4 is finished by the
        // end of StartUpdater, before the server is asked for anything.
        Assert.Equal("1.2.4", KnownGoodContent.CurrentVersion(Host.Paths));
        AssertContentIs(good);
        // The manifest has to go back along with the files. If it still listed c.ab, it would name
        // a bundle that is no longer there.
        Assert.Equal(good.Bundles.Keys.Order(), ReadManifest(CacheFile("manifest.json")).Bundles.Keys.Order());
        Assert.DoesNotContain("c.ab", CacheBundleFiles());
        Assert.Contains(Warnings, w => w.Message == "content 1.2.5 did not reach the first screen at its last start; back to 1.2.4");
        Assert.Contains(Events.Events, e => e.Token == KnownGoodContent.RolledBackEvent && e.Action == "1.2.5->1.2.4");
        Assert.Contains(Events.Reports, r => r.Content == "script/global:1: x");

        // Still announced, 1.2.5 is not fetched again; a later version is.
        var fetched = Fetched("1.2.5").Count;
        // The count was taken just before, so what the earlier installation of 1.2.5 fetched does
        // not disturb the comparison.
        Assert.Null(RunUpdate());
        Assert.Equal(fetched, Fetched("1.2.5").Count);
        Assert.Contains(Warnings, w => w.Message == "content 1.2.5 is known not to start here; staying on 1.2.4");
        Assert.Equal("1.2.4", KnownGoodContent.CurrentVersion(Host.Paths));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_known_good_version_a_failed_start_goes_back_to_the_packaged_content_and_an_unfinished_one_is_tried_again(bool failed)
    {
        // The update itself happens in start 1. After a reported failure, start 2 already goes
        // back. Without one, the version keeps its trial through start MaxTrialStarts and goes
        // back in the one after: with a limit of 3, starts 2 and 3 stay on 1.2.4 and start 4
        // returns to 1.2.3.
        var server = StartServer(content: _cdn);
        Serve("1.2.4", ("a.ab", Noise(3000, 4)));
        Announce(server, "1.2.4");
        StartUpdater();
        Assert.Null(RunUpdate());
        if (failed) Updater.KnownGood.StartFailed("broken");

        // A start that only ended early (the player quit) leaves the version on trial for its next starts.
        for (var start = 2; start <= (failed ? 2 : KnownGoodContent.MaxTrialStarts + 1); start++)
        {
            Restart();
            Announce(server, "1.2.3");
            StartUpdater();
            // The same threshold as in the loop's end, so the last round is the one that expects
            // the packaged version and the earlier ones expect 1.2.4.
            var rolledBack = start > (failed ? 1 : KnownGoodContent.MaxTrialStarts);
            Assert.Equal(rolledBack ? Local : "1.2.4", KnownGoodContent.CurrentVersion(Host.Paths));
        }

        AssertContentIs(_packaged);
        // Going back to the package means an empty bundle cache. Left-over files would otherwise
        // keep hiding the packaged a.ab.
        Assert.Empty(CacheBundleFiles());
        Assert.Contains(Warnings, w => w.Message.StartsWith("content 1.2.4 did not reach the first screen " + (failed ? "at its last start" : $"in {KnownGoodContent.MaxTrialStarts} starts"), StringComparison.Ordinal) &&
                                       w.Message.EndsWith("back to the packaged content", StringComparison.Ordinal));
    }

    // ---- the four outcomes ------------------------------------------------------------------------

    [Theory]
    [InlineData("1.2.3")]
    [InlineData("0.0.0")]
    [InlineData("1.1.9")]
    public void Without_a_content_update_nothing_downloads_and_the_atlas_configuration_loads(string announced)
    {
        // The announced versions are the packaged one itself and two lower ones. None is newer, so
        // the updater must neither ask for a manifest nor write a version file, and goes straight
        // on to loading.
        var server = StartServer(content: _cdn);
        Announce(server, announced);
        StartUpdater();

        Assert.Null(RunUpdate());
        Assert.Empty(Fetched(announced, includeFailed: true));
        // Fetched lists bundles, so the request for the manifest has to be counted separately.
        Assert.Equal(0, Served("GET", $"/download/{Channel}/release/{announced}/manifest.json"));
        Assert.Equal(new Dictionary<string, string> { ["btn_ok"] = "common", ["chip_red"] = "chips" }, Host.Assets!.AtlasDic);
        Assert.DoesNotContain(Warnings, w => w.Message.Contains("atlasconfig"));
        Assert.Equal(["LoadGameConfigs", "LoadGameConfigsSuccessful"], Events.Names);
        Assert.False(File.Exists(CacheFile("version.json")));
        Assert.Equal(Local, Updater.Version);
        // The view has already been closed when the update ends, which is why its last stage is
        // looked up in the log instead of on screen.
        Assert.Null(Loading!.MainView);
        Assert.Contains(Logged, e => e.Message.StartsWith("loading view: LOAD_COMPLETE"));
        Assert.Contains(Logged, e => e.Message == "update version finished!");
        Assert.Empty(Problems);
    }

    /// <summary>
    /// A step in the second number (1.2.3 to 1.3.0) needs a new program from the store, while a
    /// step in the third (1.2.3 to 1.2.4) is fetched as content.
    /// </summary>
    [Fact]
    public void A_newer_minor_version_asks_for_the_store_with_Confirm_and_Cancel_and_downloads_nothing()
    {
        var opened = new List<Uri>();
        AppInfo.IsDevelopmentBuild = true;
        // The recording opener has to be in the host before the updater starts, so that Confirm
        // adds the address to the list and starts no browser.
        RestartWith(new ShellHostOptions { UrlOpener = new RecordingOpener(opened) });
        AssetPathManager.Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);
        var server = StartServer(content: _cdn);
        Serve("1.3.0");
        Announce(server, "1.3.0");
        StartUpdater();

        // Started with Run and advanced by hand, because the update stays open until the player
        // answers and waiting for its end would not return.
        var update = Run(Updater, Updater.UpdateVersion());
        Advance(5);
        Assert.False(update.InternalCoroutine!.IsDone, "the update waits for the player");
        Assert.Equal(AssetUpdater.StoreMessage("1.3.0"), MessageShown);
        // The wording is spelled out as well, since a comparison with StoreMessage alone would
        // still pass if its text changed.
        Assert.Equal("A new version v1.3.0 is ready! Update now for an even more electrifying poker experience!", MessageShown);
        Assert.Equal(("Confirm", "Cancel", true), (Notice.CertainDesc!.Text, Notice.CancelDesc!.Text, Notice.CancelBtn!.ActiveSelf));
        Assert.Empty(Fetched("1.3.0", includeFailed: true));
        Assert.Equal(0, Served("GET", $"/download/{Channel}/release/1.3.0/manifest.json"));

        // Confirm comes first to show that it opens the address once, keeps the game running and
        // leaves the notice usable. Cancel then asks to quit.
        Notice.OnClick(Notice.CertainBtn!);
        Assert.Single(opened);
        Assert.False(AppInfo.QuitRequested);
        Notice.OnClick(Notice.CancelBtn!);
        Assert.True(AppInfo.QuitRequested);
    }

    [Fact]
    public void Two_changed_bundles_of_2_MiB_flush_the_manifest_once_after_the_second_then_the_servers_manifest_and_version_follow()
    {
        var server = StartServer(content: _cdn);
        var manifest = Serve("1.2.4", TwoBig());
        Announce(server, "1.2.4");
        StartUpdater();

        Assert.Null(RunUpdate());
        Assert.Equal(["big/one.ab", "big/two.ab"], Fetched("1.2.4"));
        var flushes = Logged.Where(e => e.Message.StartsWith("flush manifest:")).Select(e => e.Message).ToList();
        // The five listed bundles are the three packaged ones and the two just fetched.
        Assert.Equal(["flush manifest: 5 bundles listed, 2 of 2 fetched"], flushes);
        var messages = Logged.Select(e => e.Message).ToList();
        var flushAt = messages.FindIndex(m => m.StartsWith("flush manifest:"));
        var manifestAt = messages.IndexOf("update manifest ... 1.2.3->1.2.4, filecount: 2");
        var versionAt = messages.IndexOf("update version ... 1.2.3->1.2.4");
        // A missing line has index -1. The flush is checked for that by itself, and the other two
        // would fail the comparison with the index before them. The version has to come last: if
        // the update ends earlier, the old version stays in force and the next start compares
        // again.
        Assert.True(flushAt >= 0 && flushAt < manifestAt && manifestAt < versionAt, "flush, then the server's manifest, then the version");

        Assert.Equal(ToJson(manifest), File.ReadAllText(CacheFile("manifest.json")));
        Assert.Equal("1.2.4", ReadManifest(CacheFile("manifest.json")).Version);
        Assert.Equal("1.2.4", JsonFile.Read<AssetVersion>(CacheFile("version.json"))!.Version);
        // The cache holds just the changed bundles. The three unchanged ones stay in the packaged
        // content and are read from there.
        Assert.Equal(["big/one.ab", "big/two.ab"], CacheBundleFiles());
        AssertContentIs(manifest);
        Assert.Equal("1.2.4", Updater.Version);
        Assert.Contains(Logged, e => e.Message.StartsWith("asset loader init finished!"));
        Assert.Equal(["LoadGameConfigs", "LoadGameConfigsSuccessful"], Events.Names);
        Assert.Empty(Problems);
    }

    [Fact]
    public void An_interrupted_update_continues_at_the_next_start_with_the_missing_bundle_from_where_it_was_cut()
    {
        var server = StartServer(content: _cdn);
        var manifest = Serve("1.2.4", TwoBig());
        // Together with MaxRetries = 0 below, the first cut ends the update, after one.ab is
        // stored and part of two.ab is on disk.
        server.Faults.Set(new FaultRule { Prefix = $"/download/{Channel}/release/1.2.4/big/two.ab", DropAfter = 700_000 });
        Announce(server, "1.2.4");
        StartUpdater(u => u.MaxRetries = 0);

        var error = RunUpdate();
        Assert.Equal("failed to update bundles: 1 of 2 stored", error?.Message);
        Assert.Equal(AssetUpdater.NetworkErrorMessage, MessageShown);
        Assert.False(File.Exists(CacheFile("version.json")));
        // The partial file is looked up by target and expected hash, so the bytes kept belong to
        // this content of the bundle.
        var partial = WWWRequest.PartialPathFor(CachedBundle("big/two.ab"), manifest.Bundles["big/two.ab"].Hash);
        Assert.InRange(new FileInfo(partial).Length, 1, Big - 1);
        // How many bytes reached the disk before the cut is not assumed to be 700,000. The real
        // length is read here and used for the resumed request below.
        var kept = new FileInfo(partial).Length;
        // What is stored is listed, with the old version: the next start's comparison finds only the rest.
        var flushed = ReadManifest(CacheFile("manifest.json"));
        Assert.Equal((Local, manifest.Bundles["big/one.ab"]), (flushed.Version, flushed.Bundles["big/one.ab"]));
        Assert.False(flushed.Bundles.ContainsKey("big/two.ab"));
        Assert.False(File.Exists(CachedBundle("big/two.ab")));

        server.Faults.Clear();
        // Emptied so that the checks below see the requests of the second start alone. The server
        // adds lines while it answers, hence the lock.
        lock (ServerLog) ServerLog.Clear();
        Restart();
        Announce(server, "1.2.4");
        StartUpdater();
        Assert.Null(RunUpdate());
        Assert.Equal(["big/two.ab"], Fetched("1.2.4"));
        // Status 206 with exactly the missing bytes proves a resumed transfer. With 700,000 bytes
        // kept, the server sends 2,097,152 - 700,000 = 1,397,152.
        Assert.Equal(1, ServedWith("206", $"{Big - kept}B"));
        Assert.Equal(["big/one.ab", "big/two.ab"], CacheBundleFiles());
        AssertContentIs(manifest);
        Assert.Equal("1.2.4", JsonFile.Read<AssetVersion>(CacheFile("version.json"))!.Version);
    }

    /// <summary>
    /// The spaces around both values make them match whole fields of the log line, so a search for
    /// 397152B does not find 1397152B.
    /// </summary>
    private int ServedWith(string status, string bytes)
    {
        lock (ServerLog) return ServerLog.Count(l => l.Contains($" {status} {bytes} "));
    }

    [Fact]
    public void A_failing_address_is_retried_once_a_second_and_given_up_with_ResourceLoadFail()
    {
        var server = StartServer(content: _cdn);
        Serve("1.2.4", TwoBig());
        // The delay shows from where the wait is counted. Counted from the start of the request,
        // the gap after the failure would be about 0.8 seconds and fall outside the range checked
        // below.
        server.Faults.Set(new FaultRule { Prefix = $"/download/{Channel}/release/1.2.4/big/one.ab", Status = 500, DelayMs = 200 });
        Announce(server, "1.2.4");
        StartUpdater(u =>
        {
            u.MaxRetries = 3;
            u.RetryWaitTime = AssetUpdater.RETRY_WAIT_TIME;
        });
        // When each attempt was seen to fail and when the next one started, on the world's clock: the network's
        // own time (however long a loaded machine takes to answer) is not part of the wait.
        var failedAt = new List<double>();
        var retriedAt = new List<double>();
        // Notes the world's time for each failure and each retry of one.ab. The two lists are
        // paired by position afterwards, so they must stay in the order of events.
        void OnLog(LogEntry e)
        {
            if (e.Message.StartsWith("重试：")) retriedAt.Add(Driver.World.Time.RealTime);
            else if (e.Kind == LogKind.Error && e.Message.Contains("/big/one.ab: ")) failedAt.Add(Driver.World.Time.RealTime);
        }

        Log.Subscribe(OnLog);
        try
        {
            Assert.Equal("failed to update bundles: 0 of 2 stored", RunUpdate()?.Message);
        }
        finally
        {
            // The log is shared beyond this test, so the handler has to go even when the assertion
            // fails.
            Log.Unsubscribe(OnLog);
        }

        var url = server.Url($"/download/{Channel}/release/1.2.4/big/one.ab");
        Assert.Equal([$"重试：{url}次数：1", $"重试：{url}次数：2", $"重试：{url}次数：3"], Logged.Where(e => e.Message.StartsWith("重试：")).Select(e => e.Message));
        Assert.Equal(4, failedAt.Count);
        // Four failures meet three retries. Zip stops at the shorter list, so the last failure,
        // which has no retry, is left out. The tenth of a second above 1.0 leaves room for the
        // length of a frame.
        Assert.All(failedAt.Zip(retriedAt), p => Assert.InRange(p.Second - p.First, 1.0, 1.1));
        Assert.Equal(4, Fetched("1.2.4", includeFailed: true).Count);
        // The event is sent once, after the last attempt, and not for the failures that are still
        // retried.
        Assert.Equal([("ResourceLoadFail", "ResourceLoadFail", url, "")], Events.Events.Where(e => e.Token == "ResourceLoadFail"));
        Assert.Equal(AssetUpdater.NetworkErrorMessage, MessageShown);
        // A status of 500 is still an answer from the server, so the connection counts as up
        // although the network message is shown.
        Assert.Equal(AssetUpdater.NetworkState.Connected, Updater.CurNetworkState);
        // The second bundle is not started after the first failed for good.
        Assert.DoesNotContain("big/two.ab", Fetched("1.2.4", includeFailed: true));
        Assert.Empty(CacheBundleFiles());
    }

    [Fact]
    public void Side_by_side_downloads_keep_the_manifest_to_the_bundles_stored()
    {
        // The server's log line of a request comes at its end, with its length in time: the overlaps give the downloads at once.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var spans = new List<(double Start, double End)>();
        var server = StartServer(o =>
        {
            // The callback already in place is kept and called first, so the server log that the
            // other helpers read goes on being filled.
            var log = o.Log;
            o.Log = line =>
            {
                log?.Invoke(line);
                var parts = line.Split(' ');
                if (parts[1].Contains("/many/") && parts[4].EndsWith("ms"))
                    lock (spans)
                    {
                        var end = clock.Elapsed.TotalMilliseconds;
                        // Field 1 of the line is the path and field 4 the duration. A line with
                        // 250ms logged at 1000 gives the span 750 to 1000.
                        spans.Add((end - double.Parse(parts[4][..^2], System.Globalization.CultureInfo.InvariantCulture), end));
                    }
            };
        }, _cdn);
        // At 600,000 bytes a second these 150,000 to 161,000 bytes take about a quarter of a
        // second each, long enough for the transfers to overlap.
        var extra = Enumerable.Range(0, 12).Select(i => ($"many/b{i:00}.ab", Noise(150_000 + i * 1000, 10 + i))).ToArray();
        var manifest = Serve("1.2.4", extra);
        server.Faults.Set(new FaultRule { Prefix = $"/download/{Channel}/release/1.2.4/many/", BytesPerSecond = 600_000 });
        // This address also falls under the rule for the whole folder. The test needs the status
        // 500 to apply to b05.ab.
        server.Faults.Set(new FaultRule { Prefix = $"/download/{Channel}/release/1.2.4/many/b05.ab", Status = 500 });
        Announce(server, "1.2.4");
        StartUpdater(u =>
        {
            u.MaxParallelDownloads = 4;
            u.MaxRetries = 0;
        });

        Assert.StartsWith("failed to update bundles:", RunUpdate()?.Message);
        int mostAtOnce;
        // For each download, counts those running 20 ms before its end, itself included. The
        // margin absorbs late log lines: with an end logged at 1000, a successor that began at 985
        // is not counted, because the sample is taken at 980.
        lock (spans) mostAtOnce = spans.Max(s => spans.Count(o => o.Start < s.End - 20 && o.End > s.End - 20));
        // Never more than four at once, and side by side at all; on a busy machine a slot may stand empty for a moment.
        Assert.InRange(mostAtOnce, 2, 4);

        var listed = ReadManifest(CacheFile("manifest.json"));
        Assert.Equal(Local, listed.Version);
        // How many bundles are stored when b05.ab fails depends on timing, so the manifest is
        // compared with the files found and not with a fixed list. Unfinished .part files are not
        // stored bundles and must not be listed.
        var stored = CacheBundleFiles().Where(f => !f.EndsWith(".part")).ToList();
        Assert.DoesNotContain("many/b05.ab", stored);
        Assert.Equal(stored, listed.Bundles.Keys.Where(k => k.StartsWith("many/")).Order(StringComparer.Ordinal));
        foreach (var name in stored) Assert.Equal(manifest.Bundles[name].Hash, BundleManifest.HashFile(CachedBundle(name)));
    }

    // ---- the cache at start ------------------------------------------------------------------------

    [Theory]
    [InlineData("version.json", "{\"Version\": \"1.2")]
    [InlineData("manifest.json", "")]
    [InlineData("manifest.json", "{\"Version\":\"1.2.3\",\"Bundles\":{\"a.ab\":{\"Hash\":\"\",\"Size\":1}}}")]
    [InlineData("version.json", "[1, 2]")]
    public void A_cached_file_that_cannot_be_read_empties_the_cache_and_the_update_starts_over(string file, string text)
    {
        // The rows cover text that breaks off, a file without content, an entry with unusable
        // values and JSON of the wrong shape. The result must be the same for each.
        var server = StartServer(content: _cdn);
        var manifest = Serve("1.2.4", TwoBig());
        Directory.CreateDirectory(Path.Combine(AssetPathManager.CacheBundlePath, "big"));
        // A left-over with the wrong bytes under a name the server also has. It must be deleted
        // and fetched again, not taken for the finished bundle.
        File.WriteAllBytes(CachedBundle("big/one.ab"), Noise(100, 3));
        File.WriteAllText(CacheFile(file), text);
        Announce(server, "1.2.4");
        StartUpdater();

        // The cache is emptied while the updater starts, before the update runs, so the following
        // RunUpdate finds a clean state and fetches both bundles.
        Assert.Empty(CacheBundleFiles());
        Assert.False(File.Exists(CacheFile(file)));
        Assert.Contains(Warnings, w => w.Message.Contains("emptied"));
        Assert.Null(RunUpdate());
        Assert.Equal(["big/one.ab", "big/two.ab"], Fetched("1.2.4"));
        AssertContentIs(manifest);
    }

    [Theory]
    [InlineData("1.2.5", "1.3.0", true)]
    [InlineData("1.1.9", "1.2.3", true)]
    [InlineData("1.3.0", "1.3.2", false)]
    [InlineData("1.2.9", "1.2.3", false)]
    public void A_cache_older_than_the_packaged_content_is_emptied(string cached, string packaged, bool emptied)
    {
        // Replaces the content packaged by the constructor. A cache behind in the second number is
        // emptied (1.2.5 under 1.3.0). One behind in the third number alone is kept (1.3.0 under
        // 1.3.2), as is a newer one (1.2.9 over 1.2.3).
        Package(packaged);
        Directory.CreateDirectory(AssetPathManager.CacheBundlePath);
        File.WriteAllBytes(CachedBundle("a.ab"), Noise(10, 4));
        File.WriteAllText(CacheFile("version.json"), ToJson(new AssetVersion(cached)));
        StartUpdater();
        Assert.Equal(emptied, !File.Exists(CachedBundle("a.ab")));
        Assert.Equal(emptied, !File.Exists(CacheFile("version.json")));
    }

    // ---- the loading view --------------------------------------------------------------------------

    [Fact]
    public void The_loading_view_creeps_in_the_network_stages_shows_the_download_and_closes_once()
    {
        Assert.True(Host.UI.CreateUIRoots());
        var view = GameUpdaterLoading.Create(Host)!;
        Assert.Same(view, GameUpdaterLoading.GetInstance());
        Frame();
        view.ShowView(UpdateState.INIT_NET);
        var full = view.ProgressWid;
        // The later checks compare fractions of this width, so it has to be the real width of the
        // laid-out bar and not zero.
        Assert.True(full > 800, $"bar of {full}");
        Assert.Equal((0f, "Initializing network...", true), (view.ProgressRect!.Width, view.LoadingInfo!.Text, view.JinduBg!.ActiveSelf));

        // The bar creeps towards its target without reaching it at once.
        view.UpdateProgress(1, 1, false);
        Frames(30);
        var crept = view.ProgressRect.Width;
        // After 30 frames the bar has moved but is still in its lower half, although the target is
        // the full width. The next 30 frames must move it further.
        Assert.InRange(crept, 1f, full * 0.5f);
        Frames(30);
        Assert.True(view.ProgressRect.Width > crept);

        // A new stage starts with an empty bar, so the progress crept in the stage before is not
        // carried over.
        view.ShowView(UpdateState.CHECK_VERSION);
        Assert.Equal((0f, "Loading"), (view.ProgressRect.Width, view.LoadingInfo.Text));
        view.ShowView(UpdateState.LOAD_RESOURCE);
        view.SetProgress(1.5f, 3f);
        Assert.Equal((full / 2, "Download progress：1.50MB/3.00MB"), (view.ProgressRect.Width, view.LoadingInfo.Text));
        // No creeping outside the network stages.
        Frames(10);
        Assert.Equal(full / 2, view.ProgressRect.Width);

        // With true as the last argument the bar jumps to its target at once. The values 2 and 1
        // would give twice the width, but it stops at full.
        view.UpdateProgress(2, 1, true);
        Assert.Equal((full, UpdateState.None), (view.ProgressRect.Width, view.CurState));
        view.ShowView(UpdateState.LOAD_COMPLETE);
        Assert.Equal("Loading complete", view.LoadingInfo.Text);
        view.SetVersion("1.0.1");
        Assert.Equal("res1.0.1", view.Version!.Text);

        var main = view.MainView!;
        view.CloseView();
        Frame();
        Assert.True(main.IsDestroyed);
        Assert.Equal((null, null, null, null), (view.MainView, view.LoadingInfo, view.Version, view.Progress));
        // The view's parts are gone by now. Closing again, showing a stage and setting progress
        // must all pass without an exception or a logged problem.
        view.CloseView();
        view.ShowView(UpdateState.LOAD_COMPLETE);
        view.SetProgress(1, 2);
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_loading_view_logs_each_stage_once_and_the_download_at_most_once_a_second()
    {
        Assert.True(Host.UI.CreateUIRoots());
        var view = GameUpdaterLoading.Create(Host)!;
        view.ShowView(UpdateState.INIT_NET);
        view.ShowView(UpdateState.INIT_NET);
        view.ShowView(UpdateState.LOAD_RESOURCE);
        // The 120 frames last two seconds. Step 1 gives 0.025, shown as 0.03, step 60 gives 1.50
        // and step 120 gives 3.00. The 117 steps between them change the text on screen but must
        // not reach the log.
        for (var i = 1; i <= 120; i++)
        {
            view.SetProgress(i / 40f, 3f);
            Frame(1f / 60);
        }

        var lines = Logged.Select(e => e.Message).Where(m => m.StartsWith("loading view:")).ToList();
        Assert.Equal(
        [
            "loading view: INIT_NET Initializing network...",
            "loading view: LOAD_RESOURCE Loading",
            "loading view: Download progress：0.03MB/3.00MB",
            "loading view: Download progress：1.50MB/3.00MB",
            "loading view: Download progress：3.00MB/3.00MB",
        ], lines);
    }

    /// <summary>
    /// Stands in for the browser and adds the addresses to the list owned by the test.
    /// </summary>
    private sealed class RecordingOpener(List<Uri> opened) : IUrlOpener
    {
        public void Open(Uri url) => opened.Add(url);
    }
}
