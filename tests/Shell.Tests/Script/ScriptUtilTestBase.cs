using Scripting;
using Shell.Tests.App;

namespace Shell.Tests.Script;

/// <summary>A host whose script state has the shell's classes and no start-up scripts; helpers to run Lua in it.</summary>
public abstract class ScriptUtilTestBase : AppTestBase
{
    protected ScriptUtilTestBase() => RestartHost(new ShellHostOptions { ScriptReader = _ => [] });

    protected LuaState State => Host.Scripts.LuaState!;

    protected object? Eval(string expression) => State.DoString("return " + expression)[0];

    protected object?[] EvalAll(string expression) => State.DoString("return " + expression);

    protected void Run(string lua) => State.DoString(lua);
}
