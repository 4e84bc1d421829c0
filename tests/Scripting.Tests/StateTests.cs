/*
 * Covers the life of a LuaState and of what passes through it: choosing the runtime, tables,
 * functions, script loading, coroutines and closing. StateTests looks at results, while
 * SturdinessTests mostly watches the counters LiveObjectCount, LiveReferenceCount,
 * PendingReleaseCount and StackTop to show that nothing is left behind. Two kinds of ownership are
 * in play: Lua userdata keep C# objects alive, and C# handles keep Lua values alive. A handle
 * dropped by the garbage collector or disposed on another thread is only queued.
 * ProcessPendingReleases, or the next call into the state, then releases it.
 */
using System.Runtime.CompilerServices;
using Fixture.Game;

namespace Scripting.Tests;

public class StateTests
{
    [Fact]
    public void The_runtime_follows_the_environment_variable()
    {
        using var lua = new LuaState();
        var env = Environment.GetEnvironmentVariable(LuaRuntime.EnvironmentVariable);
        // An unset variable and one that does not parse both lead to LuaJit, so the test holds
        // whichever runtime the environment picks.
        var expected = env != null && LuaRuntime.TryParse(env, out var k) ? k : LuaRuntimeKind.LuaJit;
        Assert.Equal(expected, lua.Runtime);
        Assert.Contains(expected == LuaRuntimeKind.LuaJit ? "LuaJIT" : "Lua 5.1", lua.Version);
        // Only LuaJIT defines the global jit, which checks the loaded library itself and not just
        // what the wrapper reports.
        var jit = lua.Eval("jit ~= nil");
        Assert.Equal(expected == LuaRuntimeKind.LuaJit, jit);
    }

    [Fact]
    public void A_missing_native_library_names_its_debian_package()
    {
        var e = Assert.Throws<DllNotFoundException>(() => LuaRuntime.ModuleFunction("liblua5.1-nothing.so.0", "lua-nothing", "luaopen_nothing"));
        Assert.Contains("install the Debian package lua-nothing", e.Message);
        // Here the library loads and only the entry point is absent, which gives a different
        // exception type. The machine needs the lua-cjson package for this; without it the first
        // kind would be thrown.
        var e2 = Assert.Throws<EntryPointNotFoundException>(() => LuaRuntime.ModuleFunction("liblua5.1-cjson.so.0", "lua-cjson", "luaopen_nothing"));
        Assert.Contains("lua-cjson", e2.Message);
    }

    [Fact]
    public void Tables_read_write_count_and_enumerate()
    {
        using var lua = new LuaState();
        using var t = lua.NewTable();
        t["name"] = "deck";
        t.Set("count", 52);
        t[1] = "first";
        t[2] = 2.5;
        t[true] = "yes";
        lua["t"] = t;
        // The int 52 comes back as 52.0, since Lua holds numbers as doubles; Get<int> below
        // converts it. The length is 2 because only keys 1 and 2 form the sequence.
        Assert.Equal(["deck", 52.0, "first", 2.5, "yes", 2.0], lua.DoString("return t.name, t.count, t[1], t[2], t[true], #t"));
        Assert.Equal(52, t.Get<int>("count"));
        Assert.Null(t["missing"]);
        Assert.Equal(2, t.Length);
        // Keys become text here: 1.0 turns into "1" and true into "True". The five entries are
        // name, count, 1, 2 and true, while ToList takes only the sequence part.
        var pairs = t.Pairs().ToDictionary(p => p.Key.ToString()!, p => p.Value);
        Assert.Equal(5, pairs.Count);
        Assert.Equal("deck", pairs["name"]);
        Assert.Equal(new object?[] { "first", 2.5 }, t.ToList<object>());
        // The cast selects the indexer that takes an object. Lua allows neither nil nor NaN as a
        // key for a new entry, and both are refused as argument errors.
        Assert.Throws<ArgumentNullException>(() => t[(object)null!] = 1);
        Assert.Throws<ArgumentException>(() => t[double.NaN] = 1);
    }

    [Fact]
    public void Table_access_honours_metamethods_and_their_errors_stay_in_lua()
    {
        using var lua = new LuaState();
        // __newindex stores through rawset because a plain assignment would call it again without
        // end. __index computes its answer and stores nothing, so RawGet("x") finds null although
        // p["x"] gives "got x".
        lua.DoString("""
            Proxy = setmetatable({}, {
              __index = function(t, k) return "got " .. k end,
              __newindex = function(t, k, v) if k == "bad" then error("refused") end rawset(t, k, v .. "!") end,
            })
            """);
        using var p = lua.GetTable("Proxy")!;
        Assert.Equal("got x", p["x"]);
        p["y"] = "v";
        Assert.Equal("v!", p.RawGet("y"));
        Assert.Null(p.RawGet("x"));
        var e = Assert.Throws<LuaScriptException>(() => p["bad"] = "v");
        Assert.Contains("refused", e.LuaMessage);
        Assert.Equal(0, lua.StackTop);
    }

    [Fact]
    public void Functions_called_from_csharp_get_typed_arguments_and_results()
    {
        using var lua = new LuaState();
        lua.DoString("function Add(a, b) return a + b end function Pair() return 1, 'two', nil end");
        using var add = lua.GetFunction("Add")!;
        Assert.Equal(5.5, add.Invoke<double, double, double>(2, 3.5));
        Assert.Equal(7, add.Invoke<int, int, int>(3, 4));
        // The nil at the end is kept as a third element and not trimmed.
        Assert.Equal([1.0, "two", null], lua.GetFunction("Pair")!.Call());
        Assert.Null(lua.GetFunction("Nope"));
        Assert.False(lua.HasFunction("Nope"));
        Assert.True(lua.HasFunction("string.format"));
    }

    [Fact]
    public void Scripts_come_from_the_loader_and_nothing_else()
    {
        using var lua = new LuaState();
        var files = new Dictionary<string, string>
        {
            ["ui.login"] = "local M = {} function M.title() return 'Login' end return M",
            ["script/global"] = "Loaded = (Loaded or 0) + 1 return 'ran'",
            ["broken"] = "return +",
        };
        // Null from the loader means that there is no such script, which shows up as the "cannot
        // open" error.
        lua.ScriptLoader = name => files.TryGetValue(name, out var s) ? System.Text.Encoding.UTF8.GetBytes(s) : null;
        // The second require must return the cached table; running the script again would build a
        // new one and the comparison would be false.
        Assert.Equal(["Login", true], lua.DoString("local m = require 'ui.login' return m.title(), require('ui.login') == m"));
        Assert.Equal(["ran"], lua.DoScript("script/global"));
        var missing = Assert.Throws<LuaScriptException>(() => lua.DoScript("script/none"));
        Assert.Equal("cannot open script/none: No such file or directory", missing.LuaMessage);
        var notFound = Assert.Throws<LuaScriptException>(() => lua.Require("string_util"));
        Assert.Contains("cannot open string_util: No such file or directory", notFound.LuaMessage);
        // Lua's standard file searcher would list the paths it tried, so the absence of this one
        // shows that the disk is not searched.
        Assert.DoesNotContain("./string_util.lua", notFound.LuaMessage);
        var bad = Assert.Throws<LuaScriptException>(() => lua.Require("broken"));
        Assert.Contains("error loading module 'broken'", bad.LuaMessage);
        Assert.Contains("broken:1:", bad.LuaMessage);
    }

    [Fact]
    public void Globals_with_dotted_paths()
    {
        using var lua = new LuaState();
        lua.DoString("A = { B = { C = function() return 'deep' end, n = 3 } }");
        Assert.Equal(LuaCallStatus.Ok, lua.CallGlobal("A.B.C", out var r));
        Assert.Equal(["deep"], r);
        Assert.Equal(3.0, lua.GetGlobal("A.B.n"));
        // A missing step in the middle of the path gives null and not an error about indexing nil.
        Assert.Null(lua.GetGlobal("A.X.n"));
        lua["Flag"] = true;
        Assert.Equal(true, lua.Eval("Flag"));
    }

    [Fact]
    public void Calls_into_csharp_from_a_coroutine_and_back()
    {
        using var lua = new LuaState();
        lua.Register<Card>();
        // The first resume passes x = 5, and Apply works out 5 * 3 = 15, which is yielded. The
        // second makes y = 10, so Add gives 11 and the coroutine ends. The yield happens after
        // Apply has returned, so it does not cross a C# frame.
        var r = lua.DoString("""
            local C = Fixture.Game.Card
            local co = coroutine.create(function(x)
              local y = coroutine.yield(C.Apply(function(a, b) return a * b end, x, 3))
              return C.Add(y, 1)
            end)
            local _, first = coroutine.resume(co, 5)
            local _, second = coroutine.resume(co, 10)
            return first, second, coroutine.status(co)
            """);
        Assert.Equal([15.0, 11.0, "dead"], r);
    }

    [Fact]
    public void Closing_the_state_from_inside_a_lua_call_is_refused()
    {
        using var lua = new LuaState();
        // Binds the state's own Dispose to a global. When a script calls it, the state is still
        // executing that script, so the refusal comes back as an ordinary Lua error and the using
        // statement closes the state later.
        lua["close"] = new Action(lua.Dispose);
        var r = lua.DoString("return pcall(close)");
        Assert.Equal(false, r[0]);
        Assert.Contains("cannot be closed from inside a call from Lua", (string)r[1]!);
        Assert.False(lua.IsDisposed);
    }

    [Fact]
    public void A_closed_generic_type_registers_under_an_explicit_name()
    {
        using var lua = new LuaState();
        lua.Register<List<int>>("IntList");
        // The C# indexer stays zero-based: after adding 4 and 6, l[0] = 5 replaces the 4, leaving
        // 5 and 6.
        var r = lua.DoString("local l = IntList() l:Add(4) l:Add(6) l[0] = 5 return l.Count, l[0], l[1], #l, l:Contains(6)");
        Assert.Equal([2.0, 5.0, 6.0, 2.0, true], r);
    }

    [Fact]
    public void Disposed_state_refuses_calls_and_late_releases_are_harmless()
    {
        var lua = new LuaState();
        var t = lua.NewTable();
        var f = lua.Load("return 1"u8, "=f");
        lua.Dispose();
        // A second Dispose must do nothing. The handles made earlier may also be disposed after
        // their state, but using one to make a call must throw.
        lua.Dispose();
        Assert.True(t.IsDisposed);
        t.Dispose();
        f.Dispose();
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => f.Call());
    }
}

/// <summary>
/// Puts the state under load and checks its counters afterwards. Counts are often compared with a
/// baseline taken after setup, so that references already held by then do not matter.
/// </summary>
public class SturdinessTests
{
    [Fact]
    public void Many_csharp_exceptions_caught_in_lua_leave_no_handles_behind()
    {
        using var lua = new LuaState();
        lua.Register<Card>();
        var objects = lua.LiveObjectCount;
        var refs = lua.LiveReferenceCount;
        // If each caught exception left a handle behind, the counts would be 100000 too high.
        var r = lua.DoString("""
            local C = Fixture.Game.Card
            local caught = 0
            for i = 1, 100000 do
              local ok, e = pcall(C.Fail, "x")
              if not ok then caught = caught + 1 end
            end
            collectgarbage()
            return caught
            """);
        Assert.Equal([100000.0], r);
        Assert.Equal(objects, lua.LiveObjectCount);
        Assert.Equal(refs, lua.LiveReferenceCount);
        Assert.Equal(0, lua.StackTop);
        Assert.Equal([3.0], lua.DoString("return Fixture.Game.Card.Add(1, 2)"));
    }

    [Fact]
    public void Runaway_recursion_through_csharp_ends_in_a_catchable_error()
    {
        using var lua = new LuaState();
        lua.Register<Card>();
        // Each level passes from Lua through Apply into a callback and back to f, so the C# stack
        // grows too. A depth of 50 adds 1 per level and gives 50. A depth of 100000 has to end in
        // a Lua error, because a real stack overflow in .NET would end the process.
        var r = lua.DoString("""
            local C = Fixture.Game.Card
            local function f(n) if n == 0 then return 0 end return C.Apply(function(a, b) return f(a - 1) + 1 end, n, 0) end
            local ok, v = pcall(f, 50)
            local deepOk, e = pcall(f, 100000)
            return ok, v, deepOk, e
            """);
        Assert.Equal([true, 50.0, false], r[..3]);
        Assert.Contains("stack overflow", (string)r[3]!);
        Assert.Equal(0, lua.StackTop);
        Assert.Equal([3.0], lua.DoString("return Fixture.Game.Card.Add(1, 2)"));
    }

    [Fact]
    public void Userdata_collected_by_lua_release_their_objects()
    {
        using var lua = new LuaState();
        lua.Register<Card>();
        var weak = MakeGarbageInLua(lua);
        // The 1000 cards from the loop plus the one stored in "keep". The script stops Lua's
        // collector while it creates them, so none is released early.
        Assert.Equal(1001, lua.LiveObjectCount);
        // Lua runs a userdata's finaliser in one cycle and frees its memory in a later one, hence
        // two.
        lua.CollectGarbage();
        lua.CollectGarbage();
        Assert.Equal(0, lua.LiveObjectCount);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.TryGetTarget(out _));
    }

    /// <summary>
    /// Kept out of line so that the local card dies with this frame. If it were inlined, the caller
    /// could keep the card reachable and the weak reference would still find it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Card> MakeGarbageInLua(LuaState lua)
    {
        var card = new Card(1);
        lua["keep"] = card;
        lua.DoString("collectgarbage('stop') for i = 1, 1000 do local c = Fixture.Game.Card.New(i) end keep = nil collectgarbage('restart')");
        return new WeakReference<Card>(card);
    }

    [Fact]
    public void Finalised_references_are_released_on_the_main_thread_later()
    {
        using var lua = new LuaState();
        lua.DoString("function F() end T = {}");
        var baseline = lua.LiveReferenceCount;
        DropReferences(lua, 100);
        // Each of the 100 rounds drops one function handle and one table handle, which makes 200.
        Assert.Equal(baseline + 200, lua.LiveReferenceCount);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalisers only queued the references: nothing was released off the main thread.
        Assert.Equal(200, lua.PendingReleaseCount);
        Assert.Equal(baseline + 200, lua.LiveReferenceCount);
        lua.ProcessPendingReleases();
        Assert.Equal(0, lua.PendingReleaseCount);
        Assert.Equal(baseline, lua.LiveReferenceCount);

        // Also released by the next call into the state.
        DropReferences(lua, 10);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lua.DoString("return 1");
        Assert.Equal(baseline, lua.LiveReferenceCount);
    }

    /// <summary>
    /// Drops the handles without disposing them, so only their finalisers can give them back. It is
    /// not inlined, for the same reason as MakeGarbageInLua.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropReferences(LuaState lua, int n)
    {
        for (var i = 0; i < n; i++)
        {
            _ = lua.GetFunction("F");
            _ = lua.GetTable("T");
        }
    }

    [Fact]
    public void Disposing_a_reference_off_the_main_thread_queues_it()
    {
        using var lua = new LuaState();
        var t = lua.NewTable();
        var before = lua.LiveReferenceCount;
        // Runs Dispose on a thread that does not own the state. The reference must wait in the
        // queue until this thread processes it, and only then does the count fall by one.
        var thread = new Thread(t.Dispose);
        thread.Start();
        thread.Join();
        Assert.Equal(1, lua.PendingReleaseCount);
        lua.ProcessPendingReleases();
        Assert.Equal(before - 1, lua.LiveReferenceCount);
    }

    [Fact]
    public void Callbacks_given_to_csharp_are_released_when_csharp_drops_them()
    {
        using var lua = new LuaState();
        lua.Register<Events>();
        var ev = new Events();
        lua["ev"] = ev;
        var baseline = lua.LiveReferenceCount;
        // Each assignment replaces the previous delegate, and the final nil drops the last. The
        // Lua functions behind them can be released once .NET has finalised the unreachable
        // delegates and the queue is processed.
        lua.DoString("for i = 1, 50 do ev.OnMessage = function() end end ev.OnMessage = nil");
        Assert.True(lua.LiveReferenceCount > baseline);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lua.ProcessPendingReleases();
        Assert.Equal(baseline, lua.LiveReferenceCount);
    }

    [Fact]
    public void A_finaliser_called_by_a_script_does_not_hand_its_slot_to_another_object()
    {
        using var lua = new LuaState();
        lua.Register<Card>("Card");
        var first = new Card(3);
        var second = new Card(7);
        lua["first"] = first;
        // Calls the finaliser by hand, twice. The second call must do nothing: freeing the same
        // slot twice could give it to two later objects.
        lua.DoString("local gc = getmetatable(first).__gc; gc(first); gc(first)");
        lua["second"] = second;
        // The released userdata no longer stands for any object, and never for the newer one.
        Assert.IsType<LuaOpaqueValue>(lua.Eval("first"));
        Assert.Contains("instance expected", Assert.Throws<LuaScriptException>(() => lua.DoString("return first.Rank")).Message);
        Assert.Same(second, lua.Eval("second"));
        Assert.Equal(1, lua.LiveObjectCount);
        // Now Lua's collector runs the finaliser on the first userdata once more. It must not
        // release the second object, even if that one has taken over the slot.
        lua.DoString("first = nil");
        lua.CollectGarbage();
        Assert.Same(second, lua.Eval("second"));
        Assert.Equal(7.0, lua.Eval("second.Rank"));
    }

    [Fact]
    public void A_call_builder_refuses_a_closed_state_or_a_released_function()
    {
        var lua = new LuaState();
        var builder = new LuaCallBuilder(lua);
        var fn = lua.DoString("return function(a) return { a } end")[0] as LuaFunction;
        var released = lua.DoString("return function() end")[0] as LuaFunction;
        released!.Dispose();
        // A Begin that fails must leave the stack as it was and the builder closed, so the height
        // is noted first.
        var top = lua.StackTop;
        Assert.Throws<ObjectDisposedException>(() => builder.Begin(released));
        Assert.False(builder.IsOpen);
        Assert.Equal(top, lua.StackTop);

        builder.Begin(fn!);
        builder.PushNumber(1);
        // Closes the state while a call is being built. The next push has to throw and mark the
        // builder closed, and Cancel after that must not throw.
        lua.Dispose();
        Assert.Throws<ObjectDisposedException>(() => builder.PushNumber(2));
        Assert.False(builder.IsOpen);
        builder.Cancel();

        var other = new LuaState();
        var call = new LuaCallBuilder(other);
        call.Begin((LuaFunction)other.DoString("return function() return {} end")[0]!);
        other.Dispose();
        // The same situation, except that the final call is the first step to meet the closed
        // state.
        Assert.Throws<ObjectDisposedException>(() => call.CallForTable());
        Assert.False(call.IsOpen);
    }
}
