/*
 * Checks the small helpers of SwitchUtil, which shorten numbers, split strings into typed lists,
 * read key=value settings and name attachment points, along with MultiKeyDictionary and
 * EventHelper. The tests are independent, and the one that changes the current culture puts it
 * back.
 */
using System.Globalization;
using X;

namespace Shell.Tests.Script;

public class SwitchUtilTests
{
    /// <summary>
    /// Digits past the first decimal are cut, not rounded: 1999 / 1000 is 1.999 and gives 1.9K, and
    /// 999999 stays 999.9K instead of becoming 1000.0K. Values below 1000, negative ones included,
    /// are printed without scaling.
    /// </summary>
    [Theory]
    [InlineData(999f, "999")]
    [InlineData(1000f, "1.0K")]
    [InlineData(1500f, "1.5K")]
    [InlineData(1999f, "1.9K")]
    [InlineData(999999f, "999.9K")]
    [InlineData(1005000f, "1.0M")]
    [InlineData(2500000f, "2.5M")]
    [InlineData(3.25e9f, "3.2G")]
    [InlineData(4.5e12f, "4.5T")]
    [InlineData(-5000f, "-5000")]
    [InlineData(12.5f, "12.5")]
    public void ConvertNumber_truncates_to_one_decimal(float value, string expected)
    {
        Assert.Equal(expected, SwitchUtil.ConvertNumber(value));
    }

    [Fact]
    public void ConvertNumber_and_parsers_ignore_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        // German formatting uses a decimal comma, so a culture-dependent helper would print 12,5
        // and read 1.5 as 15.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("12.5", SwitchUtil.ConvertNumber(12.5f));
            Assert.Equal([1.5f, 2f], SwitchUtil.Split2Float("1.5;2", ';'));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Split_forms_skip_or_keep_empty_parts()
    {
        Assert.Equal([1, 2], SwitchUtil.Split2Int("1,,2", ','));
        // This form keeps the empty middle part, which then fails to parse as a number; Split2Int
        // drops it.
        Assert.Throws<FormatException>(() => SwitchUtil.Split2IntWithZero("1,,2", ','));
        Assert.Throws<FormatException>(() => SwitchUtil.Split2Int("1,x", ','));
        Assert.Equal([1f, 0.25f], SwitchUtil.Split2FloatWithZero("1|0.25", '|'));
        Assert.Empty(SwitchUtil.Split2String(null, ','));
        Assert.Equal(["a", "", "b"], SwitchUtil.Split2StringWithNull("a,,b", ','));
        // The first separator splits the outer list and the second the inner ones; the empty outer
        // part adds no list.
        var nested = SwitchUtil.Split2Int("1,2;;3", ';', ',');
        Assert.Equal(2, nested.Count);
        Assert.Equal([1, 2], nested[0]);
        Assert.Equal([3], nested[1]);
    }

    [Fact]
    public void ExtConfigAnalysis_reads_groups_and_items()
    {
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2", ["c"] = "3" }, SwitchUtil.ExtConfigAnalysis("a=1&b=2#c=3"));
        Assert.Empty(SwitchUtil.ExtConfigAnalysis("0"));
        Assert.Empty(SwitchUtil.ExtConfigAnalysis(null));
        // Items without '=' are skipped, a later key replaces an earlier one, and a=3=4 yields 3
        // because the value ends at the second '='.
        Assert.Equal(new Dictionary<string, string> { ["a"] = "3", ["x"] = "y" }, SwitchUtil.ExtConfigAnalysis("a=1&&noequals#a=3=4&x=y"));
    }

    [Theory]
    [InlineData(0, "BODY_HEAD")]
    [InlineData(12, "BODY_FREE_BIND_BOTTOM")]
    [InlineData(20, "ShootPoint_02")]
    [InlineData(11, "")]
    [InlineData(-1, "")]
    public void AnchorID2String_names_attachment_points(int id, string expected)
    {
        Assert.Equal(expected, SwitchUtil.AnchorID2String(id));
    }

    [Fact]
    public void MultiKeyDictionary_creates_inner_maps_on_access()
    {
        var map = new MultiKeyDictionary<string, int, string>();
        Assert.False(map.ContainsKey("a", 1));
        Assert.False(map.ContainsKey("a"));
        map["a"][1] = "one";
        Assert.True(map.ContainsKey("a", 1));
        Assert.False(map.ContainsKey("a", 2));
        // Reading a missing first key adds an empty inner map, so probe with ContainsKey to leave
        // the dictionary unchanged.
        Assert.Empty(map["b"]);
        Assert.True(map.ContainsKey("b"));
    }

    [Fact]
    public void EventHelper_raises_only_a_set_handler()
    {
        object? seenSender = null;
        var seenArgs = 0;
        EventHandler<int> handler = (s, a) => (seenSender, seenArgs) = (s, a);
        EventHelper.Raise(handler, this, 7);
        Assert.Same(this, seenSender);
        Assert.Equal(7, seenArgs);
        // With no handler the call must neither throw nor touch the recorded 7. The type argument
        // is spelled out because null gives nothing to infer it from.
        EventHelper.Raise<int>(null, this, 8);
        Assert.Equal(7, seenArgs);
    }
}
