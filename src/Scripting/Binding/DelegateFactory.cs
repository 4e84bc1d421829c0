/*
 * Turns a Lua function into a C# delegate of any type that has no ref or out parameters. Create
 * finds or compiles a factory for the delegate type, and the factory binds one LuaFunction into a
 * new delegate. Running that delegate boxes its arguments into an array and lands in InvokeVoid or
 * InvokeResult, which both ask Check first whether the call may go ahead. The state's Depth then
 * decides whether a script error is thrown or reported.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using static Scripting.Native.LuaApi;

namespace Scripting.Binding;

/// <summary>
/// Makes C# delegates that call Lua functions. When such a delegate runs under a call from Lua,
/// a script error propagates as an exception (and so back into the calling script); when the shell
/// calls it directly, the error is logged with its traceback and the delegate returns the default value.
/// </summary>
internal static class DelegateFactory
{
    /// <summary>
    /// Compiling an expression tree is slow, so it is done once per delegate type; the LuaFunction
    /// is a parameter of the factory and is not part of the key.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();

    /// <summary>
    /// Looked up by name as non-public static methods: making one public or adding an overload
    /// would break this lookup.
    /// </summary>
    private static readonly MethodInfo InvokeVoidM = typeof(DelegateFactory).GetMethod(nameof(InvokeVoid), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo InvokeResultM = typeof(DelegateFactory).GetMethod(nameof(InvokeResult), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Gives a new delegate on each call; reuse for the same Lua function is handled by
    /// LuaValues.DelegateFor.
    /// </summary>
    public static Delegate Create(LuaFunction fn, Type delegateType) => Factories.GetOrAdd(delegateType, Build)(fn);

    /// <summary>
    /// Builds two nested lambdas. For Func&lt;int, string&gt; the result acts like fn =&gt; (int a)
    /// =&gt; InvokeResult&lt;string&gt;(fn, new object[] { (object)a }).
    /// </summary>
    private static Func<LuaFunction, Delegate> Build(Type t)
    {
        var invoke = t.GetMethod("Invoke") ?? throw new NotSupportedException($"{t} is not a delegate type");
        var ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException($"delegates with ref or out parameters cannot call Lua ({LuaMarshal.NiceName(t)})");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        // Convert boxes value types, which an object array initializer would otherwise reject.
        var array = Expression.NewArrayInit(typeof(object), args.Select(a => Expression.Convert(a, typeof(object))));
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Call(InvokeVoidM, fn, array)
            : Expression.Call(InvokeResultM.MakeGenericMethod(invoke.ReturnType), fn, array);
        var inner = Expression.Lambda(t, body, args);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }

    private static void InvokeVoid(LuaFunction fn, object?[] args)
    {
        var s = Check(fn);
        if (s == null) return;
        // Depth above zero means a script is further up the call stack, so Call may throw into it.
        if (s.Depth > 0)
        {
            fn.Call(args);
            return;
        }

        fn.TryCall(out _, args);
    }

    private static T? InvokeResult<T>(LuaFunction fn, object?[] args)
    {
        var s = Check(fn);
        if (s == null) return default;
        try
        {
            var L = s.Enter();
            // One slot more than the arguments, for the function itself.
            var top = s.PrepareCall(L, args.Length + 1);
            try
            {
                // Lua expects the function below its arguments, pushed in order. PCall asks for
                // exactly one result, so index -1 holds it, or nil if the function returned
                // nothing.
                fn.Push(L);
                foreach (var a in args) s.Values.PushValue(L, a);
                s.PCall(L, top, args.Length, 1);
                return s.Values.To<T>(L, -1);
            }
            finally
            {
                // Runs after the result has been converted, and also drops whatever a failed push
                // or call left behind.
                lua_settop(L, top);
            }
        }
        catch (Exception e) when (s.Depth == 0 && e is LuaScriptException or LuaArgumentException)
        {
            // A LuaArgumentException here comes from converting a value, not from the script, so
            // it is wrapped to be reported the same way.
            s.Report("Lua error in callback", e as LuaScriptException ?? new LuaScriptException("callback result: " + e.Message));
            return default;
        }
    }

    /// <summary>
    /// Null means the state or function is gone and the delegate quietly does nothing. Disposal is
    /// tested before the thread, so a late callback from another thread is ignored instead of
    /// throwing.
    /// </summary>
    private static LuaState? Check(LuaFunction fn)
    {
        var s = fn.State;
        if (s.IsDisposed || fn.IsDisposed) return null;
        if (!s.OnMainThread) throw new InvalidOperationException("a Lua callback was invoked off the main thread");
        return s;
    }
}
