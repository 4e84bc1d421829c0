namespace Scripting.Binding;

/// <summary>Body of a C# function called from Lua: reads its arguments from the stack, pushes results, returns their count.</summary>
internal delegate int LuaThunk(LuaState state, IntPtr L);

/// <summary>One C# function reachable from Lua: the state it belongs to, its name for messages and its body.</summary>
internal sealed class NativeEntry(LuaState state, string name, LuaThunk thunk, bool unlimited)
{
    public readonly LuaState State = state;
    public readonly string Name = name;
    public LuaThunk Thunk = thunk;

    /// <summary>Exempt from the nesting limit (finalisers and comparisons must always run).</summary>
    public readonly bool Unlimited = unlimited;
}
