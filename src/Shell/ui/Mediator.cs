/// <summary>A named receiver of notifications, with the names it listens for.</summary>
public interface IMediator
{
    string MediatorName { get; }

    object? ViewComponent { get; set; }

    /// <summary>The notification names to observe; read once, when the mediator is registered.</summary>
    IEnumerable<string> ListNotificationInterests();

    void HandleNotification(INotification notification);

    void OnRegister();

    void OnRemove();
}

/// <summary>Base of the mediators: a name, an optional view object and overridable handling.</summary>
public class Mediator : IMediator
{
    public const string NAME = "Mediator";

    public Mediator(string? mediatorName = null, object? viewComponent = null)
    {
        MediatorName = mediatorName ?? NAME;
        ViewComponent = viewComponent;
    }

    public string MediatorName { get; protected set; }

    public object? ViewComponent { get; set; }

    /// <summary>The facade the mediator talks through.</summary>
    protected virtual IFacade Facade => global::Facade.Instance;

    public virtual IEnumerable<string> ListNotificationInterests() => [];

    public virtual void HandleNotification(INotification notification)
    {
    }

    public virtual void OnRegister()
    {
    }

    public virtual void OnRemove()
    {
    }
}
