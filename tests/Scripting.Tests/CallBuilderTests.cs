/*
 * Checks LuaCallBuilder, which assembles a Lua call in steps: Begin with a function, push
 * arguments, then Call or CallForTable, or Cancel to give up. The function may be swapped while
 * the call is open. One builder is reused for all the calls, and after each the Lua stack must be
 * back at the height noted in top, whether the call succeeded, failed or was cancelled.
 */
namespace Scripting.Tests;

public class CallBuilderTests
{
    [Fact]
    public void The_function_can_change_after_the_arguments_and_held_values_pass_as_they_are()
    {
        using var lua = new LuaState();
        lua.DoString("""
            seen = nil
            function first(...) return { "first", ... } end
            function second(t, n, s) seen = t; return { "second", n, s } end
            """);
        using var first = lua.GetFunction("first")!;
        using var second = lua.GetFunction("second")!;
        using var held = lua.NewTable();
        held["k"] = "v";
        var top = lua.StackTop;
        var call = new LuaCallBuilder(lua);

        call.Begin(first);
        call.Push(held);
        call.PushNumber(7);
        call.PushString("x"u8);
        // The three arguments are already pushed and must stay in place while first is exchanged
        // for second.
        call.SetFunction(second);
        using (var result = call.CallForTable()!)
        {
            Assert.Equal("second", result[1]);
            Assert.Equal(7.0, result[2]);
            Assert.Equal("x", result[3]);
        }

        // The script kept the pushed table itself, so its field is still readable after the call.
        Assert.Equal("v", lua.Eval("seen.k"));
        Assert.Equal(top, lua.StackTop);

        // Results of a plain call are dropped; an error leaves the stack as it was.
        call.Begin(first);
        call.PushNumber(1);
        call.Call();
        Assert.Equal(top, lua.StackTop);
        call.Begin((LuaFunction)lua.DoString("return function() error('boom') end")[0]!);
        Assert.Contains("boom", Assert.Throws<LuaScriptException>(call.Call).Message);
        // A failed call also closes the builder, so Begin can follow without Cancel.
        Assert.False(call.IsOpen);
        Assert.Equal(top, lua.StackTop);

        using var other = new LuaState();
        using var foreign = other.NewTable();
        call.Begin(first);
        // Tables and functions belong to the state that made them, so both are refused here.
        Assert.Throws<InvalidOperationException>(() => call.Push(foreign));
        Assert.Throws<InvalidOperationException>(() => call.SetFunction(other.GetFunction("print")!));
        call.Cancel();
        Assert.Throws<InvalidOperationException>(() => call.SetFunction(second));
        Assert.Equal(top, lua.StackTop);
    }
}
