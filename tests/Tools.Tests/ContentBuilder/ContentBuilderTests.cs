/*
 * Builds the sample content tree into temporary folders and checks the result from the outside:
 * the folder layout, the bundles and their manifest, signing, and the refusal of broken input.
 * Most tests call the build directly and read its report; those about exit codes go through the
 * command line. One test goes further and points the client's own asset manager at the packaged
 * output, to show that what was built can also be loaded. Sources go in through the base class
 * before a build, and every output lies below its Root, which is deleted afterwards.
 */
using System.Text.Json;
using ContentBuilder;
using Engine;
using Engine.Content;
using Engine.UI;
using X;

namespace Tools.Tests.ContentBuilder;

public sealed class ContentBuilderTests : BuilderTestBase
{
    /// <summary>
    /// Fixes the channel to pc, so the delivery tree of these builds lies under
    /// cdn/download/pc/release followed by the version.
    /// </summary>
    private BuildReport Build(string outDir, string version = "1.0.0") =>
        ContentBuild.Run(new ContentBuildOptions { Source = Src, Out = outDir, Version = version, Channel = "pc" });

    /// <summary>
    /// Keys are relative paths with forward slashes, so trees built into different folders can be
    /// compared name by name.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes);

    [Theory]
    [InlineData(false, "release")]
    [InlineData(true, "debug")]
    public void By_default_the_delivery_tree_is_the_channel_and_folder_the_client_asks_for(bool debug, string folder)
    {
        SampleContent();
        // Channel is left unset on purpose here, since the default is what is being checked; the
        // Build helper would set it to pc.
        var report = ContentBuild.Run(new ContentBuildOptions { Source = Src, Out = Path.Combine(Root, "out"), Version = "1.0.1", DebugFolder = debug });
        Assert.True(report.Ok, string.Join("; ", report.Problems));
        Assert.Equal(Path.Combine(Root, "out", "cdn", "download", ChannelManager.DeliveryChannel, folder, "1.0.1"), report.VersionFolder);
        // The path above is put together from the same constant, so it would follow a change of
        // that constant. This line and the next pin the literal names.
        Assert.Equal("android", ChannelManager.DeliveryChannel);
        Assert.Equal(debug ? AssetPathManager.DebugFolder : AssetPathManager.ReleaseFolder, folder);
    }

    [Fact]
    public void Building_the_same_sources_twice_gives_byte_identical_output()
    {
        SampleContent();
        var one = Build(Path.Combine(Root, "out1"));
        var two = Build(Path.Combine(Root, "out2"));
        Assert.True(one.Ok, string.Join("; ", one.Problems));
        Assert.True(two.Ok);
        var a = Files(Path.Combine(Root, "out1"));
        var b = Files(Path.Combine(Root, "out2"));
        // The names are compared first, so that a file found only in the second output is noticed
        // and the lookup b[name] below cannot miss.
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        foreach (var (name, bytes) in a) Assert.True(bytes.AsSpan().SequenceEqual(b[name]), name + " differs");

        // Building again over an earlier output replaces it, with the same result.
        Assert.True(Build(Path.Combine(Root, "out1")).Ok);
        // The manifest carries the hash and size of each bundle, so equal manifest bytes stand for
        // equal bundles after the rebuild.
        Assert.Equal(a["packaged/resources/manifest.json"], File.ReadAllBytes(Path.Combine(Root, "out1/packaged/resources/manifest.json")));
        Assert.DoesNotContain(Directory.EnumerateDirectories(Path.Combine(Root, "out1")), d => Path.GetFileName(d).StartsWith(".staging"));
    }

    [Fact]
    public void Bundles_follow_the_naming_rule_and_the_manifest_describes_every_file()
    {
        SampleContent();
        var report = Build(Path.Combine(Root, "out"), "1.2.3");
        Assert.True(report.Ok, string.Join("; ", report.Problems));
        // Names are lower case and follow the folders: the two pictures of common.atlas share one
        // bundle, the scripts share script.ab, and setting/gameconfig.json goes into setting.ab
        // while setting/gameconfig/rules.txt goes into setting/gameconfig.ab. Files below
        // resources get no bundle, and atlasconfig.ab has no source file because the build
        // generates it.
        Assert.Equal(
            ["atlas/atlasconfig.ab", "atlas/common.ab", "script.ab", "setting.ab", "setting/gameconfig.ab", "ui/uitexture/bg.ab", "ui/views/login.ab"],
            report.Bundles.Keys);
        // The view names "Sprite/btn", which leads to the atlas holding btn.png, and the texture
        // "ui/uiTexture/Bg", which leads to that picture's own bundle.
        Assert.Equal(["atlas/common.ab", "ui/uitexture/bg.ab"], report.Bundles["ui/views/login.ab"]);

        var packaged = Path.Combine(Root, "out/packaged");
        var version = Path.Combine(Root, "out/cdn/download/pc/release/1.2.3");
        Assert.Equal(version, report.VersionFolder);
        var manifest = JsonFile.Read<BundleManifest>(Path.Combine(version, "manifest.json"))!;
        Assert.Equal("1.2.3", manifest.Version);
        // mainbundle.ab holds the dependency index and is listed in the manifest but not in the
        // report, so it is added before comparing. Both sides are sorted ordinally to make the
        // order of the keys irrelevant.
        Assert.Equal([.. report.Bundles.Keys.Append("mainbundle.ab").Order(StringComparer.Ordinal)], manifest.Bundles.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, entry) in manifest.Bundles)
        {
            var file = Path.Combine(version, name);
            Assert.Equal(BundleManifest.HashFile(file), entry.Hash);
            Assert.Matches("^[0-9a-f]{64}$", entry.Hash);
            Assert.Equal((ulong)new FileInfo(file).Length, entry.Size);
            // The same bundle is delivered twice, in the version folder and in packaged/bundles,
            // and the two must match byte for byte for one manifest to describe both.
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(packaged, "bundles", name)));
        }

        Assert.Equal(File.ReadAllBytes(Path.Combine(version, "manifest.json")), File.ReadAllBytes(Path.Combine(packaged, "resources/manifest.json")));
        Assert.Equal("1.2.3", JsonFile.Read<AssetVersion>(Path.Combine(packaged, "resources/version.json"))!.Version);
        // The address list sits directly under download, outside the channel and version folders,
        // and is copied unchanged.
        Assert.Equal("[{\"ip\":\"127.0.0.1\",\"port\":8080}]", File.ReadAllText(Path.Combine(Root, "out/cdn/download/ipConfig/ipConfig.json")));
        Assert.True(File.Exists(Path.Combine(packaged, "resources/local/UI/UIRoot.view")));
        Assert.False(File.Exists(Path.Combine(packaged, "resources/ignored.txt")));

        var script = ContentBundle.LoadFromFile(Path.Combine(packaged, "bundles/script.ab"));
        Assert.Equal(["script/main.lua", "script/ui/login.lua"], script.GetAllAssetNames());
        var main = ContentBundle.LoadFromFile(Path.Combine(packaged, "bundles/mainbundle.ab"));
        var index = Assert.IsType<BundleIndex>(main.LoadAsset(BundleIndex.AssetName));
        Assert.Equal(["atlas/common.ab", "ui/uitexture/bg.ab"], index.GetAllDependencies("ui/views/login.ab"));
        var config = ContentBundle.LoadFromFile(Path.Combine(packaged, "bundles/atlas/atlasconfig.ab"));
        // One "sprite:atlas" line for each picture; the loading test below splits these lines at
        // the colon to register the sprites.
        Assert.Equal("btn:common\nicon:common\n", Assert.IsType<TextAsset>(config.LoadAsset("atlasconfig")).Text);
    }

    [Fact]
    public void Built_content_loads_through_the_asset_manager()
    {
        SampleContent();
        Assert.True(Build(Path.Combine(Root, "out")).Ok);
        // The fixture first pointed the packaged folder at an empty place. The new folder has to
        // be set and the cached root reset before the path manager and the asset manager start, or
        // they would look for bundles in the old place.
        AppInfo.Configure(DataRoot, Path.Combine(Root, "out/packaged"));
        PackagedResources.ResetRoot();
        AssetPathManager.Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);
        var go = new SceneObject("GameApp");
        var manager = go.AddComponent<AssetManager>();
        // Init is a routine, so it needs a component to run on and frames to advance it; Pump
        // supplies the frames. A failure inside it ends up in init.Error, hence the check after
        // IsDone.
        var init = go.AddComponent<RoutineOwner>().StartRoutine(manager.Init());
        Assert.True(Pump(() => init.IsDone));
        Assert.Null(init.Error);

        string? config = null;
        // The sprite list has to be registered before "Sprite/icon" is requested, because that
        // path does not say which atlas holds the sprite.
        manager.LoadAssetAsync<TextAsset>("atlas/atlasconfig", t => config = t!.Text);
        Assert.True(Pump(() => config != null));
        foreach (var line in config!.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            manager.AddAtlasConfig(line.Split(':')[0], line.Split(':')[1]);

        Sprite? icon = null;
        manager.LoadAssetAsync<Sprite>("Sprite/icon", s => icon = s);
        Assert.True(Pump(() => icon != null));
        Assert.Equal(new System.Numerics.Vector2(4, 6), icon!.Size);
        // The pixel is read at the origin of the sprite's rectangle, so the check holds wherever
        // the icon was placed in the atlas picture.
        Assert.Equal(Color.Green.ToRgba32(), icon.Texture.GetPixel((int)icon.Rect.X, (int)icon.Rect.Y).ToRgba32());

        SceneObject? view = null;
        manager.LoadAssetAsync<SceneObject>("ui/views/Login.view", v => view = v);
        Assert.True(Pump(() => view != null));
        Assert.Equal("Login", view!.Name);
        Assert.True(Driver.World.Templates.IsTemplate(view));
        Assert.Equal(BundleState.Successed, AssetLoader.Instance!.GetBundleCache("ui/uitexture/bg.ab")!.State);
        // The template's pictures came from its dependencies, through the asset manager.
        var btn = view.Transform.Find("Btn")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal("btn", btn.Sprite!.Name);
        var bg = view.Transform.Find("Bg")!.SceneObject.GetComponent<TextureImage>()!;
        Assert.Equal(16, bg.Texture!.Width);
        var copy = SceneObject.Instantiate(view);
        Assert.True(copy.ActiveInHierarchy);
        // Instantiating a template copies the objects but shares the sprite, so a copy does not
        // bring a second picture with it.
        Assert.Same(btn.Sprite, copy.Transform.Find("Btn")!.SceneObject.GetComponent<Image>()!.Sprite);

        // The direct call may give null, in which case the asset is loaded asynchronously and
        // waited for; both ways must yield the unchanged source text.
        Assert.Equal("{\"speed\": 1.5}", manager.LoadAsset<string>("setting/gameconfig") ?? LoadThroughLoader<string>("setting/gameconfig"));
        Assert.Equal("1.0.0", manager.LoadLocalJsonData<AssetVersion>("version.json")!.Version);
    }

    /// <summary>
    /// Each row adds one bad file to otherwise good content: its path, its text and a fragment of
    /// the expected reason. That is why exactly one problem is expected.
    /// </summary>
    [Theory]
    [InlineData("script/bad.lua", "local x = = 1", "bad.lua:1:")]
    [InlineData("ui/views/Bad.view", "{\"root\": ", "not valid JSON")]
    [InlineData("ui/views/List.view", "[1, 2]", "JSON object")]
    [InlineData("ui/views/Kind.view", "{\"root\":{\"name\":\"K\",\"components\":[{\"type\":\"NoSuchKind\"}]}}", "NoSuchKind")]
    [InlineData("ui/views/Pic.view", "{\"root\":{\"name\":\"P\",\"components\":[{\"type\":\"TextureImage\",\"fields\":{\"texture\":\"ui/none\"}}]}}", "ui/none")]
    [InlineData("setting/broken.json", "{\"a\" 1}", "invalid JSON")]
    [InlineData("ui/uiTexture/fake.png", "not a picture", "picture")]
    [InlineData("ui/views/Ref.view", "{\"root\":{\"name\":\"R\",\"components\":[{\"type\":\"Image\",\"fields\":{\"sprite\":\"Sprite/nobody\"}}]}}", "Sprite/nobody")]
    [InlineData("resources/local/UI/Broken.view", "{\"root\":{}}", "\"name\"")]
    [InlineData("resources/Lua/bad.lua", "function (", "bad.lua:1:")]
    [InlineData("ui/common.atlas/a.png", "", "atlas/NAME.atlas")]
    [InlineData("atlas/x.atlas/notes.txt", "", "atlas/NAME.atlas")]
    [InlineData("mainbundle.txt", "reserved", "reserved")]
    public void Broken_content_is_refused_with_the_file_and_the_reason_and_nothing_is_written(string file, string text, string reason)
    {
        SampleContent();
        Source(file, text);
        var outDir = Path.Combine(Root, "out");
        var report = Build(outDir);
        Assert.False(report.Ok);
        var problem = Assert.Single(report.Problems);
        Assert.Contains(reason, problem.Reason);
        Assert.True(problem.File == file || problem.File.Contains(Path.GetFileNameWithoutExtension(file)), problem.ToString());
        Assert.False(Directory.Exists(Path.Combine(outDir, "packaged")));
        // Bad content exits with 1, whereas a mistake in the options exits with 2.
        Assert.Equal(1, Program.Main(["--source", Src, "--out", outDir, "--version", "1.0.0"]));
    }

    [Fact]
    public void File_names_differing_only_in_case_are_refused()
    {
        // Bundle names are lower-cased, so both pictures would claim ui/icon.ab.
        Source("ui/Icon.png", Png(2, 2, Color.White));
        Source("ui/icon.png", Png(2, 2, Color.White));
        var report = Build(Path.Combine(Root, "out"));
        Assert.Contains(report.Problems, p => p.Reason.Contains("letter case"));
    }

    [Fact]
    public void The_command_line_explains_itself_and_builds_the_channel_and_tree_asked_for()
    {
        SampleContent();
        Assert.Equal(0, Program.Main(["--help"]));
        Assert.Equal(0, Program.Main(["--source", Src, "--out", Path.Combine(Root, "o"), "--version", "2.0.1", "--channel", "android", "--debug"]));
        Assert.True(File.Exists(Path.Combine(Root, "o/cdn/download/android/debug/2.0.1/manifest.json")));
        // Parsed as plain JSON rather than into AssetVersion, so the exact spelling of the
        // property name is checked as well.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "o/packaged/resources/version.json")));
        Assert.Equal("2.0.1", doc.RootElement.GetProperty("Version").GetString());
    }

    [Fact]
    public void A_new_signing_key_signs_the_delivery_manifest_and_the_packaged_copy_carries_its_public_key()
    {
        SampleContent();
        // Nothing has made the keys folder yet, so the command has to create it along with the
        // key.
        var key = Path.Combine(Root, "keys", "signing.pem");
        Assert.Equal(0, Program.Main(["--new-sign-key", key]));
        // Running the command again on an existing key file exits with 1, and the key is still
        // usable for the signed build below.
        Assert.Equal(1, Program.Main(["--new-sign-key", key]));
        // Only the owner may read or write the key file. Windows has no such file modes, and
        // asking for them there throws.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        var outDir = Path.Combine(Root, "o");
        Assert.Equal(0, Program.Main(["--source", Src, "--out", outDir, "--version", "1.0.3", "--sign-key", key]));

        var manifest = File.ReadAllBytes(Path.Combine(outDir, "cdn/download/android/release/1.0.3/manifest.json"));
        var signature = File.ReadAllText(Path.Combine(outDir, "cdn/download/android/release/1.0.3/manifest.json.sig"));
        using var publicKey = ManifestSignature.ReadKey(File.ReadAllText(Path.Combine(outDir, "packaged/resources/manifest_key.pem")));
        Assert.True(ManifestSignature.Verify(manifest, signature, publicKey));
        // One added space leaves the JSON's meaning alone but must break the signature, which
        // covers the exact bytes.
        Assert.False(ManifestSignature.Verify([.. manifest, (byte)' '], signature, publicKey));
        Assert.DoesNotContain("PRIVATE", File.ReadAllText(Path.Combine(outDir, "packaged/resources/manifest_key.pem")));
        // The packaged manifest and the delivery one are the same bytes, so the packaged copy verifies too.
        Assert.Equal(manifest, File.ReadAllBytes(Path.Combine(outDir, "packaged/resources/manifest.json")));

        // A key that cannot sign is refused before anything is written.
        var publicOnly = Path.Combine(Root, "keys", "public.pem");
        File.WriteAllText(publicOnly, ManifestSignature.PublicKeyPem(publicKey));
        // The direct call shows the refusal in the report, under the option's name instead of a
        // file's; the command line turns the same mistake into exit code 2, as it does for a key
        // file that does not exist.
        var report = ContentBuild.Run(new ContentBuildOptions { Source = Src, Out = Path.Combine(Root, "o2"), SignKeyFile = publicOnly });
        Assert.Contains(report.Problems, p => p.File == "--sign-key" && p.Reason.Contains("private"));
        Assert.False(Directory.Exists(Path.Combine(Root, "o2", "cdn")));
        Assert.Equal(2, Program.Main(["--source", Src, "--out", Path.Combine(Root, "o3"), "--version", "1.0.3", "--sign-key", Path.Combine(Root, "keys", "none.pem")]));
        Assert.Equal(2, Program.Main(["--source", Src, "--out", Path.Combine(Root, "o3"), "--version", "1.0.3", "--sign-key", publicOnly]));
    }
}
