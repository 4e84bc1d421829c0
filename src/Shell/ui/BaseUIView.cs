using Engine;
using Scripting;

/// <summary>
/// The view component on the root of a module's loaded view: puts the view into its UI layer and calls
/// the module's script functions M + "_OnInit", "_OnShowView", "_OnCloseView" and, every frame while
/// the view is active, "_OnUpdate". Content may put one on a view template to choose the view's layer.
/// </summary>
public class BaseUIView : Component
{
    public const string CloseAnyView = "MainView_CloseAnyView";

    public bool IsInit;
    public bool IsCanDestroy = true;
    public string? ModuleName;
    public bool IsFirstOpen = true;
    public float AnimationStartTime;
    public float AnimationTime;
    public string LUAOnShowName = "_OnShowView";
    [NotCopied] public LuaFunction? Lua_OnShowView;
    public string LUAOnCloseName = "_OnCloseView";
    [NotCopied] public LuaFunction? Lua_OnCloseView;
    public string LUAOnInitName = "_OnInit";
    [NotCopied] public LuaFunction? Lua_OnInit;
    public string LUAOnUpdate = "_OnUpdate";
    [NotCopied] public LuaFunction? Lua_OnUpdate;

    /// <summary>The view is shown.</summary>
    public bool IsShow { get; set; }

    /// <summary>The layer the view is shown in; takes effect at the next show.</summary>
    public UILayer Layer { get; set; } = UILayer.UI;

    private UIManager? Manager => ShellHost.Of(SceneObject.World)?.UI;

    private LuaState? State => ShellHost.Of(SceneObject.World) is { HasScripts: true } h ? h.Scripts.LuaState : null;

    /// <summary>Takes the module's name and its script functions; calls M + "_OnInit"(module name, this view).</summary>
    public virtual void Init(string _ModuleName)
    {
        IsInit = true;
        ModuleName = _ModuleName;
        ReleaseFunctions();
        if (State is not { } state) return;
        Lua_OnShowView = state.GetFunction(_ModuleName + LUAOnShowName);
        Lua_OnCloseView = state.GetFunction(_ModuleName + LUAOnCloseName);
        Lua_OnInit = state.GetFunction(_ModuleName + LUAOnInitName);
        Lua_OnUpdate = state.GetFunction(_ModuleName + LUAOnUpdate);
        Call(Lua_OnInit, LUAOnInitName, _ModuleName, this);
    }

    public virtual void SetLayer(UILayer _Layer) => Layer = _Layer;

    /// <summary>Puts the view on top of its layer, then calls M + "_OnShowView".</summary>
    public virtual void ShowView()
    {
        Manager?.AddChild(SceneObject, Layer);
        Transform.LocalScale = System.Numerics.Vector3.One;
        Call(Lua_OnShowView, LUAOnShowName);
        IsShow = true;
        IsFirstOpen = false;
    }

    /// <summary>Calls M + "_OnCloseView", takes the view out of its layer (hiding it) and broadcasts "MainView_CloseAnyView".</summary>
    public virtual void CloseView()
    {
        Call(Lua_OnCloseView, LUAOnCloseName);
        var manager = Manager;
        manager?.RemoveChild(SceneObject);
        IsShow = false;
        AnimationStartTime = 0;
        manager?.SendNotification(CloseAnyView, ModuleName, 0);
    }

    public void Dispose()
    {
        CloseView();
        IsFirstOpen = true;
    }

    /// <summary>Moves the shown view to another layer without telling the scripts.</summary>
    public virtual void InsertToLayer(UILayer _Layer)
    {
        var manager = Manager;
        if (manager == null) return;
        manager.RemoveChild(SceneObject);
        manager.AddChild(SceneObject, _Layer);
    }

    /// <summary>The first active component of that type on this object or below it.</summary>
    public Component? GetComponentInChildren(Type Com) => Find(SceneObject, Com);

    public void SetCanIsDestroy(bool state) => IsCanDestroy = state;

    protected override void OnFrame()
    {
        if (Lua_OnUpdate is not { IsDisposed: false } fn) return;
        try
        {
            fn.Invoke<float, bool>(SceneObject.World.Time.DeltaTime);
        }
        catch (LuaScriptException e)
        {
            // Through the state's error log: an error every frame is written a few times, then counted.
            fn.State.ReportError(HookError(ModuleName, LUAOnUpdate), e);
        }
    }

    protected override void OnDestroyed() => ReleaseFunctions();

    /// <summary>Calls a hook of the module; an error is logged naming the module and the hook.</summary>
    private void Call(LuaFunction? fn, string suffix, params object?[] args)
    {
        if (fn is not { IsDisposed: false }) return;
        try
        {
            fn.Call(args);
        }
        catch (LuaScriptException e)
        {
            fn.State.ReportError(HookError(ModuleName, suffix), e);
        }
    }

    /// <summary>"Lua error in Login_OnShowView of module Login": the context of an error in a module's hook.</summary>
    internal static string HookError(string? module, string suffix) =>
        $"Lua error in {module}{(suffix.StartsWith('_') ? "" : "_")}{suffix} of module {module}";

    private void ReleaseFunctions()
    {
        Lua_OnShowView?.Dispose();
        Lua_OnCloseView?.Dispose();
        Lua_OnInit?.Dispose();
        Lua_OnUpdate?.Dispose();
        Lua_OnShowView = Lua_OnCloseView = Lua_OnInit = Lua_OnUpdate = null;
    }

    private static Component? Find(SceneObject o, Type type)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.GetComponent(type) is { } own) return own;
        foreach (var child in o.Transform.Children)
            if (child.SceneObject is { IsDestroyed: false } c && Find(c, type) is { } found)
                return found;
        return null;
    }
}
