/*
 * Checks the asset manager that sits on top of the loader: what it caches, how requests finish,
 * and when textures and objects are released. A load adds a request to Manager.Requests, frames
 * advance it until IsDone, and a later frame pass takes it off the list. Cached assets finish
 * inside the call, so those tests check the result without pumping. Unlike the loader, the manager
 * does not call back when an asset is missing, which is why the tests look at the request and at
 * the logged Problems.
 */
using Engine;
using Engine.Content;
using Engine.UI;
using X;

namespace Shell.Tests.Assets;

public sealed class AssetManagerTests : AssetTestBase
{
    private void PutAtlas(string atlasName, params string[] frames)
    {
        var file = new AssetDecoders.AtlasFile { Texture = $"atlas/{atlasName}.atlas.png" };
        // Frames sit side by side, 4 pixels wide: two names give x positions 0 and 4 in an 8 by 4
        // texture.
        for (var i = 0; i < frames.Length; i++) file.Frames.Add(new AssetDecoders.AtlasFileFrame { Name = frames[i], X = i * 4, Y = 0, W = 4, H = 4 });
        // The bundle file name is lower-cased, while the asset names inside keep the spelling of
        // atlasName.
        PutBundle($"atlas/{atlasName.ToLowerInvariant()}.ab", new BundleWriter()
            .Add($"atlas/{atlasName}.atlas", AssetDecoders.WriteAtlasFile(file))
            .Add($"atlas/{atlasName}.atlas.png", Png(4 * frames.Length, 4, Color.Red)));
    }

    [Fact]
    public void A_texture_is_kept_as_a_sprite_and_served_from_the_cache_the_second_time()
    {
        PutBundle("ui/uitexture/bg.ab", new BundleWriter().Add("ui/uiTexture/Bg.png", Png(8, 4, Color.Green)));
        StartManager();

        Sprite? first = null;
        var r1 = Manager.LoadAssetAsync<Sprite>("ui/uiTexture/Bg.png", s => first = s);
        Assert.Same(r1, Manager.Requests.Last!.Value);
        Assert.True(Pump(() => r1.IsDone));
        Assert.NotNull(first);
        // The sprite covers the whole 8 by 4 texture, with its pivot in the middle.
        Assert.Equal(new Rect(0, 0, 8, 4), first!.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), first.Pivot);
        Assert.Same(first, Manager.GetPrimitiveResource("ui/uiTexture/Bg.png"));
        // The request stays listed after it is done, until the next frame removes it.
        Driver.Frame();
        Assert.Empty(Manager.Requests);

        // Second time: from the cache at once, the loader not asked.
        Advance(10f);
        // Ten seconds are longer than the release delay, so no bundle is loaded and only the
        // manager's own cache can answer.
        Assert.Empty(Loader.BundleCaches);
        Texture2D? asTexture = null;
        var r2 = Manager.LoadAssetAsync<Texture2D>("ui/uiTexture/Bg.png", t => asTexture = t);
        Assert.True(r2.IsDone);
        Assert.Same(first.Texture, asTexture); // a whole-texture sprite asked as a texture gives its texture
        Assert.Empty(Loader.BundleCaches);
        Assert.Empty(Loader.LoadRequests);
        Assert.Same(first.Texture, Manager.LoadAsset<Texture2D>("ui/uiTexture/Bg.png"));
    }

    [Fact]
    public void A_missing_asset_finishes_the_request_without_calling_back()
    {
        StartManager();
        var called = false;
        var r = Manager.LoadAssetAsync<object>("ui/missing.png", _ => called = true);
        Assert.True(Pump(() => r.IsDone));
        // A missing asset shows only in IsDone together with a null Asset; code that waits for the
        // callback alone would wait forever.
        Assert.False(called);
        Assert.Null(r.Asset);
        Assert.Contains(Problems, p => p.Message == "asset not exist：ui/missing.png");

        // A null callback is accepted, and the request still finishes and leaves the list.
        var noCallback = Manager.LoadAssetAsync<object>("ui/missing2.png", null);
        Assert.True(Pump(() => noCallback.IsDone && Manager.Requests.Count == 0));
        Assert.Empty(Manager.Requests);
    }

    [Fact]
    public void Empty_paths_are_logged_and_do_not_crash()
    {
        StartManager();
        // An empty path gives a request that is already done, so callers need no special case for
        // it.
        var r = Manager.LoadAssetAsync<object>("", _ => { });
        Assert.True(r.IsDone);
        Assert.Null(Manager.LoadAsset<object>(""));
        Manager.LoadAssetAsyncExt("", null);
        Assert.Contains(Problems, p => p.Message == "加载路径不能为空");
        Driver.Frame();
        Assert.Empty(Manager.Requests);
    }

    [Fact]
    public void Sprites_of_one_atlas_load_the_atlas_once_then_come_from_the_atlas_cache()
    {
        PutAtlas("common", "btn", "icon");
        StartManager();
        // Maps a sprite id to the atlas that holds it; without this entry "Sprite/btn" cannot be
        // resolved.
        Manager.AddAtlasConfig("btn", "common");
        Manager.AddAtlasConfig("icon", "common");

        var sprites = new List<Sprite?>();
        var a = Manager.LoadAssetAsync<Sprite>("Sprite/btn", sprites.Add);
        var b = Manager.LoadAssetAsync<Sprite>("Sprite/icon", sprites.Add);
        Assert.Single(Loader.LoadRequests); // one read of atlas/common.ab
        Assert.True(Pump(() => a.IsDone && b.IsDone));
        Assert.Equal(["btn", "icon"], sprites.Select(s => s!.Name));
        Assert.Same(sprites[0]!.Texture, sprites[1]!.Texture);
        var atlas = Manager.GetAtlas("common")!;
        Assert.Equal("common", atlas.AtlasName);
        Assert.Same(sprites[0], atlas.GetSpriteByName("btn"));

        // Only the part right after "Sprite/" is the id, so "Sprite/icon/extra" gives the same
        // sprite as "Sprite/icon".
        var again = Manager.LoadAssetAsync<Sprite>("Sprite/icon/extra", sprites.Add);
        Assert.True(again.IsDone); // served from the atlas cache at once
        Assert.Same(sprites[1], sprites[2]);
    }

    /// <summary>
    /// The rows have no slash, an empty id after the slash, and a longer word that merely starts
    /// like the prefix. Each request is done before the call returns.
    /// </summary>
    [Theory]
    [InlineData("Sprite")]
    [InlineData("Sprite/")]
    [InlineData("Sprites")]
    public void A_sprite_path_without_an_id_finishes_without_a_sprite(string path)
    {
        StartManager();
        var called = false;
        var r = Manager.LoadAssetAsync<Sprite>(path, _ => called = true);
        Assert.True(r.IsDone);
        Assert.Null(r.Asset);
        Assert.False(called);
        Driver.Frame();
        Assert.Empty(Manager.Requests);
    }

    [Fact]
    public void Unknown_sprite_ids_and_missing_atlases_are_reported_and_finish_without_a_sprite()
    {
        StartManager();
        var reports = new Reports();
        Host.PlatformEvents = reports;
        var unknown = Manager.LoadAssetAsync<Sprite>("Sprite/nobody", _ => throw new Exception("not called"));
        // An unknown id fails inside the call, before anything is read.
        Assert.True(unknown.IsDone);
        Assert.Contains(Problems, p => p.Message == "nobody  图集资源不存在");

        Manager.AddAtlasConfig("lost", "gone");
        // This id is known but its atlas has no bundle, so the failure comes only after frames
        // have been pumped.
        var missing = Manager.LoadAssetAsync<Sprite>("Sprite/lost", _ => throw new Exception("not called"));
        Assert.True(Pump(() => missing.IsDone));
        Assert.Null(missing.Asset);
        // The first report names the sprite path, the second the atlas path "Atlas/gone", because
        // there it was the atlas load that failed.
        Assert.Equal(["dev-7: Altas NOT Exist:Sprite/nobody", "dev-7: LoadAssetAsyncError:Atlas/gone"], reports.Seen);
    }

    private sealed class Reports : IPlatformEvents
    {
        public readonly List<string> Seen = [];

        public string CrashDeviceId => "dev-7";

        public void LogEvent(string eventToken, string eventType, string action, string uid) { }

        public void RecordException(string deviceId, string condition, string content)
        {
            // Both arguments carry the same text, so keeping one of them in Seen loses nothing.
            Assert.Equal(condition, content);
            Seen.Add(deviceId + ": " + content);
        }
    }

    [Fact]
    public void An_atlas_asked_for_as_a_scene_object_is_a_template_with_its_atlas_component()
    {
        PutAtlas("icons", "a");
        StartManager();
        SceneObject? go = null;
        // The requested type decides the result: the same kind of bundle that serves sprites gives
        // a scene object here, which carries the atlas as a component.
        var r = Manager.LoadAssetAsync<SceneObject>("atlas/icons", o => go = o);
        Assert.True(Pump(() => r.IsDone));
        Assert.NotNull(go);
        Assert.False(go!.ActiveInHierarchy); // kept out of the running scene
        Assert.True(Driver.World.Templates.IsTemplate(go));
        Assert.Equal("a", go.GetComponent<UGUIAtlas>()!.GetSpriteByName("a")!.Name);
        // The template is cached under the requested path, so its users share it and must not
        // treat it as their own copy.
        Assert.Same(go, Manager.GetPrimitiveResource("atlas/icons"));
    }

    [Fact]
    public void Script_callbacks_are_called_once_and_released_also_when_the_asset_is_missing()
    {
        PutBundle("notes/a.ab", new BundleWriter().Add("notes/a.txt", Utf8("A")));
        StartManager();
        using var lua = new Scripting.LuaState();
        // KEEP appends each asset it is given to GOT, so #GOT counts the delivered assets.
        lua.DoString("GOT = {} function KEEP(o) GOT[#GOT + 1] = o end");
        // Each load gets its own handle, so the release can be checked separately for a missing
        // asset, an unknown sprite and a found asset.
        var missing = lua.GetFunction("KEEP")!;
        var noSprite = lua.GetFunction("KEEP")!;
        var found = lua.GetFunction("KEEP")!;

        Manager.LoadAssetAsyncExt("notes/missing.txt", missing);
        Manager.LoadAssetAsyncExt("Sprite/none", noSprite);
        Manager.LoadAssetAsyncExt("notes/a.txt", found);
        // The manager disposes the handle once the load has ended, whatever the outcome, so a
        // caller must not use it again.
        Assert.True(Pump(() => missing.IsDisposed && noSprite.IsDisposed && found.IsDisposed));
        // One of the three loads finds its asset; Lua numbers arrive as doubles, hence 1.0.
        Assert.Equal(1.0, lua.DoString("return #GOT")[0]);
        Assert.Equal("A", Assert.IsType<TextAsset>(lua.DoString("return GOT[1]")[0]).Text);

        var calls = new List<object?>();
        // A plain delegate works in place of a Lua function. The 42 below is neither, and the log
        // names its type, Int32.
        Action<object?> plain = calls.Add;
        Manager.LoadAssetAsyncExt("notes/a.txt", plain);
        Assert.True(Pump(() => calls.Count == 1));
        Manager.LoadAssetAsyncExt("notes/a.txt", 42); // not a callback: logged, load goes on
        Assert.Contains(Problems, p => p.Message.Contains("Int32"));
    }

    [Fact]
    public void Requests_started_by_callbacks_during_the_frame_pass_are_advanced_too()
    {
        PutBundle("notes/a.ab", new BundleWriter().Add("notes/a.txt", Utf8("A")));
        PutResource("Lua/start.lua", Utf8("print('hi')"));
        StartManager();
        var order = new List<string>();
        Manager.LoadAssetAsync<TextAsset>("Lua/start.lua", t =>
        {
            order.Add(t!.Text);
            // Started from inside the pass; a packaged read finishes in a later pass, a cached one at once.
            Manager.LoadAssetAsync<TextAsset>("Lua/start.lua", t2 => order.Add("again:" + t2!.Text));
            Manager.LoadAssetAsync<TextAsset>("notes/a.txt", t3 => order.Add("bundle:" + t3!.Text));
        });
        Assert.True(Pump(() => order.Count == 3));
        // The repeated load is cached by now and runs its callback inside the first one, so it
        // comes before the bundle text, which has to be read first.
        Assert.Equal(["print('hi')", "again:print('hi')", "bundle:A"], order);
        Assert.True(Pump(() => Manager.Requests.Count == 0));
    }

    [Fact]
    public void Notice_and_loading_views_and_local_paths_come_from_the_packaged_resources()
    {
        PutResource("local/UI/NoticeView.view", Utf8("{\"root\":{\"name\":\"NoticeView\"}}"));
        PutResource("local/UI/UIRoot.view", Utf8("{\"root\":{\"name\":\"UIRoot\",\"children\":[{\"name\":\"Layer\"}]}}"));
        PutResource("local/UI/Broken.view", Utf8("{\"root\":{}}"));
        StartManager();
        object? view = null;
        var r = Manager.LoadAssetAsync<object>("local/UI/NoticeView.view", o => view = o);
        Assert.True(Pump(() => r.IsDone));
        Assert.Equal("NoticeView", Assert.IsType<SceneObject>(view).Name);
        // The path has no extension, yet it finds the packaged UIRoot.view, and the synchronous
        // load also returns a template.
        var root = Assert.IsType<SceneObject>(Manager.LoadAsset<object>("local/UI/UIRoot"));
        Assert.NotNull(root.Transform.Find("Layer"));
        Assert.True(Driver.World.Templates.IsTemplate(root));
        Assert.Null(Manager.LoadAsset<object>("local/UI/Nothing"));
        Assert.Null(Manager.LoadAsset<object>("local/UI/Broken")); // logged, not thrown
        Assert.Contains(Problems, p => p.Message.Contains("Broken"));
    }

    [Fact]
    public void Clearing_the_cache_releases_only_textures_counted_down_to_zero()
    {
        StartManager();
        var zero = new Texture2D(2, 2);
        var one = new Texture2D(2, 2);
        Manager.AddTexturePath("zero", "ui/zero.png");
        Manager.AddTexturePath("one", "ui/one.png");
        // The key already has a path, so this one is ignored and "ui/one.png" stays.
        Manager.AddTexturePath("one", "ignored.png");
        Manager.AddTextureData("zero", zero);
        Manager.AddTextureData("one", one);
        Manager.ChangeTexReference("zero", 2);
        // The count stops at zero: 0 + 2 - 3 would be -1, but the record shows 0 below.
        Manager.ChangeTexReference("zero", -3);
        Manager.ChangeTexReference("one", 1);
        Manager.AddCachePrimitive("ui/x.png", new Texture2D(1, 1));
        Assert.Equal("ui/one.png", Manager.GetTexturePath("one"));

        // Empties the path cache completely, but releases counted textures only at zero: "zero"
        // goes, while "one" with its count of 1 stays.
        Manager.ClearPrimitive();
        Assert.Empty(Manager.PrimitiveLoadedRess);
        Assert.True(zero.IsReleased);
        // The record outlives its texture, so the count can still be read after the release.
        Assert.Equal(0, Manager.TextureRecord["zero"].ReferenceCount);
        Assert.False(one.IsReleased);
    }

    [Fact]
    public void Cache_entries_can_be_released_by_path()
    {
        StartManager();
        var template = new SceneObject("tpl");
        Assert.Same(template, Manager.AddCachePrimitive("ui/tpl", template));
        // The value comes back even when it is not cached: text is returned but not stored, while
        // the scene object above is.
        Assert.Equal("text", Manager.AddCachePrimitive("ui/text", "text")); // not kept
        Assert.Null(Manager.GetPrimitiveResource("ui/text"));
        // Releasing destroys the template itself besides dropping its entry, so nobody may still
        // be using it.
        Manager.ReleaseResourceByPath("ui/tpl", template);
        Assert.True(template.IsDestroyed);
        Assert.Null(Manager.GetPrimitiveResource("ui/tpl"));
    }

    [Fact]
    public void Hand_overs_give_a_fresh_instance_that_is_destroyed_about_three_seconds_later()
    {
        StartManager();
        var template = new SceneObject("tpl");
        SceneObject? handed = null;
        object? plain = null;
        Manager.AddSyncHandle(template, o => handed = (SceneObject?)o);
        Manager.AddSyncHandle("not an object", o => plain = o);
        // Queued hand-overs are delivered by this routine; the frame after it gives both callbacks
        // their object.
        Manager.StartRoutine(Manager.StartSync());
        Driver.Frame();
        Assert.NotNull(handed);
        Assert.NotSame(template, handed);
        // Anything that is not a scene object is passed on as it is, without a copy.
        Assert.Equal("not an object", plain);
        Advance(2f);
        Assert.False(handed!.IsDestroyed);
        Advance(2f);
        // The instance is alive after 2 seconds and gone after 4. A receiver that needs it longer
        // has to make its own copy; the template is left alone.
        Assert.True(handed.IsDestroyed);
        Assert.False(template.IsDestroyed);
    }

    [Fact]
    public void Collecting_drops_decoded_objects_of_loaded_bundles_and_unheld_zero_count_textures()
    {
        PutBundle("script.ab", new BundleWriter().Add("script/main.lua", Utf8("return 1")));
        StartManager();
        // The script bundle stays loaded after delivery, which the synchronous read at the end
        // needs.
        Assert.NotNull(LoadThroughLoader<TextAsset>("script/main.lua"));
        var tex = new Texture2D(1, 1);
        Manager.AddTexturePath("t", "t.png");
        Manager.AddTextureData("t", tex);
        // No reference was ever counted for the texture, so its count is zero and this call
        // releases it at once.
        Manager.CollectGC();
        Assert.True(tex.IsReleased);
        Driver.Frames(3);
        // The bundle itself survives the collection, so the text can be decoded from it again
        // without a new read of the file.
        Assert.NotNull(Loader.LoadAsset<TextAsset>("script/main.lua")); // decoded again on demand
    }

    public sealed class VersionRecord
    {
        public string Version = "";
        public double Scale;
    }

    [Fact]
    public void Local_json_is_read_from_the_download_cache_first_then_from_the_packaged_resources()
    {
        StartManager();
        PutResource("version.json", Utf8("{\"Version\":\"1.0.0\",\"Scale\":1.5}"));
        Assert.Equal("1.0.0", Manager.LoadLocalJsonData<VersionRecord>("version.json")!.Version);
        // The packaged file is still there, so reading 1.0.7 shows that the download cache is
        // asked first.
        File.WriteAllText(Path.Combine(AssetPathManager.CachePath, "version.json"), "{\"Version\":\"1.0.7\",\"Scale\":2.25}");
        var cached = Manager.LoadLocalJsonData<VersionRecord>("version.json")!;
        Assert.Equal(("1.0.7", 2.25), (cached.Version, cached.Scale));
        // A name found in neither place throws with that name, where the asset loads above log and
        // return null.
        Assert.Equal("unknown asset: manifest.json", Assert.Throws<Exception>(() => Manager.LoadLocalJsonData<VersionRecord>("manifest.json")).Message);
        // A name that climbs out of the folder throws as well, although version.json exists in
        // both places.
        Assert.Throws<Exception>(() => Manager.LoadLocalJsonData<VersionRecord>("../version.json"));
        var asBase = Manager.LoadLocalJsonData<VersionBase>("version.json");
        Assert.IsType<VersionBase>(asBase); // the type is the caller's, never taken from the data
    }
}
