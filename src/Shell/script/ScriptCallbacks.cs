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
        return (dt, count) =>
        {
            if (!fn.IsDisposed) fn.TryCall(out _, dt, count);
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

    /// <summary>A script function called with any arguments until it is released.</summary>
    public ScriptCall? ForCalls(object callback) => callback is LuaFunction fn ? new ScriptCall(fn) : null;
}
