/// <summary>The audio play manager's categories; their names are part of the setting keys.</summary>
public enum ChannelType
{
    BackGround = 0,
    Other = 1,
    Voice = 2,
}
