/*
 * Picks a mode from the first argument: hand-rank and replay go to their own commands, whose exit
 * codes are passed on, and anything else is parsed as server options. The server path prepares the
 * hand history folder, starts the host, prints its address and a summary line, then waits for
 * shutdown and disposes the host. Exit code 2 means bad options or a history folder that cannot be
 * created, 1 a failed listen, 0 help or a normal stop.
 */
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

        // Creating the folder before the host starts turns a bad data path into one message and
        // exit code 2. With no tables, or history off, the pattern does not match and nothing is
        // created here.
        if (options.Tables is { Tables: > 0, History: true } tableOptions)
        {
            var hands = Path.Combine(tableOptions.DataRoot, "hands");
            try
            {
                Directory.CreateDirectory(hands);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"DevServer: cannot write hand histories under {hands}: {e.Message} (--data-dir DIR, or --no-history)");
                return 2;
            }
        }

        Engine.Log.EchoToConsole = false;
        DevServerHost server;
        // The exception type decides which port the message names: IOException the HTTP one,
        // SocketException the TCP one. Neither type derives from the other, so the order of the
        // catches does not matter.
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
        // An unreadable version does not stop a server that is already listening; the reason goes
        // into the start line instead.
        try
        {
            version = server.State.AnnouncedVersion() ?? "none";
        }
        catch (InvalidDataException e)
        {
            version = "none (" + e.Message + ")";
        }

        var game = server.GameUrl + (server.TcpPort is { } tcp ? $" and tcp 127.0.0.1:{tcp}" : "");
        Console.Out.WriteLine($"serving {options.ContentRoot} (channel {options.Channel}, {options.Tree}, version {version}), game server {game}{TablesLine(server.Game.Tables)}; Ctrl+C stops");
        Console.Out.Flush();
        await server.WaitForShutdownAsync();
        await server.DisposeAsync();
        return 0;
    }

    // What the poker tables are, on the start line: ", 4 poker tables (6 seats, 3 bots each, seed 7), hand histories in DIR".
    private static string TablesLine(Tables.TableService tables)
    {
        // The text brings its own leading comma, because the caller appends it directly to the
        // game address.
        var o = tables.Options;
        if (o.Tables == 0) return ", no poker tables";
        var seed = o.Seed is { } s ? $", seed {s}" : "";
        var history = o.History ? $", hand histories in {tables.HistoryFolder}" : "";
        return $", {o.Tables} poker table{(o.Tables == 1 ? "" : "s")} ({o.Config.Seats} seats, {o.BotsPerTable} bots each{seed}){history}";
    }
}
