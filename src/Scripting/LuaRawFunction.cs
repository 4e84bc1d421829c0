namespace Scripting;

/// <summary>A function implemented in C# working on the Lua stack (internal modules).</summary>
internal delegate int LuaRawFunction(IntPtr L);
