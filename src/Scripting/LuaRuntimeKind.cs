namespace Scripting;

/// <summary>The native Lua 5.1 runtimes the binding can run on.</summary>
public enum LuaRuntimeKind
{
    /// <summary>LuaJIT 2.1 (Debian package libluajit-5.1-2); the default.</summary>
    LuaJit,

    /// <summary>Plain Lua 5.1 (Debian package liblua5.1-0).</summary>
    Lua51,
}
