using Engine;

/// <summary>
/// The UI modules of one shell host: each module's record ties its name to its view template and its
/// mediator (<see cref="ResData"/>). Registering a module runs its two script files.
/// </summary>
public sealed class ModuleRegistry
{
    public const string RegisterAllFunction = "UIModule_RegisterAll";

    private readonly ShellHost _host;

    public ModuleRegistry(ShellHost host) => _host = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>Module name → its record.</summary>
    public Dictionary<string, ResData> ModuleToResourceDic { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Empties the registry, then calls the scripts' "UIModule_RegisterAll", which registers each module.
    /// Mediators registered before stay with the facade until their module is registered again.
    /// </summary>
    public void IniUIModules()
    {
        ModuleToResourceDic = new Dictionary<string, ResData>(StringComparer.Ordinal);
        var state = _host.Scripts.LuaState;
        if (state == null)
        {
            Log.Error("ModulesLib.IniUIModules: the script host is closed");
            return;
        }

        using var registerAll = state.GetFunction(RegisterAllFunction);
        if (registerAll == null)
        {
            Log.Warning($"Lua function {RegisterAllFunction} not found: no UI module is registered");
            return;
        }

        try
        {
            registerAll.Call();
        }
        catch (Scripting.LuaScriptException e)
        {
            state.ReportError("Lua error in " + RegisterAllFunction, e);
        }
    }

    /// <summary>
    /// Creates the module's mediator and record (which registers the mediator and runs the module's
    /// scripts) and keeps the record. A module registered again replaces the earlier registration: its
    /// mediator leaves the facade with its observers and its view is closed and destroyed.
    /// </summary>
    public void RegisterModule(string ModuleName, string ResName)
    {
        if (string.IsNullOrEmpty(ModuleName)) throw new ArgumentException("a module needs a name", nameof(ModuleName));
        var earlier = ModuleToResourceDic.GetValueOrDefault(ModuleName)?.BaseMediator as IMediator ?? _host.Facade.RetrieveMediator(ModuleName);
        if (earlier != null)
        {
            Log.Warning($"module {ModuleName} is registered again: the earlier registration is replaced");
            _host.Facade.RemoveMediator(ModuleName);
            (earlier as BaseMediator)?.Retire();
            ModuleToResourceDic.Remove(ModuleName);
        }

        var mediator = new BaseMediator(ModuleName, _host);
        var record = new ResData(ModuleName, ResName ?? "", mediator);
        ModuleToResourceDic[ModuleName] = record;
    }

    /// <summary>
    /// Registers a module again after its two files ran anew (the hot reload): the new mediator only looks up the
    /// module's functions and lets it register its notifications; the earlier one leaves as in <see cref="RegisterModule"/>.
    /// </summary>
    internal BaseMediator ReplaceModule(string moduleName)
    {
        var earlier = ModuleToResourceDic.GetValueOrDefault(moduleName) ?? throw new InvalidOperationException("no module " + moduleName);
        _host.Facade.RemoveMediator(moduleName);
        earlier.BaseMediator.Retire();
        var mediator = new BaseMediator(moduleName, _host) { ScriptsAlreadyRun = true };
        ModuleToResourceDic[moduleName] = new ResData(moduleName, earlier.ResName, mediator);
        return mediator;
    }

    /// <summary>The mediator of a registered module, or null.</summary>
    public BaseMediator? MediatorOf(string moduleName) => ModuleToResourceDic.GetValueOrDefault(moduleName)?.BaseMediator;
}
