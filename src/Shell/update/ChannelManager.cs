/// <summary>The distribution channel; its name is a path segment of the content addresses.</summary>
public static class ChannelManager
{
    /// <summary>
    /// The channel folder of the content-delivery layout on every platform: the client asks for it, the
    /// content builder writes it and the development server serves it.
    /// </summary>
    public const string DeliveryChannel = DeliveryTree.Channel;

    public static string CurChannelName { get => S.CurChannelName; set => S.CurChannelName = value; }
    public static int CurChannelID { get => S.CurChannelID; set => S.CurChannelID = value; }

    private static ConfigState.ChannelValues S => ShellHost.Require().Configuration.Channel;
}
