namespace Scripting;

/// <summary>A Lua value that is neither table nor function nor a C# object: a coroutine, foreign userdata, light userdata.</summary>
public sealed class LuaOpaqueValue : LuaReference
{
    internal LuaOpaqueValue(LuaState state, int reference, string typeName)
        : base(state, reference)
    {
        TypeName = typeName;
    }

    /// <summary>Lua's name of the value's type ("thread", "userdata", ...).</summary>
    public string TypeName { get; }

    /// <inheritdoc />
    public override string ToString() => TypeName;
}
