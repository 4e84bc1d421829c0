/*
 * Checks version comparison, the bundle manifest and the JSON files both are stored in. Version
 * strings are compared first, then manifests are built with the Manifest helper and compared with
 * each other. The later tests write and read real files in a TempFolder or parse JSON literals,
 * covering both accepted and refused input.
 */
using System.Text;
using System.Text.Json;
using X;

namespace Formats.Tests.Content;

public class VersionFileTests
{
    /// <summary>
    /// Major and minor are compared as numbers, so 1.10 is newer than 1.9. When they are equal, any
    /// difference in the text of the third part asks for a content update, whichever side is
    /// higher; even 3 against 03 does.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.3", VersionCheck.UpToDate)]
    [InlineData("1.2.9", "1.2.3", VersionCheck.ContentUpdate)]
    [InlineData("1.2.3", "1.2.4", VersionCheck.ContentUpdate)]
    [InlineData("1.2.3", "1.2.03", VersionCheck.ContentUpdate)]
    [InlineData("1.3.0", "1.2.7", VersionCheck.LocalNewer)]
    [InlineData("2.0.0", "1.9.9", VersionCheck.LocalNewer)]
    [InlineData("1.2.0", "2.0.0", VersionCheck.AppUpdate)]
    [InlineData("1.2.0", "1.3.0", VersionCheck.AppUpdate)]
    [InlineData("1.10.0", "1.9.0", VersionCheck.LocalNewer)]
    public void Check_orders_by_major_and_minor_only(string local, string server, VersionCheck expected)
    {
        Assert.Equal(expected, VersionBase.Check(local, server));
    }

    /// <summary>
    /// The third part plays no role here: 1.3.0 is not stale beside 1.3.2, while 1.2.5 is stale
    /// beside 1.3.0.
    /// </summary>
    [Theory]
    [InlineData("1.2.5", "1.3.0", true)]
    [InlineData("0.9.9", "1.0.0", true)]
    [InlineData("1.3.0", "1.3.2", false)]
    [InlineData("1.3.5", "1.3.2", false)]
    [InlineData("2.0.0", "1.9.0", false)]
    public void IsOlderRelease_decides_when_the_cache_is_stale(string cached, string packaged, bool stale)
    {
        Assert.Equal(stale, VersionBase.IsOlderRelease(cached, packaged));
    }

    [Theory]
    [InlineData("1.x.3")]
    [InlineData("1..3")]
    [InlineData("1.2.-3")]
    [InlineData(" 1.2.3")]
    [InlineData("")]
    [InlineData(null)]
    public void Malformed_versions_are_content_errors(string? bad)
    {
        // The bad text goes in as the first argument here and as the second one below, so both
        // sides must be parsed strictly.
        Assert.Throws<FormatException>(() => VersionBase.Check(bad!, "1.2.3"));
        Assert.Throws<FormatException>(() => VersionBase.IsOlderRelease("1.2.3", bad!));
    }

    /// <summary>
    /// 1.3 is read as 1.3.0, yet the pair still gives a content update because the texts differ. A
    /// lone 1 is read as 1.0.0, so 1.3.2 is newer by its minor part.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.3", VersionCheck.AppUpdate)]
    [InlineData("1.3.0", "1.3", VersionCheck.ContentUpdate)]
    [InlineData("1.3.2", "1", VersionCheck.LocalNewer)]
    [InlineData("1.3", "1.3.0", VersionCheck.ContentUpdate)]
    public void A_version_with_missing_parts_reads_them_as_0_with_a_warning(string local, string server, VersionCheck expected)
    {
        var warnings = new List<string>();
        // Keeps warnings alone, so other log entries cannot satisfy the check at the end.
        void Sink(Engine.LogEntry e)
        {
            if (e.Kind == Engine.LogKind.Warning) warnings.Add(e.Message);
        }

        using var scope = Engine.Log.BeginScope();
        Engine.Log.Subscribe(Sink);
        try
        {
            Assert.Equal(expected, VersionBase.Check(local, server));
        }
        finally
        {
            Engine.Log.Unsubscribe(Sink);
        }

        Assert.Contains(warnings, w => w.Contains("missing ones are read as 0"));
        // ParseExact takes no missing parts, unlike Check, which fills them in and warns.
        Assert.Throws<FormatException>(() => VersionBase.ParseExact("1.3"));
    }

    private static BundleManifest Manifest(string version, params (string Name, string Hash, ulong Size)[] bundles)
    {
        var m = new BundleManifest(version);
        foreach (var (name, hash, size) in bundles) m.SetBundle(name, hash, size);
        return m;
    }

    [Fact]
    public void GetDiffs_takes_new_and_changed_bundles_by_exact_hash()
    {
        // One case per bundle: an equal hash, a hash differing in case, an equal hash with another
        // size, and a bundle the server no longer has.
        var local = Manifest("1.2.3",
            ("same.ab", "aa", 1),
            ("case.ab", "abcdef", 1),
            ("resized.ab", "cc", 1),
            ("gone.ab", "dd", 1));
        var server = Manifest("1.2.4",
            ("same.ab", "aa", 1),
            ("case.ab", "ABCDEF", 1),
            ("resized.ab", "cc", 999),
            ("ui/new.ab", "ee", 5));

        var diffs = local.GetDiffs(server);

        // The hash alone decides, compared with case, so case.ab is listed and resized.ab is not.
        // Bundles found only locally are not reported either.
        Assert.Equal(["case.ab", "ui/new.ab"], diffs.Keys);
        // The result holds the server's entry, with the hash and size that are to be fetched.
        Assert.Equal(new BundleManifest.Bundle("ee", 5), diffs["ui/new.ab"]);
        Assert.True(local.Bundles.ContainsKey("gone.ab"));
        Assert.Empty(server.GetDiffs(server));
    }

    [Theory]
    [InlineData("", "aa", 1UL)]
    [InlineData("a.ab", "", 1UL)]
    [InlineData("a.ab", "aa", 0UL)]
    public void SetBundle_refuses_incomplete_entries(string name, string hash, ulong size)
    {
        var m = new BundleManifest("1.0.0");
        var e = Assert.Throws<ArgumentException>(() => m.SetBundle(name, hash, size));
        // The exact text matters: an ArgumentException given a parameter name would append it to
        // the message.
        Assert.Equal("unknown bundle param:" + name, e.Message);
        Assert.Empty(m.Bundles);
    }

    [Fact]
    public void SetBundle_replaces_an_entry()
    {
        var m = Manifest("1.0.0", ("a.ab", "old", 1));
        m.SetBundle("a.ab", new BundleManifest.Bundle("new", 2));
        Assert.Equal(new BundleManifest.Bundle("new", 2), Assert.Single(m.Bundles).Value);
    }

    [Fact]
    public void Manifest_file_round_trips_in_its_json_form()
    {
        using var tmp = new TempFolder();
        var path = tmp.Combine("manifest.json");
        // The largest ulong would not fit a signed 64-bit number, and the Chinese name tests the
        // encoding.
        var m = Manifest("1.0.5", ("mainbundle.ab", "0a1b", 123), ("ui/中文.ab", "ff", ulong.MaxValue));
        JsonFile.Write(path, m);
        // The second write meets an existing file and must replace it.
        JsonFile.Write(path, m);

        var bytes = File.ReadAllBytes(path);
        // 0xEF is the first byte of a UTF-8 byte order mark, so the file must start without one.
        Assert.NotEqual(0xEF, bytes[0]);
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Contains("\n", text);
        using (var doc = JsonDocument.Parse(text))
        {
            var root = doc.RootElement;
            // Sorting and then reversing gives Version before Bundles whatever their order in the
            // file, so this checks which names exist and not their order.
            Assert.Equal(["Version", "Bundles"], root.EnumerateObject().Select(p => p.Name).Order().Reverse());
            Assert.Equal("1.0.5", root.GetProperty("Version").GetString());
            var main = root.GetProperty("Bundles").GetProperty("mainbundle.ab");
            Assert.Equal("0a1b", main.GetProperty("Hash").GetString());
            Assert.Equal(123UL, main.GetProperty("Size").GetUInt64());
        }

        var back = JsonFile.Read<BundleManifest>(path)!;
        Assert.Equal("1.0.5", back.Version);
        Assert.Equal(m.Bundles, back.Bundles);
        // One file in the folder means that two writes left no temporary file beside the manifest.
        Assert.Single(Directory.GetFiles(tmp.Path));
    }

    [Fact]
    public void Version_file_carries_its_addresses_and_nulls()
    {
        using var tmp = new TempFolder();
        var path = tmp.Combine("version.json");
        JsonFile.Write(path, new AssetVersion("1.2.3"));
        using (var doc = JsonDocument.Parse(File.ReadAllText(path)))
        {
            // Addresses that are not set are written as JSON null; GetProperty would throw if they
            // were left out.
            Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("VersionUrl").ValueKind);
            Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("BundleUrl").ValueKind);
        }

        // Property order does not matter, and the unknown Extra is skipped without an error.
        var parsed = JsonFile.Parse<AssetVersion>("""{"BundleUrl":"b","Version":"2.0.1","VersionUrl":"v","Extra":1}""")!;
        Assert.Equal(("2.0.1", "v", "b"), (parsed.Version, parsed.VersionUrl, parsed.BundleUrl));
    }

    [Theory]
    [InlineData("""{"Bundles":{}}""")]
    [InlineData("""{"Version":null,"Bundles":{}}""")]
    [InlineData("""{"Version":"1.0.0","Bundles":{"a.ab":{"Size":3}}}""")]
    [InlineData("""{"Version":"1.0.0","Bundles":{"a.ab":null}}""")]
    [InlineData("""{"Version":"1.0.0","Bundles":{"a.ab":{"Hash":"aa","Size":-1}}}""")]
    [InlineData("""{"Version":"1.0.0","Bundles":{"a.ab":{"Hash":"aa","Size":"12"}}}""")]
    [InlineData("""{"Version":"1.0.0","Bundles":{"a.ab":{"Hash":"aa","Size":1.5}}}""")]
    [InlineData("""{"Version":"1.0.0","Bundles":[]}""")]
    [InlineData("not json")]
    public void Malformed_manifests_are_refused(string json)
    {
        // ThrowsAny also accepts subclasses, which is needed because the reader throws a type
        // derived from JsonException for text such as "not json".
        Assert.ThrowsAny<JsonException>(() => JsonFile.Parse<BundleManifest>(json));
    }

    [Fact]
    public void Type_names_in_the_data_are_ignored()
    {
        var m = JsonFile.Parse<VersionBase>("""{"$type":"X.BundleManifest","Version":"1.0.0","Bundles":{"a.ab":{"Hash":"aa","Size":1}}}""")!;
        // Compares the exact type: a BundleManifest would also be a VersionBase, so a looser check
        // would miss a $type that had been followed.
        Assert.Equal(typeof(VersionBase), m.GetType());
        Assert.Equal("1.0.0", m.Version);

        // A leading byte order mark is tolerated, and a null Bundles ends up as an empty
        // collection, unlike a null Version, which is refused.
        var noBundles = JsonFile.Parse<BundleManifest>("\uFEFF" + """{"Version":"1.0.0","Bundles":null}""")!;
        Assert.Empty(noBundles.Bundles);
    }

    [Fact]
    public void Bundle_hash_is_lower_case_sha256_of_the_file()
    {
        using var tmp = new TempFolder();
        var path = tmp.Combine("a.ab");
        File.WriteAllText(path, "abc");
        // WriteAllText writes UTF-8 without a byte order mark, so the file is just the three bytes
        // of abc and hashes the same as the byte literal below.
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", BundleManifest.HashFile(path));
        Assert.Equal(BundleManifest.HashFile(path), BundleManifest.HashBytes("abc"u8));
    }
}
