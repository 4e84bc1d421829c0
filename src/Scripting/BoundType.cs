using System.Reflection;

namespace Scripting;

/// <summary>What one registered Lua name gives the scripts (see <see cref="LuaState.DescribeBindings"/>).</summary>
/// <param name="LuaName">The global name ("X.Timer").</param>
/// <param name="Type">The C# type behind it.</param>
/// <param name="Members">Its members as the scripts reach them, constructors first, then by name.</param>
public sealed record BoundType(string LuaName, Type Type, IReadOnlyList<BoundMember> Members);

/// <summary>One member of a <see cref="BoundType"/>.</summary>
/// <param name="Name">The name in Lua ("New" for constructors, the metamethod for operators, "[]" for the indexer).</param>
/// <param name="Kind">What it is.</param>
/// <param name="IsStatic">Reached on the class table (true) or on instances (false).</param>
/// <param name="Sources">The C# members behind it: every overload of a method, the property or field of a value.</param>
/// <param name="CanRead">A value the scripts can read.</param>
/// <param name="CanWrite">A value the scripts can set.</param>
public sealed record BoundMember(string Name, BoundMemberKind Kind, bool IsStatic, IReadOnlyList<MemberInfo> Sources, bool CanRead, bool CanWrite);

/// <summary>The kinds of <see cref="BoundMember"/>.</summary>
public enum BoundMemberKind
{
    Constructor,
    Method,
    Value,
    Constant,
    Indexer,
    Operator,
}
