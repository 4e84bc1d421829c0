/*
 * Starts the client four times on one data folder while the served content changes, to follow a
 * rollback: 1.0.1 starts, 1.0.2 fails in its first script, the next start returns to 1.0.1, and
 * 1.0.3 is then accepted. The order of the starts matters, since each one depends on what the
 * earlier ones left in the data folder. Serve builds a version from edited sources and puts a
 * server in front of it, and Start runs the client against that server. Results are read from the
 * console output, the cached version file and the logs.
 */
using System.Text.Json;
using DevServer;

namespace EndToEnd.Tests.Client;

/// <summary>
/// A content version whose start fails (its first start-up script raises an error) is served after a good one:
/// the failure shows, and the next start goes back to the content that last reached the first screen.
/// </summary>
[Collection("Window")]
public sealed class RollbackProcessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("client-rollback-").FullName;
    private readonly List<DevServerHost> _servers = [];

    public void Dispose()
    {
        foreach (var s in _servers) s.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Data => Path.Combine(_dir, "data");

    private DevServerHost Serve(string version, Action<string> change)
    {
        var build = UpdateContent.Build(Path.Combine(_dir, "content-" + version), version, change);
        var server = DevServerHost.Start(new DevServerOptions { ContentFolder = build.CdnFolder, Port = 0, Log = _ => { } });
        _servers.Add(server);
        return server;
    }

    /// <summary>
    /// Appends an assignment to LoginData.lua, so the login script can print which content is
    /// really running; Lua's print puts a tab between values, giving "at login with\t1.0.1".
    /// </summary>
    private static Action<string> Marked(string version) => src =>
        File.AppendAllText(Path.Combine(src, "script", "Login", "LoginData.lua"), $"\nLoginData.Content = '{version}'\n");

    /// <summary>
    /// Quitting from the script ends the process by itself, and its printed line proves that the
    /// login was reached.
    /// </summary>
    private string QuitAtLogin()
    {
        var script = Path.Combine(_dir, "at-login.lua");
        File.WriteAllText(script, """
            print("at login with", LoginData.Content)
            GameTools.QuitGame()
            """);
        return script;
    }

    private RunningClient Start(DevServerHost server, params string[] args) =>
        RunningClient.Start(["--headless", "--data-dir", Data, "--server", server.BaseUrl, .. args]);

    private static void AssertEnds(RunningClient client)
    {
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(90)), "the client did not end:\n" + client.Output);
        Assert.True(client.ExitCode == 0, client.Output);
    }

    private string CachedVersion() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "cache", "assets", "version.json"))).RootElement.GetProperty("Version").GetString()!;

    /// <summary>
    /// A log that was not written reads as empty, so the assertion on its lines fails instead of a
    /// file exception.
    /// </summary>
    private List<string> Lines(string file)
    {
        var path = Path.Combine(Data, "logs", file);
        return File.Exists(path) ? [.. File.ReadAllLines(path)] : [];
    }

    [Fact]
    public void A_version_whose_start_fails_shows_the_failure_and_the_next_start_rolls_back_to_the_last_good_one()
    {
        var good = Serve("1.0.1", Marked("1.0.1"));
        using (var first = Start(good, "--run-script", QuitAtLogin()))
        {
            AssertEnds(first);
            Assert.Contains("at login with\t1.0.1", first.Output);
        }

        // 1.0.2: its first start-up script fails at once.
        var broken = Serve("1.0.2", src =>
        {
            // The mark is applied first, then the error is put in front of global.lua, so nothing
            // else in that script runs.
            Marked("1.0.2")(src);
            var global = Path.Combine(src, "script", "global.lua");
            File.WriteAllText(global, "error(\"x\")\n" + File.ReadAllText(global));
        });
        using (var second = Start(broken))
        {
            // The failure is on screen again, after the update had closed the loading view.
            Assert.True(second.WaitForLine("[error] loading view: shown again: the start stopped", TimeSpan.FromSeconds(60)), second.Output);
            // This start has no script to quit it and stays on the failure message, so the test
            // ends it; the exit code must still be 0.
            second.Terminate();
            AssertEnds(second);
            // The failed version is still the cached one here: going back is the work of the next
            // start, not of the failing one.
            Assert.Equal("1.0.2", CachedVersion());
            Assert.DoesNotContain("Login shown", second.Output);
        }

        // The next start, with the server still announcing 1.0.2: back to 1.0.1, said in the log and reported.
        using (var third = Start(broken, "--run-script", QuitAtLogin()))
        {
            AssertEnds(third);
            Assert.Contains("content 1.0.2 did not reach the first screen at its last start; back to 1.0.1", third.Output);
            Assert.Contains("at login with\t1.0.1", third.Output);
            Assert.Contains("1.0.2 is known not to start", third.Output);
        }

        // The server still offers 1.0.2, yet the cache stays at 1.0.1, so the known bad version
        // was not installed again.
        Assert.Equal("1.0.1", CachedVersion());
        Assert.Contains(Lines("analytics.jsonl"), l => l.Contains("\"ContentRolledBack\"") && l.Contains("1.0.2"));
        Assert.Contains(Lines("reports.jsonl"), l => l.Contains("1.0.2") && l.Contains("1.0.1"));

        // A later version that starts is taken again.
        var fixedVersion = Serve("1.0.3", Marked("1.0.3"));
        // Same data folder as before: the refusal is bound to 1.0.2 and does not block later
        // updates.
        using var fourth = Start(fixedVersion, "--run-script", QuitAtLogin());
        AssertEnds(fourth);
        Assert.Contains("at login with\t1.0.3", fourth.Output);
    }
}
