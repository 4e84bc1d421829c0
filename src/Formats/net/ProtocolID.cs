/// <summary>Protocol codes the shell and the scripts name.</summary>
public static class ProtocolID
{
    /// <summary>The heartbeat the client sends.</summary>
    public const string Protocol_Heart = "0";

    /// <summary>The server's answer to the heartbeat.</summary>
    public const string Protocol_Heart_Resp = "10";

    public const string Protocol_Login = "10133";
    public const string Protocol_Reg = "10103";
    public const string Protocol_RandomName = "10107";
    public const string Protocol_EnterGame = "10113";
    public const string Protocol_RoleInfo = "10200";
    public const string Protocol_Bag = "10701";
}
