/*
 * Checks the Lua poker helpers and the Settings functions on the built content by running Lua from
 * C# and mostly comparing the results as text. Each test goes through Start, which brings up the
 * UI, sets a language, pumps frames until that is reported done, and only then loads the poker
 * script. Expected texts depend on the language in force, so a test that switches it must wait for
 * the change before it reads a text again.
 */
using Shell.Tests.Content;

namespace Shell.Tests.Ui;

/// <summary>
/// The sample game's shared table helpers (script/Poker) on the built content and the real Lua runtime: hand names
/// in English and Chinese from the server's hand values, the chip kinds of an amount, amounts as text.
/// </summary>
public sealed class PokerScriptTests(BuiltContent built) : SampleContentTestBase(built)
{
    private Scripting.LuaState State => Host.Scripts.LuaState!;

    private void Start(string language)
    {
        StartUiOnSampleContent();
        var done = false;
        Host.Localization.SetLanguage(language, () => done = true);
        Assert.True(Pump(() => done));
        // The result of require is dropped; later chunks reach the helpers through the global
        // Poker.
        State.DoString("require 'script.Poker'");
    }

    /// <summary>
    /// Keeps only the first result. The invariant culture makes the text independent of the
    /// machine, and a whole Lua number such as 5.0 reads as "5", which the count checks rely on.
    /// </summary>
    private string Eval(string lua) => Convert.ToString(State.DoString("return " + lua)[0], System.Globalization.CultureInfo.InvariantCulture)!;

    // A hand value as the server makes it: the class above bit 20, then five 4-bit ranks (0 = two ... 12 = ace).
    private static int Value(int category, params int[] ranks)
    {
        // The first rank lands in bits 16 to 19 and each next one four bits lower; missing ranks
        // stay 0. Class 1 with ranks 11, 12, 8, 3 gives 0x1BC830. More than five ranks would make
        // the shift negative.
        var v = category << 20;
        for (var i = 0; i < ranks.Length; i++) v |= ranks[i] << (16 - 4 * i);
        return v;
    }

    /// <summary>
    /// Ranks stand in order of weight, so a full house has its triple first: 0, 8 is twos full of
    /// tens. Kickers are passed but not named. Class 8 has two rows because an ace on top (12)
    /// changes the name to Royal Flush.
    /// </summary>
    public static TheoryData<int, int[], string, string> Hands() => new()
    {
        { 0, [12, 9, 7, 4, 2], "High Card, Ace", "高牌，A" },
        { 1, [11, 12, 8, 3], "Pair of Kings", "一对K" },
        { 2, [11, 7, 5], "Two Pair, Kings and Nines", "两对，K和9" },
        { 3, [5, 12, 10], "Three of a Kind, Sevens", "三条7" },
        { 4, [3], "Straight, Five High", "顺子，5高" },
        { 5, [12, 10, 6, 3, 1], "Flush, Ace High", "同花，A高" },
        { 6, [0, 8], "Full House, Twos full of Tens", "葫芦，2带10" },
        { 7, [10, 4], "Four of a Kind, Queens", "四条Q" },
        { 8, [7], "Straight Flush, Nine High", "同花顺，9高" },
        { 8, [12], "Royal Flush", "皇家同花顺" },
    };

    /// <summary>
    /// The second name is read in the same Lua state after the switch, so the helper must look its
    /// words up at each call and not keep those from loading.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hands))]
    public void Hand_names_come_from_the_class_and_ranks_in_both_languages(int category, int[] ranks, string english, string chinese)
    {
        Start("english");
        Assert.Equal(english, Eval($"Poker.HandName({category}, {Value(category, ranks)})"));
        var done = false;
        Host.Localization.SetLanguage("chinese", () => done = true);
        Assert.True(Pump(() => done));
        Assert.Equal(chinese, Eval($"Poker.HandName({category}, {Value(category, ranks)})"));
    }

    /// <summary>
    /// For 9999, the kinds down to chip5 take 17 chips worth 9995. The remaining 4 would need four
    /// chip1, but only three fit under the limit of 20. 180000 is 7 x 25000 plus 5000, so 8 chips.
    /// </summary>
    [Theory]
    [InlineData(0, "", 0)]
    [InlineData(100, "chip100x1", 1)]
    [InlineData(1250, "chip1000x1 chip100x2 chip25x2", 5)]
    [InlineData(9999, "chip5000x1 chip1000x4 chip500x1 chip100x4 chip25x3 chip5x4 chip1x3", 20)] // the smallest kinds cut at 20 chips
    [InlineData(180000, "chip25000x7 chip5000x1", 8)]
    public void A_bet_is_built_from_the_largest_chip_kinds_first(long amount, string chips, int count)
    {
        Start("english");
        // Each entry of bet[1].data is a pair of kind and number. The results go into globals
        // because a chunk's locals are gone when Eval runs the next one. With two dollar signs,
        // single braces stay Lua tables and only double ones insert the amount.
        State.DoString($$"""
            local bet, n = Poker.ChipBet({{amount}})
            local parts = {}
            for _, e in ipairs(bet[1].data) do parts[#parts + 1] = e[1] .. "x" .. e[2] end
            BetText, BetCount = table.concat(parts, " "), n
            """);
        Assert.Equal(chips, Eval("BetText"));
        Assert.Equal(count.ToString(System.Globalization.CultureInfo.InvariantCulture), Eval("BetCount"));
    }

    [Fact]
    public void The_settings_keep_the_volumes_as_audio_categories_and_put_them_on_the_audio_channels()
    {
        var audio = new Engine.SceneObject("AudioManager").AddComponent<global::Audio.AudioManager>();
        Start("english");
        Host.AudioPlay.Init();
        // The first argument drives the Other category, heard on the skill and UI channels; the
        // second drives BackGround.
        State.DoString("Settings.SetVolumes(0.25, 0.6)");
        Assert.Equal(0.25f, Host.AudioPlay.GetChannelVolume(ChannelType.Other), 3);
        Assert.Equal(0.6f, Host.AudioPlay.GetChannelVolume(ChannelType.BackGround), 3);
        Assert.Equal("0.25", Engine.AppInfo.Settings.GetString("AUDIO_VOLUMEOther", ""));
        Assert.Equal(0.25f, global::Audio.AudioManager.GetCustomVolume("CHANNEL_SKILL"), 3);
        Assert.Equal(0.25f, global::Audio.AudioManager.GetCustomVolume("CHANNEL_UI"), 3);
        Assert.Equal(0.6f, global::Audio.AudioManager.GetCustomVolume("CHANNEL_BACKGROUND"), 3);

        // A category switched off is silent on its channels; louder than full is kept at full.
        Host.AudioPlay.SetChannelState(ChannelType.BackGround, false);
        // The 3 reads back as 1, while the 0.6 reads back as 0 because the switched-off state
        // outweighs the volume.
        State.DoString("Settings.SetVolumes(3, 0.6)");
        Assert.Equal(1f, global::Audio.AudioManager.GetCustomVolume("CHANNEL_SKILL"), 3);
        Assert.Equal(0f, global::Audio.AudioManager.GetCustomVolume("CHANNEL_BACKGROUND"), 3);

        // The language is kept for the next start and every text follows.
        State.DoString("Settings.SetLanguage('chinese')");
        // No callback is at hand when Lua makes the switch, so the language field itself is
        // polled.
        Assert.True(Pump(() => Host.Localization.language == "chinese"));
        Assert.Equal("chinese", Engine.AppInfo.Settings.GetString("Language", ""));
        Assert.Equal("弃牌", Eval("Poker.Text('TableFold')"));
        Assert.NotNull(audio);
    }

    [Fact]
    public void Amounts_and_texts_are_written_out()
    {
        Start("english");
        // The values sit at the edges of the grouping: 999 has no comma, 1000 the first, 1234567
        // two, and a minus sign does not count as a digit.
        Assert.Equal("0 | 999 | 1,000 | 1,234,567 | -2,500", Eval("table.concat({ Poker.Format(0), Poker.Format(999), Poker.Format(1000), Poker.Format(1234567), Poker.Format(-2500) }, ' | ')"));
        Assert.Equal("Raise to 1,200", Eval("Poker.Text('TableRaise', Poker.Format(1200))"));
        Assert.Equal("#7 Bot 1-2 won 50%", Eval("Poker.Text('TableHistoryLine', 7, 'Bot 1-2', '50%')"));
        // A nil card gives the card back, so a hidden card needs no special case in the caller.
        Assert.Equal("Sprite/card_51 Sprite/card_back", Eval("Poker.CardSprite(51) .. ' ' .. Poker.CardSprite(nil)"));
    }
}
