/*
 * Runs the localization manager on the built sample content and checks table lookup, the shared
 * font load and the choice of sprite through real elements. Each test starts the content, sets a
 * language through SetLanguage, which runs frames until the callback fires, and reads the manager
 * or elements made by LocalizedElements. Once the table is loaded, texts change inside the setting
 * call, while fonts and sprites arrive in later frames and are awaited with Pump.
 */
using Engine;
using Engine.UI;
using Shell.Tests.Content;
using static Shell.Tests.Localization.LocalizedElements;

namespace Shell.Tests.Localization;

/// <summary>The sample content's language table, fonts and localized sprites through the localization manager.</summary>
public sealed class LocalizationOnSampleContentTests(BuiltContent built) : SampleContentTestBase(built)
{
    private LocalizationManager Lm => Host.Localization;

    private void SetLanguage(string lan)
    {
        var done = false;
        Lm.SetLanguage(lan, () => done = true);
        Assert.True(Pump(() => done), "the language was not set");
    }

    [Theory]
    [InlineData("ChineseSimplified", "chinese")]
    [InlineData("Chinese", "chinese")]
    [InlineData("Unknown", "english")]
    [InlineData("French", "french")]
    [InlineData("ENGLISH", "english")]
    public void System_language_names_become_language_codes(string system, string code)
    {
        StartOnSampleContent();
        SetLanguage("english");
        // Read back with no frame in between and with the table already loaded, so French still
        // stands as french; the next test, whose first setting is French itself, ends on english.
        // The log keeps the lower-cased input, not the code: ChineseSimplified gives chinese but
        // logs "SetLanguage chinesesimplified".
        Lm.SetLanguage(system);
        Assert.Equal(code, Lm.language);
        Assert.Contains(Logged, e => e.Kind == LogKind.Warning && e.Message == "SetLanguage " + system.ToLowerInvariant());
    }

    [Fact]
    public void A_language_the_first_record_lacks_becomes_english_before_anyone_is_told()
    {
        StartOnSampleContent();
        var told = new List<string>();
        Lm.AddDelegate(told.Add);
        SetLanguage("French");
        Assert.Equal("english", Lm.language);
        // The single entry shows that the swap to English comes before the notification; the
        // subscriber does not hear french first.
        Assert.Equal(["english"], told);
        Assert.Equal("Hello from the bundles!", Lm.GetValue("DemoGreeting"));
        Assert.Equal("", Lm.GetValue("NoSuchKey"));
        Assert.Contains(Logged, e => e.Message == "不存在语言 NoSuchKey");
    }

    [Fact]
    public void Every_text_follows_the_language_and_two_texts_share_one_font_load()
    {
        StartOnSampleContent();
        var greeting = Text("DemoGreeting");
        var confirm = Text("Confirm");
        Assert.Equal("", LabelOf(greeting).Text); // no table yet
        SetLanguage("english");
        Assert.Equal(("Hello from the bundles!", "Confirm"), (LabelOf(greeting).Text, LabelOf(confirm).Text));
        Assert.Equal("DejaVuSans", FontName(greeting)); // the default font already has the English font's name

        Lm.SetLanguage("chinese");
        Assert.Equal(("来自内容包的问候！", "确定"), (LabelOf(greeting).Text, LabelOf(confirm).Text));
        Assert.True(Lm.TextFonts.isLoadingFont);
        var cancel = Text("Cancel"); // enabled while the font loads
        // Three texts want this font, one of them enabled halfway through the load, yet only one
        // request may exist.
        Assert.Single(Host.Assets!.Requests, r => r is X.AssetRequest<object> { Path: "font/DroidSansFallback" });
        Assert.True(Pump(() => !Lm.TextFonts.isLoadingFont));
        Driver.Frame();
        Assert.All(new[] { greeting, confirm, cancel }, t => Assert.Equal("DroidSansFallback", FontName(t)));
        Assert.Equal("取消", LabelOf(cancel).Text);

        SetLanguage("english");
        Assert.True(Pump(() => FontName(greeting) == "DejaVuSans" && FontName(cancel) == "DejaVuSans"));
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_text_with_only_font_keeps_its_text_and_a_font_element_changes_only_its_font()
    {
        StartOnSampleContent();
        SetLanguage("english");
        // The key has a translation in the table, so keeping "Player 7" shows that onlyFont holds
        // the table's text back.
        var onlyFont = Text("DemoGreeting", onlyFont: true, initial: "Player 7");
        var fontOnly = FontOnly("牌桌");
        SetLanguage("chinese");
        Assert.True(Pump(() => FontName(onlyFont) == "DroidSansFallback" && FontName(fontOnly) == "DroidSansFallback"));
        Assert.Equal("Player 7", LabelOf(onlyFont).Text);
        Assert.Equal("牌桌", LabelOf(fontOnly).Text);
        Assert.Contains(Logged, e => e.Message.StartsWith("fontName1 "));
    }

    [Fact]
    public void A_localized_image_shows_the_sprite_of_the_language_and_falls_back_to_english_when_allowed()
    {
        var assets = StartOnSampleContent();
        SetLanguage("english");
        var strict = Image("btn_ok");
        var lenient = Image("btn_ok", mustNeed: false);
        Assert.True(Pump(() => strict.image?.Sprite != null && lenient.image?.Sprite != null));
        Assert.Equal("btn_ok", strict.image!.Sprite!.Name);
        Assert.Equal(new System.Numerics.Vector2(64, 32), strict.image.Rect.SizeDelta); // set to the sprite's own size

        SetLanguage("chinese");
        Assert.True(Pump(() => strict.image.Sprite!.Name == "btn_ok_chinese" && lenient.image!.Sprite!.Name == "btn_ok_chinese"));

        // A language the registry has no sprite for: the lenient image falls back to English, the strict one asks and fails.
        assets.AtlasDic.Remove("btn_ok_chinese");
        Logged.Clear();
        // The language is already chinese; setting it again makes both images look up their sprite
        // anew. The wait watches the lenient one. The strict one keeps the sprite it had, because
        // its request for btn_ok_chinese yields only a logged problem.
        SetLanguage("chinese");
        Assert.True(Pump(() => lenient.image!.Sprite!.Name == "btn_ok"));
        Assert.Equal("btn_ok_chinese", strict.image.Sprite!.Name);
        Assert.Contains(Problems, e => e.Message.Contains("btn_ok_chinese"));
    }

    [Fact]
    public void A_disabled_element_is_not_called_and_catches_up_when_enabled_again_and_a_destroyed_one_is_left_alone()
    {
        StartOnSampleContent();
        SetLanguage("english");
        var asleep = Text("Confirm");
        var gone = Text("Cancel");
        var image = Image("btn_ok");
        asleep.SceneObject.SetActive(false);
        SceneObject.DestroyNow(gone.SceneObject);
        SceneObject.DestroyNow(image.SceneObject);
        // Counted after the disabling and destroying, so one more handler at the end means that
        // just the re-enabled text subscribed again. An event without handlers is null, hence the
        // zero.
        var subscribers = Lm.OnLanguageChange?.GetInvocationList().Length ?? 0;

        SetLanguage("chinese");
        Assert.Equal("Confirm", LabelOf(asleep).Text);
        asleep.SceneObject.SetActive(true);
        // No frame runs after the enabling, so the text catches up within SetActive; the font is
        // waited for further down.
        Assert.Equal("确定", LabelOf(asleep).Text);
        Assert.Equal(subscribers + 1, Lm.OnLanguageChange?.GetInvocationList().Length ?? 0);
        Assert.True(Pump(() => FontName(asleep) == "DroidSansFallback"));
        Assert.Empty(Problems);
    }
}
