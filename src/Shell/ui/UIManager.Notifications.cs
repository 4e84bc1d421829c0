/// <summary>The UI manager's notification bus to the script modules.</summary>
public partial class UIManager
{
    private IFacade? Facade;

    /// <summary>The facade the manager sends through; the facade singleton unless set.</summary>
    public IFacade MVCFacade
    {
        get => Facade ??= global::Facade.Instance;
        set => Facade = value;
    }

    /// <summary>
    /// Sends a notification to the module <paramref name="ModuleName"/>, or to every observer of
    /// <paramref name="InfoName"/> when no such module is registered. Delivery is immediate;
    /// <paramref name="DelayTime"/> is accepted and not used.
    /// </summary>
    public void SendNotification(string ModuleName, string InfoName, object? Data, float DelayTime) =>
        MVCFacade.SendNotification(ModuleName, InfoName, Data, null);

    /// <summary>Broadcasts a notification to every observer of <paramref name="InfoName"/>, at once.</summary>
    public void SendNotification(string InfoName, object? Data, float DelayTime) =>
        MVCFacade.SendNotification(null, InfoName, Data, null);
}
