namespace DevServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args is ["hand-rank", ..])
        {
            if (args.Length > 1)
            {
                Console.Error.WriteLine("usage: DevServer hand-rank   (hands on standard input, one a line: \"As Kd Qh Jc Ts 2d 3c\")");
                return 2;
            }

            return HandRankCommand.Run(Console.In, Console.Out);
        }

        if (args is ["replay", .. var rest]) return ReplayCommand.Run(rest, Console.Out, Console.Error);

        var options = DevServerOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("DevServer: " + error);
            Console.Error.WriteLine("see --help");
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.Out.WriteLine(DevServerOptions.Usage);
            return 0;
        }

        Engine.Log.EchoToConsole = false;
        DevServerHost server;
        try
        {
            server = await DevServerHost.StartAsync(options);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"DevServer: cannot listen on 127.0.0.1:{options.Port}: {e.Message}");
            return 1;
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"DevServer: cannot listen on TCP port 127.0.0.1:{options.TcpPort}: {e.Message}");
            return 1;
        }

        // The address comes first, alone on its line, so that scripts and tests can read it.
        Console.Out.WriteLine(server.BaseUrl);
        string version;
        try
        {
            version = server.State.AnnouncedVersion() ?? "none";
        }
        catch (InvalidDataException e)
        {
            version = "none (" + e.Message + ")";
        }

        var game = server.GameUrl + (server.TcpPort is { } tcp ? $" and tcp 127.0.0.1:{tcp}" : "");
        Console.Out.WriteLine($"serving {options.ContentRoot} (channel {options.Channel}, {options.Tree}, version {version}), game server {game}; Ctrl+C stops");
        Console.Out.Flush();
        await server.WaitForShutdownAsync();
        await server.DisposeAsync();
        return 0;
    }
}
