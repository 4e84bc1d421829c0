/*
 * Covers what happens to a tree of published versions after building: old ones are taken out with
 * --keep, and one is named with --announce as the version clients are told to use. Tests that only
 * need folders to exist create them with FakeVersion, while those that measure downloads build
 * real content. Left lists what remains after a run. Two tests also start the development server
 * on the same tree, to check that builder and server read the announce file the same way.
 */
using System.Net;
using System.Text.Json.Nodes;
using ContentBuilder;
using DevServer;
using X;

namespace Tools.Tests.ContentBuilder;

/// <summary>The versions a delivery tree keeps (--keep) and the one it announces (--announce).</summary>
public sealed class RetentionTests : BuilderTestBase
{
    /// <summary>
    /// Shared by the tests of this class. The timeout turns a server that does not answer into a
    /// failed test within 20 seconds.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    private string Out => Path.Combine(Root, "out");

    private string Versions => Path.Combine(Out, "cdn", "download", "android", "release");

    /// <summary>A version folder as the builder leaves it, without building it.</summary>
    private void FakeVersion(string version)
    {
        // Only the manifest is written and no bundles, which is enough for the folder to be listed
        // as a version.
        Directory.CreateDirectory(Path.Combine(Versions, version));
        File.WriteAllText(Path.Combine(Versions, version, "manifest.json"), JsonFile.ToText(new BundleManifest(version)));
    }

    /// <summary>
    /// The callers compare this as a sequence, so it also checks that versions are listed from
    /// oldest to newest by number, with 1.0.10 after 1.0.2.
    /// </summary>
    private string[] Left() => [.. DeliveryTree.Versions(Versions)];

    /// <summary>
    /// In the first row 1.0.10 counts as newer than 1.0.2. In the second the announced 1.0.1 stays
    /// in addition to the newest one, so two remain with --keep 1. In the third the announced
    /// version is already among the newest two and takes no extra place. In the last fewer versions
    /// exist than may be kept, and nothing goes.
    /// </summary>
    [Theory]
    [InlineData("1.0.0 1.0.1 1.0.2 1.0.10 1.1.0", null, 2, "1.0.10 1.1.0")]
    [InlineData("1.0.0 1.0.1 1.0.2 1.0.3", "1.0.1", 1, "1.0.1 1.0.3")]
    [InlineData("1.0.0 1.0.1 1.0.2 1.0.3", "1.0.3", 2, "1.0.2 1.0.3")]
    [InlineData("1.0.0 1.0.1", null, 5, "1.0.0 1.0.1")]
    public void Keep_takes_out_the_versions_older_than_the_newest_N_but_never_the_announced_one(string present, string? announced, int keep, string left)
    {
        foreach (var v in present.Split(' ')) FakeVersion(v);
        Directory.CreateDirectory(Path.Combine(Versions, "notes"));
        if (announced != null) DeliveryTree.WriteAnnounced(Versions, announced);

        var (exit, output, err) = Run("--out", Out, "--keep", keep.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(exit == 0, err);
        Assert.Equal(left.Split(' '), Left());
        Assert.True(Directory.Exists(Path.Combine(Versions, "notes")), "a folder that is no version is left alone");
        foreach (var gone in present.Split(' ').Except(left.Split(' '))) Assert.Contains($"took out {gone}, ", output);
        // No folder with the temporary removal prefix may remain once the run is over.
        Assert.Empty(Directory.GetDirectories(Versions, ".removing-*"));
    }

    /// <summary>
    /// 1.0.5 is the newest and uses up the single place of --keep 1. The fresh 1.0.2 is older and
    /// must stay all the same, so only 1.0.1 goes.
    /// </summary>
    [Fact]
    public void Keep_after_a_build_never_takes_out_the_version_just_built()
    {
        SampleContent();
        FakeVersion("1.0.5");
        FakeVersion("1.0.1");
        var (exit, _, err) = Run("--source", Src, "--out", Out, "--version", "1.0.2", "--keep", "1");
        Assert.True(exit == 0, err);
        Assert.Equal(["1.0.2", "1.0.5"], Left());
    }

    [Fact]
    public async Task An_older_version_announced_is_what_the_development_server_answers_and_the_builder_says_what_players_download_to_go_back()
    {
        SampleContent();
        Assert.Equal(0, Run("--source", Src, "--out", Out, "--version", "1.0.1").Exit);
        Source("script/main.lua", "return 2\n");
        Assert.Equal(0, Run("--source", Src, "--out", Out, "--version", "1.0.2").Exit);
        // Port 0 lets the system pick a free port, so test runs do not collide; the requests take
        // the real address from BaseUrl.
        using var server = DevServerHost.Start(new DevServerOptions { ContentFolder = Path.Combine(Out, "cdn"), Port = 0 });
        Assert.Equal("1.0.2", await AnnouncedBy(server));

        var (exit, output, err) = Run("--out", Out, "--announce", "1.0.1");
        Assert.True(exit == 0, err);
        Assert.Contains("announced 1.0.1 in " + Versions + " (before: 1.0.2)", output);
        var script = new FileInfo(Path.Combine(Versions, "1.0.1", "script.ab")).Length;
        Assert.Contains($"a player on 1.0.2 downloads 1 bundle(s), {ReportWriter.Size((ulong)script)}", output);
        // The server has been running since before the announcement, so it must pick up the
        // changed file without a restart.
        Assert.Equal("1.0.1", await AnnouncedBy(server));

        // The announced version and the newest both stay.
        Assert.Equal(0, Run("--out", Out, "--keep", "1").Exit);
        // 1.0.2 fills the one place as the newest, and 1.0.1 stays because it is announced.
        Assert.Equal(["1.0.1", "1.0.2"], Left());
    }

    [Fact]
    public async Task A_broken_announce_file_stops_keep_and_the_development_server_names_it()
    {
        FakeVersion("1.0.1");
        FakeVersion("1.0.2");
        // JSON cut off in the middle: the file exists but cannot be parsed, which must not be
        // treated like a tree with no announcement.
        File.WriteAllText(Path.Combine(Versions, DeliveryTree.AnnouncedFile), "{ \"Version\": ");

        var (exit, _, err) = Run("--out", Out, "--keep", "1");
        Assert.Equal(1, exit);
        Assert.Contains(DeliveryTree.AnnouncedFile, err);
        // Without a readable announcement the builder cannot tell which version must be spared.
        // Going by age alone it would have removed 1.0.1.
        Assert.Equal(["1.0.1", "1.0.2"], Left());

        Assert.Null(DevServerOptions.Parse(["--content", Path.Combine(Out, "cdn")], out var error));
        Assert.Contains(DeliveryTree.AnnouncedFile, error);
        // Setting the options directly goes around the check in Parse, as if the file broke while
        // the server was running. The server starts, and the request is answered with 503 and the
        // file's name.
        using var server = DevServerHost.Start(new DevServerOptions { ContentFolder = Path.Combine(Out, "cdn"), Port = 0 });
        using var answer = await Http.PostAsync(server.BaseUrl + "/resource/getClientVersion", new StringContent("{}"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
        Assert.Contains(DeliveryTree.AnnouncedFile, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Asks the way a client does and returns data.version from the reply. A reply without a data
    /// object fails the test with an exception here.
    /// </summary>
    private static async Task<string?> AnnouncedBy(DevServerHost server)
    {
        using var answer = await Http.PostAsync(server.BaseUrl + "/resource/getClientVersion", new StringContent("{}"));
        return (string?)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["data"]!["version"];
    }
}
