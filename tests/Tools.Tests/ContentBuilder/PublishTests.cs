/*
 * Builds sample content into a temporary output tree, then builds the same version number again
 * under different conditions and checks what became of the published folder. Four outcomes are
 * told apart: refused when the bytes would differ, unchanged when they match, replaced under
 * --force, and restored when files on disk are damaged. The tests work either through Build, which
 * calls the builder in process and returns its report, or through Run, which passes command-line
 * arguments and yields exit code, output and error text. In the tests of refused and repeated
 * builds, a Snapshot is taken after the first build and before the second, because the comparison
 * of the two is what proves that nothing was touched.
 */
using ContentBuilder;
using Engine;
using X;

namespace Tools.Tests.ContentBuilder;

/// <summary>A version in the output is published: building it again may not change it.</summary>
public sealed class PublishTests : BuilderTestBase
{
    private string Out => Path.Combine(Root, "out");

    /// <summary>
    /// The builder lays out this path itself below Out, so the tests repeat it here. A change of
    /// the layout must be made in both places or the file checks look in the wrong folder.
    /// </summary>
    private string VersionFolder(string version) => Path.Combine(Out, "cdn", "download", "android", "release", version);

    /// <summary>
    /// Goes past the command line, so a test can read Outcome and Differences as values. A null key
    /// gives an unsigned build.
    /// </summary>
    private BuildReport Build(string version, string? key = null, bool force = false) =>
        ContentBuild.Run(new ContentBuildOptions { Source = Src, Out = Out, Version = version, SignKeyFile = key, Force = force });

    /// <summary>A change of every kind: a script changed, a picture added, a setting folder gone.</summary>
    private void ChangeSources()
    {
        Source("script/main.lua", "return { changed = true }\n");
        Source("ui/uiTexture/New.png", Png(3, 3, Color.White));
        // With this file gone the whole setting/gameconfig.ab bundle disappears, which is what
        // yields a "removed" difference and not a "changed" one.
        File.Delete(Path.Combine(Src, "setting", "gameconfig", "rules.txt"));
    }

    /// <summary>
    /// Refusal is checked twice, first on the returned report and then on the command line with its
    /// JSON report. Both attempts must leave the complete output tree as it was.
    /// </summary>
    [Fact]
    public void A_version_published_with_other_bytes_is_refused_naming_the_bundles_that_differ_and_nothing_is_written()
    {
        SampleContent();
        Assert.True(Build("1.0.1").Ok);
        var published = Snapshot(Out);
        ChangeSources();

        var refused = Build("1.0.1");
        Assert.False(refused.Ok);
        Assert.Equal(PublishOutcome.Refused, refused.Release!.Outcome);
        // What can carry detail after a comma, as in "changed, ...", so only the part before it is
        // compared. The order is part of the check: changed first, then added, then removed. Three
        // source edits give four differences because mainbundle.ab changes along with them.
        Assert.Equal(
            [("mainbundle.ab", "changed"), ("script.ab", "changed"), ("ui/uitexture/new.ab", "added"), ("setting/gameconfig.ab", "removed")],
            refused.Release.Differences.Select(d => (d.File, d.What.Split(',')[0])));
        Assert.Equal(published, Snapshot(Out));

        // The JSON report lies beside Out and not in it, so writing it cannot disturb the second
        // snapshot comparison.
        var json = Path.Combine(Root, "refused.json");
        var (exit, _, err) = Run("--source", Src, "--out", Out, "--version", "1.0.1", "--report-json", json);
        Assert.Equal(1, exit);
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(json)))
        {
            Assert.Equal("refused", doc.RootElement.GetProperty("outcome").GetString());
            Assert.Equal(4, doc.RootElement.GetProperty("differences").GetArrayLength());
        }

        Assert.Contains("version 1.0.1 is already published in " + VersionFolder("1.0.1"), err);
        Assert.Contains("script.ab (changed, ", err);
        Assert.Contains("ui/uitexture/new.ab (added)", err);
        Assert.Contains("setting/gameconfig.ab (removed)", err);
        // The message proposes the next patch number as the way out: 1.0.1 is taken, so 1.0.2.
        Assert.Contains("--version 1.0.2", err);
        Assert.Contains("nothing was written", err);
        Assert.Equal(published, Snapshot(Out));
    }

    [Fact]
    public void Building_the_same_sources_again_leaves_the_published_version_untouched_and_says_so()
    {
        SampleContent();
        Assert.Equal(0, Run("--source", Src, "--out", Out, "--version", "1.0.1").Exit);
        var published = Snapshot(VersionFolder("1.0.1"));

        // Nothing in the sources changed between the two runs, so this passes only if a build is
        // reproducible byte for byte. A timestamp inside a bundle, for example, would turn it into
        // a refusal.
        var (exit, output, err) = Run("--source", Src, "--out", Out, "--version", "1.0.1");
        Assert.True(exit == 0, err);
        Assert.Contains("1.0.1 is already published with exactly these bytes: nothing to publish", output);
        Assert.Equal(published, Snapshot(VersionFolder("1.0.1")));
    }

    [Fact]
    public void Force_replaces_a_published_version_and_says_loudly_what_it_replaced()
    {
        SampleContent();
        Assert.True(Build("1.0.1").Ok);
        // Hashed before the forced build, since the old file is overwritten by it and could not be
        // compared afterwards.
        var oldScript = BundleManifest.HashFile(Path.Combine(VersionFolder("1.0.1"), "script.ab"));
        ChangeSources();

        var (exit, _, err) = Run("--source", Src, "--out", Out, "--version", "1.0.1", "--force");
        Assert.Equal(0, exit);
        Assert.Contains("WARNING: --force replaced the published version 1.0.1", err);
        Assert.Contains("WARNING:   script.ab (changed, ", err);
        Assert.Contains("WARNING:   setting/gameconfig.ab (removed)", err);
        var manifest = ReleaseReport.ReadManifest(VersionFolder("1.0.1"), out _)!;
        Assert.NotEqual(oldScript, manifest.Bundles["script.ab"].Hash);
        // Manifest and files must have been replaced together. A manifest from one build over
        // bundles from the other would show up here as a hash mismatch.
        foreach (var (name, bundle) in manifest.Bundles) Assert.Equal(bundle.Hash, BundleManifest.HashFile(Path.Combine(VersionFolder("1.0.1"), name)));
        // The loop above visits only bundles the new manifest names, so a leftover file of the old
        // version needs its own check.
        Assert.False(File.Exists(Path.Combine(VersionFolder("1.0.1"), "setting", "gameconfig.ab")));
    }

    /// <summary>
    /// A null name means unsigned, and equal names mean the same key file. The last column is the
    /// expected difference, with null for a build that must count as unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, "a", "the published version is unsigned; this build is signed")]
    [InlineData("a", null, "the published version is signed; this build is not")]
    [InlineData("a", "b", "the published version is signed with another key")]
    [InlineData("a", "a", null)]
    public void The_same_sources_with_another_signing_state_are_another_version(string? first, string? second, string? difference)
    {
        SampleContent();
        // Creates a key on first use and returns the existing file afterwards. For the row "a",
        // "a" both builds thus share one key, while "a", "b" makes two different ones.
        string? Key(string? name)
        {
            if (name == null) return null;
            var file = Path.Combine(Root, "keys", name + ".pem");
            if (!File.Exists(file)) ContentBuild.WriteNewSignKey(file);
            return file;
        }

        Assert.True(Build("1.0.1", Key(first)).Ok);
        var published = Snapshot(VersionFolder("1.0.1"));
        var again = Build("1.0.1", Key(second));
        if (difference == null)
        {
            // Signed with the same key: the published signature stays (a new one would be other bytes).
            Assert.True(again.Ok, string.Join("; ", again.Problems));
            Assert.Equal(PublishOutcome.Unchanged, again.Release!.Outcome);
        }
        else
        {
            Assert.Equal(PublishOutcome.Refused, again.Release!.Outcome);
            // Exactly one difference is allowed, on the signature file. The sources are the same,
            // so a bundle listed here would mean that signing leaks into the bundle bytes.
            Assert.Equal(new VersionDifference(ManifestSignature.SignatureFile, difference), Assert.Single(again.Release.Differences));
        }

        Assert.Equal(published, Snapshot(VersionFolder("1.0.1")));
    }

    /// <summary>
    /// The sources stay as they were, so the second build can reproduce the published bytes and put
    /// them back without counting as a different version.
    /// </summary>
    [Fact]
    public void A_published_version_with_a_missing_or_broken_bundle_gets_the_published_bytes_back()
    {
        SampleContent();
        Assert.True(Build("1.0.1").Ok);
        var folder = VersionFolder("1.0.1");
        var manifestBefore = File.ReadAllBytes(Path.Combine(folder, "manifest.json"));
        File.Delete(Path.Combine(folder, "script.ab"));
        var atlas = Path.Combine(folder, "atlas", "common.ab");
        var bytes = File.ReadAllBytes(atlas);
        // Flipping every bit of one byte is certain to change it while the file keeps its length.
        // The damage can therefore be found by hash but not by size.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(atlas, bytes);

        var again = Build("1.0.1");
        Assert.True(again.Ok, string.Join("; ", again.Problems));
        Assert.Equal(PublishOutcome.Restored, again.Release!.Outcome);
        // The reported order is not part of this check: both pairs are sorted by file name before
        // the comparison.
        Assert.Equal([("atlas/common.ab", "broken"), ("script.ab", "missing")], again.Release.Differences.Select(d => (d.File, d.What)).Order());
        Assert.Equal(manifestBefore, File.ReadAllBytes(Path.Combine(folder, "manifest.json")));
        foreach (var (name, bundle) in again.Manifest!.Bundles) Assert.Equal(bundle.Hash, BundleManifest.HashFile(Path.Combine(folder, name)));
    }
}
