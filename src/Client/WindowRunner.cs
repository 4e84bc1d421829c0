using Engine;

namespace Client;

/// <summary>Runs the client in a desktop window.</summary>
internal static class WindowRunner
{
    public static int Run(FrameDriver driver, ClientOptions options)
    {
        Console.Error.WriteLine("Client: the window is not available in this build yet; use --headless");
        return 2;
    }
}
