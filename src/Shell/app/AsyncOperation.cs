using System.Collections;

namespace X;

/// <summary>
/// Base of the asynchronous request objects. A routine that yields one waits until <see cref="IsDone"/>;
/// the owner advances the work once per frame through <see cref="Update"/>.
/// </summary>
public class AsyncOperation : IEnumerator
{
    public object? Asset;
    public bool IsDone;

    public virtual bool MoveNext() => !IsDone;

    public virtual object? Current => null;

    /// <summary>Advances the request; does nothing in the base.</summary>
    public virtual void Update() { }

    public virtual void Reset() => IsDone = false;
}
