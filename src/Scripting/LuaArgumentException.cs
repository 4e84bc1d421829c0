namespace Scripting;

/// <summary>A value from Lua that cannot be passed in a C# argument (bad type, out of range).</summary>
internal sealed class LuaArgumentException(string message) : Exception(message);
