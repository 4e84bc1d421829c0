using Scripting;

/// <summary>A script function the shell calls with any arguments until it lets go of it.</summary>
public sealed class ScriptCall(LuaFunction function) : IDisposable
{
    public bool IsReleased => function.IsDisposed;

    /// <summary>Calls the function; a script error is logged with its traceback. Nothing happens once released.</summary>
    public void Invoke(params object?[] args)
    {
        if (!function.IsDisposed) function.TryCall(out _, args);
    }

    public void Dispose() => function.Dispose();
}
