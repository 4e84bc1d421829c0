/*
 * Checks the sample content in two ways: by reading the bundles and resources of a finished build,
 * and by starting the asset manager on that build and using what it loads. The build comes from
 * the BuiltContent fixture, which xUnit creates once for the class, so its output is shared by the
 * tests and must not be changed by them. Tests that only read go through Open and TextOf. Tests
 * that run the shell call StartOnBuiltContent first, because it points the static path settings at
 * the build, and then wait on asynchronous work through Pump, often by way of Load.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using ContentBuilder;
using Engine;
using Engine.Content;
using Engine.UI;
using Scripting;
using Shell.Tests.Assets;
using X;

namespace Shell.Tests.Content;

/// <summary>The repository's sample content: it builds, its files are well-formed, and the shell runs on it.</summary>
public sealed class SampleContentTests(BuiltContent built) : AssetTestBase, IClassFixture<BuiltContent>
{
    /// <summary>
    /// Field types the schema test accepts without a struct of that name. The comparison is
    /// case-sensitive, so "Int" would count as an unknown type.
    /// </summary>
    private static readonly string[] Scalars = ["byte", "short", "ushort", "int", "uint", "long", "float", "boolean", "string"];

    /// <summary>
    /// Reads the bundle straight from its file, so it works without StartOnBuiltContent. The bundle
    /// name is a key of the build report, extension included.
    /// </summary>
    private static ContentBundle Open(BuiltContent built, string bundle) => ContentBundle.LoadFromFile(built.Bundle(bundle));

    /// <summary>
    /// IsType demands exactly TextAsset, so a missing asset or one of another type fails here and
    /// not later on its text.
    /// </summary>
    private static string TextOf(BuiltContent built, string bundle, string asset) =>
        Assert.IsType<TextAsset>(Open(built, bundle).LoadAsset(asset)).Text;

    /// <summary>
    /// Supplies one theory case per Lua file. The paths are relative with forward slashes, so
    /// a\b.lua is named a/b.lua and a case has the same name on every platform.
    /// </summary>
    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        // The file system promises no order of enumeration; the ordinal sort keeps the cases in a
        // fixed one.
        foreach (var f in Directory.EnumerateFiles(BuiltContent.SourceFolder, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(BuiltContent.SourceFolder, f).Replace('\\', '/'));
        return data;
    }

    [Fact]
    public void The_content_folder_builds_into_the_expected_bundles_and_resources()
    {
        // The build's own problems become the failure message, so a broken build gives its reasons
        // before the long lists below are compared.
        Assert.True(built.Report.Ok, string.Join("; ", built.Report.Problems));
        // This compares sequences, so the order of the keys counts too. A new bundle has to be
        // inserted at its ordinal place: chip1.ab comes before chip100.ab because '.' sorts before
        // '0'.
        Assert.Equal(
            [
                "atlas/atlasconfig.ab", "atlas/cards.ab", "atlas/common.ab", "atlas/table.ab", "effect/chipburst.ab", "effect/chiptrail.ab",
                "effect/coinburst.ab", "effect/ghoststack.ab", "effect/lightning.ab", "effect/lightningchain.ab", "effect/playground/orbit.ab",
                "effect/playground/spark.ab", "effect/ring.ab", "effect/smokepuff.ab", "effect/tex/beam.ab", "effect/tex/coin.ab",
                "effect/tex/glow.ab", "effect/tex/smoke.ab", "effect/tex/spark.ab", "effect/ui/cliptips.ab", "effect/ui/confetti.ab",
                "effect/ui/sparkle.ab", "effect/winglow.ab", "effect/winsparkle.ab", "font/dejavusans.ab", "font/droidsansfallback.ab",
                "imgs/clips/chip1.ab", "imgs/clips/chip100.ab", "imgs/clips/chip1000.ab", "imgs/clips/chip25.ab", "imgs/clips/chip25000.ab",
                "imgs/clips/chip5.ab", "imgs/clips/chip500.ab", "imgs/clips/chip5000.ab", "language/language.ab",
                "misc/animation/badge.ab", "misc/animation/fadeout.ab", "misc/animation/numberpop.ab", "misc/animation/pop.ab",
                "misc/animation/pulse.ab", "misc/animation/spin.ab", "model/clips/clipplane.ab", "model/clips/clips.ab",
                "model/figure/figure.ab", "model/figure/walker.ab", "model/table/pokertable.ab", "scene/playground/regions.ab",
                "script.ab", "setting.ab", "sound/allin.ab", "sound/check.ab", "sound/chip.ab", "sound/click.ab", "sound/deal.ab",
                "sound/music.ab", "sound/turn.ab", "sound/win.ab", "ui/demoaskview.ab", "ui/demolistview.ab",
                "ui/demopagerview.ab", "ui/demorichtextview.ab", "ui/demotweenview.ab", "ui/demoview.ab", "ui/effectsview.ab",
                "ui/gameloadingview.ab", "ui/hurttip.ab", "ui/lobbyview.ab", "ui/loginview.ab", "ui/playgroundview.ab",
                "ui/settingsview.ab", "ui/tablescene.ab", "ui/tableview.ab", "ui/uitexture/welcome.ab",
            ],
            built.Report.Bundles.Keys);
        var resources = Directory.EnumerateFiles(Path.Combine(built.Packaged, "resources"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(built.Packaged, "resources"), f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        // Ordinal order puts upper case before lower case, which is why UI/GameData.view comes
        // before ip/ipConfig.json. An extra file in the resources folder fails this as much as a
        // missing one.
        Assert.Equal(["UI/GameData.view", "ip/ipConfig.json", "local/Region/Marker.view", "local/UI/GameUpdaterLoading.view", "local/UI/NoticeView.view", "local/UI/UIRoot.view", "local/UI/UIRoots.view", "manifest.json", "version.json"], resources);

        // Each module stands for two scripts: "Demo" gives script/Demo/Demo and
        // script/Demo/DemoData. The start-up script test repeats these 13 names and their count,
        // so a new module has to be added in both places.
        string[] modules = ["Demo", "DemoAsk", "DemoList", "DemoPager", "DemoRichText", "DemoTween", "Effects", "GameLoading", "Lobby", "Login", "Playground", "Settings", "Table"];
        // Scripts the modules load with require: the lobby's and table's shared helpers, the table's scene and view.
        modules = [.. modules.SelectMany(m => (string[])[$"script/{m}/{m}", $"script/{m}/{m}Data"]), "script/Poker", "script/Table/TableScene", "script/Table/TableView"];
        // Both sides are sorted because only the set of scripts matters here, not the order in
        // which the bundle lists them.
        Assert.Equal(LuaScriptManager.StartScripts.Concat(modules).Select(s => s + ".lua").Order(StringComparer.Ordinal),
            Open(built, "script.ab").GetAllAssetNames().Order(StringComparer.Ordinal));
        // The welcome picture has a bundle of its own, and the demo view's entry in the report
        // must name that bundle and no other.
        Assert.Equal(["ui/uitexture/welcome.ab"], built.Report.Bundles["ui/demoview.ab"]);
        Assert.Equal(["setting/gameconfig.txt", "setting/preload.txt", "setting/role_models.txt", "setting/sprotoS2C.txt", "setting/text_filter.txt"], Open(built, "setting.ab").GetAllAssetNames().Order(StringComparer.Ordinal));
        // Each line pairs a sprite with its atlas, so "btn_ok:common" puts btn_ok into the set for
        // common. A line without a colon would throw on p[1].
        var atlases = TextOf(built, "atlas/atlasconfig.ab", "atlasconfig").Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(':')).GroupBy(p => p[1], p => p[0]).ToDictionary(g => g.Key, g => g.ToHashSet());
        Assert.Equal(["btn_ok", "btn_ok_chinese", "icon_chip"], atlases["common"].Order(StringComparer.Ordinal));
        // An exact match of 53 names: card_0 to card_51 and card_back. The table atlas below is
        // only sampled by one name, so it can gain pictures without a change here.
        Assert.Equal(Enumerable.Range(0, 52).Select(c => "card_" + c).Append("card_back").ToHashSet(), atlases["cards"]);
        Assert.Contains("avatar_7", atlases["table"]);
        // The fonts come from the machine's font packages, byte for byte.
        var dejaVu = Assert.IsType<FontData>(Open(built, "font/dejavusans.ab").LoadAsset("DejaVuSans"));
        // Needs this font file at this very path on the machine; without it the read throws and
        // the test fails.
        Assert.Equal(File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"), dejaVu.Bytes);
    }

    [Fact]
    public void Building_the_content_again_gives_the_same_bytes()
    {
        // The second build goes below this test's own Root, which leaves the shared output of the
        // fixture untouched.
        var again = ContentBuild.Run(new ContentBuildOptions { Source = BuiltContent.SourceFolder, Out = Path.Combine(Root, "again") });
        Assert.True(again.Ok);
        var first = Directory.EnumerateFiles(built.Packaged, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(built.Packaged, f)).Order().ToList();
        // The file lists are compared first, so that a missing or extra file shows by name and the
        // loop below can open each path in both folders.
        Assert.Equal(first, Directory.EnumerateFiles(again.PackagedFolder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(again.PackagedFolder, f)).Order());
        // Whole files are compared, so anything in the output that depends on the clock or on
        // enumeration order would fail here, with the name of the first file that differs.
        foreach (var f in first)
            Assert.True(File.ReadAllBytes(Path.Combine(built.Packaged, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(again.PackagedFolder, f))), f + " differs");
    }

    /// <summary>
    /// CheckLua answers null for a script it accepts; anything else it returns is shown in the
    /// failure. Each script is its own case, so one bad file does not hide another.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_script_passes_the_syntax_check(string script) =>
        Assert.Null(ContentChecks.CheckLua(script, File.ReadAllBytes(Path.Combine(BuiltContent.SourceFolder, script))));

    [Fact]
    public void The_message_schema_parses_and_every_type_is_known()
    {
        var lib = new SprotoLib();
        Assert.True(SprotoSchema.Parse(TextOf(built, "setting.ab", "sprotoS2C"), lib));
        // A true result from Parse is not taken as enough: a problem recorded on the way fails the
        // test as well.
        Assert.Empty(Problems);
        // The second argument of Range is a count, so this covers 10300 to 10309, which makes 17
        // message ids in all. A new message must be added here.
        Assert.Equal([0, 10, 1000, 9000, 10001, 10133, 10200, .. Enumerable.Range(10300, 10)], lib.SprotoDatas.Keys.Order());
        var role = lib.GetSprotoData(10200)!;
        Assert.Equal("RoleInfo", role.MainStruct.StructName);
        // The order of the fields is part of the check. The string field name stands last, as the
        // rule for strings checked below demands.
        Assert.Equal(["uid", "level", "chips", "items", "name"], role.MainStruct.FieldMap.Keys);
        // An array's type is written as the prefix followed by the element type. The loop below
        // strips the prefix and looks up "item".
        Assert.Equal("ARRAY_item", role.MainStruct.FieldMap["items"]);
        Assert.Equal(["pos", "uid", "chips", "folded", "bet", "state", "bot", "connected", "cards"], lib.GetSprotoData(10300)!.GetStructByName("seat").FieldMap.Keys);

        // Walks each struct of each message. A field's type is looked up among the structs of the
        // same message only, so a struct declared under another id does not count as known.
        foreach (var (id, item) in lib.SprotoDatas)
        foreach (var (name, s) in item.FieldMap)
        {
            // Copied to a list because the string rule depends on a field's position, which the
            // map's enumeration order supplies.
            var fields = s.FieldMap.ToList();
            for (var i = 0; i < fields.Count; i++)
            {
                // With the prefix gone, an array of strings is treated like a plain string and
                // must also come last.
                var type = fields[i].Value.Replace(SprotoStruct.ArrayPrefix, "");
                Assert.True(Scalars.Contains(type) || item.FieldMap.ContainsKey(type), $"{id} {name}.{fields[i].Key}: unknown type {type}");
                // A string takes the rest of the body, so nothing may follow it.
                if (type == "string") Assert.True(i == fields.Count - 1, $"{id} {name}.{fields[i].Key}: a string field must come last");
            }
        }
    }

    [Fact]
    public void The_configuration_language_table_and_server_list_are_well_formed()
    {
        var config = TextOf(built, "setting.ab", "gameconfig");
        // Entries of the form key==value joined by '^', as in "MaxSeats==9^TableName==Practice
        // table". A value may be empty. The anchors cover the whole text, so a trailing '^' or a
        // line break at the end fails.
        Assert.Matches(new Regex(@"\A[A-Za-z]\w*==[^\^\r\n]*(\^[A-Za-z]\w*==[^\^\r\n]*)*\z"), config);

        using var table = JsonDocument.Parse(TextOf(built, "language/language.ab", "language"));
        var keys = new HashSet<string>();
        foreach (var record in table.RootElement.EnumerateArray())
        {
            var key = record.GetProperty("key").GetString()!;
            // Add returns false for a key already in the set, which is how a duplicate is caught.
            Assert.True(keys.Add(key), "key twice: " + key);
            // A missing property throws in GetProperty, and a null or a number fails the kind
            // check; an empty text passes.
            Assert.Equal(JsonValueKind.String, record.GetProperty("english").ValueKind);
            Assert.Equal(JsonValueKind.String, record.GetProperty("chinese").ValueKind);
        }

        // Single throws when no record matches. Several matches are already ruled out by the
        // duplicate check above.
        var fonts = table.RootElement.EnumerateArray().Single(r => r.GetProperty("key").GetString() == "FontName");
        // The table holds a font's asset name while bundle names are lower case, so DejaVuSans
        // leads to font/dejavusans.ab.
        foreach (var lang in new[] { "english", "chinese" })
            Assert.Contains("font/" + fonts.GetProperty(lang).GetString()!.ToLowerInvariant() + ".ab", built.Report.Bundles.Keys);

        using var servers = JsonDocument.Parse(File.ReadAllText(built.Resource("ip/ipConfig.json")));
        // Without this an empty server list would pass, since the loop would have nothing to
        // check.
        Assert.NotEmpty(servers.RootElement.EnumerateArray());
        foreach (var s in servers.RootElement.EnumerateArray())
        {
            Assert.Equal(JsonValueKind.String, s.GetProperty("areaKey").ValueKind);
            // Addresses the client can use as they are: scheme, host and port.
            Assert.True(Uri.TryCreate(s.GetProperty("ip").GetString(), UriKind.Absolute, out var address), s.GetProperty("ip").GetString());
            // Parsing alone is not enough: "localhost:8080" is also accepted as an absolute URI,
            // with localhost as its scheme.
            Assert.Contains(address.Scheme, new[] { "http", "https" });
        }
    }

    /// <summary>Points the asset manager at the built content and starts it.</summary>
    private AssetManager StartOnBuiltContent()
    {
        // Stops at once on a failed build, where the loads below would otherwise fail with less
        // telling messages.
        Assert.True(built.Report.Ok);
        // Configure has to come before AssetPathManager.Init, which is given the folders read back
        // from AppInfo.
        AppInfo.Configure(DataRoot, built.Packaged);
        PackagedResources.ResetRoot();
        AssetPathManager.Init(AppInfo.CacheFolder, AppInfo.PackagedFolder);
        var go = new SceneObject("GameApp");
        var manager = go.AddComponent<AssetManager>();
        // Init is a routine and needs a Host component to run it. A failure inside it is read from
        // Error, so both its end and its error are checked before the manager is handed out.
        var init = go.AddComponent<Host>().StartRoutine(manager.Init());
        Assert.True(Pump(() => init.IsDone));
        Assert.Null(init.Error);
        return manager;
    }

    /// <summary>
    /// Tells two failures apart: an operation that never finishes gives "no answer", and one that
    /// finishes without delivering an asset leaves got null and gives "not loaded".
    /// </summary>
    private T Load<T>(AssetManager manager, string path) where T : class
    {
        T? got = null;
        var op = manager.LoadAssetAsync<T>(path, a => got = a);
        Assert.True(Pump(() => op.IsDone), "no answer for " + path);
        return got ?? throw new Xunit.Sdk.XunitException("not loaded: " + path);
    }

    [Fact]
    public void The_text_filter_loads_its_list_from_the_setting_bundle()
    {
        StartOnBuiltContent();
        // The filter list is static. It is emptied here so that the entries checked below come
        // from this load, and again in the finally block so that no later test sees them.
        TextFilter.Clear();
        try
        {
            var load = new SceneObject("Filter").AddComponent<Host>().StartRoutine(TextFilter.Load());
            Assert.True(Pump(() => load.IsDone));
            // The keys hold the word between two asterisks, so "cheat" is found as "*cheat*". A
            // lone asterisk taken as a word would give the "***" that is ruled out below.
            Assert.Contains("*cheat*", TextFilter.FilterList.Keys);
            Assert.Contains("*scam*", TextFilter.FilterList.Keys);
            Assert.Contains("*password*", TextFilter.FilterList.Keys);
            Assert.DoesNotContain("***", TextFilter.FilterList.Keys);
            Assert.Equal(TextFilter.FilterList.Count, TextFilter.FilterList.Keys.Distinct().Count());
            Assert.False(TextFilter.Check("wanna buy chips cheap?"));
            // Each character of a match becomes one asterisk: the six letters of "rigged" give
            // six.
            Assert.Equal("this table is ******", TextFilter.Replace("this table is rigged"));
            // The two characters of the match give two asterisks, and no space or word boundary is
            // needed around them.
            Assert.Equal("别用**", TextFilter.Replace("别用外挂"));
            Assert.True(TextFilter.Check("nice hand, well played"));
        }
        finally
        {
            TextFilter.Clear();
        }
    }

    [Fact]
    public void The_start_up_scripts_run_from_the_script_bundle_and_define_the_contract_globals()
    {
        var manager = StartOnBuiltContent();
        // The start-up scripts are stored in script.ab, so this request is waited for before the
        // Lua state is read.
        var read = Loader.LoadBundleEnumerator("script.ab", null);
        Assert.True(Pump(() => read.IsDone));

        var state = LuaScriptManager.Instance.LuaState!;
        foreach (var global in new[] { "GameData_ParseData", "Global_GetTable", "OnApplicationQuit", "UIModule_RegisterAll" })
            Assert.IsAssignableFrom<LuaFunction>(state[global]);
        Assert.Equal(LuaCallStatus.Ok, state.CallGlobal("Global_GetTable", out var table));
        Assert.IsAssignableFrom<LuaTable>(table[0]);
        Assert.Equal(LuaCallStatus.Ok, state.CallGlobal("UIModule_RegisterAll", out var registered));
        // Lua numbers arrive as doubles, hence 13.0. It is the number of module names in the list
        // that follows.
        Assert.Equal(13.0, registered[0]);
        Assert.Equal(["Demo", "DemoAsk", "DemoList", "DemoPager", "DemoRichText", "DemoTween", "Effects", "GameLoading", "Lobby", "Login", "Playground", "Settings", "Table"], ModulesLib.ModuleToResourceDic.Keys.Order(StringComparer.Ordinal));

        // The text has to be set before ParseLuaExcelData runs, and the Lua getters below are
        // asked only after that. Getting 9 and not the 0 passed in shows that MaxSeats was found.
        GameData.Instance.SetLuaExcel(Load<TextAsset>(manager, "setting/gameconfig"));
        GameData.Instance.ParseLuaExcelData();
        Assert.Equal(9.0, state.DoString("return GameConfigData_GetNumber('MaxSeats', 0)")[0]);
        Assert.Equal("Practice table", state.DoString("return GameConfigData_Get('TableName')")[0]);

        // The script manager is a shared instance, so its state is taken down here. Problems are
        // checked afterwards, which lets those raised by the teardown count too.
        LuaScriptManager.Instance.Destroy();
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_switch_to_the_lobby_scene_preloads_the_bundles_of_the_preload_list_and_completes()
    {
        StartOnBuiltContent();
        // Otherwise the switch would remove the asset manager's object with the old scene while
        // the preload still needs it.
        Host.Assets!.SceneObject.SurvivesSceneChange = true; // as the application object does
        var list = TextOf(built, "setting.ab", "preload").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Assert.All passes on an empty list, so the checks on the names would prove nothing
        // without this line.
        Assert.NotEmpty(list);
        Assert.All(list, name => Assert.Contains(name, built.Report.Bundles.Keys));
        Host.Cache.Init(null);
        var scenes = Host.Scenes;
        scenes.Init(null);
        var done = false;
        scenes.GotoScene("MainScene", () => done = true);
        Assert.True(Pump(() => done));
        Assert.Equal("MainScene", Driver.World.ActiveScene.Name);
        // Comparing pairs puts the bundle's name into the failure message. A bundle missing from
        // the cache gives null as its state and fails as well.
        Assert.All(list, name => Assert.Equal((name, BundleState.Successed), (name, Loader.GetBundleCache(name)?.State)));
        // Searches log entries of every kind, so even a harmless-looking message about the preload
        // list fails the test.
        Assert.DoesNotContain(Logged, e => e.Message.Contains("setting/preload"));
    }

    [Fact]
    public void Pictures_sprites_sound_fonts_and_packaged_views_load_through_the_asset_manager()
    {
        var manager = StartOnBuiltContent();
        // The path Sprite/btn_ok names no atlas, so the pairs of sprite and atlas are registered
        // before the sprite is asked for.
        foreach (var line in Load<TextAsset>(manager, "atlas/atlasconfig").Text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            manager.AddAtlasConfig(line.Split(':')[0], line.Split(':')[1]);

        var button = Load<Sprite>(manager, "Sprite/btn_ok");
        Assert.Equal(new System.Numerics.Vector2(64, 32), button.Size);
        // The mixed case is deliberate input: the bundle is stored as ui/uitexture/welcome.ab and
        // must still be found.
        var picture = Load<Sprite>(manager, "ui/uiTexture/Welcome");
        Assert.Equal(new System.Numerics.Vector2(128, 128), picture.Size);
        // Samples the middle of the 128 by 128 picture. Both colours are compared in packed form,
        // so rounding in floating-point channels plays no part.
        Assert.Equal(Color.FromBytes(240, 190, 40).ToRgba32(), picture.Texture.GetPixel(64, 64).ToRgba32());

        var sound = Load<SoundData>(manager, "sound/click");
        Assert.Equal("wav", sound.Format);
        // A WAV file starts with "RIFF", four bytes of size, then "WAVE" at offset 8, so these two
        // reads show that the container's header was kept.
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(sound.Bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(sound.Bytes, 8, 4));
        Assert.NotNull(Load<Font>(manager, "font/DejaVuSans"));
        Assert.NotNull(Load<Font>(manager, "font/DroidSansFallback"));

        // Paths under local/ come from the packaged resources and are loaded synchronously, so no
        // Pump is needed.
        var root = manager.LoadAsset<SceneObject>("local/UI/UIRoot");
        Assert.IsType<LayoutRect>(root!.Transform);
        var notice = manager.LoadAsset<SceneObject>("local/UI/NoticeView")!;
        // These paths must match the child names in the view letter for letter, "Cotent" included.
        foreach (var label in new[] { "AnchorC/Bg/Cotent", "AnchorC/Btns/Certain/Text", "AnchorC/Btns/Cancel/Text" })
            Assert.NotNull(notice.Transform.Find(label)?.SceneObject.GetComponent<Label>());
        foreach (var button2 in new[] { "AnchorC/Btns/Certain", "AnchorC/Btns/Cancel" })
            Assert.NotNull(notice.Transform.Find(button2)?.SceneObject.GetComponent<Button>());
        Assert.Empty(Problems);
    }

    [Theory]
    [InlineData("effect/CoinBurst", false)]
    [InlineData("effect/WinSparkle", true)]
    [InlineData("effect/SmokePuff", false)]
    public void The_sample_effects_load_with_their_pictures_and_play_their_particles(string path, bool loops)
    {
        var manager = StartOnBuiltContent();
        SceneObject? template = null;
        manager.LoadAssetAsync<SceneObject>(path, t => template = t);
        // Waits for the template itself and not for the end of the operation, so a load that
        // delivers nothing fails here.
        Assert.True(Pump(() => template != null));
        var fx = SceneObject.Instantiate(template!);
        var systems = fx.GetComponentsInChildren<ParticleSystem>();
        Assert.NotEmpty(systems);
        foreach (var r in fx.GetComponentsInChildren<ParticleSystemRenderer>())
            Assert.NotNull(r.SharedMaterial?.MainTexture);
        Driver.Frames(20);
        // Every particle system in the effect must have live particles after 20 frames, not just
        // the first.
        Assert.All(systems, ps => Assert.True(ps.ParticleCount > 0, ps.Name));
        Driver.Frames(240);
        // After 260 frames in all, a one-shot effect must have stopped and a looping one must
        // still play. Only the first system found is asked.
        Assert.Equal(loops, systems[0].IsPlaying);
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_sample_clips_state_machine_and_walking_figure_play()
    {
        var manager = StartOnBuiltContent();
        SceneObject? sparkle = null, walker = null;
        manager.LoadAssetAsync<SceneObject>("effect/WinSparkle", t => sparkle = t);
        manager.LoadAssetAsync<SceneObject>("model/figure/Walker", t => walker = t);
        Assert.True(Pump(() => sparkle != null && walker != null));
        Assert.NotNull(GameTools.LoadAnimation("Pulse"));

        // The badge starts in Pop, moves on to Idle by itself, and goes back to Pop on the Win
        // trigger. The frame counts below sample it at 10 and at 40 frames.
        var badge = SceneObject.Instantiate(sparkle!).Transform.Find("Badge")!.SceneObject.GetComponent<Animator>()!;
        Driver.Frames(10);
        Assert.True(badge.GetCurrentStateInfo(0).IsName("Pop"));
        Driver.Frames(30);
        Assert.True(badge.GetCurrentStateInfo(0).IsName("Idle"));
        badge.SetTrigger("Win");
        // The trigger takes effect when the animator next updates, so one frame has to pass before
        // the state is read.
        Driver.Frame();
        Assert.True(badge.GetCurrentStateInfo(0).IsName("Pop"));

        var figure = SceneObject.Instantiate(walker!);
        GameTools.SkeletonPlay(figure, "Walk", true, 1f);
        var foot = figure.Transform.Find("Walker/Hips/LegLeft/ShinLeft/BODY_LEFT_FOOT")!;
        var seen = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            Driver.Frame();
            seen.Add(foot.Position.Z);
        }

        // The spread between highest and lowest is used because a walk cycle may end where it
        // began. A figure stuck in its rest pose would give a spread of 0.
        Assert.True(seen.Max() - seen.Min() > 0.3f, "the foot swings back and forth");
        Assert.Empty(Problems);
    }
}
