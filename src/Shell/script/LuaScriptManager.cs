using Engine;
using Scripting;

/// <summary>
/// The one Lua state of the shell host. The first access of <see cref="Instance"/> creates the state, opens
/// the libraries, registers the shell's classes and runs the start-up scripts.
/// </summary>
public class LuaScriptManager
{
    private readonly ShellHost _host;
    private LuaState? _LuaState;
    private ScriptFrameSystem? _frameSystem;

    /// <summary>The start-up scripts, run in this order, each to completion.</summary>
    public static readonly string[] StartScripts =
    [
        "script/global", "script/game_ui_info_lib", "script/gameCMDS", "script/TipsMgr", "script/GameData", "script/UIModuleRegister",
    ];

    private readonly LogLimiter _errors;

    internal LuaScriptManager(ShellHost host)
    {
        _host = host;
        _errors = new LogLimiter(() => host.World.Time.RealTime);
    }

    /// <summary>The script host of the current shell host; the first access starts it.</summary>
    public static LuaScriptManager Instance => ShellHost.Require().Scripts;

    /// <summary>True once <see cref="Instance"/> has created the script host.</summary>
    public static bool HasInstance => ShellHost.Current?.HasScripts ?? false;

    /// <summary>The state; null after <see cref="Destroy"/>.</summary>
    public LuaState? LuaState => _LuaState;

    /// <summary>The start sequence. A script that cannot be found or fails ends it with a <see cref="LuaScriptException"/>.</summary>
    public void Init()
    {
        OpenLibs();
        var state = _LuaState!;
        state.ClearStack();
        ShellBindings.RegisterAll(state);
        // go:GetComponent("Canvas") and go:AddComponent("UIEventListener") take the view templates' kind names.
        state.TypeResolver = GameTools.FindComponentType;
        if (_host.IsDevelopment) state.UnknownMemberHandler = access => Log.Warning("script: " + access.Message);
        OpenCJson();
        state.ScriptLoader = ReadScript;
        RoutePrintToLog(state);
        _frameSystem = new ScriptFrameSystem(state, _errors);
        _host.World.AddSystem(_frameSystem);

        foreach (var script in StartScripts) state.DoScript(script);
        // The message decoder builds its tables in this state.
        _host.Decoder.AttachScripts(state);
    }

    /// <summary>Creates the state and opens the native libraries: pb, struct, lpeg, then the JSON modules.</summary>
    public virtual void OpenLibs()
    {
        // Script errors through the limited log: one failing every frame is written a few times, then counted.
        _LuaState = new LuaState { ErrorLog = ReportError };
        _LuaState.OpenPb();
        _LuaState.OpenStruct();
        _LuaState.OpenLpeg();
        OpenCJson();
    }

    /// <summary>Seconds a script error stays in the development aids' banner.</summary>
    public const float ErrorBannerSeconds = 10;

    // With the development aids on screen, an error written in full shows in their banner as well.
    private void ReportError(string message)
    {
        if (_errors.Write(LogKind.Error, message, "")) _host.DevTools?.ShowError(message, ErrorBannerSeconds);
    }

    /// <summary>Registers "cjson" and "cjson.safe" in the loaded-modules table.</summary>
    public void OpenCJson() => _LuaState?.OpenCJson();

    /// <summary>Runs a Lua file of the file system in the state (a development aid); false when it failed (logged).</summary>
    public bool RunFile(string path)
    {
        var state = _LuaState;
        if (state == null)
        {
            Log.Error("script host is closed: " + path);
            return false;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot open {path}: {e.Message}");
            return false;
        }

        try
        {
            state.DoBytes(bytes, "@" + Path.GetFileName(path));
            return true;
        }
        catch (LuaScriptException e)
        {
            state.ReportError("Lua error", e);
            return false;
        }
    }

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
            if (_frameSystem != null) _host.World.RemoveSystem(_frameSystem);
            _frameSystem = null;
            _host.Decoder.UnbindScripts(state);
            state.Dispose();
        }
    }

    /// <summary>Scripts' <c>print</c> writes one log line: the values as <c>tostring</c> gives them, tab-separated.</summary>
    private static void RoutePrintToLog(LuaState state)
    {
        state.SetGlobal("__shell_log", (Action<string>)(line => Log.Info(line)));
        state.DoString("""
            local log = __shell_log
            __shell_log = nil
            function print(...)
              local parts = {}
              for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
              log(table.concat(parts, "\t"))
            end
            """, "=print");
    }

    /// <summary>The script for a name through the host's reader, or null when it cannot be found.</summary>
    private byte[]? ReadScript(string name)
    {
        var path = ScriptSource.ResolveScriptPath(name);
        if (path.Length == 0) return null;
        try
        {
            return _host.ReadScript(path);
        }
        catch (Exception e)
        {
            Log.Error($"script '{name}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Releases, on the main thread, the script references the garbage collector gave up, and writes the error counts due.</summary>
    private sealed class ScriptFrameSystem(LuaState state, LogLimiter errors) : IFrameSystem
    {
        public void EndOfFrame()
        {
            errors.Flush();
            if (!state.IsDisposed) state.ProcessPendingReleases();
        }
    }
}
