using Engine;
using Scripting;

/// <summary>
/// The one Lua state of the process. The first access of <see cref="Instance"/> creates the state, opens
/// the libraries, registers the shell's classes and runs the start-up scripts.
/// </summary>
public class LuaScriptManager
{
    private static LuaScriptManager? _Instance;
    private LuaState? _LuaState;
    private ScriptFrameSystem? _frameSystem;

    /// <summary>The start-up scripts, run in this order, each to completion.</summary>
    public static readonly string[] StartScripts =
    [
        "script/global", "script/game_ui_info_lib", "script/gameCMDS", "script/TipsMgr", "script/GameData", "script/UIModuleRegister",
    ];

    public static LuaScriptManager Instance
    {
        get
        {
            if (_Instance != null) return _Instance;
            _Instance = new LuaScriptManager();
            _Instance.Init();
            return _Instance;
        }
    }

    /// <summary>True once <see cref="Instance"/> has created the host.</summary>
    public static bool HasInstance => _Instance != null;

    /// <summary>The state; null after <see cref="Destroy"/>.</summary>
    public LuaState? LuaState => _LuaState;

    /// <summary>The start sequence. A script that cannot be found or fails ends it with a <see cref="LuaScriptException"/>.</summary>
    public void Init()
    {
        OpenLibs();
        var state = _LuaState!;
        state.ClearStack();
        ShellBindings.RegisterAll(state);
        OpenCJson();
        state.ScriptLoader = ScriptSource.Read;
        X.Timer.ScriptCallbackWrapper = WrapTimerCallback;
        if (World.HasCurrent)
        {
            _frameSystem = new ScriptFrameSystem(state);
            World.Current.AddSystem(_frameSystem);
        }

        foreach (var script in StartScripts) state.DoScript(script);
        // The message decoder builds its tables in this state ("Global_GetTable" is defined by now).
        ServerProtocolParse.OnScriptHostStarted(state);
    }

    /// <summary>Creates the state and opens the native libraries: pb, struct, lpeg, then the JSON modules.</summary>
    public virtual void OpenLibs()
    {
        _LuaState = new LuaState();
        _LuaState.OpenPb();
        _LuaState.OpenStruct();
        _LuaState.OpenLpeg();
        OpenCJson();
    }

    /// <summary>Registers "cjson" and "cjson.safe" in the loaded-modules table.</summary>
    public void OpenCJson() => _LuaState?.OpenCJson();

    /// <summary>Tells the scripts the application quits ("OnApplicationQuit"), then disposes the state. Once.</summary>
    public void Destroy()
    {
        var state = _LuaState;
        if (state == null) return;
        _LuaState = null;
        try
        {
            state.CallGlobal("OnApplicationQuit");
        }
        finally
        {
            if (_frameSystem != null && World.HasCurrent) World.Current.RemoveSystem(_frameSystem);
            _frameSystem = null;
            if (X.Timer.ScriptCallbackWrapper == WrapTimerCallback) X.Timer.ScriptCallbackWrapper = null;
            ServerProtocolParse.OnScriptHostClosed(state);
            state.Dispose();
        }
    }

    /// <summary>A script function as a timer callback; released after its one run when <paramref name="once"/>.</summary>
    private static X.Timer.CallBack? WrapTimerCallback(object callback, bool once)
    {
        if (callback is not LuaFunction fn) return null;
        return (dt, count) =>
        {
            try
            {
                if (!fn.IsDisposed) fn.TryCall(out _, dt, count);
            }
            finally
            {
                if (once) fn.Dispose();
            }
        };
    }

    /// <summary>Forgets the host without quitting the scripts (for tests that start it again).</summary>
    internal static void ResetForTests()
    {
        if (_Instance?._LuaState is { } state)
        {
            if (_Instance._frameSystem != null && World.HasCurrent) World.Current.RemoveSystem(_Instance._frameSystem);
            ServerProtocolParse.OnScriptHostClosed(state);
            state.Dispose();
        }

        _Instance = null;
        X.Timer.ScriptCallbackWrapper = null;
    }

    /// <summary>Releases, on the main thread, the script references the garbage collector gave up.</summary>
    private sealed class ScriptFrameSystem(LuaState state) : IFrameSystem
    {
        public void EndOfFrame()
        {
            if (!state.IsDisposed) state.ProcessPendingReleases();
        }
    }
}
