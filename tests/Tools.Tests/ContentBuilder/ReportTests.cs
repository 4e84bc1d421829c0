/*
 * Checks the figures a build reports about itself against the version before it: which bundles
 * were added, changed, removed or left alone, and how much a player would download. Most tests
 * build one version, edit the sources, build a second one through Run or Build, and then read the
 * JSON report, the console text or the returned report. In the main test the expected figures are
 * computed from the bundle files on disk, so the builder's own arithmetic is not used to confirm
 * itself. Others cover how the previous version is chosen, dry runs, and the report of a failed
 * build.
 */
using System.Globalization;
using System.Text.Json;
using ContentBuilder;
using Engine;
using X;

namespace Tools.Tests.ContentBuilder;

/// <summary>The change report of a build, against the previous version in the output or one given.</summary>
public sealed class ReportTests : BuilderTestBase
{
    private string Out => Path.Combine(Root, "out");

    /// <summary>
    /// Without an output the folder is taken below Out; the --against test passes a second tree so
    /// that the compared version lies elsewhere.
    /// </summary>
    private string VersionFolder(string version, string? output = null) =>
        Path.Combine(output ?? Out, "cdn", "download", "android", "release", version);

    private BuildReport Build(string version, string? output = null) =>
        ContentBuild.Run(new ContentBuildOptions { Source = Src, Out = output ?? Out, Version = version });

    /// <summary>The bundle files of a delivery folder, read from the disk: name → (size, SHA-256).</summary>
    private static Dictionary<string, (long Size, string Hash)> BundleFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*.ab", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), f => (new FileInfo(f).Length, BundleManifest.HashFile(f)));

    /// <summary>
    /// Keeps the order of the JSON array, so comparing the result also checks how the report sorts
    /// its entries.
    /// </summary>
    private static string[] Names(JsonElement list) => [.. list.EnumerateArray().Select(e => e.GetProperty("name").GetString()!)];

    /// <summary>
    /// The edits are chosen to give one added, two changed and one removed bundle, so none of the
    /// three lists is empty and a mix-up between them would be noticed.
    /// </summary>
    [Fact]
    public void The_reports_figures_match_the_files_of_two_real_builds_and_the_download_is_the_bundles_whose_hash_differs()
    {
        SampleContent();
        Assert.True(Build("1.0.1").Ok);
        Source("script/main.lua", "return { changed = true }\n");
        Source("ui/uiTexture/New.png", Png(3, 3, Color.White));
        File.Delete(Path.Combine(Src, "setting", "gameconfig", "rules.txt"));
        var json = Path.Combine(Root, "report", "1.0.2.json");

        var (exit, output, err) = Run("--source", Src, "--out", Out, "--version", "1.0.2", "--report", "--report-json", json);
        Assert.True(exit == 0, err);

        // The figures worked out again from the two folders on disk.
        var before = BundleFiles(VersionFolder("1.0.1"));
        // Both folders are read after the second build. This works because publishing 1.0.2 leaves
        // the folder of 1.0.1 in place.
        var after = BundleFiles(VersionFolder("1.0.2"));
        // Ordinal sorting matches the order expected in the report and does not depend on the
        // culture of the machine.
        var added = after.Keys.Except(before.Keys).Order(StringComparer.Ordinal).ToArray();
        var removed = before.Keys.Except(after.Keys).Order(StringComparer.Ordinal).ToArray();
        // Hashes decide here and not sizes, because an edit can change a bundle without changing
        // its length.
        var changed = after.Keys.Intersect(before.Keys).Where(n => after[n].Hash != before[n].Hash).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["ui/uitexture/new.ab"], added);
        Assert.Equal(["setting/gameconfig.ab"], removed);
        Assert.Equal(["mainbundle.ab", "script.ab"], changed);
        // A player fetches added and changed bundles at their new size. Removed ones cost nothing,
        // and a changed bundle counts in full, not as a difference between old and new.
        var download = added.Concat(changed).Sum(n => after[n].Size);

        using var doc = JsonDocument.Parse(File.ReadAllText(json));
        var r = doc.RootElement;
        Assert.Equal(("1.0.2", "published", "1.0.1", "content"), (r.GetProperty("version").GetString(), r.GetProperty("outcome").GetString(),
            r.GetProperty("previous").GetString(), r.GetProperty("update").GetString()));
        Assert.Equal(added, Names(r.GetProperty("added")));
        Assert.Equal(removed, Names(r.GetProperty("removed")));
        Assert.Equal(changed, Names(r.GetProperty("changed")));
        foreach (var c in r.GetProperty("changed").EnumerateArray())
        {
            var name = c.GetProperty("name").GetString()!;
            Assert.Equal((after[name].Size, before[name].Size), (c.GetProperty("size").GetInt64(), c.GetProperty("previousSize").GetInt64()));
        }

        // A removed bundle has no file in the new version, so its size can only come from the
        // previous one.
        Assert.Equal(before["setting/gameconfig.ab"].Size, r.GetProperty("removed")[0].GetProperty("size").GetInt64());
        // What is neither added nor changed in the new version. Removed bundles are not
        // subtracted, since they are not in the new count to begin with.
        Assert.Equal(after.Count - added.Length - changed.Length, r.GetProperty("unchanged").GetInt32());
        Assert.Equal((after.Count, after.Values.Sum(f => f.Size)), (r.GetProperty("bundles").GetInt32(), r.GetProperty("totalSize").GetInt64()));
        // Three bundles: the one added plus the two changed.
        Assert.Equal((3, download), (r.GetProperty("download").GetProperty("bundles").GetInt32(), r.GetProperty("download").GetProperty("bytes").GetInt64()));

        // The same figures for people, every bundle listed with --report.
        Assert.Contains("published 1.0.2: ", output);
        Assert.Contains("against 1.0.1: 1 added, 2 changed, 1 removed, ", output);
        // The rounded size is formatted by the builder's own ReportWriter, so this line checks
        // which number is printed and not how it is rounded. The exact byte count is checked on
        // its own next.
        Assert.Contains($"a player on 1.0.1 downloads 3 bundle(s), {ReportWriter.Size((ulong)download)}", output);
        Assert.Contains($"({download.ToString("N0", CultureInfo.InvariantCulture)} bytes)", output);
        // The name is padded with a varying number of spaces and the sizes have thousands
        // separators, hence the patterns in place of fixed text.
        Assert.Matches(@"added    ui/uitexture/new\.ab +[\d,]+ bytes", output);
        Assert.Matches(@"changed  script\.ab +[\d,]+ bytes -> [\d,]+ bytes", output);
        Assert.Matches(@"removed  setting/gameconfig\.ab +[\d,]+ bytes", output);
    }

    /// <summary>
    /// Only the script is edited and --report is left out. The summary lines must still appear, and
    /// the line for the single bundle must not.
    /// </summary>
    [Fact]
    public void Without_report_a_build_prints_the_counts_and_the_download_but_not_every_bundle()
    {
        SampleContent();
        Assert.True(Build("1.0.1").Ok);
        Source("script/main.lua", "return 2\n");
        var (exit, output, _) = Run("--source", Src, "--out", Out, "--version", "1.0.2");
        Assert.Equal(0, exit);
        Assert.Contains("against 1.0.1: 0 added, 1 changed, 0 removed, ", output);
        Assert.Contains("a player on 1.0.1 downloads 1 bundle(s), ", output);
        Assert.DoesNotContain("changed  script.ab", output);
    }

    /// <summary>
    /// Columns are the version the player has, the version built, and the kind of update. Between
    /// 1.0.4 and 1.0.5 content can be exchanged in either direction. From 1.0.4 to 1.1.0 the middle
    /// number rises, which needs the store, and from 1.1.0 to 1.0.9 it falls, so the client keeps
    /// what it has.
    /// </summary>
    [Theory]
    [InlineData("1.0.4", "1.0.5", "content")]
    [InlineData("1.0.5", "1.0.4", "content")] // going back to a lower patch is a content update too
    [InlineData("1.0.4", "1.1.0", "store")]
    [InlineData("1.1.0", "1.0.9", "none: local is newer")]
    public void Against_a_version_elsewhere_a_player_downloads_what_the_clients_version_rule_lets_it(string previous, string version, string update)
    {
        SampleContent();
        // The earlier version goes into a separate tree. Out then holds nothing to compare with,
        // and the previous version in the report can only come from --against.
        var other = Path.Combine(Root, "other");
        Assert.True(Build(previous, other).Ok);
        Source("script/main.lua", "return 3\n");
        var json = Path.Combine(Root, "report.json");

        var (exit, output, err) = Run("--source", Src, "--out", Out, "--version", version, "--against", Path.Combine(VersionFolder(previous, other), "manifest.json"), "--report-json", json);
        Assert.True(exit == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllText(json));
        var r = doc.RootElement;
        Assert.Equal((previous, update), (r.GetProperty("previous").GetString(), r.GetProperty("update").GetString()));
        // The comparison itself is the same in all four rows. Only the download depends on the
        // update rule.
        Assert.Equal(["script.ab"], Names(r.GetProperty("changed")));
        var script = new FileInfo(Path.Combine(VersionFolder(version), "script.ab")).Length;
        // For "store" and "none" the bundle still differs but the client would not fetch it, so
        // the expected download is 0 bytes.
        Assert.Equal(update == "content" ? script : 0, r.GetProperty("download").GetProperty("bytes").GetInt64());
        Assert.Contains($"a player on {previous} downloads {(update == "content" ? "1 bundle(s)" : "nothing")}", output);
    }

    /// <summary>
    /// Versions are built out of order on purpose, so that neither build time nor text order can
    /// pass for the right choice.
    /// </summary>
    [Fact]
    public void The_previous_version_is_the_newest_below_the_one_built()
    {
        SampleContent();
        Assert.True(Build("1.0.9").Ok);
        Source("script/main.lua", "return 10\n");
        Assert.True(Build("1.0.10").Ok);
        Source("script/main.lua", "return 2\n");
        var hotfix = Build("1.0.2");
        Assert.True(hotfix.Ok);
        // Only 1.0.9 and 1.0.10 exist at this point, and both are above 1.0.2. Compared as text,
        // "1.0.10" would sort below "1.0.2" and be taken by mistake.
        Assert.Null(hotfix.Release!.Previous);
        Source("script/main.lua", "return 11\n");
        // 1.0.2 was built last, but 1.0.10 is the highest number below 1.0.11 and is the one
        // expected.
        Assert.Equal("1.0.10", Build("1.0.11").Release!.Previous);

        // A previous version whose manifest cannot be read is said so, not taken for none.
        File.WriteAllText(Path.Combine(VersionFolder("1.0.11"), "manifest.json"), "{");
        Source("script/main.lua", "return 12\n");
        var next = Build("1.0.12");
        Assert.True(next.Ok, string.Join("; ", next.Problems));
        // There is no fallback to 1.0.10, which is still readable. The build succeeds, and the
        // reason for the missing comparison is given in PreviousProblem.
        Assert.Null(next.Release!.Previous);
        Assert.Contains("1.0.11", next.Release.PreviousProblem);
        Assert.Contains("nothing to compare with: ", string.Join("\n", ReportWriter.Lines(next.Release, false)));
    }

    /// <summary>
    /// Publishing, announcing and pruning are all requested at once, and each must be described
    /// without being carried out.
    /// </summary>
    [Fact]
    public void A_dry_run_prints_the_report_and_writes_nothing()
    {
        SampleContent();
        Assert.True(Build("1.0.1").Ok);
        Source("script/main.lua", "return 2\n");
        Assert.True(Build("1.0.2").Ok);
        Source("script/main.lua", "return 3\n");
        var before = Snapshot(Out);
        var json = Path.Combine(Root, "dry.json");

        // The version to be built counts as if it were there. With --keep 1 it is both the newest
        // and the announced one, so 1.0.1 and 1.0.2 would both go. The JSON report is written even
        // in a dry run, outside Out.
        var (exit, output, err) = Run("--source", Src, "--out", Out, "--version", "1.0.3", "--dry-run", "--keep", "1", "--announce", "1.0.3", "--report-json", json);
        Assert.True(exit == 0, err);
        Assert.Equal(before, Snapshot(Out));
        Assert.Contains("would publish 1.0.3: ", output);
        Assert.Contains("a player on 1.0.2 downloads 1 bundle(s), ", output);
        Assert.Contains("would announce 1.0.3", output);
        Assert.Contains("--keep 1: would take out 1.0.1", output);
        Assert.Contains("--keep 1: would take out 1.0.2", output);
        Assert.Contains("dry run: nothing was written", output);
        using (var doc = JsonDocument.Parse(File.ReadAllText(json)))
        {
            Assert.True(doc.RootElement.GetProperty("dryRun").GetBoolean());
            Assert.Equal(["1.0.1", "1.0.2"], doc.RootElement.GetProperty("pruned").EnumerateArray().Select(e => e.GetString()));
        }

        // A dry run of a refused build fails the same way; into a new output it does not even make the folder.
        Source("script/main.lua", "return 4\n");
        // 1.0.2 was published with "return 2" and the script now says "return 4", so a real build
        // would be refused. The dry run must report that with exit code 1 as well.
        Assert.Equal(1, Run("--source", Src, "--out", Out, "--version", "1.0.2", "--dry-run").Exit);
        Assert.Equal(before, Snapshot(Out));
        var fresh = Path.Combine(Root, "fresh");
        Assert.Equal(0, Run("--source", Src, "--out", fresh, "--version", "1.0.0", "--dry-run").Exit);
        Assert.False(Directory.Exists(fresh));
    }

    /// <summary>
    /// Whoever reads the JSON needs it most when the build fails, so the nonzero exit must not keep
    /// it from being written.
    /// </summary>
    [Fact]
    public void A_build_that_fails_still_writes_its_json_report_with_the_problems()
    {
        SampleContent();
        // Lua requires a name after "local", so this script cannot be parsed.
        Source("script/bad.lua", "local = 1");
        var json = Path.Combine(Root, "failed.json");
        Assert.Equal(1, Run("--source", Src, "--out", Out, "--version", "1.0.1", "--report-json", json).Exit);
        using var doc = JsonDocument.Parse(File.ReadAllText(json));
        Assert.Equal("failed", doc.RootElement.GetProperty("outcome").GetString());
        Assert.Equal("script/bad.lua", doc.RootElement.GetProperty("problems")[0].GetProperty("file").GetString());
    }
}
