/// <summary>The UI manager's notification bus to the script modules.</summary>
public partial class UIManager
{
    private IFacade? Facade;

    /// <summary>The facade the manager sends through: its host's bus unless set.</summary>
    public IFacade MVCFacade
    {
        get => Facade ??= _host?.Facade ?? global::Facade.Instance;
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

    /// <summary>Registers a module's mediator with the facade; then, with <paramref name="IsLoadLua"/>, runs its scripts.</summary>
    public void RegisterMediator(BaseMediator Mediator, bool IsLoadLua)
    {
        ArgumentNullException.ThrowIfNull(Mediator);
        MVCFacade.RegisterMediator(Mediator);
        if (IsLoadLua) Mediator.IniLuaRegister();
    }

    /// <summary>The facade's command registration.</summary>
    public void RegisterCommand(string InfoName, Type Command) => MVCFacade.RegisterCommand(InfoName, Command);

    /// <summary>Keeps <paramref name="Data"/> in a data proxy named after the module.</summary>
    public void RegisterDataModel(string ModuleName, IData Data) => MVCFacade.RegisterProxy(new Proxy(ModuleName, Data));

    /// <summary>The data of the module's proxy, or null.</summary>
    public IData? GetDataModelByModuleName(string ModuleName) => MVCFacade.RetrieveProxy(ModuleName)?.Data as IData;
}
