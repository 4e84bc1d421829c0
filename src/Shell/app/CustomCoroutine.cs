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

    public IEnumerator GetEnumerator()
    {
        while (true)
        {
            object? current;
            try
            {
                if (!Routine.MoveNext()) yield break;
                current = Routine.Current;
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
            else
            {
                yield return current;
            }
        }
    }
}
