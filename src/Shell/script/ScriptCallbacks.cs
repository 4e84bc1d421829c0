using Scripting;

/// <summary>
/// The one adapter between script functions handed to the shell and the shell's delegates. A value that
/// is not a script function gives null, so the caller can refuse it with its own message.
/// </summary>
public sealed class ScriptCallbacks
{
    /// <summary>A script function as a timer callback; the timer releases the function when the task goes.</summary>
    public X.Timer.CallBack? ForTimer(object callback)
    {
        if (callback is not LuaFunction fn) return null;
        // Called typed, so that a task running every frame allocates nothing.
        return (dt, count) =>
        {
            if (fn.IsDisposed) return;
            try
            {
                fn.Invoke<float, int, bool>(dt, count);
            }
            catch (LuaScriptException e)
            {
                fn.State.ReportError("Lua error", e);
            }
        };
    }

    /// <summary>A script function called at most once with one value, then released (also when it is never called).</summary>
    public X.OneShotCallback? OneShot(object callback)
    {
        if (callback is not LuaFunction fn) return null;
        return new X.OneShotCallback(value =>
        {
            if (!fn.IsDisposed) fn.TryCall(out _, value);
        }, fn.Dispose);
    }

    /// <summary>True for a script function.</summary>
    public bool IsScriptFunction(object? callback) => callback is LuaFunction;

    /// <summary>Whether a kept callback can still be called: a script function the script has not released, or a delegate.</summary>
    public bool IsAlive(object? callback) => callback is LuaFunction { IsDisposed: false } or Delegate;

    /// <summary>Calls a kept callback with one value; a script error is logged, a released function is skipped.</summary>
    public void Invoke(object callback, object? value)
    {
        switch (callback)
        {
            case LuaFunction fn:
                if (!fn.IsDisposed) fn.TryCall(out _, value);
                break;
            case Action<object?> o:
                o(value);
                break;
            case Action<string> a:
                a(value as string ?? value?.ToString() ?? "");
                break;
            case Delegate d:
                d.DynamicInvoke(value);
                break;
        }
    }

    /// <summary>A script function called with any arguments until it is released.</summary>
    public ScriptCall? ForCalls(object callback) => callback is LuaFunction fn ? new ScriptCall(fn) : null;
}
