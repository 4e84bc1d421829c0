namespace Scripting;

/// <summary>
/// A script read or wrote a member that a bound type does not have (see <see cref="LuaState.UnknownMemberHandler"/>).
/// </summary>
/// <param name="TypeName">The Lua name of the binding the value used ("UIManager", or "Component" for an object
/// whose own type is not registered).</param>
/// <param name="Member">The member's name as the script wrote it.</param>
/// <param name="IsWrite">True for an assignment, false for a read.</param>
/// <param name="IsStatic">True when the script used the class table, false for an instance.</param>
/// <param name="ObjectType">The run-time type of the instance, when it is not itself registered (it is reached through
/// <paramref name="TypeName"/>).</param>
/// <param name="Where">The script position, "script/M/M.lua:12", or empty when unknown.</param>
/// <param name="Reason">Why the member is not there, when the type has one of that name: "it is not public",
/// "it is hidden from the scripts", "it is read-only"; empty otherwise.</param>
/// <param name="Suggestion">A member of the binding with a name close to <paramref name="Member"/> (a slip of case or
/// of a letter or two), or empty.</param>
public readonly record struct UnknownMemberAccess(
    string TypeName, string Member, bool IsWrite, bool IsStatic, Type? ObjectType, string Where, string Reason, string Suggestion = "")
{
    /// <summary>One line: the type, the member, the position and what is known about it.</summary>
    public string Message
    {
        get
        {
            var what = IsStatic ? "static member" : "member";
            var text = IsWrite && Reason == "it is read-only"
                ? $"{TypeName}.{Member} cannot be written"
                : $"{TypeName} has no {what} '{Member}'";
            text += IsWrite ? " (written" : " (read";
            text += Where.Length > 0 ? " at " + Where + ")" : ")";
            if (Reason.Length > 0 && !(IsWrite && Reason == "it is read-only")) text += ": " + Reason;
            if (ObjectType != null) text += $"; the object is a {ObjectType.Name}, which is not registered for the scripts";
            if (Suggestion.Length > 0) text += $"; did you mean '{Suggestion}'?";
            return text;
        }
    }
}
