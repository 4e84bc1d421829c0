using System.Buffers;

namespace Engine.UI;

/// <summary>
/// A list of listeners a widget calls (click, value changed). A listener that throws is logged and the
/// others still run. Copies of a widget start with no listeners.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = [];

    public int Count => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        var n = _listeners.Count;
        if (n == 0) return;
        // A copy, so that listeners may add and remove listeners; rented, so that a call allocates nothing.
        var copy = ArrayPool<Action>.Shared.Rent(n);
        _listeners.CopyTo(copy);
        try
        {
            for (var i = 0; i < n; i++)
            {
                try
                {
                    copy[i]();
                }
                catch (Exception e)
                {
                    Log.Exception("UI event listener failed", e);
                }
            }
        }
        finally
        {
            ArrayPool<Action>.Shared.Return(copy, clearArray: true);
        }
    }
}

/// <summary>A list of listeners taking one argument.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int Count => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        var n = _listeners.Count;
        if (n == 0) return;
        var copy = ArrayPool<Action<T>>.Shared.Rent(n);
        _listeners.CopyTo(copy);
        try
        {
            for (var i = 0; i < n; i++)
            {
                try
                {
                    copy[i](value);
                }
                catch (Exception e)
                {
                    Log.Exception("UI event listener failed", e);
                }
            }
        }
        finally
        {
            ArrayPool<Action<T>>.Shared.Return(copy, clearArray: true);
        }
    }
}
