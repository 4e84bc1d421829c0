namespace Scripting;

/// <summary>Outcome of a call into Lua that logs its own errors.</summary>
public enum LuaCallStatus
{
    /// <summary>The function ran to completion.</summary>
    Ok,

    /// <summary>No such function: the call was skipped.</summary>
    Missing,

    /// <summary>The function raised an error; it was logged with its traceback.</summary>
    Failed,
}
