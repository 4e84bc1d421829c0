using static Scripting.Native.LuaApi;

namespace Scripting;

/// <summary>
/// A Lua value held from C#, kept alive in the Lua registry until released. Release it with
/// <see cref="Dispose"/>; a reference that is only dropped is released later on the main thread
/// (its finaliser queues it, and the state releases queued references at its next call or at
/// <see cref="LuaState.ProcessPendingReleases"/>). Two references to the same Lua value are equal.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int _ref;

    private protected LuaReference(LuaState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    /// <summary>The state the value lives in.</summary>
    public LuaState State { get; }

    /// <summary>True once released (or when the state is closed).</summary>
    public bool IsDisposed => _ref <= 0 || State.IsDisposed;

    internal int Reference => _ref;

    /// <summary>Releases the Lua value. Safe to call more than once, and from any thread (off the main thread it is queued).</summary>
    public void Dispose()
    {
        var r = Interlocked.Exchange(ref _ref, 0);
        if (r > 0)
        {
            if (State.OnMainThread) State.Unref(r);
            else State.QueueRelease(r);
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Queues the release: finalisers run on another thread, where Lua must not be touched.</summary>
    ~LuaReference()
    {
        var r = _ref;
        if (r > 0) State.QueueRelease(r);
    }

    internal void Push(IntPtr L)
    {
        var r = _ref;
        if (r <= 0) throw new ObjectDisposedException(GetType().Name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
    }

    /// <inheritdoc />
    public override bool Equals(object? obj)
    {
        if (ReferenceEquals(this, obj)) return true;
        if (obj is not LuaReference other || other.State != State || IsDisposed || other.IsDisposed) return false;
        var L = State.Enter();
        Push(L);
        other.Push(L);
        var eq = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return eq;
    }

    /// <inheritdoc />
    public override int GetHashCode()
    {
        if (IsDisposed) return 0;
        var L = State.Enter();
        Push(L);
        var p = lua_topointer(L, -1);
        lua_pop(L, 1);
        return p.GetHashCode();
    }
}
