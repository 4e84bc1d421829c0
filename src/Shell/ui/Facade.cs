using Engine;

/// <summary>The notification bus with its mediators, observers, commands and data proxies.</summary>
public interface IFacade
{
    void RegisterMediator(IMediator mediator);

    IMediator? RetrieveMediator(string mediatorName);

    IMediator? RemoveMediator(string mediatorName);

    bool HasMediator(string mediatorName);

    void RegisterObserver(string notificationName, IObserver observer);

    /// <summary>Removes the observers of <paramref name="notificationName"/> whose context is <paramref name="notifyContext"/>.</summary>
    void RemoveObserver(string notificationName, object notifyContext);

    void RegisterCommand(string notificationName, Type commandType);

    void RemoveCommand(string notificationName);

    bool HasCommand(string notificationName);

    void RegisterProxy(IProxy proxy);

    IProxy? RetrieveProxy(string proxyName);

    IProxy? RemoveProxy(string proxyName);

    bool HasProxy(string proxyName);

    /// <summary>
    /// Delivers a notification at once. With the name of a registered mediator as
    /// <paramref name="moduleName"/>, only that mediator gets it; otherwise every observer of
    /// <paramref name="notificationName"/>, in registration order. The notification object is reused
    /// once its delivery is over: a receiver keeps its values, not the object.
    /// </summary>
    void SendNotification(string? moduleName, string notificationName, object? body = null, string? type = null);

    void NotifyObservers(INotification notification);
}

/// <summary>
/// The notification bus (the shell host holds the one the scripts use). Delivery is synchronous, under one re-entrant lock, to the
/// observers registered when the delivery began: receivers may register and remove observers,
/// or send further notifications, while being notified.
/// </summary>
public class Facade : IFacade
{
    /// <summary>
    /// Names that only mean something to the module they are addressed to: addressed to a module that is
    /// not registered, they are dropped (with a warning) instead of reaching every observer.
    /// </summary>
    public static readonly IReadOnlySet<string> ModuleOnlyNames = new HashSet<string>(StringComparer.Ordinal)
    {
        BaseMediator.SHOW_VIEW, BaseMediator.CLOSE_VIEW, BaseMediator.CLEAR_DATA,
    };

    private readonly object _gate = new();
    private readonly Stack<Notification> _spare = new();
    private readonly Dictionary<string, IMediator> _mediators = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IObserver[]> _observers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CommandObserver> _commands = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IProxy> _proxies = new(StringComparer.Ordinal);

    /// <summary>The bus of the current shell host.</summary>
    public static IFacade Instance => ShellHost.Require().Facade;

    public static IFacade GetInstance() => Instance;

    public void RegisterMediator(IMediator mediator)
    {
        ArgumentNullException.ThrowIfNull(mediator);
        lock (_gate)
        {
            if (!_mediators.TryAdd(mediator.MediatorName, mediator)) return;
            foreach (var name in mediator.ListNotificationInterests())
                RegisterObserver(name, new Observer(mediator.HandleNotification, mediator));
            mediator.OnRegister();
        }
    }

    public IMediator? RetrieveMediator(string mediatorName)
    {
        lock (_gate) return _mediators.GetValueOrDefault(mediatorName);
    }

    public IMediator? RemoveMediator(string mediatorName)
    {
        lock (_gate)
        {
            if (!_mediators.Remove(mediatorName, out var mediator)) return null;
            foreach (var name in _observers.Keys.ToArray()) RemoveObserver(name, mediator);
            mediator.OnRemove();
            return mediator;
        }
    }

    public bool HasMediator(string mediatorName)
    {
        lock (_gate) return _mediators.ContainsKey(mediatorName);
    }

    public void RegisterObserver(string notificationName, IObserver observer)
    {
        ArgumentNullException.ThrowIfNull(notificationName);
        ArgumentNullException.ThrowIfNull(observer);
        lock (_gate)
        {
            // Copy on write: a delivery in progress keeps the array it started with.
            _observers[notificationName] = _observers.TryGetValue(notificationName, out var list)
                ? [.. list, observer]
                : [observer];
        }
    }

    public void RemoveObserver(string notificationName, object notifyContext)
    {
        lock (_gate)
        {
            if (!_observers.TryGetValue(notificationName, out var list)) return;
            var kept = Array.FindAll(list, o => !o.CompareNotifyContext(notifyContext));
            if (kept.Length == list.Length) return;
            if (kept.Length == 0) _observers.Remove(notificationName);
            else _observers[notificationName] = kept;
        }
    }

    public void RegisterCommand(string notificationName, Type commandType)
    {
        ArgumentNullException.ThrowIfNull(notificationName);
        ArgumentNullException.ThrowIfNull(commandType);
        if (!typeof(ICommand).IsAssignableFrom(commandType) || commandType.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException(commandType.Name + " is not a command with a public parameterless constructor",
                nameof(commandType));
        lock (_gate)
        {
            if (_commands.TryGetValue(notificationName, out var existing))
            {
                existing.CommandType = commandType;
                return;
            }

            var observer = new CommandObserver(commandType);
            _commands[notificationName] = observer;
            RegisterObserver(notificationName, observer);
        }
    }

    public void RemoveCommand(string notificationName)
    {
        lock (_gate)
        {
            if (_commands.Remove(notificationName, out var observer)) RemoveObserver(notificationName, observer);
        }
    }

    public bool HasCommand(string notificationName)
    {
        lock (_gate) return _commands.ContainsKey(notificationName);
    }

    public void RegisterProxy(IProxy proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        lock (_gate) _proxies[proxy.ProxyName] = proxy;
        proxy.OnRegister();
    }

    public IProxy? RetrieveProxy(string proxyName)
    {
        lock (_gate) return _proxies.GetValueOrDefault(proxyName);
    }

    public IProxy? RemoveProxy(string proxyName)
    {
        IProxy? proxy;
        lock (_gate)
            if (!_proxies.Remove(proxyName, out proxy)) return null;
        proxy.OnRemove();
        return proxy;
    }

    public bool HasProxy(string proxyName)
    {
        lock (_gate) return _proxies.ContainsKey(proxyName);
    }

    public void SendNotification(string? moduleName, string notificationName, object? body = null, string? type = null)
    {
        ArgumentNullException.ThrowIfNull(notificationName);
        lock (_gate)
        {
            // Sends inside a delivery take their own notification; in the steady state none is made.
            var n = _spare.Count > 0 ? _spare.Pop() : new Notification(moduleName, notificationName);
            n.Reuse(moduleName, notificationName, body, type);
            try
            {
                NotifyObservers(n);
            }
            finally
            {
                n.Reuse(null, "", null, null);
                _spare.Push(n);
            }
        }
    }

    public void NotifyObservers(INotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        lock (_gate)
        {
            if (notification.ModuleName != null && _mediators.TryGetValue(notification.ModuleName, out var mediator))
            {
                mediator.HandleNotification(notification);
                return;
            }

            if (notification.ModuleName != null && ModuleOnlyNames.Contains(notification.Name))
            {
                Log.Warning($"{notification.Name} to the module {notification.ModuleName}, which is not registered: dropped");
                return;
            }

            if (!_observers.TryGetValue(notification.Name, out var observers)) return;
            foreach (var o in observers) o.NotifyObserver(notification);
        }
    }

    private sealed class CommandObserver(Type commandType) : IObserver
    {
        public Type CommandType { get; set; } = commandType;

        public object NotifyContext => this;

        public void NotifyObserver(INotification notification) =>
            ((ICommand)Activator.CreateInstance(CommandType)!).Execute(notification);

        public bool CompareNotifyContext(object obj) => ReferenceEquals(this, obj);
    }
}
