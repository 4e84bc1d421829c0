/*
 * Runs LuaScriptManager, and the classes that talk to Lua through it, on scripts written to a
 * temporary folder. The constructor writes a small file for each start script and restarts the
 * host with a reader on that folder. Nothing is executed until LuaScriptManager.Instance is first
 * used, so a test replaces or deletes files first and only then touches State. Results come back
 * as Lua globals, and reported errors through Problems.
 */
using Engine;
using Engine.Content;
using Scripting;
using Shell.Tests.App;

namespace Shell.Tests.Script;

/// <summary>The script host on the real Lua runtime, reading start-up scripts from a temporary source folder.</summary>
public sealed class ScriptHostTests : AppTestBase
{
    private readonly string _src;

    public ScriptHostTests()
    {
        _src = Path.Combine(DataRoot, "src");
        foreach (var name in LuaScriptManager.StartScripts)
            Write(name, $"START = (START or '') .. '{name[7..]};'\n");
        RestartHost(new ShellHostOptions { ScriptReader = ScriptSource.FromFolder(_src) });
    }

    private void Write(string assetPath, string lua)
    {
        // Asset paths carry no extension; ".lua" is added here, and missing folders are created
        // for nested names such as local/Lua/ui/login.
        var file = Path.Combine(_src, assetPath + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, lua);
    }

    /// <summary>
    /// The first use in a test runs the start scripts, so files written after it come too late for
    /// them.
    /// </summary>
    private static LuaState State => LuaScriptManager.Instance.LuaState!;

    [Fact]
    public void The_first_access_runs_the_start_scripts_once_in_order()
    {
        var first = LuaScriptManager.Instance;
        Assert.Same(first, LuaScriptManager.Instance);
        Assert.Equal("global;game_ui_info_lib;gameCMDS;TipsMgr;GameData;UIModuleRegister;", State["START"]);
    }

    [Fact]
    public void A_missing_start_script_stops_the_sequence_with_the_error_text()
    {
        // TipsMgr is fourth in the order, so exactly three names are in START when the sequence
        // stops.
        File.Delete(Path.Combine(_src, "script/TipsMgr.lua"));
        var e = Assert.Throws<LuaScriptException>(() => LuaScriptManager.Instance);
        Assert.Contains("cannot open script/TipsMgr: No such file or directory", e.Message);
        // The second access does not throw: it returns the same half-started host without running
        // the scripts again.
        Assert.Equal("global;game_ui_info_lib;gameCMDS;", LuaScriptManager.Instance.LuaState!["START"]);
    }

    [Fact]
    public void The_native_and_our_modules_load_in_the_first_script()
    {
        // Replaces the constructor's version of the first start script; the run happens at the
        // first State access below.
        Write("script/global", """
            local cjson = require "cjson"
            local safe = require "cjson.safe"
            local lpeg = require "lpeg"
            local struct = require "struct"
            local t = cjson.decode(cjson.encode({ a = 1, b = { "x", "y" }, c = "中文" }))
            JSON_OK = t.a == 1 and t.b[2] == "y" and t.c == "中文"
            SAFE_BAD = safe.decode("{broken") == nil
            -- a comma-separated list of numbers, summed by the grammar
            local number = lpeg.R("09") ^ 1 / tonumber
            local list = lpeg.Ct(number * ("," * number) ^ 0) * -1
            local sum = 0
            for _, v in ipairs(list:match("10,20,12")) do sum = sum + v end
            LPEG_SUM = sum
            LPEG_REJECT = list:match("1,,2") == nil
            STRUCT_BACK = select(2, struct.unpack(">i2", struct.pack(">i2", -2)))
            """);

        Assert.Equal(true, State["JSON_OK"]);
        Assert.Equal(true, State["SAFE_BAD"]);
        // 10 + 20 + 12 = 42. The grammar ends in -1, which demands the end of the input, so "1,,2"
        // fails as a whole and does not match just its first number.
        Assert.Equal(42.0, State["LPEG_SUM"]);
        Assert.Equal(true, State["LPEG_REJECT"]);
        // struct.unpack returns the value and then the next read position; select(2, ...) keeps
        // the position, which is 1 + 2 bytes = 3.
        Assert.Equal(3.0, State["STRUCT_BACK"]);
    }

    /// <summary>
    /// Entries are separated by ^ and key from value by ==. Empty entries are skipped, a third part
    /// is dropped ("k==v==w" gives k=v), and a key with nothing after == is passed on with an empty
    /// value.
    /// </summary>
    [Theory]
    [InlineData("a==1^b==2", "a=1;b=2;")]
    [InlineData("k==v==w", "k=v;")]
    [InlineData("A==x^^B==y^", "A=x;B=y;")]
    [InlineData("key==", "key=;")]
    [InlineData("", "")]
    public void The_configuration_text_reaches_GameData_ParseData_entry_by_entry(string text, string expected)
    {
        Write("script/GameData", "SEEN = '' function GameData_ParseData(k, v) SEEN = SEEN .. k .. '=' .. v .. ';' end");
        GameData.Instance.SetLuaExcel(new TextAsset("setting/gameconfig", System.Text.Encoding.UTF8.GetBytes(text)));
        GameData.Instance.ParseLuaExcelData();
        Assert.Equal(expected, State["SEEN"]);
    }

    [Fact]
    public void A_missing_parse_function_is_reported()
    {
        // The constructor's GameData script only extends START and defines no GameData_ParseData,
        // so the call finds nothing to run.
        GameData.Instance.ParseLuaExcelData();
        Assert.Contains(Problems, e => e.Message.Contains("GameData_ParseData"));
    }

    [Fact]
    public void Destroy_tells_the_scripts_once_and_closes_the_state()
    {
        Write("script/global", "QUITS = 0 function OnApplicationQuit() QUITS = QUITS + 1 end");
        var host = LuaScriptManager.Instance;
        var state = host.LuaState!;
        var quits = 0;
        // The count is kept in C# because the Lua state is closed by the time it is checked. The
        // wrapper below calls the script's own function first.
        state.SetGlobal("count_quit", (Action)(() => quits++));
        state.DoString("local old = OnApplicationQuit function OnApplicationQuit() old() count_quit() end");

        host.Destroy();
        // The second call must do nothing: no second quit message and no error on the closed
        // state.
        host.Destroy();

        Assert.Equal(1, quits);
        Assert.Null(host.LuaState);
        Assert.True(state.IsDisposed);
        Assert.Same(host, LuaScriptManager.Instance);
    }

    [Fact]
    public void Destroy_without_a_quit_function_logs_nothing()
    {
        // None of the constructor's scripts defines OnApplicationQuit, and its absence must not
        // count as a problem.
        LuaScriptManager.Instance.Destroy();
        Assert.Empty(Problems);
    }

    /// <summary>
    /// Dots become slashes and a trailing .lua is dropped. Names under script keep their root,
    /// others go below local/Lua, and an empty name stays empty.
    /// </summary>
    [Theory]
    [InlineData("script/global", "script/global")]
    [InlineData("ui.login", "local/Lua/ui/login")]
    [InlineData("script/foo.lua", "script/foo")]
    [InlineData("script.sub.mod", "script/sub/mod")]
    [InlineData("", "")]
    public void Script_names_map_to_asset_paths(string name, string path) =>
        Assert.Equal(path, ScriptSource.ResolveScriptPath(name));

    [Fact]
    public void Require_reads_modules_through_the_same_resolution()
    {
        Write("local/Lua/ui/login", "return { name = 'login' }");
        Write("script/global", "LOGIN = require('ui.login').name");
        Assert.Equal("login", State["LOGIN"]);
    }

    [Fact]
    public void A_missing_module_is_reported_like_a_missing_start_up_script()
    {
        Write("script/global", "OK, ERR = pcall(require, 'ui.nothing')");
        Assert.Equal(false, State["OK"]);
        // The message names the module as it was required, not the path it resolves to.
        Assert.Equal("cannot open ui.nothing: No such file or directory", State["ERR"]);
    }

    [Fact]
    public void Folder_reader_never_leaves_its_root()
    {
        // The file really exists one level above the reader's root, so the null for "../secret"
        // comes from the root check and not from a missing file.
        File.WriteAllText(Path.Combine(DataRoot, "secret.lua"), "SECRET = true");
        var read = ScriptSource.FromFolder(_src);
        Assert.Null(read("../secret"));
        Assert.Null(read("/etc/passwd"));
    }

    [Fact]
    public void Timer_tasks_take_script_functions_and_release_single_runs()
    {
        StartApp();
        var state = State;
        // Taken after the app has started, so references made during start-up are not blamed on
        // the tasks.
        var baseline = state.LiveReferenceCount;
        // The third argument is the number of runs, with -1 for endless. The callback receives the
        // count that remains: 0 after the single run, -1 each time for the endless task.
        state.DoString("""
            CALLS = {}
            X.Timer.Instance:AddTask(0, 1, 1, function(dt, count) CALLS[#CALLS + 1] = count end, "once")
            X.Timer.Instance:AddTask(0, 1, -1, function(dt, count) ENDLESS = count end, "")
            """);
        Frames(3);
        // The table is released at the end of this block, before the live references are counted,
        // so it cannot add to them.
        using (var calls = state.GetTable("CALLS")!)
        {
            Assert.Equal(1, calls.Length);
            Assert.Equal(0.0, calls[1]);
        }

        Assert.Equal(-1.0, state["ENDLESS"]);
        // The endless task keeps its function; the single run's reference is gone.
        Assert.Equal(baseline + 1, state.LiveReferenceCount);
    }

    [Fact]
    public void A_timer_callback_that_raises_is_logged_and_the_next_frame_runs()
    {
        StartApp();
        State.DoString("""
            TICKS = 0
            X.Timer.Instance:AddTask(0, 0, -1, function() TICKS = TICKS + 1 error("boom") end, "")
            """);
        Frames(3);
        // One tick for each of the three frames: the error neither removes the task nor stops the
        // frame loop.
        Assert.Equal(3.0, State["TICKS"]);
        Assert.Contains(Problems, e => e.Message.Contains("boom") && e.StackTrace.Length + e.Message.Length > 0);
    }

    [Fact]
    public void Scripts_reach_the_registered_classes()
    {
        var app = StartApp();
        // EXEC checks the timer's rule for run counts: -1 may still run, 0 is used up.
        State.DoString("""
            local app = GameApp.Instance
            FIRST = app.IsFirstLogin
            app.EnableLogProfile = true
            SAME = GameApp.Instance == app
            NAME = app.CacheObject.Name
            DataManager.GetInstance():SaveData("BaseData", "seen")
            PLATFORM = GameConfig.runPlatform
            EXEC = X.Timer.IsExcutable(-1) and not X.Timer.IsExcutable(0)
            """);
        Assert.Equal(true, State["FIRST"]);
        Assert.True(app.EnableLogProfile);
        Assert.Equal(true, State["SAME"]);
        Assert.Equal("GameApp", State["NAME"]);
        Assert.Equal("seen", DataManager.GetInstance().GetData("BaseData"));
        Assert.Equal("pc", State["PLATFORM"]);
        Assert.Equal(true, State["EXEC"]);
    }

    [Fact]
    public void Unregistered_dotnet_types_stay_out_of_reach()
    {
        // System is a nil global here, so indexing it raises inside pcall and OK1 becomes false.
        State.DoString("""
            OK1 = pcall(function() return System.IO.File.ReadAllText("/etc/passwd") end)
            OK3 = System == nil and Engine == nil
            """);
        Assert.Equal(false, State["OK1"]);
        Assert.Equal(true, State["OK3"]);
    }

    [Fact]
    public void The_message_decoder_builds_its_tables_in_the_host_state()
    {
        Write("script/global", "MADE = 0 function Global_GetTable() MADE = MADE + 1 return {} end");
        var state = State;
        using (var table = ServerProtocolParse.Instance.CreateLuaTable())
            Assert.NotNull(table);
        // One call of Global_GetTable shows that the table was made by the script's function; the
        // global is read before Destroy closes the state.
        Assert.Equal(1.0, state["MADE"]);

        LuaScriptManager.Instance.Destroy();
        Assert.Null(ServerProtocolParse.Instance.ScriptState);
        // Without a script state the decoder returns null and does not throw.
        Assert.Null(ServerProtocolParse.Instance.CreateLuaTable());
    }
}
