/*
 * Exercises the bundle loader, and the asset manager on top of it, against real bundle files in
 * the test's folders. Tests first write bundles with PutBundle, then call StartManager, and then
 * pump frames until a callback arrives, since reading happens outside the frame loop. Much of the
 * checking concerns ownership: loads and dependent bundles add references, releases after a
 * delivery are delayed, and a bundle leaves the cache once nothing holds it. The rest covers
 * failures, restarting the loader and refusing paths that lead outside the bundle folders.
 */
using Engine;
using Engine.Content;
using X;

namespace Shell.Tests.Assets;

public sealed class AssetLoaderTests : AssetTestBase
{
    [Fact]
    public void Two_loads_of_one_bundle_in_one_frame_share_one_read_and_release_it_after_both_delays()
    {
        PutBundle("ui/uitexture/bg.ab", new BundleWriter().Add("ui/uiTexture/Bg.png", Png(4, 4, Color.Red)));
        StartManager();

        var got = new List<Texture2D?>();
        Loader.LoadAssetAsync<Texture2D>("ui/uiTexture/Bg.png", got.Add);
        Loader.LoadAssetAsync<Texture2D>("ui/uiTexture/Bg.png", got.Add);
        // The second load joins the read already queued, yet holds a reference of its own.
        Assert.Single(Loader.LoadRequests);
        var cache = Loader.GetBundleCache("ui/uitexture/bg.ab")!;
        Assert.Equal(2, cache.ReferenceCount);

        Assert.True(Pump(() => got.Count == 2));
        Assert.NotNull(got[0]);
        Assert.Same(got[0], got[1]);
        Assert.Equal(BundleState.Successed, cache.State);
        Assert.Equal(2, cache.ReferenceCount);
        // Delivery does not drop the references; each load has queued its own delayed release, so
        // the count is still 2.
        Assert.Equal(2, Loader.WaitDestoryList.Count);
        Assert.Empty(Loader.AssetBundleResLoadState);

        // Two seconds are too short for the delayed releases, while seven in total are enough for
        // both.
        Advance(2f);
        Assert.True(Loader.HasBundleCache("ui/uitexture/bg.ab"));
        Advance(5f);
        Assert.False(Loader.HasBundleCache("ui/uitexture/bg.ab"));
        Assert.True(cache.Bundle == null);
        Assert.False(got[0]!.IsReleased); // the asset outlives its bundle
        Assert.Empty(Problems);
    }

    /// <summary>
    /// Creates a named pipe at the path with the given permission bits and returns 0 on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public async Task The_frame_loop_keeps_running_while_a_bundle_file_is_slow_to_read()
    {
        // The pipe needs Linux here; on other systems the test returns without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        PutBundle("slow/pic.ab", new BundleWriter().Add("slow/pic.png", Png(2, 2, Color.Red)));
        StartManager();
        // The bundle's file is a pipe: reading it blocks until something writes to it.
        var path = Path.Combine(AssetPathManager.LocalBundlePath, "slow/pic.ab");
        // The content must be saved before the file is replaced, because it is later sent through
        // the pipe.
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        // Octal 600 is 384 in decimal and lets the owner read and write.
        Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8)));

        Texture2D? got = null;
        Loader.LoadAssetAsync<Texture2D>("slow/pic.png", t => got = t);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Nobody has written to the pipe yet, so a read on the frame thread would block inside
        // this call.
        Driver.Frames(100);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "frames stalled on the read");
        Assert.Null(got);
        Assert.Equal(BundleState.Loading, Loader.GetBundleCache("slow/pic.ab")!.State);

        // Opening a pipe for writing can block until a reader has it open, so this runs off the
        // frame thread; closing the stream gives the reader its end of file.
        var writer = Task.Run(() =>
        {
            using var fifo = new FileStream(path, FileMode.Open, FileAccess.Write);
            fifo.Write(bytes);
        });
        Assert.True(Pump(() => got != null));
        // Brings out an exception from the writer and limits how long the test waits for it.
        await writer.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void Upper_case_asset_path_finds_its_lower_case_bundle()
    {
        PutBundle("ui/uitexture/bg.ab", new BundleWriter().Add("ui/uiTexture/Bg.png", Png(2, 2, Color.Green)));
        StartManager();
        // The folder part differs in case from both the bundle name and the entry inside the
        // bundle, and the asset must still be found.
        Assert.NotNull(LoadThroughLoader<Texture2D>("UI/UITexture/Bg.png"));
        Assert.NotNull(Loader.GetBundleCache("ui/uitexture/bg.ab"));
    }

    [Fact]
    public void A_bundle_in_the_download_cache_wins_over_the_packaged_copy()
    {
        PutBundle("notes/hello.ab", new BundleWriter().Add("notes/hello.txt", Utf8("packaged")));
        // Has the same bundle name as the packaged copy but different text, so the text loaded
        // tells which folder was used.
        PutBundle("notes/hello.ab", new BundleWriter().Add("notes/hello.txt", Utf8("downloaded")), inCache: true);
        PutBundle("notes/other.ab", new BundleWriter().Add("notes/other.txt", Utf8("only packaged")));
        StartManager();
        Assert.Equal("downloaded", LoadThroughLoader<string>("notes/hello.txt"));
        Assert.Equal("only packaged", LoadThroughLoader<TextAsset>("notes/other.txt")!.Text);
    }

    [Fact]
    public void Script_assets_keep_the_script_bundle_loaded_after_delivery()
    {
        PutBundle("script.ab", new BundleWriter().Add("script/main.lua", Utf8("return 1")).Add("script/ui/login.lua", Utf8("return 2")));
        StartManager();
        Assert.Equal("return 1", LoadThroughLoader<string>("script/main.lua"));
        Assert.Equal("return 2", LoadThroughLoader<string>("script/ui/login.lua"));
        // Script loads queue no delayed release, which is why the bundle survives the ten seconds
        // below and can still be read synchronously.
        Assert.Empty(Loader.WaitDestoryList);
        Advance(10f);
        Assert.Equal(BundleState.Successed, Loader.GetBundleCache("script.ab")!.State);
        Assert.Equal("return 1", Loader.LoadAsset<string>("script/main.lua"));
    }

    [Fact]
    public void A_missing_bundle_file_gives_null_and_a_failed_state_and_later_requests_do_not_hang()
    {
        StartManager();
        var called = 0;
        // Starts as a real texture so that the null checked later must have come from the
        // callback.
        Texture2D? got = Texture2D.Decode(Png(1, 1, Color.White));
        Loader.LoadAssetAsync<Texture2D>("ui/gone.png", t =>
        {
            got = t;
            called++;
        });
        Assert.True(Pump(() => called == 1));
        Assert.Null(got);
        Assert.Equal(BundleState.Failed, Loader.GetBundleCache("ui/gone.ab")!.State);

        // Asked again while the failed entry is still known: answered at once.
        Loader.LoadAssetAsync<Texture2D>("ui/gone.png", _ => called++);
        // No frame has run since the second request, so its callback was invoked inside the call.
        Assert.Equal(2, called);
        Assert.Contains(Logged, e => e.Message.Contains("ui/gone.ab"));
    }

    [Fact]
    public void A_bundle_that_is_not_a_bundle_fails_cleanly()
    {
        Directory.CreateDirectory(AssetPathManager.LocalBundlePath);
        // The file exists but holds plain text, so the failure comes from opening it as a bundle
        // and not from a missing file.
        File.WriteAllText(Path.Combine(AssetPathManager.LocalBundlePath, "junk.ab"), "this is no zip");
        StartManager();
        var called = false;
        // The flag turns true just for a null result, so one wait checks both that an answer came
        // and that it was null.
        Loader.LoadAssetAsync<object>("junk.txt", o => called = o == null);
        Assert.True(Pump(() => called));
        Assert.Equal(BundleState.Failed, Loader.GetBundleCache("junk.ab")!.State);
    }

    [Fact]
    public void Synchronous_read_needs_its_bundle_loaded()
    {
        PutBundle("notes/a.ab", new BundleWriter().Add("notes/a.txt", Utf8("A")));
        StartManager();
        // The loader throws for a bundle that is not loaded, whereas the manager turns the same
        // case into a logged problem and null.
        var e = Assert.Throws<InvalidOperationException>(() => Loader.LoadAsset<string>("notes/a.txt"));
        Assert.Equal("bundle is not loaded: notes/a.ab, notes/a.txt", e.Message);
        Assert.Null(Manager.LoadAsset<string>("notes/a.txt")); // the manager logs it instead
        Assert.Contains(Problems, p => p.Message.StartsWith("bundle is not loaded"));

        var done = false;
        Loader.LoadBundleEnumerator("notes/a.ab", _ => done = true);
        Assert.True(Pump(() => done));
        Assert.Equal("A", Loader.LoadAsset<string>("notes/a.txt"));
        Assert.Null(Loader.LoadAsset<Texture2D>("notes/a.txt")); // there, but not a texture
        Loader.UnloadBundle("notes/a.ab");
        Assert.False(Loader.HasBundleCache("notes/a.ab"));
    }

    [Fact]
    public void Dependencies_are_loaded_first_counted_and_released_with_their_user()
    {
        PutBundle("font/main.ab", new BundleWriter().Add("font/main.txt", Utf8("font")));
        PutBundle("atlas/common.ab", new BundleWriter().Add("atlas/common.txt", Utf8("atlas")), false, "font/main.ab");
        PutBundle("ui/login.ab", new BundleWriter().Add("ui/login.txt", Utf8("view")), false, "atlas/common.ab");
        StartManager();
        // The list includes indirect dependencies and puts the deepest first: login needs the
        // atlas, which needs the font, so the font leads.
        Assert.Equal(["font/main.ab", "atlas/common.ab"], Loader.GetDependences("ui/login.ab"));

        string? reported = null;
        var op = Loader.LoadBundleEnumerator("ui/login.ab", n => reported = n);
        Assert.False(op.IsDone);
        Assert.True(Pump(() => reported != null));
        Assert.True(op.IsDone);
        Assert.Equal("ui/login.ab", reported);
        foreach (var b in new[] { "font/main.ab", "atlas/common.ab", "ui/login.ab" })
        {
            Assert.Equal(BundleState.Successed, Loader.GetBundleCache(b)!.State);
            // All three entries name the login bundle as their user, since that was the one
            // requested.
            Assert.Equal(["ui/login.ab"], Loader.GetBundleCache(b)!.MainBundleNames);
        }

        // Loading the atlas on its own adds one reference to it and to the font.
        var second = false;
        Loader.LoadBundleEnumerator("atlas/common.ab", _ => second = true);
        Assert.True(second); // everything was loaded: answered at once
        // The font is now held once for the login bundle and once for the atlas.
        Assert.Equal(2, Loader.GetBundleCache("font/main.ab")!.ReferenceCount);

        // Takes back the references the login bundle held on its dependencies, so the atlas drops
        // from 2 to 1 and stays loaded.
        Loader.UnloadBundle("ui/login.ab");
        Assert.False(Loader.HasBundleCache("ui/login.ab"));
        Assert.Equal(1, Loader.GetBundleCache("atlas/common.ab")!.ReferenceCount);
        // Releases what the atlas depends on but not the atlas itself, so the font goes and the
        // atlas needs its own unload.
        Loader.ReleaseBundleDefencies("atlas/common.ab", false);
        Assert.False(Loader.HasBundleCache("font/main.ab"));
        Assert.True(Loader.UnloadBundleCache("atlas/common.ab"));
        // The entry is already gone, so a second unload reports false.
        Assert.False(Loader.UnloadBundleCache("atlas/common.ab"));
        Assert.Empty(Loader.BundleCaches);
    }

    [Fact]
    public void The_shader_bundle_is_never_unloaded_by_reference_counts_and_force_unload_removes_anything()
    {
        PutBundle("shader.ab", new BundleWriter().Add("shader/basic.txt", Utf8("s")));
        StartManager();
        var done = false;
        Loader.LoadBundleEnumerator("shader.ab", _ => done = true);
        Assert.True(Pump(() => done));
        // An ordinary unload would remove another bundle with one reference; the shader bundle
        // must stay until it is forced out.
        Loader.UnloadBundle("shader.ab");
        Assert.True(Loader.HasBundleCache("shader.ab"));
        Loader.ParseAllShader();
        Loader.ForceUnloadBundle("shader.ab");
        Assert.False(Loader.HasBundleCache("shader.ab"));
    }

    [Fact]
    public void Init_while_bundles_are_loaded_unloads_them_and_reads_the_index_again()
    {
        PutBundle("script.ab", new BundleWriter().Add("script/main.lua", Utf8("return 1")));
        PutBundle("ui/bg.ab", new BundleWriter().Add("ui/bg.png", Png(2, 2, Color.Blue)));
        StartManager();
        Assert.NotNull(LoadThroughLoader<string>("script/main.lua"));
        var tex = LoadThroughLoader<Texture2D>("ui/bg.png");
        var scriptBundle = Loader.GetBundleCache("script.ab")!.Bundle!;
        var oldIndex = Loader.Manifest;
        var pending = false;
        // No such bundle was written; the request exists to have a waiter outstanding when Init
        // starts.
        Loader.LoadBundleEnumerator("ui/other.ab", _ => pending = true); // still being read during Init

        var host = Manager.SceneObject.GetComponent<Host>()!;
        var init = host.StartRoutine(Loader.Init());
        // No frame has been pumped since Init started, so its first step must already have
        // answered the waiter and emptied the release queue.
        Assert.True(pending); // a dropped read does not leave its waiter hanging
        Assert.Empty(Loader.WaitDestoryList);
        Assert.True(scriptBundle.IsUnloaded);
        Assert.True(Pump(() => init.IsDone));
        Assert.Null(init.Error);
        Assert.NotNull(Loader.Manifest);
        Assert.NotSame(oldIndex, Loader.Manifest);
        Assert.Empty(Loader.BundleCaches);
        // A texture delivered before the restart stays usable although its bundle was unloaded.
        Assert.False(tex!.IsReleased);
        Assert.Equal("return 1", LoadThroughLoader<string>("script/main.lua"));
        Assert.Contains(Logged, e => e.Message == "asset loader init finished! mainbundle: mainbundle.ab");
    }

    [Fact]
    public void Init_without_a_main_bundle_fails_with_its_name()
    {
        // Builds the manager by hand instead of calling StartManager, so no main bundle has been
        // written and Init must fail.
        var go = new SceneObject("GameApp");
        var manager = go.AddComponent<AssetManager>();
        var host = go.AddComponent<Host>();
        // The wrapper keeps the exception in Error, where the test can read it after the routine
        // ends.
        var init = new CustomCoroutine(manager.Init());
        var routine = host.StartRoutine(init.GetEnumerator());
        Assert.True(Pump(() => routine.IsDone));
        Assert.Equal("failed to load mainbundle: mainbundle.ab", init.Error?.Message);
    }

    /// <summary>
    /// The cases cover parent steps at the start and in the middle, a rooted path, drive letters
    /// with and without a slash, and backslashes as separators.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("ui/../../evil.txt")]
    [InlineData("/tmp/evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("c:evil.txt")]
    [InlineData("ui\\..\\..\\evil.txt")]
    public void Names_that_would_leave_the_bundle_folders_are_refused(string hostile)
    {
        // A real bundle sits where the hostile name would lead.
        var outside = Path.Combine(Root, "evil.ab");
        new BundleWriter().Add("evil.txt", Utf8("stolen")).WriteTo(outside);
        StartManager();

        var answered = false;
        object? got = "unset";
        Loader.LoadAssetAsync<object>(hostile, o =>
        {
            got = o;
            answered = true;
        });
        // The refusal must be answered inside the call, with null and without queuing a read.
        Assert.True(answered);
        Assert.Null(got);
        Assert.Null(Loader.LoadAsset<object>(hostile));
        // Strips the extension and normalizes the rest, to try the same path at the entry point
        // that takes bundle names.
        var op = Loader.LoadBundleEnumerator(AssetConfig.GetNormalizedName(hostile[..hostile.LastIndexOf('.')]), null);
        Assert.True(op.IsDone);
        Assert.Empty(Loader.LoadRequests);

        // Unlike the loader, the manager does not invoke the callback for a refused name; it hands
        // back a finished request with a null asset.
        var request = Manager.LoadAssetAsync<object>(hostile, _ => throw new Exception("must not be called"));
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.Null(Manager.LoadAsset<object>(hostile));
        // Tries the name again behind a local/ prefix followed by a parent step.
        Assert.Null(Manager.LoadAsset<object>("local/../" + hostile));
        Driver.Frame();
        Assert.Empty(Manager.Requests);
        Assert.Contains(Problems, p => p.Message.StartsWith("refused"));
    }

    [Fact]
    public void Reads_of_equal_file_names_in_different_bundles_are_not_mixed_up()
    {
        PutBundle("ui/a/icon.ab", new BundleWriter().Add("ui/a/icon.txt", Utf8("A")));
        PutBundle("ui/b/icon.ab", new BundleWriter().Add("ui/b/icon.txt", Utf8("B")));
        StartManager();
        string? a = null, b = null;
        // Both reads are outstanding together and both files are called icon.ab, so tracking them
        // by file name alone would swap or lose a result.
        Loader.LoadAssetAsync<string>("ui/a/icon.txt", s => a = s);
        Loader.LoadAssetAsync<string>("ui/b/icon.txt", s => b = s);
        Assert.True(Pump(() => a != null && b != null));
        Assert.Equal(("A", "B"), (a, b));
    }

    [Fact]
    public void Scene_change_list_releases_its_bundles_once()
    {
        PutBundle("scene/map.ab", new BundleWriter().Add("scene/map.txt", Utf8("map")));
        StartManager();
        var done = false;
        Loader.LoadBundleEnumerator("scene/map.ab", _ => done = true);
        Assert.True(Pump(() => done));
        Loader.AddTransferSceneDestroyList("scene/map.ab");
        // Adding the name again must not create a second entry, or the bundle would be released
        // twice.
        Loader.AddTransferSceneDestroyList("scene/map.ab");
        Assert.Single(Loader.TransferSceneDestroyList);
        Loader.Dispose();
        Assert.False(Loader.HasBundleCache("scene/map.ab"));
        Assert.Empty(Loader.TransferSceneDestroyList);
        // Must also run without throwing once the bundle has been released.
        Loader.Print();
    }
}
