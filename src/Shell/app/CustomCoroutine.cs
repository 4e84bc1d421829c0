using System.Collections;
using Engine;

/// <summary>
/// Runs a stepwise routine and keeps the first exception it throws in <see cref="Error"/> instead of
/// letting it escape. A nested wrapper's error is passed up.
/// </summary>
public sealed class CustomCoroutine
{
    public Exception? Error;
    public IEnumerator Routine;
    public Routine? InternalCoroutine;

    public CustomCoroutine(IEnumerator routine)
    {
        Routine = routine ?? throw new ArgumentNullException(nameof(routine));
    }

    public void Init(Routine handle) => InternalCoroutine = handle;

    /// <summary>What another routine yields to wait for this one.</summary>
    public Routine? Wait() => InternalCoroutine;

    /// <summary>True once the wrapper routine has taken its first step.</summary>
    internal bool Began;

    public IEnumerator GetEnumerator()
    {
        Began = true;
        // Nested plain routines run here rather than in the engine, so their exceptions are kept as well.
        var stack = new Stack<IEnumerator>();
        stack.Push(Routine);
        try
        {
            while (stack.Count > 0)
            {
                object? current;
                try
                {
                    var top = stack.Peek();
                    if (!top.MoveNext())
                    {
                        stack.Pop();
                        continue;
                    }

                    current = top.Current;
                }
                catch (Exception e)
                {
                    Error = e;
                    yield break;
                }

                if (current is CustomCoroutine nested)
                {
                    if (nested.Error != null)
                    {
                        Error = nested.Error;
                        yield break;
                    }

                    // A wrapper nobody started runs inside this one.
                    yield return (object?)nested.InternalCoroutine ?? nested.GetEnumerator();
                }
                else if (current is IEnumerator inner)
                {
                    stack.Push(inner);
                }
                else
                {
                    yield return current;
                }
            }
        }
        finally
        {
            // Stopped early (its owner went away) or failed: let the routines still open clean up.
            while (stack.Count > 0)
                if (stack.Pop() is IDisposable d)
                    try
                    {
                        d.Dispose();
                    }
                    catch (Exception e)
                    {
                        Error ??= e;
                    }
        }
    }
}
