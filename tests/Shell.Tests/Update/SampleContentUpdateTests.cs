/*
 * Drives the content updater against a local development server and checks what ends up in the
 * cache, the server log, the message box and the loading view. One fixture supplies the 1.0.0 and
 * 1.0.1 builds to the whole class, so a test that spoils a delivery works on its own copy or
 * build. Most tests follow one order: set the packaged content, start the server, announce 1.0.1,
 * start the updater, run the update. The first test replaces the announcement with real discovery.
 * Fault tests end by comparing the cached bundles and the cached manifest with the server's
 * manifest, because a failed update may leave finished bundles behind.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using ContentBuilder;
using DevServer;
using Engine;
using Engine.Content;
using Engine.UI;
using X;

namespace Shell.Tests.Update;

/// <summary>
/// The sample content updated from 1.0.0 (packaged) to 1.0.1 (a changed script and picture) from the development
/// server, headless: the whole way with server discovery, and the faults the delivery can bring.
/// </summary>
public sealed partial class SampleContentUpdateTests(SampleUpdateContent content) : UpdaterTestBase, IClassFixture<SampleUpdateContent>
{
    /// <summary>
    /// Bundle names are compared as exact text with the server log and cache listing, so they keep
    /// the builder's lower case: the asset ui/uiTexture/Welcome lands in ui/uitexture/welcome.ab.
    /// </summary>
    private const string ScriptBundle = "script.ab";
    private const string PictureBundle = "ui/uitexture/welcome.ab";
    private const string V = "1.0.1";

    private BundleManifest ServerManifest => content.New.Manifest!;

    /// <summary>
    /// Gives the path as the server logs it, such as /download/android/release/1.0.1/script.ab. It
    /// must match the folder layout of VersionFolder, and it serves for the manifest and signature
    /// files too.
    /// </summary>
    private static string BundlePath(string name) => $"/download/{Channel}/release/{V}/{name}";

    /// <summary>
    /// The colon is the full-width character, as in the text the view shows. The total is pinned to
    /// 4.xx because the picture's 1024 x 1024 x 4 bytes dominate the two bundles.
    /// </summary>
    [GeneratedRegex(@"^Download progress：\d+\.\d\dMB/4\.\d\dMB$")]
    private static partial Regex DownloadText();

    [Fact]
    public void An_update_to_1_0_1_found_by_discovery_fetches_only_the_two_changed_bundles_and_the_loader_sees_them()
    {
        // Stops at once with the builder's own problems when either fixture build failed, instead
        // of failing later on a missing file.
        Assert.True(content.Old.Ok && content.New.Ok, string.Join("; ", content.Old.Problems.Concat(content.New.Problems)));
        UsePackaged(content.Packaged);
        var server = StartServer(content: content.New.CdnFolder);
        // The server must already run here, since its base URL goes into the options of the new
        // host. Discovery then fills the configuration, and only after that can the version path
        // be set, the same order Announce keeps.
        RestartWith(new ShellHostOptions { ServerUrl = server.BaseUrl });
        StartUpdater();
        RunToEnd(Config.Load(Host));
        AssetPathManager.InitVerPath();
        Loading!.ShowView(UpdateState.CHECK_VERSION);

        var update = Run(Updater, Updater.UpdateVersion());
        var texts = new List<string>();
        var states = new List<UpdateState>();
        // The condition doubles as a sampler: each time Pump evaluates it, a text or state that
        // differs from the last one recorded is added. Something that appears and vanishes between
        // two evaluations is not seen, so the checks below ask only for states and texts that
        // last.
        Assert.True(Pump(() =>
        {
            if (Loading?.LoadingInfo is { } info && (texts.Count == 0 || texts[^1] != info.Text)) texts.Add(info.Text);
            if (Loading is { } view && (states.Count == 0 || states[^1] != view.CurState)) states.Add(view.CurState);
            return update.InternalCoroutine!.IsDone;
        }, 60), "the update did not end");
        Assert.Null(update.Error);

        // Only the two changed bundles, after one manifest, as the server's log shows.
        Assert.Equal([ScriptBundle, PictureBundle], Fetched(V));
        Assert.Equal(1, Served("GET", BundlePath("manifest.json")));
        Assert.Equal(0, Served("GET", BundlePath("mainbundle.ab")));
        // The picture's 4 MiB cross the 3 MiB step once: one flush listing both, before the server's manifest.
        var messages = Logged.Select(e => e.Message).ToList();
        Assert.Equal([$"flush manifest: {content.Old.Manifest!.Bundles.Count} bundles listed, 2 of 2 fetched"], messages.Where(m => m.StartsWith("flush manifest:")));
        var order = new[] { "flush manifest:", "update manifest ... 1.0.0->1.0.1, filecount: 2", "update version ... 1.0.0->1.0.1", "asset loader init finished!", "update version finished!" }
            .Select(m => messages.FindLastIndex(x => x.StartsWith(m))).ToList();
        // Equal to its own sorted copy means the messages came in the listed order. A missing
        // message gives -1, which would still pass as the first entry, so the next line rules it
        // out.
        Assert.Equal(order.Order(), order);
        Assert.DoesNotContain(-1, order);
        Assert.Equal(V, JsonFile.Read<AssetVersion>(CacheFile("version.json"))!.Version);
        // The version file may not be older than the manifest: it marks a finished update, and the
        // fault tests expect it to be absent when a bundle failed.
        Assert.True(File.GetLastWriteTimeUtc(CacheFile("version.json")) >= File.GetLastWriteTimeUtc(CacheFile("manifest.json")));
        Assert.Equal(File.ReadAllText(Path.Combine(content.New.VersionFolder, "manifest.json")), File.ReadAllText(CacheFile("manifest.json")));
        AssertContentIs(ServerManifest);
        // The listing is sorted ordinally, so script.ab comes before ui/ whatever the order of
        // download. Any leftover partial file would show up here as an extra entry.
        Assert.Equal([ScriptBundle, PictureBundle], CacheBundleFiles());

        // The loader reads the new script and picture from the cache.
        Assert.Contains(SampleUpdateContent.ScriptMarker, LoadThroughLoader<TextAsset>(SampleUpdateContent.ScriptAsset)!.Text);
        var picture = Host.Assets!.LoadAssetAsync<Sprite>(SampleUpdateContent.PictureAsset, null);
        Assert.True(Pump(() => picture.IsDone));
        Assert.Equal(SampleUpdateContent.PictureSide, ((Sprite)picture.Asset!).Size.X);
        Assert.Equal("common", Host.Assets!.GetAtlasConfig("btn_ok"));

        // The view went through its stages and showed the download, then closed.
        Assert.Equal(
            ["loading view: INIT_NET Initializing network...", "loading view: CHECK_VERSION Loading", "loading view: LOAD_RESOURCE Loading", "loading view: LOAD_COMPLETE Loading complete"],
            messages.Where(m => m.StartsWith("loading view:") && !m.Contains("Download")));
        Assert.Contains(UpdateState.LOAD_RESOURCE, states);
        Assert.Contains(texts, t => DownloadText().IsMatch(t));
        // Dividing by 1024f turns the byte count into a float number of MiB: 4,194,304 bytes would
        // read 4.00MB. The last progress text must show this total on both sides of the slash.
        var total = (ServerManifest.Bundles[ScriptBundle].Size + ServerManifest.Bundles[PictureBundle].Size) / 1024f / 1024f;
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Download progress：{0:F2}MB/{0:F2}MB", total), texts.Last(t => t.StartsWith("Download")));
        Assert.Null(Loading!.MainView);
        Assert.Equal(V, Updater.Version);
        Assert.Empty(Problems);
    }

    // ---- faults --------------------------------------------------------------------------------------

    /// <summary>A copy of 1.0.1's delivery tree for the test to spoil, served by a new server.</summary>
    private (DevServerHost Server, string Folder) ServeCopy()
    {
        // The delivery tree of the fixture is shared by the tests of this class, so a fault
        // written there would leak into the others.
        var cdn = Path.Combine(Root, "cdn");
        SampleUpdateContent.CopyTree(content.New.CdnFolder, cdn);
        return (StartServer(content: cdn), VersionFolder(cdn, V));
    }

    /// <summary>
    /// The wording carries meaning: a name ending in "once" or "twice" is expected to recover, any
    /// other to fail. A new fault needs a case in the switch and a fitting ending.
    /// </summary>
    public static TheoryData<string> DownloadFaults =>
        ["corrupt once", "cut once", "500 twice", "corrupt always", "cut always", "500 always", "longer body", "shorter body"];

    /// <summary>
    /// Each fault hits the picture only, so the script bundle always gets through and a failure
    /// reads "1 of 2 stored". Two retries allow three attempts: "500 twice" uses up two and
    /// succeeds on the last, while the lasting faults spoil all three.
    /// </summary>
    [Theory]
    [MemberData(nameof(DownloadFaults))]
    public void A_download_fault_is_retried_and_a_body_that_does_not_match_is_never_stored(string fault)
    {
        UsePackaged(content.Packaged);
        var (server, folder) = ServeCopy();
        var picture = BundlePath(PictureBundle);
        var size = (long)ServerManifest.Bundles[PictureBundle].Size;
        // The rules match by path prefix, and those for lasting faults leave Times unset. The two
        // body cases replace the file on disk but not its manifest entry, so size and hash no
        // longer agree with what is sent.
        switch (fault)
        {
            case "corrupt once": server.Faults.Set(new FaultRule { Prefix = picture, CorruptAt = 1_000_000, Times = 1 }); break;
            case "cut once": server.Faults.Set(new FaultRule { Prefix = picture, DropAfter = 1_500_000, Times = 1 }); break;
            case "500 twice": server.Faults.Set(new FaultRule { Prefix = picture, Status = 500, Times = 2 }); break;
            case "corrupt always": server.Faults.Set(new FaultRule { Prefix = picture, CorruptAt = 1_000_000 }); break;
            case "cut always": server.Faults.Set(new FaultRule { Prefix = picture, DropAfter = 1_000 }); break;
            case "500 always": server.Faults.Set(new FaultRule { Prefix = picture, Status = 500 }); break;
            case "longer body": File.WriteAllBytes(Path.Combine(folder, PictureBundle), Noise((int)size + 5000, 9)); break;
            case "shorter body": File.WriteAllBytes(Path.Combine(folder, PictureBundle), Noise((int)size - 5000, 9)); break;
        }

        Announce(server, V);
        StartUpdater(u => u.MaxRetries = 2);
        var error = RunUpdate();

        var recovers = fault.EndsWith("once") || fault.EndsWith("twice");
        if (recovers)
        {
            Assert.Null(error);
            AssertContentIs(ServerManifest);
            Assert.Equal(V, JsonFile.Read<AssetVersion>(CacheFile("version.json"))!.Version);
            Assert.Null(MessageShown);
            Assert.Contains(Problems, p => p.Message.StartsWith(server.Url(picture)));
            // The drop comes after 1,500,000 bytes, and the next attempt must continue from the
            // partial file. Status 206 shows that the server was asked for the rest and not for
            // the whole body again.
            if (fault == "cut once") Assert.Equal(1, ServedStatus(PictureBundle, "206"));
            if (fault == "corrupt once") Assert.Contains(Problems, p => p.Message.Contains("SHA-256"));
        }
        else
        {
            Assert.Equal("failed to update bundles: 1 of 2 stored", error?.Message);
            // The same wrong body three times is the server's file, not the network.
            var wrongFile = fault is "corrupt always" or "shorter body";
            // A longer body counts as a network error although the server's file is wrong: it is
            // refused for exceeding the listed size, so no complete body is there to be hashed.
            Assert.Equal(wrongFile ? AssetUpdater.BadFileMessage : AssetUpdater.NetworkErrorMessage, MessageShown);
            Assert.Contains(("ResourceLoadFail", "ResourceLoadFail", server.Url(picture), ""), Events.Events);
            // One first attempt plus MaxRetries = 2 makes three requests; failed ones are included
            // in the count.
            Assert.Equal(3, Fetched(V, includeFailed: true).Count(n => n == PictureBundle));
            Assert.False(File.Exists(CachedBundle(PictureBundle)));
            Assert.False(File.Exists(CacheFile("version.json")));
            var listed = ReadManifest(CacheFile("manifest.json"));
            // After a partial failure the cached manifest keeps version 1.0.0 but already carries
            // the new entry of the stored script. The picture must not have its new entry, or the
            // cache would claim a bundle it lacks.
            Assert.Equal(("1.0.0", ServerManifest.Bundles[ScriptBundle]), (listed.Version, listed.Bundles[ScriptBundle]));
            Assert.NotEqual(ServerManifest.Bundles[PictureBundle], listed.Bundles[PictureBundle]);
            if (fault == "longer body") Assert.Contains(Problems, p => p.Message.Contains($"response larger than {size} bytes"));
            var partial = WWWRequest.PartialPathFor(CachedBundle(PictureBundle), ServerManifest.Bundles[PictureBundle].Hash);
            // A partial file may remain for a later resume, but it must stay shorter than the full
            // size.
            Assert.True(!File.Exists(partial) || new FileInfo(partial).Length < size, "a partial body never grows past its size");
        }

        AssertNothingWrongStored();
    }

    private int ServedStatus(string bundle, string status)
    {
        // The server adds to this list while the test runs, hence the lock. The space after the
        // status makes it match as a whole field of the log line.
        lock (ServerLog) return ServerLog.Count(l => l.StartsWith($"GET {BundlePath(bundle)} {status} ", StringComparison.Ordinal));
    }

    /// <summary>
    /// In the last five rows the fault is itself the bundle name to plant in the manifest, so such
    /// a row needs no arm of its own in the switch that spoils the text.
    /// </summary>
    public static TheoryData<string, string> ManifestFaults => new()
    {
        { "another version", "server manifest isn't up-to-date!" },
        { "not JSON", "failed to translate manifest json!" },
        { "cut short", "failed to translate manifest json!" },
        { "a bundle without hash", "failed to translate manifest json!" },
        { "a bundle of size 0", "failed to translate manifest json!" },
        { "no bundle list", "failed to translate manifest json!" },
        { "../outside.ab", Unsafe("../outside.ab") },
        { "/rooted.ab", Unsafe("/rooted.ab") },
        { "C:/drive.ab", Unsafe("C:/drive.ab") },
        { "ui\\back.ab", Unsafe("ui\\back.ab") },
        { "ui/../../up.ab", Unsafe("ui/../../up.ab") },
    };

    /// <summary>
    /// The updater's message quotes the name as JSON, so a backslash appears doubled: ui\back.ab is
    /// reported as "ui\\back.ab".
    /// </summary>
    private static string Unsafe(string name) => "server manifest names an unsafe bundle: " + System.Text.Json.JsonSerializer.Serialize(name);

    [Theory]
    [MemberData(nameof(ManifestFaults))]
    public void A_server_manifest_that_is_not_sound_ends_the_update_before_anything_is_fetched_or_written(string fault, string message)
    {
        UsePackaged(content.Packaged);
        var (server, folder) = ServeCopy();
        var manifestFile = Path.Combine(folder, "manifest.json");
        var text = File.ReadAllText(manifestFile);
        var picture = ServerManifest.Bundles[PictureBundle];
        // The replacements work on the manifest's raw text and depend on its exact spelling, such
        // as the single space after "Size":. The last arm renames script.ab to the fault's own
        // text, JSON-escaped so that the file still parses.
        var spoiled = fault switch
        {
            "another version" => text.Replace("\"1.0.1\"", "\"1.0.2\""),
            "not JSON" => "<html>502 Bad Gateway</html>",
            "cut short" => text[..(text.Length / 2)],
            "a bundle without hash" => text.Replace(picture.Hash, ""),
            "a bundle of size 0" => text.Replace($"\"Size\": {picture.Size}", "\"Size\": 0"),
            "no bundle list" => text.Replace("\"Bundles\"", "\"Bundlas\""),
            _ => text.Replace("\"script.ab\"", System.Text.Json.JsonSerializer.Serialize(fault)),
        };
        // A replacement that finds nothing returns the text unchanged, and the test would then run
        // on a sound manifest. This catches it when the manifest's format changes.
        Assert.NotEqual(text, spoiled);
        File.WriteAllText(manifestFile, spoiled);
        Announce(server, V);
        StartUpdater();

        Assert.Equal(message, RunUpdate()?.Message);
        // Failed requests count as well here, so the empty list means that no bundle was even
        // asked for.
        Assert.Empty(Fetched(V, includeFailed: true));
        Assert.Empty(CacheBundleFiles());
        Assert.False(File.Exists(CacheFile("manifest.json")));
        Assert.False(File.Exists(CacheFile("version.json")));
        Assert.False(File.Exists(Path.Combine(AssetPathManager.CachePath, "outside.ab")));
        Assert.False(File.Exists(Path.Combine(AssetPathManager.CachePath, "..", "up.ab")));
    }

    // ---- signed manifests ------------------------------------------------------------------------

    [Theory]
    [InlineData("signed", null)]
    [InlineData("signed by another key", ManifestSignature.InvalidMessage)]
    [InlineData("no signature", ManifestSignature.InvalidMessage)]
    [InlineData("manifest changed after signing", ManifestSignature.InvalidMessage)]
    [InlineData("signature not Base64", ManifestSignature.InvalidMessage)]
    public void A_client_with_the_packaged_key_takes_only_a_manifest_signed_with_it(string delivery, string? message)
    {
        var keyFile = Path.Combine(Root, "signing.pem");
        ContentBuild.WriteNewSignKey(keyFile);
        var out1 = Path.Combine(Root, "old");
        var out2 = Path.Combine(Root, "new");
        // The fixture's builds carry no key, so both versions are built again with the same one.
        // The packaged copy of 1.0.0 then holds the public key, and 1.0.1 comes from the fixture's
        // changed sources, which keeps the same two bundles different.
        var old = ContentBuild.Run(new ContentBuildOptions { Source = Content.BuiltContent.SourceFolder, Out = out1, Version = "1.0.0", SignKeyFile = keyFile });
        var built = ContentBuild.Run(new ContentBuildOptions { Source = content.Sources, Out = out2, Version = V, SignKeyFile = keyFile });
        Assert.True(old.Ok && built.Ok);
        Assert.True(File.Exists(Path.Combine(old.PackagedFolder, "resources", ManifestSignature.PublicKeyFileName)));
        UsePackaged(old.PackagedFolder);
        var server = StartServer(content: built.CdnFolder);
        var sig = Path.Combine(built.VersionFolder, ManifestSignature.SignatureFile);
        var manifestFile = Path.Combine(built.VersionFolder, "manifest.json");
        // The plain "signed" delivery has no case and stays as built.
        switch (delivery)
        {
            case "signed by another key":
                using (var other = ManifestSignature.NewKey())
                    File.WriteAllText(sig, ManifestSignature.Sign(File.ReadAllBytes(manifestFile), other));
                break;
            case "no signature": File.Delete(sig); break;
            // A trailing space leaves the JSON's meaning untouched, so only a signature over the
            // file's exact bytes can notice the change.
            case "manifest changed after signing": File.AppendAllText(manifestFile, " "); break;
            case "signature not Base64": File.WriteAllText(sig, "not a signature!"); break;
        }

        Announce(server, V);
        StartUpdater(u => u.MaxRetries = 1);
        var error = RunUpdate();
        Assert.Equal(message, error?.Message);
        // A retry is allowed, yet the signature is requested once in all five deliveries: a
        // missing or wrong one is final.
        Assert.Equal(1, Served("GET", BundlePath(ManifestSignature.SignatureFile)));
        if (message == null)
        {
            AssertContentIs(built.Manifest!);
            Assert.Equal([ScriptBundle, PictureBundle], Fetched(V));
            return;
        }

        Assert.Contains(Problems, p => p.Message.StartsWith(ManifestSignature.InvalidMessage));
        Assert.Empty(Fetched(V, includeFailed: true));
        Assert.Empty(CacheBundleFiles());
        Assert.False(File.Exists(CacheFile("manifest.json")));
    }

    // ---- a full disk -------------------------------------------------------------------------------

    [Theory]
    [InlineData("English", "Not enough disk space: please free some space, then update again.", "Confirm")]
    [InlineData("ChineseSimplified", AssetUpdater.DiskFullMessage, "确定")]
    public void A_bundle_that_does_not_fit_on_the_disk_shows_the_disk_message_in_the_players_language_and_is_not_stored(string language, string message, string button)
    {
        // The language is a static setting that outlives this test, so it is put back even when an
        // assertion throws.
        var before = AppInfo.SystemLanguage;
        AppInfo.SystemLanguage = language;
        try
        {
            DoesNotFit(message, button);
        }
        finally
        {
            AppInfo.SystemLanguage = before;
        }
    }

    private void DoesNotFit(string message, string button)
    {
        // The 2 MiB hold the script bundle but not the picture of about 4 MiB. The data root is
        // placed on this disk, so the cache fills it. The using unmounts it when the method ends.
        using var disk = SmallDisk.Make(Path.Combine(Root, "disk"), 2 * 1024 * 1024);
        UsePackaged(content.Packaged, disk.Path);
        var server = StartServer(content: content.New.CdnFolder);
        Announce(server, V);
        StartUpdater(u => u.MaxRetries = 5);
        // Without a small file system at hand, the picture's partial file cannot be made at all.
        var partial = WWWRequest.PartialPathFor(CachedBundle(PictureBundle), ServerManifest.Bundles[PictureBundle].Hash);
        // A directory at the partial file's path makes creating that file fail, which stands in
        // for the full disk. The path depends on the cache folder, so UsePackaged has to come
        // first.
        if (!disk.IsFileSystem) Directory.CreateDirectory(partial);

        Assert.Equal("failed to update bundles: 1 of 2 stored", RunUpdate()?.Message);
        Assert.Equal(message, MessageShown);
        Assert.Equal(button, Notice.CertainDesc!.Text);
        // Five retries are allowed but only one request is made, because trying again cannot free
        // space. A lasting download fault would have led to six.
        Assert.Equal(1, Fetched(V, includeFailed: true).Count(n => n == PictureBundle));
        Assert.DoesNotContain(Events.Events, e => e.Token == "ResourceLoadFail");
        Assert.False(File.Exists(CachedBundle(PictureBundle)));
        // File.Exists is false for a directory too, so this holds with the mounted disk and with
        // the blocking directory alike.
        Assert.False(File.Exists(partial));
        Assert.Contains(ScriptBundle, ReadManifest(CacheFile("manifest.json")).Bundles.Keys);
        Assert.False(File.Exists(CacheFile("version.json")));
        AssertNothingWrongStored();
    }

    /// <summary>
    /// Every bundle file in the cache has the hash its name has in the server's manifest, and the cached
    /// manifest lists a bundle with a new hash only when that bundle is stored.
    /// </summary>
    private void AssertNothingWrongStored()
    {
        // Partial files are skipped because their hash cannot match yet. A cached name that the
        // server's manifest lacks makes the lookup throw, which also fails the test.
        foreach (var file in CacheBundleFiles().Where(f => !f.EndsWith(".part")))
            Assert.Equal(ServerManifest.Bundles[file].Hash, BundleManifest.HashFile(CachedBundle(file)));
        if (!File.Exists(CacheFile("manifest.json"))) return;
        var old = content.Old.Manifest!;
        // Entries whose hash equals the old one may still live in the packaged content and are
        // passed over. A name the old manifest lacks yields a default entry with a different hash,
        // so that bundle must be in the cache as well.
        foreach (var (name, bundle) in ReadManifest(CacheFile("manifest.json")).Bundles)
            if (bundle.Hash != old.Bundles.GetValueOrDefault(name).Hash)
                Assert.Equal(bundle.Hash, BundleManifest.HashFile(CachedBundle(name)));
    }

    /// <summary>A small file system mounted for the test (tmpfs, when the test may mount), else a plain folder.</summary>
    private sealed class SmallDisk : IDisposable
    {
        private SmallDisk(string path, bool mounted)
        {
            Path = path;
            IsFileSystem = mounted;
        }

        public string Path { get; }

        /// <summary>
        /// When false, the folder has no size limit, and the caller has to provoke the write
        /// failure itself.
        /// </summary>
        public bool IsFileSystem { get; }

        public static SmallDisk Make(string path, long bytes)
        {
            Directory.CreateDirectory(path);
            // The mount is tried on Linux only and usually needs privileges. A refusal gives a
            // non-zero exit code, so the plain folder is used and the test still runs.
            var mounted = OperatingSystem.IsLinux() && RunQuietly("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", path);
            return new SmallDisk(path, mounted);
        }

        private static bool RunQuietly(string program, params string[] args)
        {
            try
            {
                var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in args) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                p.WaitForExit(10_000);
                // HasExited is asked first because ExitCode throws while the process is still
                // running, as it may be after the ten-second wait.
                return p.HasExited && p.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Process.Start throws this when the program cannot be started, for example
                // because it is not installed; the caller treats it like a failed mount.
                return false;
            }
        }

        public void Dispose()
        {
            // The lazy unmount (-l) detaches the disk even if a file on it is still open, so the
            // test's folder can be removed afterwards.
            if (IsFileSystem) RunQuietly("umount", "-l", Path);
        }
    }
}
