using System.Collections;
using Engine;
using Scripting;

/// <summary>
/// The mediator of one UI module, registered with the facade under the module's name. It handles the
/// framework's notifications ("SHOW_VIEW" loads the view on first use and shows it, "CLOSE_VIEW",
/// "CLEAR_DATA") and hands every notification it gets to the module's script function
/// M + "_OnReceiveInfo". The module's scripts are "script/M/M" and "script/M/MData".
/// </summary>
public class BaseMediator : Mediator
{
    public const string SHOW_VIEW = "SHOW_VIEW";
    public const string CLOSE_VIEW = "CLOSE_VIEW";
    public const string CLEAR_DATA = "CLEAR_DATA";
    public const string ReceiveInfoFun = "OnReceiveInfo";
    public const string RegisterNotificationFun = "RegisterAllNotification";
    public const string ReceiveServerInfoFun = "OnReceiveServerInfo";
    public const string LuaDataSuffix = "Data";

    /// <summary>The module's functions the shell calls, by their name after M + "_".</summary>
    public static readonly IReadOnlyList<string> HookNames = ["OnInit", "OnShowView", "OnCloseView", "OnUpdate", RegisterNotificationFun, ReceiveInfoFun, ReceiveServerInfoFun];

    // The global functions whose names start with M + "_" (in any letter case), and the hooks the table M has as
    // fields while the global of that name is missing; each list one name a line.
    private const string HookSlipsSource = """
        local pairs, type, lower, sub, concat, rawget = pairs, type, string.lower, string.sub, table.concat, rawget
        return function(m, ...)
          local prefix, globals, fields = lower(m) .. "_", {}, {}
          for k, v in pairs(_G) do
            if type(k) == "string" and type(v) == "function" and lower(sub(k, 1, #prefix)) == prefix then globals[#globals + 1] = k end
          end
          local t = rawget(_G, m)
          if type(t) == "table" then
            for _, h in pairs({ ... }) do
              if type(rawget(t, h)) == "function" and rawget(_G, m .. "_" .. h) == nil then fields[#fields + 1] = h end
            end
          end
          return concat(globals, "\n"), concat(fields, "\n")
        end
        """;

    private readonly List<string> _serverMessages = [];
    private bool _closeAfterLoad;
    private bool _retired;

    public BaseMediator(string ModuleName, ShellHost host) : base(ModuleName)
    {
        Host = host ?? throw new ArgumentNullException(nameof(host));
        MessageList = [];
        InitMediator();
    }

    /// <summary>The host the module belongs to (hidden from the scripts by the binding list).</summary>
    public ShellHost Host { get; }

    protected override IFacade Facade => Host.Facade;

    /// <summary>The module's view component; null until the view has been loaded.</summary>
    public BaseUIView? ViewManager { get; set; }

    /// <summary>The notification names the mediator listens for, in the order added.</summary>
    public List<string> MessageList { get; private set; }

    /// <summary>The protocol ids the module listens for on the TCP session (kept for that session; not yet read).</summary>
    public IReadOnlyList<string> ServerMessageList => _serverMessages;

    /// <summary>M + "_OnReceiveInfo", or null.</summary>
    public LuaFunction? OnReceiveInfo { get; private set; }

    /// <summary>M + "_RegisterAllNotification", or null.</summary>
    public LuaFunction? RegisterAllNotification { get; private set; }

    /// <summary>M + "_OnReceiveServerInfo", or null; kept, never called.</summary>
    public LuaFunction? OnReceiveServerInfo { get; private set; }

    /// <summary>A view load is under way.</summary>
    public bool IsLoading { get; set; }

    /// <summary>The module's scripts have run and registered their notifications.</summary>
    public bool IsInitLua { get; set; }

    /// <summary>The module's two files have run already (a hot reload ran them to see that they work): registration only looks up and registers.</summary>
    internal bool ScriptsAlreadyRun { get; init; }

    /// <summary>The name of the view's template below "ui/" (set by the module's record).</summary>
    public string ResName { get; internal set; } = "";

    public override IEnumerable<string> ListNotificationInterests() => MessageList;

    // ---- slots -----------------------------------------------------------------------------------

    /// <summary>A hook for subclasses.</summary>
    public virtual void Dispose()
    {
    }

    public virtual void InitMediator()
    {
        MessageList = [];
        CRegisterAllNotification();
        OnRegisterData();
        OnCheckDataProxy();
    }

    /// <summary>
    /// Runs "script/M/M", looks up the module's three mediator functions, runs "script/M/MData", then
    /// calls M + "_RegisterAllNotification"(mediator, 1). Once.
    /// </summary>
    public virtual void IniLuaRegister()
    {
        if (IsInitLua) return;
        var state = Host.Scripts.LuaState;
        if (state == null)
        {
            Log.Error($"module {MediatorName}: the script host is closed");
            return;
        }

        var m = MediatorName;
        if (!ScriptsAlreadyRun) RunScript(state, "script/" + m + "/" + m);
        OnReceiveInfo = Lookup(state, m + "_" + ReceiveInfoFun);
        RegisterAllNotification = Lookup(state, m + "_" + RegisterNotificationFun);
        OnReceiveServerInfo = Lookup(state, m + "_" + ReceiveServerInfoFun);
        if (!ScriptsAlreadyRun) RunScript(state, "script/" + m + "/" + m + LuaDataSuffix);
        if (Host.IsDevelopment) WarnOfHookSlips(state);
        if (RegisterAllNotification == null) Log.Error(m + "lua文件" + m + "_RegisterAllNotification方法没实现");
        if (OnReceiveInfo == null) Log.Error(m + "lua文件" + m + "_OnReceiveInfo方法没实现");
        if (RegisterAllNotification == null) return;
        try
        {
            RegisterAllNotification.Call(this, 1);
        }
        catch (LuaScriptException e)
        {
            state.ReportError(BaseUIView.HookError(m, RegisterNotificationFun), e);
        }

        IsInitLua = true;
    }

    public virtual void CRegisterAllNotification()
    {
        PushListenerType(SHOW_VIEW, false);
        PushListenerType(CLOSE_VIEW, false);
        PushListenerType(CLEAR_DATA, false);
    }

    /// <summary>
    /// Adds a notification name to listen for (once). With <paramref name="IsLuaInvoke"/> (the scripts'
    /// way) an observer is registered with the facade at once; otherwise the name takes effect when the
    /// mediator is registered.
    /// </summary>
    public virtual void PushListenerType(string InfoName, bool IsLuaInvoke)
    {
        if (InfoName == null || MessageList.Contains(InfoName)) return;
        if (IsLuaInvoke) Facade.RegisterObserver(InfoName, new Observer(nameof(HandleNotification), this));
        MessageList.Add(InfoName);
    }

    /// <summary>Keeps a protocol id the module listens for on the TCP session; its packets are not handled here.</summary>
    public virtual void PushServerListenerType(string ProtocolId, bool IsLuaInvoke)
    {
        if (ProtocolId != null && !_serverMessages.Contains(ProtocolId)) _serverMessages.Add(ProtocolId);
    }

    /// <summary>Stops listening for a name the mediator listens for.</summary>
    public virtual void RemoveListener(string InfoName)
    {
        if (InfoName == null || !MessageList.Remove(InfoName)) return;
        Facade.RemoveObserver(InfoName, this);
    }

    public virtual void OnRegisterData()
    {
    }

    public virtual void OnCheckDataProxy()
    {
    }

    /// <summary>A packet for a protocol id listened for on the TCP session; nothing is done with it.</summary>
    public void ServerHandleNotification(string ProtocolId, object? packet)
    {
    }

    // ---- notifications ---------------------------------------------------------------------------

    public override void HandleNotification(INotification notification)
    {
        var name = notification.Name;
        var body = notification.Body;
        switch (name)
        {
            case SHOW_VIEW:
                if (!Show(name, body)) return;
                break;
            case CLOSE_VIEW:
                if (ViewManager.IsAlive()) ViewManager!.CloseView();
                else if (IsLoading) _closeAfterLoad = true;
                break;
            case CLEAR_DATA:
                (Facade.RetrieveProxy(MediatorName)?.Data as IData)?.ClearData();
                break;
        }

        CallReceiveInfo(name, body);
    }

    /// <summary>Shows the view, loading it first if needed; false when the script is not to be told now.</summary>
    private bool Show(string name, object? body)
    {
        if (IsLoading)
        {
            // Dropped while loading; a close asked for meanwhile no longer holds.
            _closeAfterLoad = false;
            return false;
        }

        if (ViewManager.IsAlive())
        {
            ViewManager!.ShowView();
            return true;
        }

        IsLoading = true;
        _closeAfterLoad = false;
        var cached = Host.Cache.GetCacheResource(CacheType.CAHCE_DONOT_DESTROY, ResName);
        if (cached != null)
        {
            LoadComplete(cached);
            return true;
        }

        var ui = Host.UI;
        if (Host.Assets is not { } assets)
        {
            Log.Error($"module {MediatorName}: there is no asset manager to load ui/{ResName}");
            IsLoading = false;
            return false;
        }

        ui.StartRoutine(LoadView(assets, "ui/" + ResName, name, body));
        return false;
    }

    private IEnumerator LoadView(X.AssetManager assets, string path, string name, object? body)
    {
        var request = assets.LoadAssetAsync<SceneObject>(path, null);
        yield return request;
        if (_retired) yield break;
        if (X.AssetConvert.As<SceneObject>(request.Asset, path) is not { IsDestroyed: false } template)
        {
            // Back to "not loaded": a later SHOW_VIEW tries again.
            Log.Error($"module {MediatorName}: the view template {path} was not found");
            IsLoading = false;
            _closeAfterLoad = false;
            yield break;
        }

        var view = SceneObject.Instantiate(template);
        view.Name = template.Name;
        var closed = _closeAfterLoad;
        LoadComplete(view);
        if (!closed) CallReceiveInfo(name, body);
    }

    /// <summary>
    /// The view has arrived: it is named after the template, gets its view component (initialised with
    /// the module's name) and is shown, unless a "CLOSE_VIEW" came while it loaded: then it stays hidden.
    /// </summary>
    public void LoadComplete(SceneObject View)
    {
        ArgumentNullException.ThrowIfNull(View);
        View.Name = ResName;
        var view = View.GetComponent<BaseUIView>() ?? View.AddComponent<BaseUIView>();
        ViewManager = view;
        view.Init(MediatorName);
        if (_closeAfterLoad)
        {
            _closeAfterLoad = false;
            View.SetActive(false);
        }
        else
        {
            view.ShowView();
        }

        IsLoading = false;
    }

    private void CallReceiveInfo(string name, object? body)
    {
        if (OnReceiveInfo is not { IsDisposed: false } fn) return;
        try
        {
            fn.Invoke<string, object?, bool>(name, body);
        }
        catch (LuaScriptException e)
        {
            fn.State.ReportError(BaseUIView.HookError(MediatorName, $"{ReceiveInfoFun}({name})"), e);
        }
    }

    // ---- scripts ---------------------------------------------------------------------------------

    // A hook the shell would not find: a misspelt name ("Lobby_OnShowVeiw"), or a field of the module's table
    // ("Lobby.OnShowView") where the shell calls the global "Lobby_OnShowView".
    private void WarnOfHookSlips(LuaState state)
    {
        var m = MediatorName;
        try
        {
            using var find = (LuaFunction)state.DoString(HookSlipsSource, "=hook names")[0]!;
            var found = find.Call([m, .. HookNames]);
            var hooks = HookNames.Select(h => m + "_" + h).ToList();
            foreach (var name in ((string)found[0]!).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                if (!hooks.Contains(name) && NameSuggestions.Closest(name, hooks) is { } meant)
                    Log.Warning($"module {m}: {name} is no function the shell calls; did you mean {meant}?");
            foreach (var hook in ((string)found[1]!).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                Log.Warning($"module {m}: {m}.{hook} is a field of the table {m}; the shell calls the global function {m}_{hook}");
        }
        catch (LuaScriptException e)
        {
            Log.Warning($"module {m}: its hook names could not be checked: {e.LuaMessage}");
        }
    }

    private void RunScript(LuaState state, string name)
    {
        try
        {
            state.DoScript(name);
        }
        catch (LuaScriptException e)
        {
            state.ReportError($"Lua error in {name} of module {MediatorName}", e);
        }
    }

    private static LuaFunction? Lookup(LuaState state, string name)
    {
        var fn = state.GetFunction(name);
        if (fn == null) Log.Warning($"Lua function {name} not found");
        return fn;
    }

    /// <summary>The module was registered again: its script functions are let go and its view is closed and destroyed.</summary>
    internal void Retire()
    {
        _retired = true;
        Dispose();
        OnReceiveInfo?.Dispose();
        RegisterAllNotification?.Dispose();
        OnReceiveServerInfo?.Dispose();
        OnReceiveInfo = RegisterAllNotification = OnReceiveServerInfo = null;
        if (ViewManager.IsAlive())
        {
            var view = ViewManager!.SceneObject;
            Host.UI.RemoveChild(view);
            SceneObject.Destroy(view);
        }

        ViewManager = null;
    }
}
