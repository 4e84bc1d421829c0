/*
 * Turns the command line into one object that the rest of the client reads. Parse walks the
 * arguments once, filling the properties, and then checks the combinations that cannot be judged
 * until all options are known. A mistake in a single argument travels as a FormatException from
 * the switch or its Value helper to the catch inside the loop; a bad combination returns directly.
 * Both end in a null result with one message, so only the first mistake is reported. The setters
 * are private, so the options do not change once the caller has them, and acting on them is left
 * to the caller.
 */
using System.Globalization;

namespace Client;

/// <summary>The client's command line.</summary>
public sealed class ClientOptions
{
    /// <summary>
    /// Rules out Screenshot, which needs a window; Parse rejects the pair.
    /// </summary>
    public bool Headless { get; private set; }

    /// <summary>Frames to run before quitting with exit code 0; 0 runs until the window closes or the client quits.</summary>
    public int Frames { get; private set; }

    /// <summary>Game-time seconds every frame advances, for reproducible runs.</summary>
    public float? FixedDelta { get; private set; }

    /// <summary>
    /// Null when not asked for. When set, Parse guarantees that Frames is above 0 and Headless is
    /// off.
    /// </summary>
    public string? Screenshot { get; private set; }

    /// <summary>
    /// Taken as typed: Parse does not check that the folder exists.
    /// </summary>
    public string? DataDir { get; private set; }

    /// <summary>
    /// Only a flag: the remaining arguments are still parsed and checked, so a mistake elsewhere on
    /// the line still gives an error instead of this object.
    /// </summary>
    public bool ShowHelp { get; private set; }

    /// <summary>The backend and content-delivery address to discover from (also kept in the settings).</summary>
    public string? Server { get; private set; }

    /// <summary>With <see cref="Server"/>: keep the address in the settings ("ServerUrl") for later runs.</summary>
    public bool KeepServer { get; private set; }

    /// <summary>Run on the packaged content and server list, without any server.</summary>
    public bool Offline { get; private set; }

    /// <summary>A Lua file to run in the script host after its start-up scripts.</summary>
    public string? RunScript { get; private set; }

    /// <summary>Run only the start's content update (server discovery, version check, download), then quit.</summary>
    public bool UpdateOnly { get; private set; }

    /// <summary>Only check the other options and end (0 when they are sound): ./run.sh asks before it starts a server.</summary>
    public bool CheckOnly { get; private set; }

    /// <summary>Writes the game-server traffic (both ways, with times) to this file.</summary>
    public string? Record { get; private set; }

    /// <summary>Plays the game server's side of this recording instead of any server.</summary>
    public string? Replay { get; private set; }

    /// <summary>The content source folder to watch: what changes is rebuilt and swapped in without a restart.</summary>
    public string? Watch { get; private set; }

    /// <summary>The development aids on for this run (script warnings, the overlay and the console).</summary>
    public bool Dev { get; private set; }

    /// <summary>The Lua runtime asked for on the command line, if any.</summary>
    public Scripting.LuaRuntimeKind? LuaRuntime { get; private set; }

    /// <summary>
    /// Kept in step with the switch in Parse by hand: an option added, renamed or given another
    /// range there needs the same change here.
    /// </summary>
    public const string Usage = """
        Usage: Client [options]

          --headless              run without a window (no drawing, silent audio)
          --frames N              run N frames, then quit with exit code 0
          --fixed-delta SECONDS   every frame advances game time by SECONDS (reproducible runs)
          --screenshot FILE       with --frames: save the last frame as a PNG (needs a window)
          --data-dir DIR          root of the settings, cache and persistent folders
          --lua-runtime NAME      luajit (default) or lua51; also the setting "LuaRuntime"
                                  and the environment variable LUA_RUNTIME (which wins)
          --server URL            the backend and content-delivery address to discover
                                  servers from (http or https), for this run only; without
                                  it the setting "ServerUrl" is used, else the default
          --keep-server           with --server: also keep the address as "ServerUrl"
                                  for later runs
          --offline               no server: run on the packaged content and server list
          --run-script FILE       once the view of "Login" is on screen, run a Lua
                                  file in the script host (same state as the game's scripts;
                                  errors and print go to the log; GameTools.QuitGame() quits)
          --update-only           development aid: run only the start's content update
                                  (discovery, version check, download, with the loading
                                  view), open the updated bundles, then quit: exit code 0
                                  when the content is up to date, 1 when the update failed
          --check-options         only check the other options, then end (exit code 0
                                  when they are sound, 2 with the reason when not)
          --record FILE           write every game-server frame, both ways and with its
                                  time (WebSocket and TCP), to FILE (a bug report that
                                  replays the session)
          --replay FILE           play the game server's side of a recording back, with
                                  no server at all (runs offline); with --fixed-delta the
                                  run is the same every time
          --watch DIR             hot reload: watch the content sources in DIR (content/);
                                  a changed module script or view template, language
                                  table or picture is rebuilt and swapped in at once
          --dev                   development aids: warnings for unknown script members,
                                  the overlay (F3) and the Lua console (F2 or `); also
                                  the setting "Development": "true"
          --help                  show this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and sets <paramref name="error"/>.</summary>
    public static ClientOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Filled step by step and dropped on an error, so a caller never sees a half-parsed
        // object.
        var o = new ClientOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the argument after the current option and moves the loop's own index past it.
            // With "--frames 5 --dev", i goes from 0 to 1 here, and the loop's increment then
            // lands on "--dev" at 2. Call it once per value, since each call consumes an argument.
            string Value()
            {
                // A following argument that starts with two dashes counts as the next option, so
                // "--screenshot --headless" fails here instead of naming a file "--headless". A
                // single dash passes, which lets "--frames -5" reach the range check and its
                // clearer message.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"option {a} needs a value");
                return args[++i];
            }

            try
            {
                // Names match exactly, including case, and the value must be a separate argument:
                // "--frames=5" is an unknown option. When an option is repeated, the last value
                // replaces the earlier one.
                switch (a)
                {
                    case "--headless":
                        o.Headless = true;
                        break;
                    case "--frames":
                        // The whole switch is one scope, so names declared in one case, out
                        // variables included, cannot be declared again in another.
                        var v = Value();
                        // Zero is refused because Frames uses it for "no limit", and the
                        // screenshot check below reads it as "not given". A number too large for
                        // an int fails TryParse and gets the same message.
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0)
                            throw new FormatException($"--frames needs a positive whole number, not '{v}'");
                        o.Frames = n;
                        break;
                    case "--fixed-delta":
                        var d = Value();
                        // Written as !(s > 0) because "NaN" parses as a float and is neither above
                        // nor below zero; s <= 0 would let it through. Infinity falls to the upper
                        // limit, and 10 itself is accepted. The invariant culture makes "0.02"
                        // mean the same on every machine.
                        if (!float.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || s > 10)
                            throw new FormatException($"--fixed-delta needs seconds between 0 and 10, not '{d}'");
                        o.FixedDelta = s;
                        break;
                    case "--screenshot":
                        o.Screenshot = Value();
                        break;
                    case "--data-dir":
                        o.DataDir = Value();
                        break;
                    case "--lua-runtime":
                        var r = Value();
                        if (!Scripting.LuaRuntime.TryParse(r, out var kind))
                            throw new FormatException($"--lua-runtime takes luajit or lua51, not '{r}'");
                        o.LuaRuntime = kind;
                        break;
                    case "--server":
                        var url = Value();
                        // Being an absolute URI is not enough, since file paths and other schemes
                        // can be absolute too; the scheme test narrows it to http and https.
                        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                            throw new FormatException($"--server needs an http or https address, not '{url}'");
                        // Keeps the text as typed, less all trailing slashes. Boot trims the
                        // stored setting the same way, so both sources give the same form.
                        o.Server = url.TrimEnd('/');
                        break;
                    case "--keep-server":
                        o.KeepServer = true;
                        break;
                    case "--offline":
                        o.Offline = true;
                        break;
                    case "--run-script":
                        // Only the name is stored here; whether the file exists is checked after
                        // the loop.
                        o.RunScript = Value();
                        break;
                    case "--update-only":
                        o.UpdateOnly = true;
                        break;
                    case "--record":
                        o.Record = Value();
                        break;
                    case "--replay":
                        o.Replay = Value();
                        break;
                    case "--watch":
                        o.Watch = Value();
                        break;
                    case "--dev":
                        o.Dev = true;
                        break;
                    case "--check-options":
                        o.CheckOnly = true;
                        break;
                    case "--help":
                    case "-h":
                        // Does not end the loop, so arguments after it are still read.
                        o.ShowHelp = true;
                        break;
                    // Stray words land here too, because each argument must be an option or the
                    // value of the one before it.
                    default:
                        throw new FormatException($"unknown option '{a}'");
                }
            }
            catch (FormatException e)
            {
                // Only FormatException is turned into a message; another exception type would
                // leave Parse, so a new case must report its mistakes with this type.
                error = e.Message;
                return null;
            }
        }

        // The combination checks wait until the loop is done so that the order of options does not
        // matter: "--screenshot" may come before or after "--frames".
        if (o.Screenshot != null && o.Frames == 0)
        {
            error = "--screenshot needs --frames N (the screenshot is taken of the last frame)";
            return null;
        }

        // Boot stores an address only when one came from the command line, so without --server
        // there would be nothing to keep.
        if (o.KeepServer && o.Server == null)
        {
            error = "--keep-server keeps the address of --server URL; give one";
            return null;
        }

        // Boot's ServerUrl returns before it looks at Server when Offline is set, so the address
        // would otherwise be ignored without a word.
        if (o.Offline && o.Server != null)
        {
            error = "--offline and --server exclude each other";
            return null;
        }

        // Checked now because Boot runs the file only after the start has completed and the login
        // view was awaited, which would reveal a mistyped name late. A folder of that name fails
        // as well.
        if (o.RunScript != null && !File.Exists(o.RunScript))
        {
            error = $"--run-script: no such file '{o.RunScript}'";
            return null;
        }

        // With UpdateOnly, Boot builds a different scene, and the code that would run the script
        // is never reached.
        if (o.UpdateOnly && o.RunScript != null)
        {
            error = "--update-only runs no scripts; leave out --run-script";
            return null;
        }

        // Must be a folder; the path of a single file is refused.
        if (o.Watch != null && !Directory.Exists(o.Watch))
        {
            error = $"--watch: no such folder '{o.Watch}'";
            return null;
        }

        // Boot passes no server address when it replays, so the two would contradict each other.
        // Replay together with --offline is allowed, since a replay is offline anyway.
        if (o.Replay != null && o.Server != null)
        {
            error = "--replay plays the server's side from the file; leave out --server";
            return null;
        }

        // Only existence is tested here; damage inside the recording shows when Boot.OpenTraffic
        // reads it.
        if (o.Replay != null && !File.Exists(o.Replay))
        {
            error = $"--replay: no such file '{o.Replay}'";
            return null;
        }

        // Full paths are compared so that two spellings of one place match, such as "a.rec" and
        // "./a.rec". Boot opens the new recording after reading the old one, so a shared name
        // would put the source of the replay at risk.
        if (o.Record != null && o.Replay != null && Path.GetFullPath(o.Record) == Path.GetFullPath(o.Replay))
        {
            error = "--record and --replay name the same file";
            return null;
        }

        // A headless run draws nothing, so there would be no last frame to save.
        if (o.Screenshot != null && o.Headless)
        {
            error = "--screenshot needs a window; leave out --headless (use Xvfb where there is no display)";
            return null;
        }

        // Reached only when no check failed, so error is null exactly when the result is not.
        return o;
    }
}
