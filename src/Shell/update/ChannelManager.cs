/// <summary>The distribution channel; its name is a path segment of the content addresses.</summary>
public static class ChannelManager
{
    public static string CurChannelName = "";
    public static int CurChannelID;
}
