/*
 * Checks the asset bundle format from both ends: BundleWriter packs named assets into a zip with
 * an index entry, and ContentBundle opens the bytes and finds, decodes and unloads them. Most
 * bundles are built in memory; RawZip makes the malformed ones that the writer would refuse to
 * produce. Asynchronous reads finish only as frames pass, so those tests pump the inherited Driver
 * until the request is done. The last test covers BundleIndex, the dependency list between
 * bundles, which is itself stored as an asset in a main bundle.
 */
using System.IO.Compression;
using System.Text;
using Engine.Content;
using Engine.Tests.Core;

namespace Engine.Tests.Content;

public sealed class BundleTests : CoreTestBase
{
    /// <summary>
    /// One flat colour, so a single pixel is enough to tell that the picture was decoded.
    /// </summary>
    private static byte[] Png(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return t.EncodePng();
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Creates the folders in the name first, so "bundles/pic.ab" works in an empty data root.
    /// </summary>
    private string WriteFile(string name, byte[] data)
    {
        var path = Path.Combine(DataRoot, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return path;
    }

    [Fact]
    public void Writer_output_reads_back_with_kinds_and_lookups_by_every_name_form()
    {
        var bytes = new BundleWriter()
            .Add("ui/uiTexture/Bg.png", Png(4, 2, Color.Red))
            .Add("setting/gameconfig.json", Utf8("{\"a\":1}"))
            .Add("script/main.lua", Utf8("print('x')"))
            .ToBytes();
        var b = ContentBundle.Open(bytes, "test.ab");

        // The names come back sorted, not in the order they were added. The kind was not given to
        // Add either: it follows from the name's extension.
        Assert.Equal(["script/main.lua", "setting/gameconfig.json", "ui/uiTexture/Bg.png"], b.GetAllAssetNames());
        Assert.Equal(AssetKind.Texture, b.Find("ui/uiTexture/Bg.png")!.Value.Kind);
        Assert.Equal(AssetKind.Text, b.Find("script/main.lua")!.Value.Kind);
        // full name, without extension, file name, file name without extension, any case
        foreach (var name in new[] { "setting/gameconfig.json", "setting/gameconfig", "gameconfig.json", "gameconfig", "SETTING/GameConfig" })
            Assert.Equal("setting/gameconfig.json", b.Find(name)!.Value.Name);
        Assert.Null(b.Find("nothing"));
        Assert.Null(b.Find(""));

        var tex = Assert.IsType<Texture2D>(b.LoadAsset("Bg.png"));
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        Assert.Equal("Bg", tex.Name);
        // (3, 1) is the far corner of the 4 × 2 picture.
        Assert.Equal(Color.Red.ToRgba32(), tex.GetPixel(3, 1).ToRgba32());
        Assert.Same(tex, b.LoadAsset("ui/uiTexture/Bg")); // decoded once
        Assert.Equal("{\"a\":1}", Assert.IsType<TextAsset>(b.LoadAsset("gameconfig")).Text);
    }

    [Fact]
    public void Same_assets_give_identical_bytes_whatever_the_order_they_were_added_in()
    {
        // The two writers get the same three assets in opposite order. Equal bytes need a fixed
        // entry order and a fixed time stamp, and the zip is opened below to check both.
        var png = Png(8, 8, Color.Blue);
        var one = new BundleWriter().Add("a/x.png", png).Add("a/y.txt", Utf8("y")).Add("b.lua", Utf8("return 1")).ToBytes();
        var two = new BundleWriter().Add("b.lua", Utf8("return 1")).Add("a/y.txt", Utf8("y")).Add("a/x.png", png).ToBytes();
        Assert.Equal(one, two);

        using var zip = new ZipArchive(new MemoryStream(one));
        Assert.Equal([ContentBundle.IndexEntryName, "a/x.png", "a/y.txt", "b.lua"], zip.Entries.Select(e => e.FullName));
        // Compares clock times without their offset: a zip entry's basic time stamp has no time
        // zone, and ZipArchive reads it as local time.
        Assert.All(zip.Entries, e => Assert.Equal(BundleWriter.EntryTime.DateTime, e.LastWriteTime.DateTime));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/evil.txt")]
    [InlineData("a\\..\\evil.txt")]
    [InlineData(".index")]
    [InlineData("")]
    public void Writer_refuses_names_that_leave_the_bundle_or_clash_with_the_index(string name)
    {
        // The refusal comes from Add itself, before any bytes are made. Assert.Throws wants
        // exactly ArgumentException; a derived type would fail the test.
        Assert.Throws<ArgumentException>(() => new BundleWriter().Add(name, Utf8("x")));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("/abs.txt")]
    [InlineData("c:evil.txt")]
    [InlineData("a/./b.txt")]
    public void A_bundle_with_a_hostile_entry_name_is_refused_as_a_whole(string entry)
    {
        // The index is valid and lists no assets, so the bad name is found among the zip's
        // entries, not through the index. The good "ok.txt" beside it does not save the bundle.
        // "a/./b.txt" would stay inside the bundle, yet it is refused as well.
        var bytes = RawZip((ContentBundle.IndexEntryName, "{\"format\":1,\"assets\":[]}"), (entry, "x"), ("ok.txt", "fine"));
        var e = Assert.Throws<InvalidDataException>(() => ContentBundle.Open(bytes, "bad.ab"));
        Assert.Contains("unsafe entry name", e.Message);
    }

    [Fact]
    public void Broken_bundles_fail_with_a_clear_error()
    {
        // The cases go one layer deeper each time: not a zip, a zip without an index, an index
        // naming an entry that is not there, and an entry of unknown kind. All must fail in Open,
        // not later at the first load.
        Assert.Throws<InvalidDataException>(() => ContentBundle.Open(Utf8("not a zip at all"), "junk.ab"));
        Assert.Contains("no index", Assert.Throws<InvalidDataException>(() => ContentBundle.Open(RawZip(("a.txt", "x")), "n.ab")).Message);
        var missing = RawZip((ContentBundle.IndexEntryName, "{\"format\":1,\"assets\":[{\"name\":\"gone.txt\",\"kind\":\"text\"}]}"));
        Assert.Contains("missing", Assert.Throws<InvalidDataException>(() => ContentBundle.Open(missing, "m.ab")).Message);
        // The entry exists here, so the kind alone is what makes Open throw.
        var badKind = RawZip((ContentBundle.IndexEntryName, "{\"format\":1,\"assets\":[{\"name\":\"a.txt\",\"kind\":\"System.IO.File\"}]}"), ("a.txt", "x"));
        Assert.Throws<InvalidDataException>(() => ContentBundle.Open(badKind, "k.ab"));
    }

    [Fact]
    public void A_picture_that_does_not_decode_gives_null_and_an_error_not_an_exception()
    {
        // Opening succeeds, because pictures are decoded when loaded and not when the bundle is
        // opened.
        var b = ContentBundle.Open(new BundleWriter().Add("bad.png", Utf8("not a png")).ToBytes(), "bad.ab");
        Assert.Null(b.LoadAsset("bad"));
        Assert.Contains(Problems, p => p.Message.Contains("bad.png"));
        // The asynchronous path must end the same way: the request still becomes done, with a null
        // asset, so that a caller waiting on it is not left hanging.
        var req = b.LoadAssetAsync("bad.png");
        Assert.True(Driver.Pump(() => req.IsDone));
        Assert.Null(req.Asset);
    }

    [Fact]
    public void Async_bundle_and_asset_reads_complete_when_polled_by_the_frame_loop()
    {
        var path = WriteFile("bundles/pic.ab", new BundleWriter().Add("pic.png", Png(16, 16, Color.Green)).ToBytes());
        var req = ContentBundle.LoadFromFileAsync(path, "pic.ab");
        // Pump gives true once the condition holds, so the assertion fails if the read never
        // completes.
        Assert.True(Driver.Pump(() => req.IsDone));
        Assert.Null(req.Error);
        var bundle = req.Bundle!;
        Assert.Equal("pic.ab", bundle.Name);

        // Both requests are made before either is awaited, under two forms of one name. They must
        // end in the same object, not in two decoded copies.
        var a1 = bundle.LoadAssetAsync("pic");
        var a2 = bundle.LoadAssetAsync("pic.png");
        Assert.True(Driver.Pump(() => a1.IsDone && a2.IsDone));
        Assert.IsType<Texture2D>(a1.Asset);
        Assert.Same(a1.Asset, a2.Asset);

        // A missing file is reported through the finished request's Error; an exception from this
        // call would fail the test.
        var missing = ContentBundle.LoadFromFileAsync(Path.Combine(DataRoot, "nope.ab"));
        Assert.True(Driver.Pump(() => missing.IsDone));
        Assert.Null(missing.Bundle);
        Assert.NotNull(missing.Error);
    }

    [Fact]
    public void A_routine_can_wait_on_a_bundle_read()
    {
        var path = WriteFile("r.ab", new BundleWriter().Add("t.txt", Utf8("hello")).ToBytes());
        string? got = null;
        var host = new SceneObject("host").AddComponent<Host>();
        host.StartRoutine(Body());
        Assert.True(Driver.Pump(() => got != null));
        Assert.Equal("hello", got);

        System.Collections.IEnumerator Body()
        {
            var r = ContentBundle.LoadFromFileAsync(path);
            // Yielding the request suspends the routine until the read is done. The next line
            // depends on that, since Bundle is used there without a null check.
            yield return r;
            got = ((TextAsset)r.Bundle!.LoadAsset("t")!).Text;
        }
    }

    [Fact]
    public void Unload_keeps_loaded_objects_unless_asked_to_release_them()
    {
        var bytes = new BundleWriter().Add("a.png", Png(2, 2, Color.White)).Add("b.png", Png(2, 2, Color.White)).ToBytes();
        var keep = ContentBundle.Open(bytes, "k.ab");
        var t = (Texture2D)keep.LoadAsset("a")!;
        // After Unload(false) the texture already handed out lives on, but the bundle gives
        // nothing more: "b.png", not loaded before, can no longer be read.
        keep.Unload(false);
        Assert.True(keep.IsUnloaded);
        Assert.False(t.IsReleased);
        Assert.Null(keep.ReadBytes("b.png"));

        var drop = ContentBundle.Open(bytes, "d.ab");
        var t2 = (Texture2D)drop.LoadAsset("a")!;
        // With true, the objects loaded from the bundle are released along with it.
        drop.Unload(true);
        Assert.True(t2.IsReleased);
    }

    [Fact]
    public void Atlas_asset_decodes_its_frames_over_its_texture_entry()
    {
        // The frames fill the 8 × 4 texture exactly: "icon" starts at x 4 and is 4 wide, and
        // reaching the edge at 8 is allowed. The atlas names its texture by the full entry name.
        var atlas = new AssetDecoders.AtlasFile
        {
            Texture = "atlas/common.atlas.png",
            Frames =
            [
                new() { Name = "btn", X = 0, Y = 0, W = 4, H = 4, Border = [1, 1, 1, 1] },
                new() { Name = "icon", X = 4, Y = 0, W = 4, H = 4, Pivot = [0, 1] },
            ],
        };
        var bytes = new BundleWriter()
            .Add("atlas/common.atlas", AssetDecoders.WriteAtlasFile(atlas))
            .Add("atlas/common.atlas.png", Png(8, 4, Color.Red))
            .ToBytes();
        var b = ContentBundle.Open(bytes, "atlas/common.ab");
        var data = Assert.IsType<AtlasData>(b.LoadAsset("Atlas/common"));
        Assert.Equal("common", data.Name);
        Assert.Equal(2, data.Frames.Count);
        Assert.Equal(new Rect(4, 0, 4, 4), data.Find("icon")!.Rect);
        Assert.Equal(new System.Numerics.Vector4(1, 1, 1, 1), data.Find("btn")!.Border);

        // Now "icon" would reach from 4 to 44 in a texture 8 wide, so the whole atlas loads as
        // null. The texture keeps its old entry name because the atlas file still refers to it.
        atlas.Frames[1].W = 40;
        var outside = new BundleWriter().Add("x.atlas", AssetDecoders.WriteAtlasFile(atlas)).Add("atlas/common.atlas.png", Png(8, 4, Color.Red)).ToBytes();
        Assert.Null(ContentBundle.Open(outside, "x.ab").LoadAsset("x"));
    }

    [Fact]
    public void Dependency_index_gives_every_dependency_once_before_its_users()
    {
        var index = new BundleIndex();
        index.Set("ui/a.ab", ["atlas/common.ab", "font/main.ab"]);
        index.Set("atlas/common.ab", ["font/main.ab", "shader.ab"]);
        index.Set("shader.ab", ["ui/a.ab"]); // a cycle must not loop
        index.Set("font/main.ab", []);

        // Depth first, dependencies before their user: "ui/a.ab" leads to "atlas/common.ab", which
        // leads to "font/main.ab" and then "shader.ab"; the latter points back to the start, which
        // is not visited again. So the order is font, shader, atlas. The font, reached twice, is
        // listed once, the bundle asked for is left out, and its name matches in any case.
        Assert.Equal(["font/main.ab", "shader.ab", "atlas/common.ab"], index.GetAllDependencies("UI/A.ab"));
        Assert.Empty(index.GetAllDependencies("unknown.ab"));

        // The index must survive being packed and read back with the same bundles, order and JSON
        // text.
        var main = ContentBundle.Open(BundleWriter.MainBundle(index), "mainbundle.ab");
        var back = Assert.IsType<BundleIndex>(main.LoadAsset(BundleIndex.AssetName));
        Assert.Equal(index.Bundles, back.Bundles);
        Assert.Equal(index.GetAllDependencies("ui/a.ab"), back.GetAllDependencies("ui/a.ab"));
        Assert.Equal(index.ToJson(), back.ToJson());

        // Parse refuses a bundle name that climbs out of its folder, and JSON whose root is a list
        // instead of an object.
        Assert.Throws<InvalidDataException>(() => BundleIndex.Parse(Utf8("{\"format\":1,\"bundles\":{\"../x.ab\":[]}}")));
        Assert.Throws<InvalidDataException>(() => BundleIndex.Parse(Utf8("[1,2]")));
    }

    /// <summary>
    /// Writes entry names just as given, without BundleWriter's checks and without adding an index.
    /// </summary>
    private static byte[] RawZip(params (string Name, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive must be disposed before ToArray, since ZipArchive writes the zip's directory
        // on disposal; the last argument leaves the memory stream open. Each entry's stream is
        // closed within its turn of the loop, because create mode allows one open entry at a time.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (n, t) in entries)
            {
                using var s = zip.CreateEntry(n).Open();
                s.Write(Utf8(t));
            }

        return ms.ToArray();
    }
}
