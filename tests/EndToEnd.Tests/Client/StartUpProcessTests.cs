/*
 * Runs the built client as a separate process and judges it by its console output, its exit code
 * and the files in its data folder. The usual path is Serve for a server on a free port, Start for
 * a client on the shared data folder, and AssertEnds for a clean exit; Events then reads the
 * analytics log back. Tests that start the client more than once depend on that folder keeping its
 * state between starts. Tests with a copied client or an unusual data folder call RunningClient
 * directly.
 */
using System.Text.Json;
using DevServer;

namespace EndToEnd.Tests.Client;

/// <summary>
/// The built client started as a player starts it, against a development server on a free loopback port:
/// from an empty data folder through the content update to the module "Login", with the start's analytics
/// milestones, and the start's failures and early quits.
/// </summary>
[Collection("Window")]
public sealed class StartUpProcessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("client-start-").FullName;
    private readonly List<DevServerHost> _servers = [];
    /// <summary>
    /// Filled by the server's log callback, possibly from several threads at once, while the test
    /// reads it.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _served = new();

    /// <summary>
    /// The order counts, as the tests compare whole sequences. These are the names a returning
    /// player's start logs; a new player's carry the prefix "New_".
    /// </summary>
    private static readonly string[] Milestones =
    [
        "CheckAssetPathManager", "CheckAssetUpdater", "CheckAssetManager", "UpdateVersionSuccess", "LoadGameConfigSuccessful",
        "SetLuaExcelSuccessful", "ScriptLoadComplete", "InitComponents",
    ];

    public void Dispose()
    {
        // Servers stop before the folder is deleted, because they may be serving content from it.
        foreach (var s in _servers) s.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private DevServerHost Serve(string? cdn = null)
    {
        // Port 0 lets the system pick a free port, so the address has to be taken from the
        // returned server's BaseUrl.
        var server = DevServerHost.Start(new DevServerOptions { ContentFolder = cdn, Port = 0, Log = _served.Enqueue });
        _servers.Add(server);
        return server;
    }

    private string Data => Path.Combine(_dir, "data");

    /// <summary>A script that says so and quits once the start has reached the login screen.</summary>
    private string QuitAtLogin()
    {
        // The printed values come out separated by tabs, which is why the tests look for "at
        // login\ttrue\t1". The quit is left to a timer task instead of being called directly by
        // the script.
        var script = Path.Combine(_dir, "at-login.lua");
        File.WriteAllText(script, """
            print("at login", GameApp.Instance.isInit, LoginData.Shown)
            X.Timer.Instance:AddTask(0.5, 1, 1, function() GameTools.QuitGame() end, "")
            """);
        return script;
    }

    private RunningClient Start(params string[] args) =>
        RunningClient.Start(["--headless", "--data-dir", Data, .. args]);

    private static void AssertEnds(RunningClient client)
    {
        // The exit is awaited before the code is read, and the client's output serves as the
        // failure message.
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(60)), "the client did not end:\n" + client.Output);
        Assert.True(client.ExitCode == 0, client.Output);
    }

    /// <summary>The analytics events written so far (names, in order).</summary>
    private List<(string Event, string Type)> Events()
    {
        // Each line is one JSON object. The file is read anew on each call and holds the events of
        // earlier starts on the same folder too.
        var file = Path.Combine(Data, "logs", "analytics.jsonl");
        return File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => (e.GetProperty("event").GetString()!, e.GetProperty("type").GetString()!)).ToList();
    }

    [Fact]
    public void From_an_empty_data_folder_to_the_login_screen_with_the_milestones_of_a_new_player_then_of_a_returning_one()
    {
        var server = Serve();
        using (var first = Start("--server", server.BaseUrl, "--run-script", QuitAtLogin()))
        {
            AssertEnds(first);
            Assert.Contains("at login\ttrue\t1", first.Output); // the view of Login is on screen when the script runs
            Assert.Contains("Login shown", first.Output);
            Assert.DoesNotContain("[error]", first.Output);
            Assert.DoesNotContain("[exception]", first.Output);
            // The stages as the console shows them.
            Assert.Contains("loading view: INIT_NET", first.Output);
            Assert.Contains("loading view: CHECK_VERSION", first.Output);
        }

        var events = Events();
        Assert.Equal("New_Player", events[0].Event);
        // Cutting four characters turns "New_InitComponents" into "InitComponents" for the lookup.
        // The second filter drops "New_Check" events that are not milestones. The slice needs
        // names of at least four characters and throws on shorter ones.
        var started = events.Where(e => e.Event.StartsWith("New_Check", StringComparison.Ordinal) || Milestones.Contains(e.Event[4..]))
            .Select(e => e.Event).Where(e => Milestones.Contains(e[4..])).ToList();
        Assert.Equal(Milestones.Select(m => "New_" + m), started);
        // A new player's milestones carry their own six-character token.
        Assert.All(events.Where(e => e.Event.StartsWith("New_", StringComparison.Ordinal)), e => Assert.Matches("^[a-z0-9]{6}$", e.Type));
        Assert.NotEmpty(server.Requests.To("/resource/getClientVersion"));

        // The first screen stored "BaseData": the second start is a returning player's.
        var before = events.Count;
        using (var second = Start("--server", server.BaseUrl, "--run-script", QuitAtLogin()))
        {
            AssertEnds(second);
            Assert.Contains("at login\ttrue\t1", second.Output);
        }

        // The log is appended to across starts, so skipping the earlier count leaves the events of
        // the second start.
        var again = Events().Skip(before).ToList();
        Assert.DoesNotContain(again, e => e.Event.StartsWith("New_", StringComparison.Ordinal));
        // Equal sequences mean that each milestone was logged once, in order and without the
        // prefix.
        Assert.Equal(Milestones, again.Select(e => e.Event).Where(Milestones.Contains));
        Assert.All(again.Where(e => Milestones.Contains(e.Event)), e => Assert.Equal(e.Event, e.Type));
    }

    [Fact]
    public void A_newer_content_version_on_the_server_is_downloaded_first_then_the_login_screen_shows()
    {
        // The added line exists in the served content alone, so printing its value proves that the
        // downloaded script ran and not the packaged one.
        var build = UpdateContent.Build(Path.Combine(_dir, "content"), "1.0.1", src =>
            File.AppendAllText(Path.Combine(src, "script", "Login", "LoginData.lua"), "\nLoginData.Updated = '1.0.1'\n"));
        var server = Serve(build.CdnFolder);
        var script = Path.Combine(_dir, "probe.lua");
        File.WriteAllText(script, """
            print("updated", LoginData.Updated)
            GameTools.QuitGame()
            """);
        using var client = Start("--server", server.BaseUrl, "--run-script", script);
        AssertEnds(client);
        Assert.Contains("loading view: LOAD_RESOURCE", client.Output);
        Assert.Contains("updated\t1.0.1", client.Output);
        // The server's own log confirms the download, independently of what the client prints.
        Assert.Contains(_served, line => line.StartsWith("GET /download/android/release/1.0.1/script.ab 200", StringComparison.Ordinal));
        var version = File.ReadAllText(Path.Combine(Data, "cache", "assets", "version.json"));
        Assert.Contains("1.0.1", version);
    }

    [Fact]
    public void Without_a_packaged_version_file_the_start_stops_on_the_loading_view_with_its_message()
    {
        // A copy of the client whose packaged content lacks "version.json".
        var copy = Path.Combine(_dir, "client");
        // The client is copied because deleting the version file in the test's own output folder
        // would break the other tests that run from it.
        CopyTree(AppContext.BaseDirectory, copy);
        File.Delete(Path.Combine(copy, "packaged", "resources", "version.json"));
        // The frame limit ends the run without a quit script: 300 frames of 0.0166667 s are about
        // 5 s of client time. The exit code is therefore 0 although the start stopped.
        using var client = RunningClient.Start(["--headless", "--offline", "--frames", "300", "--fixed-delta", "0.0166667", "--data-dir", Data],
            Path.Combine(copy, "Client.dll"));
        AssertEnds(client);
        Assert.Contains("loading view: the start stopped: unknown asset: version.json", client.Output);
        Assert.DoesNotContain("Login shown", client.Output);
        var events = Events().Select(e => e.Event).ToList();
        // The two milestones bracket the place of the stop: the first was logged, the one after it
        // was not.
        Assert.Contains("New_CheckAssetPathManager", events);
        Assert.DoesNotContain("New_CheckAssetUpdater", events);
    }

    [Fact]
    public void Stopped_before_the_start_has_finished_the_client_runs_its_quit_handlers_and_ends()
    {
        // A server that never answers the version request keeps the start in discovery.
        var server = Serve();
        // Set before the client starts, so its first version request already hangs.
        server.Faults.Set(new FaultRule { Prefix = "/resource/getClientVersion", Hang = true });
        using var client = Start("--server", server.BaseUrl);
        // Waiting for this line makes sure the client is well into its start when it is told to
        // end; a signal sent earlier could arrive before there is anything to shut down.
        Assert.True(client.WaitForLine("mInstance.betterIpIndex", TimeSpan.FromSeconds(60)), client.Output);
        client.Terminate();
        AssertEnds(client);
        Assert.Contains("应用关闭", client.Output);
        Assert.DoesNotContain("Login shown", client.Output);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_named_on_the_loading_view_and_logged_once()
    {
        // A folder of the kernel's own file system: it cannot be made or written, not even by root.
        var folder = "/sys/kernel/pokershell-" + Guid.NewGuid().ToString("N")[..8];
        // 900 frames of 0.0166667 s give the 15 s of client time that the single log line is
        // measured against.
        using var client = RunningClient.Start(["--headless", "--offline", "--frames", "900", "--fixed-delta", "0.0166667", "--data-dir", folder]);
        AssertEnds(client);
        Assert.Contains($"loading view: the data folder cannot be written: {folder}", client.Output);
        // An unwritable folder is reported but does not stop the start; the login is still
        // reached.
        Assert.Contains("Login shown", client.Output);
        // 15 s of frames that change settings: one line about it, not one a frame.
        Assert.Single(client.Output.Split('\n'), l => l.Contains("settings could not be saved"));
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void A_second_client_on_the_same_data_folder_says_the_folder_is_in_use_and_ends_with_a_non_zero_code()
    {
        var script = Path.Combine(_dir, "stay.lua");
        File.WriteAllText(script, "print(\"first at login\")");
        // The script prints without quitting, so this client stays alive and keeps hold of the
        // data folder. The line awaited below shows that it is fully up before the second one
        // starts.
        using var first = Start("--offline", "--run-script", script);
        Assert.True(first.WaitForLine("first at login", TimeSpan.FromSeconds(60)), first.Output);

        using (var second = Start("--offline"))
        {
            Assert.True(second.WaitForExit(TimeSpan.FromSeconds(60)), second.Output);
            Assert.Equal(3, second.ExitCode);
            Assert.Contains($"the data folder {Data} is in use by another client", second.Output);
            // The second client gives up before its loading view appears, with code 3 instead of
            // the 0 of a normal end.
            Assert.DoesNotContain("loading view", second.Output);
        }

        // A client that died without closing leaves no lock behind.
        first.Kill();
        // Reaching the login on the same folder is the proof that the killed client no longer
        // blocks it.
        using var third = Start("--offline", "--run-script", QuitAtLogin());
        AssertEnds(third);
        Assert.Contains("Login shown", third.Output);
    }

    private static void CopyTree(string from, string to)
    {
        // Folders are made before files because File.Copy does not create them. The separate call
        // for the root covers a source without subfolders and does nothing if it already exists.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }
}
