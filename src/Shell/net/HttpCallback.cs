using System.Reflection;
using Engine;

/// <summary>
/// A result callback handed to the HTTP service: a C# delegate or a script function, called with the caller's
/// <c>self</c> first when one was given, and released after its call (or when the request is refused).
/// </summary>
internal sealed class HttpCallback
{
    private readonly Delegate? _delegate;
    private readonly ScriptCall? _script;
    private readonly object? _self;

    private HttpCallback(Delegate? @delegate, ScriptCall? script, object? self)
    {
        _delegate = @delegate;
        _script = script;
        _self = self;
    }

    /// <summary>The callback of <paramref name="callback"/>, or null when none was given (then <paramref name="self"/> is let go).</summary>
    public static HttpCallback? From(object? callback, object? self, ScriptCallbacks adapter, string operation)
    {
        if (callback == null)
        {
            (self as IDisposable)?.Dispose();
            return null;
        }

        if (callback is Delegate d) return new HttpCallback(d, null, self);
        var script = adapter.ForCalls(callback);
        if (script != null) return new HttpCallback(null, script, self);
        (self as IDisposable)?.Dispose();
        throw new ArgumentException($"{operation}: the callback must be a function, not {callback.GetType().Name}", nameof(callback));
    }

    /// <summary>Calls with <paramref name="args"/> (after self, when given); a failing callback is logged.</summary>
    public void Invoke(params object?[] args)
    {
        if (_self != null) args = [_self, .. args];
        if (_script != null)
        {
            _script.Invoke(args);
            return;
        }

        try
        {
            _delegate!.DynamicInvoke(args);
        }
        catch (TargetInvocationException e)
        {
            Log.Exception("HTTP callback failed", e.InnerException ?? e);
        }
        catch (ArgumentException e)
        {
            Log.Error($"HTTP callback of type {_delegate!.GetType().Name} does not take this result: {e.Message}");
        }
    }

    /// <summary>Lets go of the script function and of self.</summary>
    public void Release()
    {
        _script?.Dispose();
        (_self as IDisposable)?.Dispose();
    }
}
