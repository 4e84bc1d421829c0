/// <summary>A record class name with an object, for the scripts.</summary>
public sealed class ProtocolBody
{
    public string ProtocolClassName = "";

    public object? Info;
}
