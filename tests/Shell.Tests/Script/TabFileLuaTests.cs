/*
 * Runs X.TabFile mostly through Lua scripts, as game scripts would use it, and directly from C#
 * where the test needs its typed members. The constructor restarts the host, stores a bundle with
 * two tables and starts the asset manager; tests then pass text in and results out through Lua
 * globals, with Eval reading single expressions. Rows and columns are numbered from 1, and row 1
 * is the header. Failures take three forms that callers must tell apart: a fallback value, a false
 * or nil result, often with a log line, or an exception.
 */
using Engine.Content;
using Scripting;
using Shell.Tests.Assets;
using X;

namespace Shell.Tests.Script;

/// <summary>Tab-separated tables from Lua: parsing, typed reads, editing and saving, and loading through the asset manager.</summary>
public sealed class TabFileLuaTests : AssetTestBase
{
    public TabFileLuaTests()
    {
        RestartHost(new ShellHostOptions { ScriptReader = _ => [] });
        // The spaces around Name and the unparsable "lots" are deliberate: the loading test at the
        // end relies on the trimmed column name and on the fallback to 0.
        PutBundle("table/seats.ab", new BundleWriter()
            .Add("table/seats.txt", Utf8("Seat\t Name \tStack\tVip\n1\tAnn\t2000\t1\n2\tBo\tlots\t0\n"))
            .Add("table/empty.txt", Utf8("")));
        StartManager();
    }

    /// <summary>
    /// Looked up through Host on each use, so it is not tied to the state of a host that has since
    /// been restarted.
    /// </summary>
    private LuaState State => Host.Scripts.LuaState!;

    /// <summary>
    /// Lua numbers arrive as double, which is why expected values are written 2.0 and not 2.
    /// </summary>
    private object? Eval(string expression) => State.DoString("return " + expression)[0];

    /// <summary>
    /// Column 0 and an unknown name read as an empty string, and typed reads fall back to their
    /// last argument, or to 0 without one. Width counts header cells only, so a longer row can
    /// still be read past it. For the mixed line breaks, "a\r\n1\r2\n\n3\n" splits into a, 1, 2, an
    /// empty row and 3, hence height 5.
    /// </summary>
    [Theory]
    // A header "a<TAB>b" and a row "1": width 2, height 2, and the b cell of row 2 is empty.
    [InlineData("a\tb\n1", "t:GetWidth()", 2.0)]
    [InlineData("a\tb\n1", "t:GetHeight()", 2.0)]
    [InlineData("a\tb\n1", "t:GetString(2, 'b')", "")]
    [InlineData("a\tb\n1", "t:GetString(2, 1)", "1")]
    [InlineData("a\tb\n1", "t:GetString(2, 0)", "")]
    [InlineData("a\tb\n1", "t:GetString(2, 'nobody')", "")]
    // Names are trimmed; the header keeps its cells as read.
    [InlineData(" a \tb\n1\t2", "t:HasColumn('a')", true)]
    [InlineData(" a \tb\n1\t2", "t:GetString(1, 1)", " a ")]
    [InlineData(" a \tb\n1\t2", "t:GetInteger(2, 'a', 0)", 1.0)]
    // A repeated name maps to its last column.
    [InlineData("a\ta\n1\t2", "t:GetString(2, 'a')", "2")]
    // Typed reads fall back on unparsable, missing rows and missing columns.
    [InlineData("a\tb\nx\t2", "t:GetInteger(2, 'a', 7)", 7.0)]
    [InlineData("a\tb\nx\t2", "t:GetInteger(9, 1)", 0.0)]
    [InlineData("a\tb\nx\t2", "t:GetInteger(2, 5)", 0.0)]
    [InlineData("a\tb\n4000000000\t-1", "t:GetUInteger(2, 1)", 4000000000.0)]
    [InlineData("a\tb\n4000000000\t-1", "t:GetUInteger(2, 'b')", 0.0)]
    [InlineData("a\tb\n4000000000\t-1", "t:GetLong(2, 'a', 0)", 4000000000.0)]
    [InlineData("a\tb\n1.25\t1,5", "t:GetDouble(2, 'a')", 1.25)]
    [InlineData("a\tb\n1.25\t1,5", "t:GetDouble(2, 'b')", 0.0)]
    [InlineData("a\tb\n1.25\t1,5", "t:GetFloat(2, 'b', 3)", 3.0)]
    [InlineData("a\tb\n2\t0", "t:GetBool(2, 'a')", true)]
    [InlineData("a\tb\n2\t0", "t:GetBool(2, 2)", false)]
    // Line breaks of every kind; empty lines are rows; a final break adds none; extra cells are kept.
    [InlineData("a\r\n1\r2\n\n3\n", "t:GetHeight()", 5.0)]
    [InlineData("a\r\n1\r2\n\n3\n", "t:GetString(4, 'a')", "")]
    [InlineData("a\r\n1\r2\n\n3\n", "t:GetString(5, 1)", "3")]
    [InlineData("a\n1\t2\t3", "t:GetString(2, 3)", "3")]
    [InlineData("a\n1\t2\t3", "t:GetWidth()", 1.0)]
    [InlineData("", "t:GetHeight()", 0.0)]
    [InlineData("a\tb\n1\t2", "#t.TabInfo", 2.0)]
    [InlineData("a\tb\n1\t2", "t.TabInfo[2][1]", "2")]
    // A byte-order mark belongs to the encoding, not to the first name.
    [InlineData("\uFEFFa\tb\n1\t2", "t:GetString(2, 'a')", "1")]
    [InlineData("\uFEFFa\tb\n1\t2", "t:GetString(1, 1)", "a")]
    [InlineData("\uFEFF", "t:GetHeight()", 0.0)]
    public void Parsing_and_typed_reads(string text, string read, object expected)
    {
        // Passing the text as a global spares it from being escaped as a Lua literal, so tabs,
        // line breaks and the byte-order mark reach the parser unchanged.
        State["TEXT"] = text;
        State.DoString("t = X.TabFile.LoadFromString(TEXT)");
        Assert.Equal(expected, Eval(read));
    }

    /// <summary>
    /// GetString is stricter than the typed reads: a missing row or a column number beyond the
    /// row's cells raises an error, where GetInteger returns its default.
    /// </summary>
    [Theory]
    [InlineData("t:GetString(9, 1)", "no row 9")]
    [InlineData("t:GetString(2, 3)", "has no column 3")]
    public void Reading_past_the_table_is_a_script_error(string read, string message)
    {
        State.DoString("t = X.TabFile.LoadFromString('a\\tb\\n1\\t2')");
        var e = Assert.Throws<LuaScriptException>(() => Eval(read));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Setting_a_header_cell_renames_its_column()
    {
        State.DoString("""
            t = X.TabFile.LoadFromString('a\tb\n1\t2')
            OK = t:SetValue(1, 1, 'c')
            """);
        Assert.Equal(true, State["OK"]);
        Assert.Equal(false, Eval("t:HasColumn('a')"));
        Assert.Equal(true, Eval("t:HasColumn('c')"));
        // Only the name lookup moves; the data cells below the header stay where they were.
        Assert.Equal("1", Eval("t:GetString(2, 'c')"));
        // Writing to a missing row, column number or name returns false and raises no script
        // error.
        Assert.Equal(false, Eval("t:SetValue(9, 1, 'x')"));
        Assert.Equal(false, Eval("t:SetValue(2, 3, 'x')"));
        Assert.Equal(false, Eval("t:SetValue(2, 'nobody', 'x')"));
    }

    [Fact]
    public void A_table_saved_and_loaded_again_has_the_same_cells()
    {
        var file = Path.Combine(DataRoot, "tables", "seats.txt");
        State["FILE"] = file;
        State.DoString("""
            t = X.TabFile.LoadFromString('Seat\tName\n1\tAnn\n\n')
            t:NewColumn('Stack')
            local row = t:NewRow()
            t:SetValue(row, 'Seat', 3)
            t:SetValue(row, 'Name', 'Cy')
            t:SetValue(row, 'Stack', 1.5)
            t:SetValue(2, 'Stack', true)
            SAVED = t:Save(FILE)
            u = X.TabFile()
            LOADED = u:LoadByIO(FILE)
            """);
        Assert.Equal(true, State["SAVED"]);
        Assert.Equal(true, State["LOADED"]);
        // The source has three rows, the third empty, so the new row is number 4. Saving pads the
        // empty row to three cells, ends each row with CRLF, and writes true as 1 and the number 3
        // without a decimal part.
        Assert.Equal("Seat\tName\tStack\r\n1\tAnn\t1\r\n\t\t\r\n3\tCy\t1.5\r\n", File.ReadAllText(file));
        var saved = (TabFile)State["t"]!;
        var loaded = (TabFile)State["u"]!;
        // The keys are row numbers. Comparing them first catches a surplus row in the loaded
        // table, which the loop over the saved rows would miss.
        Assert.Equal(saved.TabInfo.Keys, loaded.TabInfo.Keys);
        foreach (var row in saved.TabInfo.Keys) Assert.Equal(saved.TabInfo[row], loaded.TabInfo[row]);
        Assert.True(loaded.GetBool(2, "Stack"));
        Assert.Equal(1.5f, loaded.GetFloat(4, "Stack"));
    }

    [Fact]
    public void A_new_column_after_repeated_names_gets_its_own_number()
    {
        var t = TabFile.LoadFromString("a\ta\n1\t2\n3\t4\t5");
        // The header has two cells but only one distinct name, so a number taken from the count of
        // names would give 2 and collide with the second "a".
        Assert.Equal(3, t.NewColumn("b"));
        Assert.Equal(3, t.ColIndex["b"]);
        Assert.Equal("", t.GetString(2, "b"));
        // The new cell goes in at column 3, so the extra "5" of this longer row moves to column 4
        // and does not end up under "b".
        Assert.Equal(["3", "4", "", "5"], t.TabInfo[3]);
        Assert.Throws<ArgumentException>(() => t.NewColumn("b"));
        // An empty name is accepted, and the result 4 shows that the rejected duplicate added no
        // column.
        Assert.Equal(4, t.NewColumn(""));
    }

    [Fact]
    public void Enumeration_cells_name_members_and_others_give_the_default_with_a_log_line()
    {
        var t = TabFile.LoadFromString("Kind\nCACHE_UI_EFFECT\n\n3\nnope");
        Assert.Equal(CacheType.CACHE_UI_EFFECT, t.GetEnum(2, "Kind", CacheType.CACHE_MODEL));
        Assert.Equal(CacheType.CACHE_MODEL, t.GetEnum(3, "Kind", CacheType.CACHE_MODEL));
        // A blank cell gives the default silently. This must be checked before the next two reads,
        // which do log.
        Assert.Empty(Problems);
        Assert.Equal(CacheType.CACHE_MODEL, t.GetEnum(4, "Kind", CacheType.CACHE_MODEL));
        Assert.Equal(CacheType.CACHE_MODEL, t.GetEnum(5, "Kind", CacheType.CACHE_MODEL));
        // Each message joins row number, column name and cell text. The numeric text "3" is
        // refused like "nope", since only member names count.
        Assert.Equal(["第4行，不存在该Kind3", "第5行，不存在该Kindnope"], Problems.Select(p => p.Message));
    }

    [Fact]
    public void Saving_outside_the_programs_folders_or_onto_a_held_file_fails_with_a_log_line()
    {
        var t = TabFile.LoadFromString("a\n1");
        Assert.False(t.Save(Path.Combine(Path.GetTempPath(), "elsewhere-" + Guid.NewGuid().ToString("N") + ".txt")));
        Assert.Contains(Problems, p => p.Message.Contains("outside the program's folders"));
        var folder = Path.Combine(DataRoot, "a-folder");
        Directory.CreateDirectory(folder);
        // A directory at the target path makes the write itself fail, so no second process has to
        // hold a file open.
        Assert.False(t.Save(folder));
        Assert.Contains(Problems, p => p.Message.StartsWith("可能文件正在被Excel打开?"));
        Assert.False(new TabFile().LoadByIO(Path.Combine(DataRoot, "missing.txt")));
    }

    [Fact]
    public void Tables_load_through_the_asset_manager_at_once_or_without_blocking()
    {
        State.DoString("""
            OP = X.TabFile.LoadFromFileAsyc('table/seats.txt')
            GOT = nil
            OP2 = X.TabFile.LoadFromFileAsyc('table/seats', function(asset) GOT = asset.Text end)
            OP3 = X.TabFile.LoadFromFileAsyc('table/none')
            """);
        // IsDone also becomes true for the table that does not exist, so waiting on all three
        // operations ends.
        Assert.True(Pump(() => Eval("OP.IsDone and OP2.IsDone and OP3.IsDone") is true), "the loads did not finish");
        // Now that its bundle is open, the synchronous load finds the table too (by any extension).
        State.DoString("""
            SYNC = X.TabFile.LoadFromFile('table/seats.tsv')
            MISSING = X.TabFile.LoadFromFile('table/none.txt')
            """);
        Assert.Equal("Ann", Eval("SYNC:GetString(2, 'Name')"));
        Assert.Null(State["MISSING"]);
        Assert.Equal(2000.0, Eval("OP.Data:GetInteger(2, 'Stack', 0)"));
        Assert.Equal(0.0, Eval("OP.Data:GetInteger(3, 'Stack', 0)"));
        // With a callback, the operation hands over the raw text asset and leaves Data nil;
        // without one, Data holds the parsed table.
        Assert.Equal(true, Eval("OP2.Data == nil"));
        Assert.StartsWith("Seat\t Name", (string)State["GOT"]!);
        Assert.Equal(true, Eval("OP3.Data == nil"));
        Assert.Contains(Problems, p => p.Message.Contains("table/none"));
    }
}
