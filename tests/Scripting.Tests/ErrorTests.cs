/*
 * Checks how failures cross the border between Lua and C# in both directions. A C# exception
 * inside a script becomes a Lua error that pcall can catch; a script error that nothing catches
 * reaches C# as LuaScriptException, with the message and the traceback kept apart. CallGlobal and
 * delegates called from C# do not throw but log the error and return a status or a default value.
 * CheckSyntax only compiles and returns the error text, or null for good code. After a failure the
 * same state has to remain usable.
 */
using Fixture.Game;

namespace Scripting.Tests;

public class ErrorTests
{
    [Fact]
    public void A_throwing_csharp_method_becomes_a_catchable_lua_error_with_position()
    {
        using var lua = new LuaState();
        lua.Register<Card>();
        // The result goes through a local because a tail call would drop the Lua frame, and with
        // it the position rules.lua:2. The message is then built from the position, the full
        // member name and the exception text.
        var r = lua.DoString("""
            local ok, e = pcall(function()
              local v = Fixture.Game.Card.Fail("boom")
              return v
            end)
            return ok, e
            """, "@rules.lua");
        Assert.Equal(false, r[0]);
        Assert.Equal("rules.lua:2: Fixture.Game.Card.Fail: boom", r[1]);
    }

    [Fact]
    public void A_throwing_property_getter_is_a_lua_error_too()
    {
        using var lua = new LuaState();
        lua.Register<Thrower>();
        lua["t"] = new Thrower();
        var r = lua.DoString("return pcall(function() return t.Bad end)");
        Assert.Equal(false, r[0]);
        // The chunk has no name here, so only the end of the message is compared and the position
        // in front is left open.
        Assert.EndsWith("Scripting.Tests.Thrower.Bad: getter failed", (string)r[1]!);
    }

    [Fact]
    public void A_script_error_reaches_csharp_with_message_and_traceback()
    {
        using var lua = new LuaState();
        lua.DoString("""
            local function inner() error("bad thing") end
            function Outer() inner() end
            """, "@logic.lua");
        var e = Assert.Throws<LuaScriptException>(() => lua.GetFunction("Outer")!.Call());
        Assert.Equal("logic.lua:1: bad thing", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("logic.lua:2", e.LuaTraceback);
        Assert.Equal(0, lua.StackTop);
    }

    [Theory]
    [InlineData("local t = nil; return t.field")] // an error of the runtime: no error() frame above the failing one
    [InlineData("error('bad thing')")]
    public void The_traceback_starts_at_the_failing_line_on_either_runtime(string failing)
    {
        using var lua = new LuaState();
        lua.DoString($"""
            local function inner()
              {failing}
            end
            function Outer() inner() return 1 end
            """, "@logic.lua");
        var e = Assert.Throws<LuaScriptException>(() => lua.GetFunction("Outer")!.Call());
        Assert.StartsWith("logic.lua:2: ", e.LuaMessage);
        // Skips the "stack traceback:" heading and the frames of C functions, such as error
        // itself, so that both cases compare only script lines.
        var frames = e.LuaTraceback.Split('\n').Skip(1).Select(l => l.Trim()).Where(l => !l.StartsWith("[C]", StringComparison.Ordinal)).ToList();
        Assert.True(frames.Count >= 2, e.LuaTraceback);
        Assert.StartsWith("logic.lua:2:", frames[0]);
        Assert.StartsWith("logic.lua:4:", frames[1]);
    }

    [Fact]
    public void CallGlobal_logs_script_errors_with_traceback_and_skips_missing_functions()
    {
        using var lua = new LuaState();
        var log = new ErrorCapture(lua);
        lua.DoString("function Broken(x) local t = nil; return t.field + x end", "@broken.lua");
        // A missing function is an ordinary outcome with its own status and leaves the log empty,
        // unlike a function that fails.
        Assert.Equal(LuaCallStatus.Missing, lua.CallGlobal("NotThere", 1));
        Assert.Empty(log.Entries);
        Assert.Equal(LuaCallStatus.Failed, lua.CallGlobal("Broken", 1));
        var entry = Assert.Single(log.Entries);
        Assert.Contains("broken.lua:1: attempt to index local 't' (a nil value)", entry);
        Assert.Contains("stack traceback:", entry);
        Assert.Contains("Broken", entry);
        // The state goes on.
        lua.DoString("function Ok(a, b) return a .. b end");
        // The number 1 joins as "1", not "1.0", so results holds x1.
        Assert.Equal(LuaCallStatus.Ok, lua.CallGlobal("Ok", out var results, "x", 1));
        Assert.Equal(["x1"], results);
    }

    [Fact]
    public void Errors_pass_through_nested_calls_in_both_directions()
    {
        using var lua = new LuaState();
        lua.Register<Card>();
        // Lua -> C# -> Lua callback that fails -> C# exception -> Lua error in the outer script.
        var r = lua.DoString("""
            return pcall(function()
              return Fixture.Game.Card.Apply(function(a, b) error("inner " .. a) end, 1, 2)
            end)
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("Fixture.Game.Card.Apply:", (string)r[1]!);
        Assert.Contains("inner 1", (string)r[1]!);
    }

    [Fact]
    public void A_delegate_called_by_the_shell_logs_the_script_error_and_returns_default()
    {
        using var lua = new LuaState();
        var log = new ErrorCapture(lua);
        lua.Register<Events>();
        var ev = new Events();
        lua["ev"] = ev;
        lua.DoString("ev.Transform = function(v) error('no transform') end; ev.OnMessage = function(m) error('no ' .. m) end");
        // No script is running beneath this call, so there is no Lua caller to receive the error.
        // Transform gives the default 0, OnMessage simply returns, and each call adds one log
        // entry.
        Assert.Equal(0, ev.Transform!(3));
        ev.OnMessage!("message");
        Assert.Equal(2, log.Entries.Count);
        Assert.Contains("no transform", log.Entries[0]);
        Assert.Contains("stack traceback:", log.Entries[1]);
    }

    /// <summary>
    /// A chunk name without @ or = is treated as source text, so Lua shows it as [string
    /// "chunk.lua"]. The other two cases look only for the parser's wording.
    /// </summary>
    [Theory]
    [InlineData("x = = 1", "[string \"chunk.lua\"]:1:")]
    [InlineData("function f( end", "expected near 'end'")]
    [InlineData("local s = 'unfinished", "unfinished string")]
    public void CheckSyntax_reports_errors_without_running(string source, string fragment)
    {
        var error = LuaState.CheckSyntax(System.Text.Encoding.UTF8.GetBytes(source), "chunk.lua");
        Assert.NotNull(error);
        Assert.Contains(fragment, error);
    }

    [Fact]
    public void CheckSyntax_accepts_good_code_and_does_not_run_it()
    {
        // The text starts with a byte order mark, which must be skipped, as Lua's parser would
        // stop at it. Running the code would raise an error, so null also shows that it was only
        // compiled.
        Assert.Null(LuaState.CheckSyntax("\uFEFFerror('never runs')"u8.ToArray(), "@ok.lua"));
        Assert.Null(LuaState.CheckSyntax("local t = { 1, 2 } return #t"u8, "@ok.lua"));
    }

    [Fact]
    public void Load_compiles_and_DoString_reports_syntax_errors()
    {
        using var lua = new LuaState();
        // A name with a leading = is used by Lua exactly as written after that sign. Load only
        // compiles; the sum is computed by Call.
        var f = lua.Load("return 1 + 2"u8, "=sum");
        Assert.Equal([3.0], f.Call());
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("return +", "@bad.lua"));
        Assert.StartsWith("bad.lua:1:", e.LuaMessage);
    }

    [Fact]
    public void Non_string_error_objects_are_described()
    {
        using var lua = new LuaState();
        // A table as error value has no message of its own, so its default text is used; that ends
        // in an address, so only the start is compared. With a __tostring handler, the handler's
        // text is taken.
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("error({ code = 5 })"));
        Assert.StartsWith("table:", e.LuaMessage);
        var e2 = Assert.Throws<LuaScriptException>(() => lua.DoString("error(setmetatable({}, { __tostring = function() return 'custom' end }))"));
        Assert.Equal("custom", e2.LuaMessage);
    }

    [Fact]
    public void Stack_overflow_in_a_script_is_an_ordinary_error()
    {
        using var lua = new LuaState();
        // The addition after f() keeps the recursion from being a tail call. With a plain return
        // f(), Lua would reuse the frame and loop forever instead of overflowing.
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("local function f() return 1 + f() end return f()"));
        Assert.Contains("stack overflow", e.LuaMessage);
        Assert.Equal([2.0], lua.DoString("return 1 + 1"));
    }
}

/// <summary>
/// Gives the getter test a bound property that fails on each read; its full name is part of the
/// expected message.
/// </summary>
public class Thrower
{
    public int Bad => throw new InvalidOperationException("getter failed");
}
