/*
 * Checks that a content update survives being cut off, and that the window reports its progress.
 * Each test builds new content with UpdateContent, serves it from a local server slowed by a fault
 * rule, and runs the client as a separate process against a data folder. The first test keeps one
 * data folder through 20 kills, checking the cache after each, then lets a last run finish and
 * compares its content with the server's. The second stops the client in mid-download and measures
 * pixels of its screenshot. Servers and files live under one temporary folder, removed on
 * disposal.
 */
using System.Diagnostics;
using DevServer;
using Engine;
using X;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Client;

/// <summary>
/// The built client updates its content from a development server with --update-only: killed at random moments
/// of a larger update and started again, and in the window during the download.
/// </summary>
[Collection("Window")]
public sealed class UpdateProcessTests(ITestOutputHelper output) : IDisposable
{
    private const string Version = "1.0.1";
    private readonly string _dir = Directory.CreateTempSubdirectory("client-update-").FullName;
    private readonly List<DevServerHost> _servers = [];

    public void Dispose()
    {
        // The servers stop first, because the content they serve lies inside the folder deleted
        // next.
        foreach (var s in _servers) s.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private DevServerHost Serve(string cdn)
    {
        // Port 0 lets the system choose a free port, so clients must take the address from the
        // server's BaseUrl. Keeping the server in _servers is what gets it stopped on disposal.
        var server = DevServerHost.Start(new DevServerOptions { ContentFolder = cdn, Port = 0, Log = _ => { } });
        _servers.Add(server);
        return server;
    }

    private static string Packaged => Path.Combine(AppContext.BaseDirectory, "packaged");

    /// <summary>The file the loader reads for a bundle: the downloaded copy when there is one, else the packaged one.</summary>
    private static string Effective(string data, string name)
    {
        // The cache need not hold a bundle that is the same in the package, so a comparison of the
        // cache folder alone would miss bundles.
        var cached = Path.Combine(data, "cache", "assets", "bundles", name);
        return File.Exists(cached) ? cached : Path.Combine(Packaged, "bundles", name);
    }

    [Fact]
    public void Killed_at_20_random_moments_of_an_update_the_client_ends_with_the_servers_content_and_never_meets_a_broken_bundle()
    {
        // 40 new bundles, four of them of several MiB, served at 2 MiB a second.
        var build = UpdateContent.Build(Path.Combine(_dir, "content"), Version, src =>
        {
            // Blobs 9, 19, 29 and 39 are large, from 3,180,000 to 3,780,000 bytes; the other 36
            // run from 40,000 to 306,000. Together they hold about 20.1 million bytes of noise,
            // which does not compress, so kills can land inside a file as well as between files.
            // The seed i gives each blob its own content.
            for (var i = 0; i < 40; i++)
                UpdateContent.Noise(Path.Combine(src, "blob", $"b{i:00}.bin"), i % 10 == 9 ? 3_000_000 + i * 20_000 : 40_000 + i * 7_000, i);
        });
        var server = Serve(build.CdnFolder);
        server.Faults.Set(new FaultRule { Prefix = $"/download/android/release/{Version}/", BytesPerSecond = 2 * 1024 * 1024 });
        var manifest = build.Manifest!;
        var packagedManifest = JsonFile.Read<BundleManifest>(Path.Combine(Packaged, "resources", "manifest.json"))!;
        var data = Path.Combine(_dir, "data");
        // The fixed seed repeats the same waits in each test run; where the client has got to
        // after a wait still varies.
        var random = new Random(20240611);
        // The runs share one data folder, so each start meets whatever the previous kill left
        // there.
        var args = new[] { "--headless", "--update-only", "--server", server.BaseUrl, "--data-dir", data };

        var finishedEarly = 0;
        var bundles = Path.Combine(data, "cache", "assets", "bundles");
        for (var run = 0; run < 20; run++)
        {
            using var client = RunningClient.Start(args);
            var downloading = client.WaitForLine("loading view: LOAD_RESOURCE", TimeSpan.FromSeconds(60));
            var wait = random.Next(0, 700);
            // The wait counts from the start of the download stage, not of the process. If the
            // line did not come, there is no wait, but the kill and the checks still follow.
            if (downloading) Thread.Sleep(wait);
            // This must be read before Kill, after which an exited client could not be told from a
            // killed one.
            if (client.HasExited) finishedEarly++;
            client.Kill();
            AssertNoBrokenStart(client.Output, run);
            // The cache is checked before the next start, which could repair or replace what the
            // kill left.
            AssertCacheSound(data, manifest, packagedManifest, run);
            var files = Directory.Exists(bundles) ? Directory.GetFiles(bundles, "*", SearchOption.AllDirectories) : [];
            output.WriteLine($"run {run}: killed {wait} ms into the download; {files.Count(f => !f.EndsWith(".part"))} bundles stored, " +
                             $"{files.Count(f => f.EndsWith(".part"))} partial ({files.Where(f => f.EndsWith(".part")).Sum(f => new FileInfo(f).Length)} bytes)");
        }

        using var last = RunningClient.Start(args);
        Assert.True(last.WaitForExit(TimeSpan.FromSeconds(120)), "the last run did not end:\n" + last.Output);
        Assert.True(last.ExitCode == 0, last.Output);
        Assert.Contains(global::Client.UpdateOnlyRun.ReadyLine + ": version " + Version, last.Output);
        // The killed runs are numbered 0 to 19, so the last one is reported as 20.
        AssertNoBrokenStart(last.Output, 20);
        // A run that ended by itself tested no kill; up to four of those are accepted.
        Assert.True(finishedEarly < 5, $"{finishedEarly} of the 20 runs finished before they were killed: the update is too small to test");

        // Byte for byte the server's content, and its manifest and version.
        foreach (var name in manifest.Bundles.Keys)
            Assert.True(File.ReadAllBytes(Path.Combine(build.VersionFolder, name)).AsSpan().SequenceEqual(File.ReadAllBytes(Effective(data, name))), name + " differs");
        Assert.Equal(File.ReadAllText(Path.Combine(build.VersionFolder, "manifest.json")), File.ReadAllText(Path.Combine(data, "cache", "assets", "manifest.json")));
        Assert.Equal(Version, JsonFile.Read<AssetVersion>(Path.Combine(data, "cache", "assets", "version.json"))!.Version);
        // Partial downloads are allowed between runs, but a finished update must leave none
        // behind.
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "cache", "assets", "bundles"), "*.part", SearchOption.AllDirectories));
    }

    /// <summary>The run read no bundle that failed to open and threw nothing.</summary>
    private static void AssertNoBrokenStart(string output, int run)
    {
        foreach (var bad in new[] { "could not be read", "failed to load mainbundle", "[exception]", "do not open" })
            Assert.False(output.Contains(bad, StringComparison.Ordinal), $"run {run}: '{bad}' in\n{output}");
    }

    /// <summary>
    /// Whatever the moment of the kill: each bundle in the cache is whole (the server's hash for its name), the
    /// cached manifest lists a new hash only for a bundle stored with it, and the version file names the new
    /// version only when the manifest is the server's.
    /// </summary>
    private static void AssertCacheSound(string data, BundleManifest server, BundleManifest packaged, int run)
    {
        // The three checks follow the order in which an update may become visible: bundles, then
        // the manifest, then the version. Files that do not exist yet are skipped, since an early
        // kill may leave an empty cache.
        var cache = Path.Combine(data, "cache", "assets");
        var bundles = Path.Combine(cache, "bundles");
        if (Directory.Exists(bundles))
            foreach (var file in Directory.EnumerateFiles(bundles, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".part")))
            {
                // Manifest names use forward slashes, so a Windows path has to be converted before
                // the lookup.
                var name = Path.GetRelativePath(bundles, file).Replace('\\', '/');
                Assert.True(server.Bundles.TryGetValue(name, out var expected), $"run {run}: {name} is no bundle of the server's");
                Assert.True(expected.Hash == BundleManifest.HashFile(file), $"run {run}: {name} is stored broken");
            }

        var manifestFile = Path.Combine(cache, "manifest.json");
        if (File.Exists(manifestFile))
        {
            var listed = JsonFile.Read<BundleManifest>(manifestFile)!;
            // An entry with the packaged hash needs no cached file, as the packaged bundle serves
            // it. A changed or new bundle has no such fallback and must already be stored under
            // the listed hash.
            foreach (var (name, bundle) in listed.Bundles)
                if (bundle.Hash != packaged.Bundles.GetValueOrDefault(name).Hash)
                    Assert.True(bundle.Hash == BundleManifest.HashFile(Path.Combine(bundles, name)), $"run {run}: the manifest lists {name} before it is stored");
        }

        if (File.Exists(Path.Combine(cache, "version.json")))
            Assert.True(File.Exists(manifestFile) && File.ReadAllText(manifestFile) == JsonFile.ToText(server), $"run {run}: the version is written before the manifest");
    }

    [DisplayFact]
    public void The_window_shows_the_download_stage_with_its_bar_text_and_version()
    {
        var build = UpdateContent.Build(Path.Combine(_dir, "content"), Version, src =>
            UpdateContent.NoisePicture(Path.Combine(src, "ui", "uiTexture", "Welcome.png"), 1024, 3));
        var server = Serve(build.CdnFolder);
        // The picture's colour noise alone is 1024 × 1024 × 3 = 3,145,728 bytes, nearly 8 s at
        // this rate. At 60 frames a second the 300 frames last 5 s, so the screenshot falls within
        // the download.
        server.Faults.Set(new FaultRule { Prefix = $"/download/android/release/{Version}/ui/", BytesPerSecond = 400_000 });
        var shot = Path.Combine(_dir, "download.png");
        var r = ClientProcess.Run("--update-only", "--server", server.BaseUrl, "--data-dir", Path.Combine(_dir, "data"),
            "--frames", "300", "--screenshot", shot);
        Assert.True(r.Exit == 0, r.Err + r.Out);
        Assert.Contains("loading view: LOAD_RESOURCE", r.Out);
        Assert.Contains("loading view: Download progress：", r.Out);
        Assert.DoesNotContain("update-only: content ready", r.Out);
        // Disposal deletes the test's folder, so setting this variable to a path is the way to
        // keep the picture.
        var keep = Environment.GetEnvironmentVariable("UPDATE_SCREENSHOT");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, true);

        var image = Texture2D.Decode(File.ReadAllBytes(shot));
        var (w, h) = (image.Width, image.Height);
        // The bar: filled (gold) at its left end, still empty (dark) at its right end.
        var barY = (int)(h - 113f * h / 750f);
        AssertNear(Color.FromBytes(240, 190, 40), image.GetPixel((int)(230f * w / 1334f), barY));
        AssertNear(Color.FromBytes(8, 38, 29), image.GetPixel((int)(1100f * w / 1334f), barY));
        // Text above the bar and in the bottom-left corner: light glyph pixels on the dark background.
        Assert.True(LightPixels(image, (int)(400f * w / 1334f), (int)(h - 190f * h / 750f), (int)(530f * w / 1334f), (int)(40f * h / 750f)) > 200, "no stage text");
        Assert.True(LightPixels(image, (int)(24f * w / 1334f), (int)(h - 48f * h / 750f), (int)(150f * w / 1334f), (int)(32f * h / 750f)) > 50, "no version line");
    }

    /// <summary>
    /// Light means that the channels add up to more than half of their maximum of 3. The bar's dark
    /// end gives about 0.29, but its gold gives 1.84 and would count, so a box meant for text must
    /// stay clear of the bar.
    /// </summary>
    private static int LightPixels(Texture2D image, int x0, int y0, int width, int height)
    {
        var n = 0;
        for (var y = y0; y < y0 + height; y++)
        for (var x = x0; x < x0 + width; x++)
            if (image.GetPixel(x, y) is var c && c.R + c.G + c.B > 1.5f)
                n++;
        return n;
    }

    private static void AssertNear(Color expected, Color actual)
    {
        // Eight levels of 255 are allowed per colour channel; alpha is not compared.
        const float tolerance = 8f / 255f;
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
                    MathF.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");
    }
}
