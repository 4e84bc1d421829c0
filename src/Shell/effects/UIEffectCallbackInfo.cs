using Scripting;

/// <summary>
/// The callbacks of a UI effect, made by the scripts: <see cref="finishCallback"/> when the effect ends by its
/// time, <see cref="timedCallback"/> every <see cref="fixedTime"/> seconds (every frame for 0 or less) of a
/// camera effect, or once at that time of a camera-less one.
/// </summary>
public sealed class UIEffectCallbackInfo
{
    public Action? finishCallback;
    public float fixedTime = -1f;
    public Action? timedCallback;

    private ScriptCall? _finish;
    private ScriptCall? _timed;

    /// <summary>Each callback may be a script function (called with no arguments) or an action; anything else gives none.</summary>
    public void Init(object? fcb, float ft, object? tcb)
    {
        Release();
        finishCallback = Wrap(fcb, out _finish);
        fixedTime = ft;
        timedCallback = Wrap(tcb, out _timed);
    }

    /// <summary>Drops both callbacks (script functions are let go).</summary>
    public void Dispose()
    {
        Release();
        finishCallback = null;
        timedCallback = null;
    }

    private void Release()
    {
        _finish?.Dispose();
        _timed?.Dispose();
        _finish = _timed = null;
    }

    private static Action? Wrap(object? callback, out ScriptCall? script)
    {
        script = null;
        switch (callback)
        {
            case LuaFunction fn:
                var call = new ScriptCall(fn);
                script = call;
                return () => call.Invoke();
            case Action a:
                return a;
            default:
                return null;
        }
    }
}
