namespace Scripting.Binding;

/// <summary>A type's userdata metatable and its name in Lua.</summary>
internal sealed class TypeBinding(Type type, string name)
{
    public readonly Type Type = type;
    public readonly string Name = name;
    public int MetatableRef;
}
