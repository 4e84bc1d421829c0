using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>A Lua function held from C#. Calls are protected; errors carry the Lua traceback.</summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>Calls the function and returns all its results.</summary>
    /// <exception cref="LuaScriptException">The function raised an error.</exception>
    public object?[] Call(params object?[] args)
    {
        args ??= [null];
        var s = State;
        var L = s.Enter();
        var top = s.PrepareCall(L, args.Length + 1);
        try
        {
            Push(L);
            foreach (var a in args) s.Values.PushValue(L, a);
            s.PCall(L, top, args.Length, LUA_MULTRET);
            return s.Values.ReadResults(L, top + 2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Calls the function; on error logs the message with its Lua traceback and returns false.
    /// </summary>
    public bool TryCall(out object?[] results, params object?[] args)
    {
        try
        {
            results = Call(args);
            return true;
        }
        catch (LuaScriptException e)
        {
            State.Report("Lua error", e);
            results = [];
            return false;
        }
    }

    /// <summary>Calls with no arguments and returns the first result converted to <typeparamref name="TResult"/>.</summary>
    /// <exception cref="LuaScriptException">The function raised an error.</exception>
    public TResult? Invoke<TResult>()
    {
        var s = State;
        var L = s.Enter();
        var top = s.PrepareCall(L, 1);
        try
        {
            Push(L);
            s.PCall(L, top, 0, 1);
            return s.Values.To<TResult>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls with one argument and returns the first result.</summary>
    /// <exception cref="LuaScriptException">The function raised an error.</exception>
    public TResult? Invoke<T1, TResult>(T1 a1)
    {
        var s = State;
        var L = s.Enter();
        var top = s.PrepareCall(L, 2);
        try
        {
            Push(L);
            s.Values.Push(L, a1);
            s.PCall(L, top, 1, 1);
            return s.Values.To<TResult>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls with two arguments and returns the first result.</summary>
    /// <exception cref="LuaScriptException">The function raised an error.</exception>
    public TResult? Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var s = State;
        var L = s.Enter();
        var top = s.PrepareCall(L, 3);
        try
        {
            Push(L);
            s.Values.Push(L, a1);
            s.Values.Push(L, a2);
            s.PCall(L, top, 2, 1);
            return s.Values.To<TResult>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls with three arguments and returns the first result.</summary>
    /// <exception cref="LuaScriptException">The function raised an error.</exception>
    public TResult? Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        var s = State;
        var L = s.Enter();
        var top = s.PrepareCall(L, 4);
        try
        {
            Push(L);
            s.Values.Push(L, a1);
            s.Values.Push(L, a2);
            s.Values.Push(L, a3);
            s.PCall(L, top, 3, 1);
            return s.Values.To<TResult>(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <inheritdoc />
    public override string ToString() => "function";
}
