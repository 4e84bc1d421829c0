/*
 * Checks how the localization manager copes with tables and fonts that are malformed, missing or
 * late. Table packs a test's JSON, and two fonts if asked, into bundles and only then starts the
 * manager; the missing-table test starts it without a bundle. SetLanguage turns the callback-style
 * setting into a blocking step by running frames until the callback fires. Results are read from
 * the manager, from labels built by LocalizedElements and from the logged warnings and problems.
 */
using Engine.Content;
using Shell.Tests.Assets;
using static Shell.Tests.Localization.LocalizedElements;

namespace Shell.Tests.Localization;

/// <summary>Language tables and fonts that are broken, missing or slow, from bundles written for each test.</summary>
public sealed class LocalizationEdgeTests : AssetTestBase
{
    private const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private LocalizationManager Lm => Host.Localization;

    private IEnumerable<Engine.LogEntry> Warnings => Logged.Where(e => e.Kind == Engine.LogKind.Warning);

    private void Table(string json, bool withFonts = false)
    {
        PutBundle("language/language.ab", new BundleWriter().Add("language/language.json", Utf8(json)));
        if (withFonts)
        {
            // First throws when none of the listed paths exists. Whichever file it finds is stored
            // as DroidSansFallback.ttf, so a table can use that name wherever the font came from.
            var chinese = Engine.UI.Font.DefaultChinesePaths.First(File.Exists);
            PutBundle("font/dejavusans.ab", new BundleWriter().Add("font/DejaVuSans.ttf", File.ReadAllBytes(Latin)));
            PutBundle("font/droidsansfallback.ab", new BundleWriter().Add("font/DroidSansFallback.ttf", File.ReadAllBytes(chinese)));
        }

        StartManager();
    }

    private void SetLanguage(string lan)
    {
        var done = false;
        Lm.SetLanguage(lan, () => done = true);
        Assert.True(Pump(() => done), "the language was not set");
    }

    /// <summary>
    /// The first case breaks off after a complete record for A, yet A must read as empty, so no
    /// partial table is kept. The second is valid JSON, but an object instead of an array.
    /// Subscribers are told chinese even though no table exists.
    /// </summary>
    [Theory]
    [InlineData("""[{ "key": "A", "english": "a" }, { "key": "B", "english": """)]
    [InlineData("""{ "key": "A", "english": "a" }""")]
    [InlineData("not json")]
    public void A_broken_table_is_not_used_at_all_and_the_language_is_still_set(string json)
    {
        Table(json);
        var told = new List<string>();
        Lm.AddDelegate(told.Add);
        SetLanguage("chinese");
        Assert.Null(Lm.LanguageConfig);
        Assert.Equal("", Lm.GetValue("A"));
        Assert.Equal(["chinese"], told);
        Assert.Single(Problems, p => p.Message.Contains("language/language"));
    }

    [Fact]
    public void A_missing_table_logs_an_error_and_the_next_setting_tries_again()
    {
        StartManager();
        SetLanguage("english");
        Assert.Contains(Problems, p => p.Message.Contains("language table language/language is missing"));
        SetLanguage("english");
        // One message per setting: the second shows that a failed load is not remembered as done.
        Assert.Equal(2, Problems.Count(p => p.Message.Contains("is missing")));
    }

    [Fact]
    public void Records_without_a_text_key_are_skipped_and_a_later_record_of_the_same_key_wins()
    {
        // Three entries count as keyless: the bare 7, the record with no key, and the one whose
        // key is the number 3. Hi keeps its place in the key order but takes the later text, and
        // the number 12 is read back as a string.
        Table("""
            [ { "key": "FontName", "english": "", "chinese": "" }, 7, { "english": "no key" }, { "key": 3, "english": "number key" },
              { "key": "Hi", "english": "Hello", "chinese": "你好" }, { "key": "Hi", "english": "Hi again" }, { "key": "Count", "english": 12 } ]
            """);
        SetLanguage("english");
        Assert.Equal(["FontName", "Hi", "Count"], Lm.LanguageConfig!.Keys);
        Assert.Equal(("Hi again", "12"), (Lm.GetValue("Hi"), Lm.GetValue("Count")));
        Assert.Equal(3, Warnings.Count(w => w.Message.Contains("has no text key")));
    }

    [Fact]
    public void A_record_without_the_language_gives_english_and_switches_to_english_for_good()
    {
        // The first record has a Chinese column, so the setting itself goes through. It is the
        // lookup of Hi, which lacks one, that changes the language, after which Bye gives its
        // English text although 再见 exists.
        Table("""[ { "key": "FontName", "english": "", "chinese": "" }, { "key": "Hi", "english": "Hello" }, { "key": "Bye", "english": "Bye", "chinese": "再见" } ]""");
        SetLanguage("chinese");
        Assert.Equal("Hello", Lm.GetValue("Hi"));
        Assert.Contains(Warnings, w => w.Message == "不存在语系 chinese");
        Assert.Equal("english", Lm.language);
        Assert.Equal("Bye", Lm.GetValue("Bye"));
    }

    [Fact]
    public void A_font_that_does_not_exist_clears_the_loading_flag_so_a_later_change_tries_again()
    {
        Table("""[ { "key": "FontName", "english": "NoSuchFont", "chinese": "NoSuchFont" }, { "key": "Hi", "english": "Hello", "chinese": "你好" } ]""");
        var text = Text("Hi");
        SetLanguage("english");
        Assert.True(Pump(() => !Lm.TextFonts.isLoadingFont && Problems.Any(p => p.Message.Contains("NoSuchFont"))));
        // The second wait needs a count above this one, because the failure already logged would
        // satisfy a plain search at once.
        var failures = Problems.Count(p => p.Message.Contains("NoSuchFont"));
        SetLanguage("chinese");
        Assert.True(Pump(() => !Lm.TextFonts.isLoadingFont && Problems.Count(p => p.Message.Contains("NoSuchFont")) > failures), "the font was not asked for again");
        Assert.Equal("你好", LabelOf(text).Text);
    }

    [Fact]
    public void A_font_that_arrives_after_the_language_changed_again_is_kept_under_its_own_name()
    {
        Table("""[ { "key": "FontName", "english": "DejaVuSans", "chinese": "DroidSansFallback" }, { "key": "Hi", "english": "Hello", "chinese": "你好" } ]""",
            withFonts: true);
        SetLanguage("english");
        var text = Text("Hi");
        Lm.SetLanguage("chinese"); // starts loading the Chinese font
        Lm.SetLanguage("english"); // before it has arrived
        // Two entries mean the late Chinese font did arrive; the text must still show the English
        // font, not the last one delivered.
        Assert.True(Pump(() => !Lm.TextFonts.isLoadingFont && Lm.TextFonts.FontLibs.Count == 2));
        Assert.Equal("DroidSansFallback", Lm.TextFonts.FontLibs["DroidSansFallback"].Name);
        Assert.Equal("DejaVuSans", Lm.TextFonts.FontLibs["DejaVuSans"].Name);
        Assert.Equal("DejaVuSans", FontName(text));
        Assert.Equal("Hello", LabelOf(text).Text);
    }

    [Fact]
    public void Subscribers_are_told_in_order_a_twice_added_one_twice_and_removing_takes_out_the_last()
    {
        Table("""[ { "key": "FontName", "english": "" } ]""");
        var calls = new List<string>();
        Action<string> a = l => calls.Add("a:" + l);
        Action<string> b = l => calls.Add("b:" + l);
        Lm.AddDelegate(a);
        Lm.AddDelegate(b);
        Lm.AddDelegate(a);
        Lm.AddDelegate(_ => throw new InvalidOperationException("faulty subscriber"));
        SetLanguage("english");
        Assert.Equal(["a:english", "b:english", "a:english"], calls);
        Assert.Contains(Problems, p => p.Message.Contains("faulty subscriber"));

        calls.Clear();
        // As when subtracting from a C# delegate, the last match goes: a, b, a becomes a, b.
        Lm.RmeoveDelegate(a);
        SetLanguage("english");
        Assert.Equal(["a:english", "b:english"], calls);
    }
}
