/*
 * Turns the development server's command line into one checked options object, which DevServerHost
 * and DevServerState then read. Parse walks the arguments once, storing each value as it goes, and
 * only then checks what depends on several options together: the table options first, then whether
 * the delivery tree on disk holds the version to announce. The parsing code reports mistakes by
 * throwing FormatException, which Parse turns into its error text and a null result. A caller can
 * also fill the properties directly, as an in-process start does, and then none of Parse's checks
 * run.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace DevServer;

/// <summary>The development server's choices: its content, port, answers and fault switches.</summary>
public sealed class DevServerOptions
{
    /// <summary>The port of the development address the client uses by default.</summary>
    public static readonly int DefaultPort = new Uri(DeliveryTree.DefaultServerUrl).Port;

    /// <summary>The largest request body accepted unless told otherwise.</summary>
    public const long DefaultMaxBodyBytes = 1024 * 1024;

    /// <summary>
    /// This is a constant that is not interpolated, so the defaults and ranges in it are typed by
    /// hand: a new option or a changed default in Parse or in a property has to be repeated here.
    /// The indentation of the closing quotes is stripped from each line.
    /// </summary>
    public const string Usage = """
        The development server: content delivery (/download/...), the backend endpoints used before login
        (POST /ping, POST /resource/getClientVersion, GET /remote-config) and a small script API
        (POST /api/echo, POST /api/login, PUT or POST /api/upload), on loopback only.

        usage: dotnet run --project tools/DevServer -- [options]

          --content DIR          the content-delivery tree to serve (it holds download/); default: the
                                 content builder's cdn/ output of content/, made when the server is built.
                                 A folder without a version of the channel and tree is refused (exit 2)
          --port N               port on 127.0.0.1 (default: 1088); 0 picks a free one. The first line
                                 printed is the server's address
          --channel NAME         channel folder of the versions answered (default: android)
          --debug                answer versions of the debug/ tree instead of release/
          --version X.Y.Z        the content version to announce (default: the one the tree's
                                 announced.json names, else the newest one served)
          --server-list FILE     serve this JSON server list as ipConfig.json, as written (default: the
                                 content's own list with every "ip" set to this server's address)
          --remote-config FILE   JSON answered by GET /remote-config (default: {})
          --fault PREFIX=SPEC    a fault switch for paths starting with PREFIX (repeatable); SPEC is a
                                 comma-separated list of: delay:MS, status:CODE, drop:BYTES (cut the
                                 connection after that many body bytes), corrupt:OFFSET (flip that body
                                 byte), slow:BYTES_PER_SECOND, hang (never answer), times:N (only the next
                                 N requests). Example: --fault /ping=delay:3000
          --max-body BYTES       largest request body accepted (default: 1048576), and the largest
                                 WebSocket message the game server takes
          --tcp-port N           also serve the game server over TCP on 127.0.0.1:N (0 picks a free one);
                                 the WebSocket game server is always at ws://127.0.0.1:PORT/connector/ws
          --game-fault SPEC      game-server fault switches, comma-separated: delay:MS (wait before each
                                 answer), silent (answer nothing), close-after:N (close a connection after
                                 N packets), garbage:KIND (answer with garbage frames: short, length,
                                 random, mixed), flood:MS (a garbage frame every MS ms), refuse (refuse
                                 connections), stall (take no new connections: attempts hang).
                                 Example: --game-fault delay:420
          --quiet                no request log lines
          --help                 show this text

        The game server's poker tables (No-Limit Hold'em; see docs/table-protocol.md):
          --tables N             tables opened at start (default: 4; 0 for none)
          --seats N              seats at each table, 2 to 9 (default: 6)
          --bots N               bots seated at each table at start (default: 3)
          --blinds SB/BB         the blinds in chips (default: 50/100)
          --ante N               the ante in chips (default: 0)
          --buy-in MIN-MAX       the buy-in range in chips (default: 2000-10000)
          --seed N               shuffle from this seed instead of the cryptographic random source (reproducible
                                 tables for tests and demos; their hand histories say "seeded")
          --action-clock SEC     seconds for each decision (default: 20); a player who runs out checks if free,
                                 else folds, and sits out
          --bot-think MIN-MAX    the bots' think time in milliseconds (default: 600-1800; 0 for none)
          --hand-pause MS        pause between hands in milliseconds (default: 3000)
          --away-limit SEC       an absent player sitting out keeps the seat this long (default: 300)
          --data-dir DIR         where hand histories are written, under hands/ (default: data/ beside the server)
          --no-history           write no hand histories

        Tools: DevServer hand-rank (hands on standard input, one a line: "As Kd Qh Jc Ts 2d 3c"; prints each one's
        class and value, higher wins) and DevServer replay FILE [N] (plays recorded hands again; exit code 1 when
        one comes out differently).

        Every request is logged in one line: method, path, status, bytes sent, milliseconds; every game-server
        frame too: connection, direction (< in, > out), packet id, code, version, decode flag, bytes.
        The control endpoints under /control/ (loopback only) switch faults at run time:
          GET|POST|DELETE /control/faults, GET|DELETE /control/requests,
          PUT|DELETE /control/server-list, PUT|DELETE /control/version-answer,
          PUT /control/remote-config, GET|POST|DELETE /control/game/faults, GET /control/game/connections,
          POST /control/game/push. See README.md.
        """;

    /// <summary>The delivery tree (the folder that holds "download"); null for the one built beside the server.</summary>
    public string? ContentFolder { get; set; }

    /// <summary>
    /// With 0 the system picks the port at start and this property stays 0; the real one is read
    /// from DevServerHost.Port.
    /// </summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>
    /// Used as a folder name below download/, both when looking for versions and in the rsURL given
    /// to the client.
    /// </summary>
    public string Channel { get; set; } = DeliveryTree.Channel;

    /// <summary>Announce versions of the "debug" tree instead of "release".</summary>
    public bool DebugTree { get; set; }

    /// <summary>The version to announce; null for the newest one served.</summary>
    public string? Version { get; set; }

    /// <summary>A server list served as it is; null for the content's list pointed at this server.</summary>
    public JsonArray? ServerList { get; set; }

    /// <summary>The remote configuration answered at /remote-config.</summary>
    public JsonNode RemoteConfig { get; set; } = new JsonObject();

    /// <summary>
    /// DevServerHost.StartAsync sets these in the server's fault table, in list order, before it
    /// listens.
    /// </summary>
    public List<FaultRule> Faults { get; } = [];

    /// <summary>
    /// Applied twice: as Kestrel's own body limit and as the limit BackendEndpoints.Record passes
    /// when it reads a body.
    /// </summary>
    public long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>The game server's TCP port (0 for a free one), or null for no TCP.</summary>
    public int? TcpPort { get; set; }

    /// <summary>The game server's fault switches at start.</summary>
    public GameFaults GameFaults { get; set; } = GameFaults.None;

    /// <summary>The poker tables of the game server.</summary>
    public Tables.TableOptions Tables { get; set; } = new();

    /// <summary>Where the request log lines go; null for none. The command line writes them to standard output.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>
    /// Only Parse can set this. When it is true the delivery tree has not been checked, so a caller
    /// should look at it before starting a server.
    /// </summary>
    public bool ShowHelp { get; private set; }

    /// <summary>The delivery tree served by default: the content builder's cdn/ output, beside the server.</summary>
    public static string BuiltContentFolder => Path.Combine(AppContext.BaseDirectory, "cdn");

    /// <summary>
    /// Worked out anew at each read, with a relative folder resolved against the current directory.
    /// DevServerState keeps the value it reads at construction, so later changes do not move a
    /// running server.
    /// </summary>
    public string ContentRoot => Path.GetFullPath(ContentFolder ?? BuiltContentFolder);

    /// <summary>The tree folder name of the versions announced.</summary>
    public string Tree => DebugTree ? DeliveryTree.DebugFolder : DeliveryTree.ReleaseFolder;

    /// <summary>Parses the command line; on a mistake returns null and sets <paramref name="error"/>.</summary>
    public static DevServerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // A command-line run starts from other values than a plain new DevServerOptions, whose Log
        // is null: here log lines go to standard output, and the table count and the history
        // switch are set explicitly.
        var o = new DevServerOptions { Log = Console.Out.WriteLine, Tables = new Tables.TableOptions { Tables = 4, History = true } };
        error = null;
        try
        {
            // An index is needed instead of foreach because Value() below moves it past the
            // argument it takes.
            for (var i = 0; i < args.Count; i++)
            {
                var a = args[i];
                string Value()
                {
                    // Takes the argument after the option and leaves i on it, so that the loop's
                    // own step lands on the next option. For "--port 0 --quiet", i goes from 0 to
                    // 1 here and the loop continues at 2. The next argument is taken whatever it
                    // looks like, even with a leading dash.
                    if (i + 1 >= args.Count) throw new FormatException($"option {a} needs a value");
                    return args[++i];
                }

                // Options may come in any order. A repeated one replaces its earlier value, except
                // --fault, which adds a rule. All sections share one scope, so the locals declared
                // in them need different names.
                switch (a)
                {
                    case "--content":
                        // Only stored here; whether the folder exists is checked after the loop.
                        o.ContentFolder = Value();
                        break;
                    case "--port":
                        var p = Value();
                        // NumberStyles.None admits digits only, so "-1", "+80" and " 80" already
                        // fail to parse and just the upper bound is left to test. 0 passes and
                        // asks for a free port.
                        if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                            throw new FormatException($"--port takes a number from 0 to 65535, not '{p}'");
                        o.Port = port;
                        break;
                    case "--channel":
                        var c = Value();
                        // The channel is a single folder level under download/, so a slash is
                        // refused in addition to the general name check.
                        if (!X.AssetConfig.IsSafeName(c) || c.Contains('/')) throw new FormatException($"--channel: invalid channel name '{c}'");
                        o.Channel = c;
                        break;
                    case "--debug":
                        o.DebugTree = true;
                        break;
                    case "--version":
                        var v = Value();
                        // The parsed value is dropped and the text kept, because the text names
                        // the version folder: "1.02.0" must not turn into "1.2.0". Whether that
                        // folder exists is checked after the loop.
                        if (!System.Version.TryParse(v, out _)) throw new FormatException($"--version takes X.Y.Z, not '{v}'");
                        o.Version = v;
                        break;
                    case "--server-list":
                        // The cast gives null both for JSON of another kind and for a literal
                        // null, so one message covers both. The file is read now, once; later
                        // edits to it are not seen.
                        o.ServerList = ReadJson(a, Value()) as JsonArray ?? throw new FormatException("--server-list: the file must hold a JSON array");
                        break;
                    case "--remote-config":
                        // A file holding just null parses to a null node. It is refused because
                        // DevServerState calls ToJsonString on this value when it is constructed.
                        o.RemoteConfig = ReadJson(a, Value()) ?? throw new FormatException("--remote-config: the file holds null");
                        break;
                    case "--fault":
                        // A bad rule throws FormatException from FaultRule.Parse and so ends up in
                        // the same error path as the other options.
                        o.Faults.Add(FaultRule.Parse(Value()));
                        break;
                    case "--max-body":
                        var m = Value();
                        // At least 1 is required, unlike the ports, where 0 has a meaning. The
                        // type is long, so limits above 2 GB can be given.
                        if (!long.TryParse(m, NumberStyles.None, CultureInfo.InvariantCulture, out var max) || max < 1)
                            throw new FormatException($"--max-body takes a positive number of bytes, not '{m}'");
                        o.MaxBodyBytes = max;
                        break;
                    case "--tcp-port":
                        var t = Value();
                        // Same digits-only rule as --port. TcpPort remains null unless this option
                        // is given, and null is what keeps StartAsync from opening a TCP listener;
                        // 0 does open one, on a free port.
                        if (!int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var tcp) || tcp > 65535)
                            throw new FormatException($"--tcp-port takes a number from 0 to 65535, not '{t}'");
                        o.TcpPort = tcp;
                        break;
                    case "--game-fault":
                        // Replaces the whole set, so several switches belong in one
                        // comma-separated SPEC; a second --game-fault does not add to the first.
                        o.GameFaults = GameFaults.Parse(Value());
                        break;
                    case "--tables":
                        // The namespace is spelled out because plain Tables in an expression means
                        // the property of this class. The with expression copies the options and
                        // changes one value, so what earlier table options set is kept.
                        o.Tables = o.Tables with { Tables = (int)DevServer.Tables.TableOptions.Number(a, Value(), 0, 10_000) };
                        break;
                    case "--seats":
                        // Seats sits one level down, so both records are copied: the Config with
                        // the new seat count, then the options holding that Config.
                        o.Tables = o.Tables with { Config = o.Tables.Config with { Seats = (int)DevServer.Tables.TableOptions.Number(a, Value(), 2, 9) } };
                        break;
                    case "--bots":
                        // Just the range is given here. A later --seats can still change the
                        // table, so how the options fit together is left to the check after the
                        // loop.
                        o.Tables = o.Tables with { BotsPerTable = (int)DevServer.Tables.TableOptions.Number(a, Value(), 0, 9) };
                        break;
                    case "--blinds":
                        // Both numbers come from one argument split at the slash: "50/100" gives
                        // sb 50 and bb 100.
                        var (sb, bb) = DevServer.Tables.TableOptions.Pair(a, Value(), '/', 0, Poker.TableConfig.MaxChips);
                        o.Tables = o.Tables with { Config = o.Tables.Config with { SmallBlind = sb, BigBlind = bb } };
                        break;
                    case "--ante":
                        o.Tables = o.Tables with { Config = o.Tables.Config with { Ante = DevServer.Tables.TableOptions.Number(a, Value(), 0, Poker.TableConfig.MaxChips) } };
                        break;
                    case "--buy-in":
                        // Named maxBuy because max is already declared by the --max-body section
                        // in the same scope; tmin and tmax below avoid min in the same way.
                        var (min, maxBuy) = DevServer.Tables.TableOptions.Pair(a, Value(), '-', 1, Poker.TableConfig.MaxChips);
                        o.Tables = o.Tables with { Config = o.Tables.Config with { MinBuyIn = min, MaxBuyIn = maxBuy } };
                        break;
                    case "--seed":
                        // The range is the whole of int, so negative seeds are accepted as well.
                        o.Tables = o.Tables with { Seed = (int)DevServer.Tables.TableOptions.Number(a, Value(), int.MinValue, int.MaxValue) };
                        break;
                    case "--action-clock":
                        // Given in seconds but kept in milliseconds: 20 becomes 20000, and the
                        // upper limit 3600 becomes 3,600,000.
                        o.Tables = o.Tables with { Config = o.Tables.Config with { ActionClockMs = (int)DevServer.Tables.TableOptions.Number(a, Value(), 1, 3600) * 1000 } };
                        break;
                    case "--bot-think":
                        // Already in milliseconds, unlike --action-clock and --away-limit, so
                        // nothing is multiplied; the bound is ten minutes.
                        var (tmin, tmax) = DevServer.Tables.TableOptions.Pair(a, Value(), '-', 0, 600_000);
                        o.Tables = o.Tables with { Timing = o.Tables.Timing with { BotThinkMinMs = (int)tmin, BotThinkMaxMs = (int)tmax } };
                        break;
                    case "--hand-pause":
                        o.Tables = o.Tables with { Timing = o.Tables.Timing with { HandPauseMs = (int)DevServer.Tables.TableOptions.Number(a, Value(), 0, 600_000) } };
                        break;
                    case "--away-limit":
                        // Seconds to milliseconds: 300 becomes 300,000. The limit of one day gives
                        // 86,400,000, which still fits an int; a limit above 2,147,483 seconds
                        // would overflow.
                        o.Tables = o.Tables with { Timing = o.Tables.Timing with { AwayLimitMs = (int)DevServer.Tables.TableOptions.Number(a, Value(), 0, 86_400) * 1000 } };
                        break;
                    case "--data-dir":
                        o.Tables = o.Tables with { DataFolder = Value() };
                        break;
                    case "--no-history":
                        o.Tables = o.Tables with { History = false };
                        break;
                    case "--quiet":
                        // A null Log is what DevServerState.Log tests before it writes, so this
                        // silences the request lines.
                        o.Log = null;
                        break;
                    case "--help" or "-h":
                        // Parsing goes on after this, so a mistake further along the line is still
                        // reported instead of the help.
                        o.ShowHelp = true;
                        break;
                    default:
                        // There are no positional arguments, so a stray word without dashes ends
                        // here too.
                        throw new FormatException($"unknown option '{a}'");
                }
            }
        }
        catch (FormatException e)
        {
            // The first mistake ends the parse, and the partly filled options are dropped.
            error = e.Message;
            return null;
        }

        // Done after the loop because the table options are only complete once every argument has
        // been read. Check gives the problem as text, or null.
        if (o.Tables.Check() is { } tables)
        {
            error = tables;
            return null;
        }

        // Needs the final content folder, channel, tree and version, which can come in any order.
        // It is skipped for --help, so that the help can be shown without any content on disk.
        if (!o.ShowHelp && DeliveryTreeProblem(o) is { } problem)
        {
            error = problem;
            return null;
        }

        return o;
    }

    /// <summary>Why the content folder cannot be served (no delivery tree, or the version to announce is not in it), or null.</summary>
    private static string? DeliveryTreeProblem(DevServerOptions o)
    {
        var root = o.ContentRoot;
        if (!Directory.Exists(root)) return $"--content: no such folder '{root}'";
        var folder = DeliveryTree.VersionsFolder(root, o.Channel, o.DebugTree);
        string? announced;
        try
        {
            // The same choice as DevServerState.AnnouncedVersion, so the version tested here is
            // the one the server would announce. With --version given the announce file is not
            // read at all, and a broken one does not matter.
            announced = o.Version ?? DeliveryTree.Announced(folder);
        }
        catch (InvalidDataException e)
        {
            // A broken announce file stops the start with a message. The version endpoint handles
            // the same exception with a 503, as it asks again on each request.
            return "--content: " + e.Message;
        }

        // Reached only without --version, since a given version is never null.
        if (announced == null)
        {
            // Helps someone who passed the builder's output folder instead of the cdn folder
            // inside it: for --content out, where out/cdn/download exists, the message names the
            // full path of out/cdn.
            var cdn = Path.Combine(root, "cdn");
            var hint = Directory.Exists(Path.Combine(cdn, "download"))
                ? $"; the content builder's delivery tree is {cdn}"
                : "; the content builder writes one as OUT/cdn";
            return $"--content: {root} holds no delivery tree (no version folder in download/{o.Channel}/{o.Tree}/){hint}";
        }

        // A version from --version has only been checked for its form so far; this makes sure its
        // folder is there to be served.
        if (!Directory.Exists(Path.Combine(folder, announced)))
            return $"--content: version {announced} is not in {folder}";
        return null;
    }

    /// <summary>
    /// Turns read and syntax failures into FormatException, the one type Parse catches, with the
    /// option's name in front. A null result means the file holds the JSON literal null, which both
    /// callers refuse.
    /// </summary>
    private static JsonNode? ReadJson(string option, string file)
    {
        try
        {
            // The default parser settings are strict: comments and trailing commas count as
            // errors.
            return JsonNode.Parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file arrives as an IOException; denied access is a separate type that does
            // not derive from it, so the filter names both.
            throw new FormatException($"{option}: cannot read '{file}': {e.Message}");
        }
        catch (JsonException e)
        {
            throw new FormatException($"{option}: '{file}' is not JSON: {e.Message}");
        }
    }
}
