using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;
using Scripting.Binding;
using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>
/// One Lua 5.1 state with the standard libraries open. Use it from one thread only (the game's
/// main thread). Every call into Lua is protected; Lua errors come back as
/// <see cref="LuaScriptException"/> or, for the logging calls (<see cref="CallGlobal(string, object?[])"/>,
/// <see cref="LuaFunction.TryCall"/>), as a status with the error and traceback in the engine log.
/// </summary>
/// <remarks>
/// Values crossing into Lua: null → nil, bool → boolean, numbers → number, string and char → string (UTF-8),
/// byte[] → string (raw bytes), enumerations → number, <see cref="LuaTable"/>/<see cref="LuaFunction"/> → the
/// referenced value, delegates → callable values, other objects → userdata (one userdata per object, so
/// the same object compares equal to itself in Lua). A 64-bit integer whose magnitude exceeds 2^53 (the
/// largest a double holds exactly) reaches Lua as its decimal string; long and ulong parameters accept
/// numbers and decimal strings, so scripts can hand such values back unchanged.
/// Values coming back as <c>object</c>: nil → null, boolean → bool, number → double, string → string,
/// table → <see cref="LuaTable"/>, function → <see cref="LuaFunction"/>, our userdata → the C# object,
/// anything else → <see cref="LuaOpaqueValue"/>.
/// </remarks>
public sealed unsafe class LuaState : IDisposable
{
    private IntPtr _main;
    private bool _disposed;
    private readonly ConcurrentQueue<int> _pendingReleases = new();
    private int _liveReferences;
    private Func<string, byte[]?>? _scriptLoader;
    private bool _searcherInstalled;

    // Registry references of the support values.
    private int _errRef;          // the error sentinel returned by failing C# functions
    private int _handlerRef;      // message handler adding the traceback
    private int _cacheRef;        // weak-valued table: object slot -> userdata
    private int _getRef;          // function(t, k) return t[k] end
    private int _setRef;          // function(t, k, v) t[k] = v end
    private int _indexFactoryRef;
    private int _newindexFactoryRef;
    private int _enumIndexFactoryRef;
    private int _hooksRef;        // hooks the support functions call (the unknown-member hook)
    private int _seenRef;         // the unknown members reported so far
    private Action<UnknownMemberAccess>? _unknownMemberHandler;
    private int _emptyRef;        // an empty table shared by class tables
    private readonly Dictionary<(int, int, bool), int> _wrapperFactories = new();

    /// <summary>The Lua thread currently running managed code (the main thread when no callback runs).</summary>
    internal IntPtr CurrentL;

    /// <summary>How many Lua-to-C# calls are active on the stack.</summary>
    internal int Depth;

    internal readonly int MainThreadId;

    /// <summary>Creates a state with the standard libraries open.</summary>
    /// <exception cref="DllNotFoundException">The Lua runtime is not installed.</exception>
    public LuaState()
    {
        LuaRuntime.EnsureLoaded();
        Runtime = LuaRuntime.Kind;
        _main = luaL_newstate();
        if (_main == IntPtr.Zero) throw new OutOfMemoryException("cannot create a Lua state");
        CurrentL = _main;
        MainThreadId = Environment.CurrentManagedThreadId;
        Values = new LuaValues(this);
        Types = new TypeRegistry(this);
        lua_atpanic(_main, &NativeEntries.Panic);
        luaL_openlibs(_main);
        InitSupport();
        Version = ReadVersion();
    }

    /// <summary>The native runtime this state runs on.</summary>
    public LuaRuntimeKind Runtime { get; }

    /// <summary>The runtime's version text, e.g. "Lua 5.1" or "LuaJIT 2.1.0-beta3".</summary>
    public string Version { get; }

    /// <summary>True after <see cref="Dispose"/>.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>Lua values currently referenced by live <see cref="LuaReference"/> objects (not yet released).</summary>
    public int LiveReferenceCount => _liveReferences;

    /// <summary>C# objects currently held by Lua userdata.</summary>
    public int LiveObjectCount => Objects.Count;

    /// <summary>References whose C# objects were finalised and wait for <see cref="ProcessPendingReleases"/>.</summary>
    public int PendingReleaseCount => _pendingReleases.Count;

    /// <summary>Memory used by the Lua heap, in bytes.</summary>
    public long MemoryBytes
    {
        get
        {
            ThrowIfDisposed();
            return (long)lua_gc(_main, LUA_GCCOUNT, 0) * 1024 + lua_gc(_main, LUA_GCCOUNTB, 0);
        }
    }

    /// <summary>The number of values on the main thread's stack (0 when nothing is in progress).</summary>
    public int StackTop => _disposed ? 0 : lua_gettop(_main);

    internal IntPtr MainL => _main;

    internal ObjectTable Objects { get; } = new();

    /// <summary>Moves values between C# and the Lua stack.</summary>
    internal LuaValues Values { get; }

    /// <summary>The C# types the scripts can reach.</summary>
    internal TypeRegistry Types { get; }

    // ---------------------------------------------------------------- set-up

    private const string SupportSource = """
        local ERR, error, traceback, type, tostring, getinfo = ...
        local S = {}
        -- hooks.miss(name, object, key, where, write) hears of members a bound type does not have, once each.
        local hooks, seen = {}, {}
        S.hooks, S.seen = hooks, seen
        local function where()
          for level = 2, 12 do
            local info = getinfo(level, "Sl")
            if info == nil then return "" end
            if info.what ~= "C" and info.source ~= "=support" then
              return info.short_src .. ":" .. tostring(info.currentline)
            end
          end
          return ""
        end
        local function miss(name, o, k, write)
          local h = hooks.miss
          if h == nil then return end
          local key = name .. "\1" .. tostring(k)
          if seen[key] then return end
          seen[key] = true
          h(name, o, k, where(), write)
        end
        -- Not a tail call: LuaJIT would drop the handler's frame, and the traceback would start past the failing line.
        S.handler = function(e)
          if type(e) ~= "string" then e = tostring(e) end
          local t = traceback(e, 2)
          return t
        end
        S.get = function(t, k) return t[k] end
        S.set = function(t, k, v) t[k] = v end
        S.index = function(getters, methods, idxget, name, idxstrings)
          return function(o, k)
            local g = getters[k]
            if g ~= nil then
              local r, e = g(o)
              if r == ERR then error(e, 0) end
              return r
            end
            local m = methods[k]
            if m ~= nil then return m end
            if idxget ~= nil and (idxstrings or type(k) ~= "string") then
              local r, e = idxget(o, k)
              if r == ERR then error(e, 0) end
              return r
            end
            miss(name, o, k, false)
            return nil
          end
        end
        S.newindex = function(setters, idxset, fail, name)
          return function(o, k, v)
            local s = setters[k]
            if s ~= nil then
              local r, e = s(o, v)
              if r == ERR then error(e, 0) end
              return
            end
            if idxset ~= nil then
              local r, e = idxset(o, k, v)
              if r == ERR then error(e, 0) end
              return
            end
            miss(name, o, k, true)
            local r, e = fail(o, k)
            error(e, 0)
          end
        end
        S.enumindex = function(name)
          return function(t, k)
            miss(name, t, k, false)
            return nil
          end
        end
        return S
        """;

    private void InitSupport()
    {
        var L = _main;
        lua_newtable(L);
        _errRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // Weak-valued cache: slot -> userdata.
        lua_newtable(L);
        lua_newtable(L);
        PushString(L, "__mode");
        PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_newtable(L);
        _emptyRef = luaL_ref(L, LUA_REGISTRYINDEX);

        if (LoadBuffer(L, Encoding.UTF8.GetBytes(SupportSource), "=support") != 0)
            throw new InvalidOperationException("support chunk: " + ReadString(L, -1));
        lua_rawgeti(L, LUA_REGISTRYINDEX, _errRef);
        PushGlobalPath(L, "error");
        PushGlobalPath(L, "debug.traceback");
        PushGlobalPath(L, "type");
        PushGlobalPath(L, "tostring");
        PushGlobalPath(L, "debug.getinfo");
        if (lua_pcall(L, 6, 1, 0) != 0)
            throw new InvalidOperationException("support chunk: " + ReadString(L, -1));
        _handlerRef = FieldRef(L, "handler");
        _getRef = FieldRef(L, "get");
        _setRef = FieldRef(L, "set");
        _indexFactoryRef = FieldRef(L, "index");
        _newindexFactoryRef = FieldRef(L, "newindex");
        _enumIndexFactoryRef = FieldRef(L, "enumindex");
        _hooksRef = FieldRef(L, "hooks");
        _seenRef = FieldRef(L, "seen");
        lua_settop(L, 0);

        static int FieldRef(IntPtr L, string name)
        {
            PushString(L, name);
            lua_rawget(L, -2);
            return luaL_ref(L, LUA_REGISTRYINDEX);
        }
    }

    private string ReadVersion()
    {
        var L = _main;
        PushGlobalPath(L, "jit.version");
        var v = lua_type(L, -1) == LUA_TSTRING ? ReadString(L, -1) : null;
        lua_pop(L, 1);
        if (v != null) return v;
        PushGlobalPath(L, "_VERSION");
        v = lua_type(L, -1) == LUA_TSTRING ? ReadString(L, -1) : "Lua 5.1";
        lua_pop(L, 1);
        return v;
    }

    /// <summary>Pushes the value at a dotted path of globals (raw access), or nil.</summary>
    internal static void PushGlobalPath(IntPtr L, string path)
    {
        var start = 0;
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        while (true)
        {
            var dot = path.IndexOf('.', start);
            var part = dot < 0 ? path[start..] : path[start..dot];
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_pushnil(L);
                return;
            }

            PushString(L, part);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            if (dot < 0) return;
            start = dot + 1;
        }
    }

    // ---------------------------------------------------------------- lifetime

    /// <summary>Closes the state: every userdata is collected (releasing its C# object) and every reference becomes invalid.</summary>
    /// <exception cref="InvalidOperationException">Called from inside a call from Lua.</exception>
    public void Dispose()
    {
        if (_disposed) return;
        if (Depth > 0) throw new InvalidOperationException("the Lua state cannot be closed from inside a call from Lua");
        _disposed = true;
        var L = _main;
        Depth++;
        try
        {
            lua_close(L);
        }
        finally
        {
            Depth--;
        }

        _main = IntPtr.Zero;
        CurrentL = IntPtr.Zero;
        Objects.Clear();
        _pendingReleases.Clear();
        _liveReferences = 0;
        NativeEntries.Release(this);
    }

    internal void ThrowIfDisposed()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(LuaState));
    }

    /// <summary>Checks the state is usable and releases queued references; call at every entry from C#.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal IntPtr Enter()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(LuaState));
        if (!_pendingReleases.IsEmpty) ProcessPendingReleases();
        return CurrentL;
    }

    /// <summary>
    /// Releases the Lua values of references whose C# objects were finalised. Runs on its own at the
    /// next call into the state; the frame loop may also call it once per frame.
    /// </summary>
    public void ProcessPendingReleases()
    {
        if (_disposed) return;
        while (_pendingReleases.TryDequeue(out var r)) Unref(r);
    }

    internal int NewRef(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        var r = luaL_ref(L, LUA_REGISTRYINDEX);
        if (r > 0) Interlocked.Increment(ref _liveReferences);
        return r;
    }

    internal void Unref(int r)
    {
        if (_disposed || r <= 0) return;
        luaL_unref(_main, LUA_REGISTRYINDEX, r);
        Interlocked.Decrement(ref _liveReferences);
    }

    /// <summary>Called from finalisers and other threads: the release happens later on the main thread.</summary>
    internal void QueueRelease(int r)
    {
        if (!_disposed && r > 0) _pendingReleases.Enqueue(r);
    }

    internal bool OnMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    // ---------------------------------------------------------------- protected calls

    /// <summary>Makes room and pushes the message handler; returns the stack top before it.</summary>
    internal int PrepareCall(IntPtr L, int values)
    {
        if (lua_checkstack(L, values + 3) == 0)
            throw new LuaScriptException("stack overflow (too many values for one call)");
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef);
        return top;
    }

    /// <summary>Runs the function and arguments above the handler pushed by <see cref="PrepareCall"/>.</summary>
    internal void PCall(IntPtr L, int top, int nargs, int nresults)
    {
        var status = lua_pcall(L, nargs, nresults, top + 1);
        if (status == 0) return;
        var text = ErrorText(L, -1, status);
        lua_settop(L, top);
        throw LuaScriptException.FromHandlerText(text);
    }

    private static string ErrorText(IntPtr L, int idx, int status)
    {
        if (lua_type(L, idx) == LUA_TSTRING) return ReadString(L, idx);
        return status switch
        {
            LUA_ERRMEM => "not enough memory",
            LUA_ERRERR => "error in error handling",
            _ => $"(error object is a {TypeName(lua_type(L, idx))} value)",
        };
    }

    internal void PushErrorSentinel(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _errRef);

    /// <summary>
    /// Where the state reports the script errors it contains (with their Lua traceback): a failed call by name,
    /// a failed callback, an error that could not be handed back to Lua. Standard error unless the host sets its log.
    /// </summary>
    public Action<string> ErrorLog { get; set; } = WriteToStandardError;

    internal static void WriteToStandardError(string message) => Console.Error.WriteLine(message);

    internal void Report(string context, LuaScriptException e) =>
        LogError($"{context}: {e.LuaMessage}" + (e.LuaTraceback.Length > 0 ? "\n" + e.LuaTraceback : ""));

    /// <summary>Reports a script error caught by the host, as "context: message" with its traceback, to <see cref="ErrorLog"/>.</summary>
    public void ReportError(string context, LuaScriptException e) => Report(context, e);

    /// <summary>Hands the message to <see cref="ErrorLog"/>; a log that fails falls back to standard error, so nothing escapes.</summary>
    internal void LogError(string message)
    {
        try
        {
            ErrorLog(message);
        }
        catch (Exception e)
        {
            WriteToStandardError(message + " (the error log failed: " + e.Message + ")");
        }
    }

    // ---------------------------------------------------------------- running code

    /// <summary>Compiles and runs a chunk; returns its results.</summary>
    /// <exception cref="LuaScriptException">Syntax or run-time error (with traceback).</exception>
    public object?[] DoString(string chunk, string chunkName = "=chunk") => DoBytes(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Compiles and runs a chunk given as bytes (a leading UTF-8 byte-order mark is skipped).</summary>
    /// <param name="chunk">Lua source.</param>
    /// <param name="chunkName">Name in messages: "@name" shows as "name:line:", "=name" as given.</param>
    /// <exception cref="LuaScriptException">Syntax or run-time error (with traceback).</exception>
    public object?[] DoBytes(ReadOnlySpan<byte> chunk, string chunkName)
    {
        var L = Enter();
        var top = PrepareCall(L, 1);
        try
        {
            if (LoadBuffer(L, chunk, chunkName) != 0)
                throw new LuaScriptException(ErrorText(L, -1, LUA_ERRSYNTAX));
            PCall(L, top, 0, LUA_MULTRET);
            return Values.ReadResults(L, top + 2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Compiles a chunk without running it.</summary>
    /// <exception cref="LuaScriptException">Syntax error.</exception>
    public LuaFunction Load(ReadOnlySpan<byte> chunk, string chunkName)
    {
        var L = Enter();
        if (lua_checkstack(L, 2) == 0) throw new LuaScriptException("stack overflow");
        var top = lua_gettop(L);
        try
        {
            if (LoadBuffer(L, chunk, chunkName) != 0)
                throw new LuaScriptException(ErrorText(L, -1, LUA_ERRSYNTAX));
            return new LuaFunction(this, NewRef(L, -1));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Checks a chunk's syntax without running it, in a bare state of its own (any thread).
    /// Returns null when it compiles, else the error message ("name:line: message").
    /// </summary>
    public static string? CheckSyntax(ReadOnlySpan<byte> chunk, string chunkName)
    {
        LuaRuntime.EnsureLoaded();
        var L = luaL_newstate();
        if (L == IntPtr.Zero) throw new OutOfMemoryException("cannot create a Lua state");
        try
        {
            return LoadBuffer(L, chunk, chunkName) == 0 ? null : ErrorText(L, -1, LUA_ERRSYNTAX);
        }
        finally
        {
            lua_close(L);
        }
    }

    /// <summary>
    /// Supplies script text by name for <c>require</c> and <see cref="DoScript"/>: returns the bytes, or null
    /// when there is no such script. Setting a loader replaces Lua's own file-system and C-library searchers
    /// (the preload table and already loaded modules still come first).
    /// </summary>
    public Func<string, byte[]?>? ScriptLoader
    {
        get => _scriptLoader;
        set
        {
            ThrowIfDisposed();
            _scriptLoader = value;
            if (value != null && !_searcherInstalled) InstallSearcher();
        }
    }

    /// <summary>
    /// Runs a script read through <see cref="ScriptLoader"/>, named "@name" in messages.
    /// </summary>
    /// <exception cref="LuaScriptException">"cannot open name: No such file or directory", or the script's error.</exception>
    public object?[] DoScript(string name)
    {
        ThrowIfDisposed();
        var bytes = _scriptLoader?.Invoke(name);
        if (bytes == null) throw new LuaScriptException($"cannot open {name}: No such file or directory");
        return DoBytes(bytes, "@" + name);
    }

    /// <summary>Calls <c>require(name)</c> and returns the module value.</summary>
    /// <exception cref="LuaScriptException">The module is not found or fails.</exception>
    public object? Require(string name)
    {
        var L = Enter();
        var top = PrepareCall(L, 2);
        try
        {
            PushGlobalPath(L, "require");
            PushString(L, name);
            PCall(L, top, 1, 1);
            return Values.ToAny(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void InstallSearcher()
    {
        _searcherInstalled = true;
        var L = _main;
        var top = lua_gettop(L);
        try
        {
            PushGlobalPath(L, "package.loaders");
            if (lua_type(L, -1) != LUA_TTABLE) return;
            var loaders = lua_gettop(L);
            // Keep the preload searcher (1); ours replaces the file and C searchers.
            var n = (int)lua_objlen_raw(L, loaders);
            for (var i = n; i >= 2; i--)
            {
                lua_pushnil(L);
                lua_rawseti(L, loaders, i);
            }

            PushRawFunction(L, "", Searcher, 1);
            lua_rawseti(L, loaders, 2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private int Searcher(IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw new LuaArgumentException("module name must be a string");
        var name = ReadString(L, 1);
        var bytes = _scriptLoader?.Invoke(name);
        // The last searcher: a script the loader does not have is reported as the host reports a missing script.
        if (bytes == null) throw new LuaArgumentException($"cannot open {name}: No such file or directory");

        if (LoadBuffer(L, bytes, "@" + name) != 0)
            throw new LuaArgumentException("error loading module '" + name + "':\n\t" + ReadString(L, -1));
        return 1;
    }

    // ---------------------------------------------------------------- globals

    /// <summary>Gets or sets a global variable (raw access to the globals table).</summary>
    public object? this[string name]
    {
        get => GetGlobal(name);
        set => SetGlobal(name, value);
    }

    /// <summary>The value of a global; a dotted name walks nested tables ("a.b.c"). Raw access: no metamethods run.</summary>
    public object? GetGlobal(string name)
    {
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            PushGlobalPath(L, name);
            return Values.ToAny(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Sets a global (raw access to the globals table).</summary>
    public void SetGlobal(string name, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            PushString(L, name);
            Values.PushValue(L, value);
            lua_rawset(L, LUA_GLOBALSINDEX);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The function at a global name or dotted path, or null when there is none.</summary>
    public LuaFunction? GetFunction(string name)
    {
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            PushGlobalPath(L, name);
            return lua_type(L, -1) == LUA_TFUNCTION ? new LuaFunction(this, NewRef(L, -1)) : null;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The table at a global name or dotted path, or null when there is none.</summary>
    public LuaTable? GetTable(string name)
    {
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            PushGlobalPath(L, name);
            return lua_type(L, -1) == LUA_TTABLE ? new LuaTable(this, NewRef(L, -1)) : null;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Creates an empty table.</summary>
    public LuaTable NewTable(int arraySize = 0, int hashSize = 0)
    {
        var L = Enter();
        lua_createtable(L, Math.Max(0, arraySize), Math.Max(0, hashSize));
        var r = luaL_ref(L, LUA_REGISTRYINDEX);
        Interlocked.Increment(ref _liveReferences);
        return new LuaTable(this, r);
    }

    /// <summary>
    /// Calls a global function by name (or dotted path) and drops its results. A missing function
    /// (nil) is skipped; an error is logged with its Lua traceback.
    /// </summary>
    public LuaCallStatus CallGlobal(string name, params object?[] args) => CallGlobalCore(name, args, false, out _);

    /// <summary>Calls a global function and returns its results in <paramref name="results"/> (empty unless Ok).</summary>
    public LuaCallStatus CallGlobal(string name, out object?[] results, params object?[] args) =>
        CallGlobalCore(name, args, true, out results);

    private LuaCallStatus CallGlobalCore(string name, object?[]? args, bool wantResults, out object?[] results)
    {
        results = [];
        args ??= [null];
        var L = Enter();
        var top = PrepareCall(L, args.Length + 1);
        try
        {
            PushGlobalPath(L, name);
            if (lua_type(L, -1) == LUA_TNIL) return LuaCallStatus.Missing;
            foreach (var a in args) Values.PushValue(L, a);
            PCall(L, top, args.Length, wantResults ? LUA_MULTRET : 0);
            if (wantResults) results = Values.ReadResults(L, top + 2);
            return LuaCallStatus.Ok;
        }
        catch (LuaScriptException e)
        {
            Report($"Lua error in '{name}'", e);
            return LuaCallStatus.Failed;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>True when the global (or dotted path) holds a function.</summary>
    public bool HasFunction(string name)
    {
        var L = Enter();
        var top = lua_gettop(L);
        PushGlobalPath(L, name);
        var ok = lua_type(L, -1) == LUA_TFUNCTION;
        lua_settop(L, top);
        return ok;
    }

    /// <summary>Runs a full garbage collection of the Lua heap (userdata finalisers run).</summary>
    public void CollectGarbage()
    {
        var L = Enter();
        lua_gc(L, LUA_GCCOLLECT, 0);
    }

    /// <summary>Empties the main thread's value stack.</summary>
    public void ClearStack()
    {
        ThrowIfDisposed();
        lua_settop(_main, 0);
    }

    // ---------------------------------------------------------------- C# types for the scripts

    /// <summary>
    /// Exposes a C# type to the scripts as a global (dotted names become nested tables, so
    /// <c>X.Timer</c> reads as in C#). The name defaults to the type's full name. The class table holds
    /// static methods, constants and nested types as fields, static properties and fields through its
    /// metatable, and constructors as <c>Name(...)</c> and <c>Name.New(...)</c>; instances get instance
    /// methods (called with ':'), properties, fields, a one-parameter indexer, operators and __tostring.
    /// Enumerations become tables of numbers. Public nested types are registered under the type's name.
    /// C# events are not exposed.
    /// Overloads are chosen by the Lua argument types; missing trailing arguments take their C# defaults.
    /// A member with one fixed signature ignores extra arguments (as Lua functions do); overloaded members
    /// and those with optional or params parameters refuse them. Reading an unknown member gives nil;
    /// writing one is an error.
    /// </summary>
    /// <param name="luaName">The global name; null for the type's full name.</param>
    /// <param name="hiddenMembers">
    /// Public members the scripts must not reach, by name: methods (every overload), properties, fields,
    /// constants and nested types, static or instance, declared or inherited. A name that is no public
    /// member of the type is refused, so a misspelt name cannot leave a member exposed. Instance members
    /// are bound once per type: a type registered again under another name keeps the instance members of
    /// its first registration.
    /// </param>
    /// <exception cref="ArgumentException">A bad or taken name, a type that cannot be bound, or an unknown hidden member.</exception>
    public LuaState Register<T>(string? luaName = null, IReadOnlyCollection<string>? hiddenMembers = null) => Register(typeof(T), luaName, hiddenMembers);

    /// <inheritdoc cref="Register{T}(string?, IReadOnlyCollection{string}?)"/>
    public LuaState Register(Type type, string? luaName = null, IReadOnlyCollection<string>? hiddenMembers = null)
    {
        Types.Register(type, luaName, hiddenMembers);
        return this;
    }

    /// <summary>True when the type was registered (under any name).</summary>
    public bool IsRegistered(Type type) => Types.IsRegistered(type);

    /// <summary>
    /// Turns a name a script passes where a C# method takes a <see cref="Type"/> into the type
    /// (<c>go:GetComponent("Canvas")</c>): asked first, before the registered Lua names; null when it does not
    /// know the name. A class table of a registered type (<c>go:GetComponent(Canvas)</c>) needs no resolver.
    /// </summary>
    public Func<string, Type?>? TypeResolver { get; set; }

    internal Type? ResolveTypeName(string name) => TypeResolver?.Invoke(name) ?? Types.TypeOf(name);

    /// <summary>The Lua names registered so far.</summary>
    public IReadOnlyCollection<string> RegisteredNames => Types.Names;

    /// <summary>Every registered Lua name with the members the scripts reach through it (for references and tools).</summary>
    public IReadOnlyList<BoundType> DescribeBindings() => Types.Describe();

    /// <summary>The types registered so far (each once, whatever its names).</summary>
    public IReadOnlyCollection<Type> RegisteredTypes => Types.Types;

    /// <summary>
    /// Hears of every member a script reads or writes that a bound type (a class table, an instance, an
    /// enumeration) does not have: once per binding and member name, with the script position. A read
    /// still gives nil and a write still fails; the handler only adds the word. Null (the default) turns the
    /// check off, at no cost to the members that exist. Setting a handler starts a new count.
    /// </summary>
    public Action<UnknownMemberAccess>? UnknownMemberHandler
    {
        get => _unknownMemberHandler;
        set
        {
            _unknownMemberHandler = value;
            var L = Enter();
            var top = lua_gettop(L);
            lua_checkstack(L, 4);
            try
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, _seenRef);
                lua_pushnil(L);
                while (lua_next(L, -2) != 0)
                {
                    lua_pop(L, 1);
                    lua_pushvalue(L, -1);
                    lua_pushnil(L);
                    lua_rawset(L, -4);
                }

                lua_rawgeti(L, LUA_REGISTRYINDEX, _hooksRef);
                PushString(L, "miss");
                if (value == null) lua_pushnil(L);
                else PushRawFunction(L, "unknown member", ReportUnknownMember, 0, 5);
                lua_rawset(L, -3);
            }
            finally
            {
                lua_settop(L, top);
            }
        }
    }

    // (name, object, key, where, write): called from the support functions, at most once per name and key.
    private int ReportUnknownMember(IntPtr L)
    {
        var handler = _unknownMemberHandler;
        if (handler == null) return 0;
        try
        {
            var name = ReadString(L, 1);
            var member = lua_type(L, 3) == LUA_TSTRING ? ReadString(L, 3) : lua_type(L, 3) == LUA_TNUMBER ? "[" + lua_tonumber(L, 3).ToString(System.Globalization.CultureInfo.InvariantCulture) + "]" : "[" + TypeName(lua_type(L, 3)) + "]";
            var where = lua_type(L, 4) == LUA_TSTRING ? ReadString(L, 4) : "";
            var write = lua_toboolean(L, 5) != 0;
            var isStatic = lua_type(L, 2) == LUA_TTABLE;
            var bound = Types.TypeOf(name);
            var obj = isStatic ? null : Values.ObjectAt(L, 2);
            var objectType = bound != null && obj != null && obj.GetType() != bound && !Types.IsRegistered(obj.GetType()) ? obj.GetType() : null;
            var reason = UnknownMemberReason(objectType ?? bound ?? obj?.GetType(), member, isStatic, write);
            var similar = reason.Length == 0 ? SimilarMember(Types.MembersOf(name), member, isStatic) : "";
            handler(new UnknownMemberAccess(name, member, write, isStatic, objectType, where, reason, similar));
        }
        catch (Exception e)
        {
            LogError("unknown member report failed: " + e.Message);
        }

        return 0;
    }

    // The member of the binding the script most likely meant, or empty.
    private static string SimilarMember(TypeMembers? members, string member, bool isStatic)
    {
        if (members == null || member.Length == 0 || member[0] == '[') return "";
        IEnumerable<string> names = isStatic
            ? [.. members.StaticValues.Keys, .. members.StaticMethods.Keys, .. members.Constants.Keys]
            : [.. members.InstanceValues.Keys, .. members.InstanceMethods.Keys];
        return NameSuggestions.Closest(member, names) ?? "";
    }

    private static string UnknownMemberReason(Type? type, string member, bool isStatic, bool write)
    {
        if (type == null || member.Length == 0 || member[0] == '[') return "";
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic |
                                                   System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static |
                                                   System.Reflection.BindingFlags.FlattenHierarchy;
        var found = type.GetMember(member, all);
        if (found.Length == 0) return "";
        bool IsPublic(System.Reflection.MemberInfo m) => m switch
        {
            System.Reflection.MethodBase mb => mb.IsPublic,
            System.Reflection.FieldInfo f => f.IsPublic,
            System.Reflection.PropertyInfo p => p.GetMethod?.IsPublic == true || p.SetMethod?.IsPublic == true,
            Type t => t.IsNestedPublic,
            _ => false,
        };
        if (!found.Any(IsPublic)) return "it is not public";
        if (write && found.Where(IsPublic).All(m => m switch
            {
                System.Reflection.PropertyInfo p => p.SetMethod is not { IsPublic: true },
                System.Reflection.FieldInfo f => f.IsInitOnly || f.IsLiteral,
                _ => true,
            }))
            return "it is read-only";
        bool IsStaticMember(System.Reflection.MemberInfo m) => m switch
        {
            System.Reflection.MethodBase mb => mb.IsStatic,
            System.Reflection.FieldInfo f => f.IsStatic,
            System.Reflection.PropertyInfo p => (p.GetMethod ?? p.SetMethod)?.IsStatic == true,
            _ => true,
        };
        var publicOnes = found.Where(IsPublic).ToArray();
        if (publicOnes.All(m => m is System.Reflection.EventInfo)) return "C# events are not reachable from the scripts";
        if (publicOnes.All(m => m is System.Reflection.MethodInfo { ContainsGenericParameters: true })) return "generic methods are not reachable from the scripts";
        if (isStatic && publicOnes.All(m => !IsStaticMember(m))) return "it is an instance member: call it on an object";
        if (!isStatic && publicOnes.All(IsStaticMember)) return "it is a static member: use the class table";
        return "it is hidden from the scripts";
    }

    // ---------------------------------------------------------------- table access used by LuaTable

    internal void PushGetter(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _getRef);

    internal void PushSetter(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _setRef);

    // ---------------------------------------------------------------- functions implemented in C#

    /// <summary>
    /// Pushes a Lua function that runs <paramref name="fn"/>. An exception thrown by it becomes a Lua
    /// error "name: message". <paramref name="results"/> is the fixed result count, or -1 for any.
    /// </summary>
    internal void PushRawFunction(IntPtr L, string name, LuaRawFunction fn, int results, int args = -1, bool skipFirst = false)
    {
        var entry = NativeEntries.Add(this, name, (s, l) => fn(l));
        PushEntryClosure(L, entry);
        WrapTop(L, args, results, skipFirst);
    }

    internal void PushEntryClosure(IntPtr L, int entry)
    {
        lua_pushnumber(L, entry);
        lua_pushcclosure(L, &NativeEntries.Dispatch, 1);
    }

    /// <summary>Replaces the raw C function on top with a Lua function that raises its reported errors.</summary>
    internal void WrapTop(IntPtr L, int args, int results, bool skipFirst)
    {
        var key = (args, results, skipFirst);
        if (!_wrapperFactories.TryGetValue(key, out var factory))
        {
            factory = MakeWrapperFactory(L, args, results, skipFirst);
            _wrapperFactories[key] = factory;
        }

        var top = PrepareCall(L, 2) - 1; // the raw function sits at top
        lua_rawgeti(L, LUA_REGISTRYINDEX, factory);
        lua_pushvalue(L, top + 1);
        PCall(L, top + 1, 1, 1);
        // stack: raw, handler, wrapped
        lua_replace(L, top + 1);
        lua_settop(L, top + 1);
    }

    private int MakeWrapperFactory(IntPtr L, int args, int results, bool skipFirst)
    {
        var ps = args < 0 ? "..." : string.Join(", ", Enumerable.Range(1, args).Select(i => "a" + i));
        var head = skipFirst ? (ps.Length > 0 ? "_, " + ps : "_") : ps;
        string body;
        if (results < 0)
        {
            body = $$"""
                local ERR, error = ...
                local function check(r, ...)
                  if r == ERR then error((...), 0) end
                  return r, ...
                end
                return function(f)
                  return function({{head}}) return check(f({{ps}})) end
                end
                """;
        }
        else
        {
            var n = Math.Max(results, 2);
            var locals = string.Join(", ", Enumerable.Range(1, n).Select(i => "r" + i));
            var ret = results == 0 ? "" : "return " + string.Join(", ", Enumerable.Range(1, results).Select(i => "r" + i));
            body = $$"""
                local ERR, error = ...
                return function(f)
                  return function({{head}})
                    local {{locals}} = f({{ps}})
                    if r1 == ERR then error(r2, 0) end
                    {{ret}}
                  end
                end
                """;
        }

        var top = PrepareCall(L, 3);
        try
        {
            if (LoadBuffer(L, Encoding.UTF8.GetBytes(body), "=wrapper") != 0)
                throw new InvalidOperationException("wrapper chunk: " + ReadString(L, -1));
            lua_rawgeti(L, LUA_REGISTRYINDEX, _errRef);
            PushGlobalPath(L, "error");
            PCall(L, top, 2, 1);
            return luaL_ref(L, LUA_REGISTRYINDEX);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <param name="idxStrings">The indexer takes string keys (else a name that is no member is reported, not looked up).</param>
    internal void PushIndexFunction(IntPtr L, int gettersIdx, int methodsIdx, int idxgetIdx, string name, bool idxStrings = true)
    {
        var top = PrepareCall(L, 6);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _indexFactoryRef);
        lua_pushvalue(L, gettersIdx);
        lua_pushvalue(L, methodsIdx);
        if (idxgetIdx == 0) lua_pushnil(L); else lua_pushvalue(L, idxgetIdx);
        PushString(L, name);
        lua_pushboolean(L, idxStrings ? 1 : 0);
        PCall(L, top, 5, 1);
        lua_remove(L, top + 1);
    }

    internal void PushNewindexFunction(IntPtr L, int settersIdx, int idxsetIdx, int failIdx, string name)
    {
        var top = PrepareCall(L, 5);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _newindexFactoryRef);
        lua_pushvalue(L, settersIdx);
        if (idxsetIdx == 0) lua_pushnil(L); else lua_pushvalue(L, idxsetIdx);
        lua_pushvalue(L, failIdx);
        PushString(L, name);
        PCall(L, top, 4, 1);
        lua_remove(L, top + 1);
    }

    /// <summary>Pushes the __index function of an enumeration's table: it only reports names the enumeration lacks.</summary>
    internal void PushEnumIndexFunction(IntPtr L, string name)
    {
        var top = PrepareCall(L, 2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _enumIndexFactoryRef);
        PushString(L, name);
        PCall(L, top, 1, 1);
        lua_remove(L, top + 1);
    }

    internal void PushEmptyTable(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _emptyRef);

    internal int CacheRef => _cacheRef;

    // ---------------------------------------------------------------- native modules

    /// <summary>Opens Debian's lua-cjson and stores it in package.loaded as "cjson" and "cjson.safe".</summary>
    /// <exception cref="DllNotFoundException">lua-cjson is not installed.</exception>
    public void OpenCJson()
    {
        OpenNative("cjson", "liblua5.1-cjson.so.0", "lua-cjson", "luaopen_cjson");
        OpenNative("cjson.safe", "liblua5.1-cjson.so.0", "lua-cjson", "luaopen_cjson_safe");
    }

    /// <summary>Opens Debian's LPeg as "lpeg".</summary>
    /// <exception cref="DllNotFoundException">lua-lpeg is not installed.</exception>
    public void OpenLpeg() => OpenNative("lpeg", "liblua5.1-lpeg.so.2", "lua-lpeg", "luaopen_lpeg");

    /// <summary>Opens our "struct" module (see <see cref="Modules.StructModule"/>).</summary>
    public void OpenStruct() => Modules.StructModule.Open(this);

    /// <summary>Opens our minimal "pb" module (see <see cref="Modules.PbModule"/>).</summary>
    public void OpenPb() => Modules.PbModule.Open(this);

    /// <summary>Opens every module the host uses, in the order pb, struct, lpeg, cjson.</summary>
    public void OpenModules()
    {
        OpenPb();
        OpenStruct();
        OpenLpeg();
        OpenCJson();
    }

    private void OpenNative(string moduleName, string file, string package, string symbol)
    {
        var fn = (delegate* unmanaged<IntPtr, int>)LuaRuntime.ModuleFunction(file, package, symbol);
        var L = Enter();
        var top = PrepareCall(L, 3);
        try
        {
            lua_pushcclosure(L, fn, 0);
            PushString(L, moduleName);
            PCall(L, top, 1, 1);
            SetLoaded(L, moduleName, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Stores the value at idx in package.loaded[name].</summary>
    internal static void SetLoaded(IntPtr L, string name, int idx)
    {
        if (idx < 0) idx = lua_gettop(L) + idx + 1;
        PushGlobalPath(L, "package.loaded");
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            PushString(L, name);
            lua_pushvalue(L, idx);
            lua_rawset(L, -3);
        }

        lua_pop(L, 1);
    }
}
