/*
 * Pins down the results of the UITools helpers, edge cases included. Most checks call the C#
 * methods directly; a few go through Eval, which runs the same helper from Lua and so also covers
 * the conversion of arguments, arrays and exceptions. Each test gets its own host, which Dispose
 * releases.
 */
using System.Globalization;
using Engine;

namespace Shell.Tests.Ui;

/// <summary>The scripts' small UI helpers, called from Lua.</summary>
public sealed class UIToolsTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();
    private readonly ShellHost _host;

    /// <summary>
    /// The reader answers every path with an empty script, so Lua holds only what the host itself
    /// provides.
    /// </summary>
    public UIToolsTests() => _host = new ShellHost(_driver.World, new ShellHostOptions { ScriptReader = _ => [] });

    public void Dispose() => _host.Dispose();

    private Scripting.LuaState Lua => _host.Scripts.LuaState!;

    /// <summary>
    /// Returns the first result as text, or "" if there is none. Invariant formatting keeps the
    /// expected strings the same on every machine.
    /// </summary>
    private string Eval(string expression)
    {
        var r = Lua.DoString("return " + expression);
        return r.Length == 0 ? "" : Convert.ToString(r[0], CultureInfo.InvariantCulture) ?? "nil";
    }

    /// <summary>
    /// The leading digit goes into the last slot and the next ones to its left: 42 in four slots
    /// ends in 2, 4, while 12345 in three keeps 1, 2, 3 as "3,2,1" and loses 4 and 5. The sign is
    /// dropped. int.MinValue is a case of its own because its magnitude, 2147483648, does not fit
    /// an int.
    /// </summary>
    [Theory]
    [InlineData(42, 4, "-1,-1,2,4")]
    [InlineData(12345, 3, "3,2,1")]
    [InlineData(-7, 2, "-1,7")]
    [InlineData(0, 2, "-1,0")]
    [InlineData(int.MinValue, 3, "4,1,2")]
    [InlineData(int.MinValue, 12, "-1,-1,8,4,6,3,8,4,7,4,1,2")]
    [InlineData(5, 0, "")]
    public void Digits_fill_from_the_right_and_the_rest_is_minus_one(int value, int size, string expected)
    {
        Assert.Equal(expected, string.Join(",", UITools.getDigital(value, size)));
    }

    [Fact]
    public void Digits_reach_the_scripts_as_an_array()
    {
        // The script indexes the array from zero, so 3 is the last slot.
        Assert.Equal("4", Eval("UITools.getDigital(42, 4)[3]"));
    }

    /// <summary>
    /// Eight digits are read as alpha, red, green, blue: 80FF0000 is red with alpha 128. Six digits
    /// mean opaque, and so does an alpha of 00. A leading # and lower case are accepted.
    /// </summary>
    [Theory]
    [InlineData("FF0000", 255, 0, 0, 255)]
    [InlineData("80FF0000", 255, 0, 0, 128)]
    [InlineData("00FF0000", 255, 0, 0, 255)]
    [InlineData("#3080ff", 48, 128, 255, 255)]
    public void Hex_colours_carry_their_alpha_unless_it_is_zero(string hex, int r, int g, int b, int a)
    {
        var c = UITools.GetColorEx1(hex);
        Assert.Equal((r, g, b, a), ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255), (int)MathF.Round(c.A * 255)));
    }

    [Fact]
    public void Strings_and_letters()
    {
        // The arguments are start and length. A range that runs past the end (1 + 3 > 3) gives ""
        // and is not clipped.
        Assert.Equal("", UITools.GetSubString("abc", 1, 3));
        Assert.Equal("bc", UITools.GetSubString("abc", 1, 2));
        Assert.Equal("", UITools.GetSubString("", 0, 0));
        Assert.Equal("", UITools.GetSubString("abc", -1, 1));
        Assert.False(UITools.IsHexLetter("F"));
        Assert.True(UITools.IsHexLetter("f"));
        Assert.True(UITools.IsHexLetter("9x"));
        Assert.False(UITools.IsHexLetter(""));
        Assert.Equal("b", UITools.GetIndexCh("abc", 1));
        Assert.Equal("", UITools.GetIndexCh("abc", 3));
        Assert.Equal(0, UITools.GetStringLen(null!));
        // Characters are counted, not bytes: this text takes five bytes in UTF-8.
        Assert.Equal(3, UITools.GetStringLen("a中b"));
        // Each character of the second argument separates, and an empty last piece is kept.
        Assert.Equal(["a", "b", ""], UITools.SplitString("a,b,", ",;"));
        Assert.Equal([""], UITools.SplitString("a,b", ""));
        // The fraction is cut off towards zero; rounding down would give -3.
        Assert.Equal(-2, UITools.Float2Int(-2.9f));
        Assert.Equal("bc", Eval("UITools.GetSubString('abc', 1, 2)"));
    }

    [Fact]
    public void Point_distances_are_read_in_the_invariant_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German uses the comma for decimals and the point for groups, so a parse in the
            // current culture would read 1.5 as 15. The finally block puts the old culture back
            // for whatever runs next on this thread.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(5f, UITools.GetTwoPointDistance("0#0#0", "3#4#0"));
            // The distance is 5 (a 3-4-5 triangle), and at speed 2 that takes 2.5.
            Assert.Equal(2.5f, UITools.GetTwoPointTime("0#0#0", "3#4#0", 2));
            Assert.Equal(1.5f, UITools.GetTwoPointDistance("0#0#0", "1.5#0#0"));
            Assert.Throws<FormatException>(() => UITools.GetTwoPointDistance("1,5#0#0", "0#0#0"));
            Assert.Throws<FormatException>(() => UITools.GetTwoPointDistance("1#2", "0#0#0"));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        Assert.Equal("5", Eval("UITools.GetTwoPointDistance('0#0#0', '3#4#0')"));
        Assert.Contains("not a point", Assert.Throws<Scripting.LuaScriptException>(() => Lua.DoString("UITools.GetTwoPointDistance('x', '0#0#0')")).Message);
    }

    [Fact]
    public void A_random_order_keeps_every_element_once()
    {
        var list = UITools.GetRandomIntList([1, 2, 2, 3, 4, 5]);
        // Sorting first makes the check independent of the random order, yet it still catches a
        // lost or repeated element, such as one of the two 2s.
        Assert.Equal([1, 2, 2, 3, 4, 5], list.Order());
        Assert.Empty(UITools.GetRandomIntList([]));
        Assert.Equal("6", Eval("UITools.GetRandomIntList({ 1, 2, 2, 3, 4, 5 }).Length"));
    }
}
