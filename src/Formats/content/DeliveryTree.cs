/// <summary>
/// The layout the client, the content builder and the development server agree on: the development server's
/// address, the channel folder, the released and under-test folders and the packaged bundles' folder.
/// </summary>
public static class DeliveryTree
{
    /// <summary>
    /// The development server's address on this machine: where server discovery starts unless told otherwise,
    /// the address the packaged server list names, and the development server's default port.
    /// </summary>
    public const string DefaultServerUrl = "http://127.0.0.1:1088";

    /// <summary>The channel folder on every platform: the client asks for it, the builder writes it and the server serves it.</summary>
    public const string Channel = "android";

    /// <summary>The folder for released content (the default of the client, the builder and the development server).</summary>
    public const string ReleaseFolder = "release";

    /// <summary>The folder for content under test.</summary>
    public const string DebugFolder = "debug";

    /// <summary>Folder of the packaged bundles inside the application's packaged content.</summary>
    public const string PackagedBundleFolder = "bundles";
}
