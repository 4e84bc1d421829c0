using System.Runtime.InteropServices;

namespace Scripting.Native;

/// <summary>
/// The subset of the Lua 5.1 C API the binding uses. The library name "lua51" is resolved by
/// <see cref="LuaRuntime"/> to LuaJIT or plain Lua 5.1.
/// Functions that never allocate (so never run a collection step, which could call a __gc
/// metamethod back into managed code) skip the GC transition.
/// Never call an API function here that can raise a Lua error outside a protected call:
/// no lua_call, lua_error, lua_gettable, lua_settable, lua_getfield, lua_setfield, lua_concat.
/// </summary>
internal static unsafe class LuaApi
{
    private const string Lib = "lua51";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_OK = 0;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    public static int UpvalueIndex(int i) => LUA_GLOBALSINDEX - i;

    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib)] public static extern IntPtr lua_atpanic(IntPtr L, delegate* unmanaged<IntPtr, int> panicf);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_replace(IntPtr L, int idx);
    // Grows the stack with realloc only: no collection step runs.
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_checkstack(IntPtr L, int extra);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);

    /// <summary>Length of a table, string or userdata. Only for those types: on a number it converts in place.</summary>
    [DllImport(Lib, EntryPoint = "lua_objlen"), SuppressGCTransition] public static extern nuint lua_objlen_raw(IntPtr L, int idx);

    /// <summary>Converts numbers in place (allocates). Use only when the value's type is known.</summary>
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    /// <summary>Pointer and length of a value already known to be a string (no conversion, no allocation).</summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static extern byte* lua_tolstring_str(IntPtr L, int idx, nuint* len);

    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);

    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdata(IntPtr L, nuint size);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);

    [DllImport(Lib)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [DllImport(Lib)] public static extern int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern void luaL_where(IntPtr L, int lvl);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int data);

    // ----- small helpers -----

    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    /// <summary>Pushes a .NET string as UTF-8.</summary>
    public static void PushString(IntPtr L, string s)
    {
        var max = s.Length * 3;
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max == 0 ? 1 : max];
            var n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }

        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            byte none = 0;
            lua_pushlstring(L, &none, 0);
            return;
        }

        fixed (byte* p = data) lua_pushlstring(L, p, (nuint)data.Length);
    }

    /// <summary>Reads the string at <paramref name="idx"/>, which must be of type string.</summary>
    public static string ReadString(IntPtr L, int idx)
    {
        nuint len;
        var p = lua_tolstring_str(L, idx, &len);
        return len == 0 ? "" : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static byte[] ReadBytes(IntPtr L, int idx)
    {
        nuint len;
        var p = lua_tolstring_str(L, idx, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    public static ReadOnlySpan<byte> StringSpan(IntPtr L, int idx)
    {
        nuint len;
        var p = lua_tolstring_str(L, idx, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static string TypeName(int t) => t switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        10 => "cdata",
        _ => "unknown",
    };

    /// <summary>Loads a chunk; on failure the error message is left on the stack.</summary>
    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        // A UTF-8 byte order mark is not Lua syntax.
        if (chunk.Length >= 3 && chunk[0] == 0xEF && chunk[1] == 0xBB && chunk[2] == 0xBF) chunk = chunk[3..];
        fixed (byte* n = name)
        fixed (byte* c = chunk)
        {
            byte dummy = 0;
            return luaL_loadbuffer(L, c == null ? &dummy : c, (nuint)chunk.Length, n);
        }
    }
}
