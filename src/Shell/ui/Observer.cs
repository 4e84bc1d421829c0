using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

/// <summary>Something that is told of notifications of one name.</summary>
public interface IObserver
{
    /// <summary>The object on whose behalf the observer listens; observers are removed by it.</summary>
    object NotifyContext { get; }

    void NotifyObserver(INotification notification);

    bool CompareNotifyContext(object obj);
}

/// <summary>
/// Calls a public instance method of its context with the notification. The method is found by
/// name without regard to letter case and must take one notification parameter.
/// </summary>
public sealed class Observer : IObserver
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo> Methods = new();

    private readonly Action<INotification>? _call;
    private readonly MethodInfo? _method;

    /// <summary>Observer that calls the method named <paramref name="notifyMethod"/> on <paramref name="notifyContext"/>.</summary>
    public Observer(string notifyMethod, object notifyContext)
    {
        ArgumentNullException.ThrowIfNull(notifyMethod);
        ArgumentNullException.ThrowIfNull(notifyContext);
        NotifyMethod = notifyMethod;
        NotifyContext = notifyContext;
        var method = Methods.GetOrAdd((notifyContext.GetType(), notifyMethod), static key => Find(key.Item1, key.Item2));
        if (method.ReturnType == typeof(void) && method.GetParameters()[0].ParameterType == typeof(INotification))
            _call = method.CreateDelegate<Action<INotification>>(notifyContext);
        else
            _method = method;
    }

    /// <summary>Observer that calls <paramref name="callback"/>, removable by <paramref name="notifyContext"/>.</summary>
    public Observer(Action<INotification> callback, object notifyContext)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(notifyContext);
        _call = callback;
        NotifyContext = notifyContext;
        NotifyMethod = callback.Method.Name;
    }

    public string NotifyMethod { get; }

    public object NotifyContext { get; }

    public void NotifyObserver(INotification notification)
    {
        if (_call != null)
        {
            _call(notification);
            return;
        }

        try
        {
            _method!.Invoke(NotifyContext, [notification]);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    public bool CompareNotifyContext(object obj) => ReferenceEquals(NotifyContext, obj);

    private static MethodInfo Find(Type type, string name)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
            var ps = m.GetParameters();
            if (ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(typeof(Notification))) return m;
        }

        throw new ArgumentException(
            $"{type.Name} has no public method {name} that takes a notification", nameof(name));
    }
}
