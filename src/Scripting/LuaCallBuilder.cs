using System.Runtime.CompilerServices;
using Scripting.Binding;
using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>
/// One protected call whose arguments are pushed one by one straight onto the Lua stack: plain
/// numbers, booleans and strings, with no boxing and no argument array. Open it with
/// <see cref="Begin"/>, push, then <see cref="CallForTable"/> or <see cref="Cancel"/>; the
/// function may still be changed before the call is made (<see cref="SetFunction"/>). Nothing
/// else may use the state between <see cref="Begin"/> and the end of the call.
/// </summary>
public sealed unsafe class LuaCallBuilder
{
    private const int Block = 256;

    private readonly LuaState _state;
    private IntPtr _l;
    private int _top = -1; // stack top before the call, -1 when no call is open
    private int _room;

    public LuaCallBuilder(LuaState state)
    {
        _state = state ?? throw new ArgumentNullException(nameof(state));
    }

    /// <summary>Arguments pushed so far.</summary>
    public int Count { get; private set; }

    /// <summary>True between <see cref="Begin"/> and the end of the call.</summary>
    public bool IsOpen => _top >= 0;

    /// <summary>Starts a call of <paramref name="function"/>.</summary>
    public void Begin(LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        if (IsOpen) throw new InvalidOperationException("a call is already being built");
        CheckFunction(function);
        var L = _state.Enter();
        var top = _state.PrepareCall(L, 1);
        try
        {
            function.Push(L);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }

        _l = L;
        _top = top;
        _room = 0;
        Count = 0;
    }

    /// <summary>Makes the open call a call of <paramref name="function"/>, with the arguments pushed so far.</summary>
    public void SetFunction(LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        if (!IsOpen) throw new InvalidOperationException("no call is open");
        ThrowIfClosed();
        CheckFunction(function);
        function.Push(_l); // Room and Grow keep a slot spare above the arguments
        lua_replace(_l, _top + 2);
    }

    private void CheckFunction(LuaFunction function)
    {
        if (function.State != _state) throw new InvalidOperationException("the function belongs to another state");
    }

    public void PushNumber(double value)
    {
        Room();
        lua_pushnumber(_l, value);
    }

    /// <summary>A number, or its decimal string beyond a double's exact range (as the binding passes longs).</summary>
    public void PushInteger(long value)
    {
        Room();
        LuaValues.PushInt64(_l, value);
    }

    public void PushBoolean(bool value)
    {
        Room();
        lua_pushboolean(_l, value ? 1 : 0);
    }

    /// <summary>Raw bytes as a Lua string.</summary>
    public void PushString(ReadOnlySpan<byte> bytes)
    {
        Room();
        PushBytes(_l, bytes);
    }

    /// <summary>A value held from C# (a table, a function).</summary>
    public void Push(LuaReference value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.State != _state) throw new InvalidOperationException("the value belongs to another state");
        Room();
        value.Push(_l);
    }

    /// <summary>Runs the call; returns its first result when that is a table, else null.</summary>
    /// <exception cref="LuaScriptException">The function raised an error.</exception>
    public LuaTable? CallForTable()
    {
        if (!IsOpen) throw new InvalidOperationException("no call is open");
        ThrowIfClosed();
        var L = _l;
        var top = _top;
        try
        {
            _state.PCall(L, top, Count, 1);
            return lua_type(L, -1) == LUA_TTABLE ? new LuaTable(_state, _state.NewRef(L, -1)) : null;
        }
        finally
        {
            lua_settop(L, top);
            _top = -1;
            Count = 0;
        }
    }

    /// <summary>Runs the call and drops its results.</summary>
    /// <exception cref="LuaScriptException">The function raised an error.</exception>
    public void Call()
    {
        if (!IsOpen) throw new InvalidOperationException("no call is open");
        ThrowIfClosed();
        var L = _l;
        var top = _top;
        try
        {
            _state.PCall(L, top, Count, 0);
        }
        finally
        {
            lua_settop(L, top);
            _top = -1;
            Count = 0;
        }
    }

    /// <summary>Drops the open call and its arguments, if any.</summary>
    public void Cancel()
    {
        if (!IsOpen) return;
        if (!_state.IsDisposed) lua_settop(_l, _top);
        _top = -1;
        Count = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Room()
    {
        if (_top < 0) throw new InvalidOperationException("no call is open");
        if (_state.IsDisposed) ThrowIfClosed();
        if (_room == 0) Grow();
        _room--;
        Count++;
    }

    // The state was closed under an open call: its stack is gone.
    private void ThrowIfClosed()
    {
        if (!_state.IsDisposed) return;
        _top = -1;
        Count = 0;
        throw new ObjectDisposedException(nameof(LuaState));
    }

    private void Grow()
    {
        if (lua_checkstack(_l, Block + 1) == 0)
            throw new LuaScriptException("stack overflow (too many values for one call)");
        _room = Block;
    }
}
