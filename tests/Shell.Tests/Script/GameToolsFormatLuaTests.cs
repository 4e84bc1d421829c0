/*
 * Pins down the exact output of the GameTools formatting, validation and bit functions, mostly
 * through Lua expressions so that the conversion of arguments and results is tested too. Eval
 * returns one result and EvalAll several, for functions with an out value. Time zones are passed
 * in where the C# call allows it, which keeps those expected texts the same on different machines.
 * The culture test repeats a selection of the formats under other system cultures and adds table
 * parsing.
 */
using System.Globalization;

namespace Shell.Tests.Script;

/// <summary>The text, time and number formats and the validation rules, called from Lua as the scripts call them.</summary>
public sealed class GameToolsFormatLuaTests : ScriptUtilTestBase
{
    /// <summary>
    /// The second form drops whole days: 90061 is a day, an hour, a minute and a second, and gives
    /// 01:01:01. The millisecond form keeps counting hours up to 100 and beyond two digits, and
    /// cuts 3661999 down to 3661 seconds. Negative times give zero. Lua writes bytes in decimal, so
    /// \171 and \255 become AB and FF. The first three arguments of CreateStringBuilder do not show
    /// in these results.
    /// </summary>
    [Theory]
    [InlineData("GameTools.GetFormatTimeBySecond(3661)", "01:01:01")]
    [InlineData("GameTools.GetFormatTimeBySecond(90061)", "01:01:01")]
    [InlineData("GameTools.GetFormatTimeBySecond(-5)", "00:00:00")]
    [InlineData("GameTools.GetFormatTimeBySecond(59)", "00:00:59")]
    [InlineData("GameTools.GetFormatTimeByMilliSecond(100 * 3600 * 1000)", "100:00:00")]
    [InlineData("GameTools.GetFormatTimeByMilliSecond(3661999)", "01:01:01")]
    [InlineData("GameTools.GetFormatTimeByMilliSecond(-1)", "00:00:00")]
    [InlineData("GameTools.MD5Encrypt('abc')", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("GameTools.MD5Encrypt16('abc', 'utf-8')", "3CD24FB0D6963F7D")]
    [InlineData("GameTools.MD5Encrypt('中', 'gb2312')", "5301da37e5ffca1823a5cef67488d4bf")]
    [InlineData("GameTools.Base64Encrypt('foobar')", "Zm9vYmFy")]
    [InlineData("GameTools.Base64Decrypt('Zm9vYg==')", "foob")]
    [InlineData("GameTools.byteToHexStr('\\1\\171\\255')", "01ABFF")]
    [InlineData("GameTools.byteToHexStr(nil)", "")]
    [InlineData("GameTools.CreateStringBuilder(1, 2, 3, 2.5)", "2.5")]
    [InlineData("GameTools.CreateStringBuilder(nil, nil, nil, 'x')", "x")]
    public void Formats_give_the_documented_text(string call, string expected) => Assert.Equal(expected, Eval(call));

    /// <summary>
    /// A wide character needs two units of the limit. In "a中b" a limit of 3 holds 1 + 2, and the
    /// flag is true because b is left over. With a limit of 1 the text "中a" gives an empty prefix,
    /// still marked as clipped. A limit of 0 keeps the one narrow "a". The accented letters count
    /// one each.
    /// </summary>
    [Theory]
    [InlineData("a中b", 2, "a", true)]
    [InlineData("a中b", 3, "a中", true)]
    [InlineData("a中b", 4, "a中b", false)]
    [InlineData("abc", 0, "a", true)]
    [InlineData("中a", 1, "", true)]
    [InlineData("", 5, "", false)]
    [InlineData("ÿé", 2, "ÿé", false)]
    public void The_display_width_prefix_counts_wide_units_twice(string text, int limit, string prefix, bool clipped)
    {
        State["TEXT"] = text;
        var results = EvalAll($"GameTools.GetValidateString(TEXT, {limit})");
        Assert.Equal(prefix, results[0]);
        Assert.Equal(clipped, results[1]);
    }

    [Fact]
    public void A_surrogate_pair_counts_four_and_may_be_cut_in_half()
    {
        var text = "a\U0001F600";
        // Each half of the pair counts two: a limit of 3 holds the "a" and the first half, and the
        // whole text needs 1 + 4 = 5. A caller can thus receive a string that ends in a lone
        // surrogate.
        Assert.Equal("a\uD83D", GameTools.GetValidateString(text, 3, out var clipped));
        Assert.True(clipped);
        Assert.Equal(text, GameTools.GetValidateString(text, 5, out clipped));
        Assert.False(clipped);
    }

    /// <summary>
    /// Position 34 finds bit 2 of 4, in line with an int shift that uses the low five bits of its
    /// count: 34 - 32 = 2. The address with a trailing line feed must fail, although "$" in a
    /// regular expression would by default match before it. CheckIOSFace is also true for an empty
    /// string, so true does not prove that an emoji was found.
    /// </summary>
    [Theory]
    [InlineData("IsLeftNumSign(5, 2, true)", true)]
    [InlineData("IsLeftNumSign(5, 2, false)", false)]
    [InlineData("IsLeftNumSign(1, 0, false)", true)]
    [InlineData("IsLeftNumSign(4, 34, true)", true)]
    [InlineData("CheckEmailAvalible('player.one+chips@poker-room.example')", true)]
    [InlineData("CheckEmailAvalible('no at sign')", false)]
    [InlineData("CheckEmailAvalible('a@-bad.example')", false)]
    [InlineData("CheckEmailAvalible('a@b.example\\n')", false)]
    [InlineData("CheckIOSFace('牌桌 Table 9')", false)]
    [InlineData("CheckIOSFace('nice 😀')", true)]
    [InlineData("CheckIOSFace('')", true)]
    public void Flags_and_validation(string call, bool expected) => Assert.Equal(expected, Eval("GameTools." + call));

    [Fact]
    public void Bits_are_set_by_position()
    {
        // Positions count from 0: bit 3 is 8, and 5 + 8 = 13. Bit 2 of 5 is already set, and
        // setting it again leaves 5, so the bit is not toggled.
        Assert.Equal(13.0, Eval("GameTools.SetSignPos(5, 3)"));
        Assert.Equal(5.0, Eval("GameTools.SetSignPos(5, 2)"));
    }

    [Fact]
    public void Card_codes_are_two_hex_digits_per_byte_and_invalid_utf8_comes_back_as_the_replacement_character()
    {
        State["CARDS"] = Convert.ToBase64String([0x01, 0x1C, 0x3D, 0x7F]);
        Assert.Equal("01,1C,3D,7F", Eval("table.concat({ GameTools.GetCards(CARDS)[0], GameTools.GetCards(CARDS)[1], GameTools.GetCards(CARDS)[2], GameTools.GetCards(CARDS)[3] }, ',')"));
        // The decoded bytes pass through UTF-8 text. FF is not valid there and turns into the
        // replacement character, whose bytes are EF BF BD, so one input byte yields three entries.
        // Codes up to 7F come through unchanged.
        Assert.Equal(["01", "EF", "BF", "BD"], GameTools.GetCards(Convert.ToBase64String([0x01, 0xFF])));
    }

    [Fact]
    public void A_time_stamp_is_shown_in_the_zone_with_the_offset_in_force_at_that_instant()
    {
        // A custom zone has a fixed offset and no summer time, so the result does not depend on
        // the zone data of the machine.
        var utc8 = TimeZoneInfo.CreateCustomTimeZone("test+8", TimeSpan.FromHours(8), "test+8", "test+8");
        Assert.Equal("1970-01-01   08:00:00", GameTools.ConvertTimeStamp(0, utc8));
        Assert.Equal("08:00:00", GameTools.ConvertTimeStampHMS(0, utc8));
        // A time stamp given as text is in milliseconds, one given as a number in seconds. This is
        // 1234567890 seconds, 23:31:30 UTC on 13 February, and eight hours later it is already the
        // 14th.
        Assert.Equal("2009-02-14   07:31:30", GameTools.ConvertTimeStamp("1234567890000", utc8));

        // Berlin is at +1 on 1 January 1970 but at +2 in summer: a summer time stamp shows summer time.
        var berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
        // Both stamps are midnight UTC, so the hour shown is the offset itself: 2 in July and 1 in
        // January.
        Assert.Equal("2020-07-01   02:00:00", GameTools.ConvertTimeStamp(1593561600, berlin));
        Assert.Equal("2020-01-01   01:00:00", GameTools.ConvertTimeStamp(1577836800, berlin));
    }

    [Fact]
    public void Time_stamps_from_lua_take_seconds_as_numbers_and_milliseconds_as_text()
    {
        // The Lua calls name no zone and use the local one, so the expected text is worked out
        // with the local zone too.
        var expected = GameTools.ConvertTimeStamp(1234567890, TimeZoneInfo.Local);
        Assert.Equal(expected, Eval("GameTools.ConvertTimeStamp(1234567890)"));
        Assert.Equal(expected, Eval("GameTools.ConvertTimeStamp('1234567890000')"));
        Assert.Matches(@"^\d{4}-\d\d-\d\d   \d\d:\d\d:\d\d$", (string)Eval("GameTools.GetNowSystemDateTime()")!);
        var e = Assert.Throws<Scripting.LuaScriptException>(() => Eval("GameTools.ConvertTimeStamp('soon')"));
        Assert.Contains("not a whole number", e.Message);
    }

    /// <summary>
    /// The cultures differ in what formatting depends on: German writes a decimal comma, Turkish
    /// has its own casing of the letter i, and Saudi Arabia has a different default calendar.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    [InlineData("ar-SA")]
    public void The_formats_do_not_change_with_the_system_culture(string culture)
    {
        // The culture is ambient state, so it is kept and put back in the finally block; otherwise
        // a failed assert would leave later tests in a foreign culture.
        var before = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(culture);
            Assert.Equal("2.5", Eval("GameTools.CreateStringBuilder(nil, nil, nil, 2.5)"));
            Assert.Equal("01:01:01", Eval("GameTools.GetFormatTimeBySecond(3661)"));
            var utc8 = TimeZoneInfo.CreateCustomTimeZone("test+8", TimeSpan.FromHours(8), "test+8", "test+8");
            Assert.Equal("1970-01-01   08:00:00", GameTools.ConvertTimeStamp(0, utc8));
            Assert.Equal("2009-02-14   07:31:30", GameTools.ConvertTimeStamp("1234567890000", utc8));
            Assert.Equal("01ABFF", GameTools.byteToHexStr([1, 0xAB, 0xFF]));
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", GameTools.MD5Encrypt("abc"));
            Assert.True(GameTools.CheckEmailAvalible("IGOR@I.EXAMPLE"));

            var table = X.TabFile.LoadFromString("Name\tRate\tCount\tKind\nİi\t1.5\t-7\tINFO\n");
            Assert.Equal(1.5, table.GetDouble(2, "Rate"));
            Assert.Equal(1.5f, table.GetFloat(2, 2));
            Assert.Equal(-7, table.GetInteger(2, "Count", 0));
            Assert.Equal(Kind.INFO, table.GetEnum(2, "Kind", Kind.NONE));
            Assert.True(table.SetValue(2, "Rate", 0.25));
            // The number was written with a point, so the table can be read back under another
            // culture.
            Assert.Equal("0.25", table.GetString(2, "Rate"));
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = before;
        }
    }

    private enum Kind
    {
        NONE,
        INFO,
    }
}
