/*
 * Drives one running client through a good and a broken edit of Login.lua and follows its log to
 * see which version is in use. The content is copied to a temporary folder first, and the client
 * watches that copy. A Lua script passed with --run-script reopens Login whenever a trigger file
 * appears, which lets the test exercise the module after the broken edit. The steps build on each
 * other: the second half relies on the version loaded in the first.
 */
namespace EndToEnd.Tests.Client;

/// <summary>
/// The built client watching a copy of the content sources (--watch): a module's Lua file changed on disk is taken
/// while it runs, and a broken edit leaves the module working with its error in the log.
/// </summary>
public sealed class HotReloadProcessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("client-watch-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string ContentFolder()
    {
        // Climbs from the test's output folder to the nearest parent holding the solution file;
        // passing the root without a match ends in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PokerShell.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content");
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Folders come first because File.Copy does not create them. Replacing the source prefix
        // gives the new path: with from "/r/content" and to "/t/content", "/r/content/script"
        // becomes "/t/content/script".
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to));
    }

    [Fact]
    public void A_module_file_changed_on_disk_is_taken_without_a_restart_and_a_broken_one_keeps_the_old_module()
    {
        var sources = Path.Combine(_dir, "content");
        Copy(ContentFolder(), sources);
        var login = Path.Combine(sources, "script", "Login", "Login.lua");
        // Both edits start from this text, so the broken version does not contain the v2 line.
        var original = File.ReadAllText(login);
        // The Lua script deletes this file before it reopens Login, so one write asks for one
        // reopening.
        var trigger = Path.Combine(_dir, "reshow");
        var script = Path.Combine(_dir, "watch.lua");
        // Opens Login again whenever the test asks (a file appears), so the module in use can be seen working.
        File.WriteAllText(script, $$"""
            local trigger = "{{trigger.Replace("\\", "/")}}"
            X.Timer.Instance:AddTask(0, 0.1, -1, function()
              local f = io.open(trigger, "r")
              if f then
                f:close()
                os.remove(trigger)
                UIManager.Instance:SendNotification("Login", "CLOSE_VIEW", nil, 0)
                UIManager.Instance:SendNotification("Login", "SHOW_VIEW", nil, 0)
              end
            end, "watch-test")
            print("watch test ready")
            """);

        using var client = RunningClient.Start(["--headless", "--offline", "--dev", "--watch", sources, "--data-dir", Path.Combine(_dir, "data"), "--run-script", script]);
        var bound = TimeSpan.FromSeconds(60);
        // Edits wait until the script has run; the bound is only an upper limit, as the wait can
        // end sooner.
        Assert.True(client.WaitForLine("watch test ready", bound), client.Output);
        Assert.Contains("hot reload: watching " + Path.GetFullPath(sources), client.Output);

        // No trigger is written here, so the v2 line has to come from the reload showing Login
        // again.
        File.WriteAllText(login, original.Replace("function Login_OnShowView()", "function Login_OnShowView()\n    print(\"Login shown v2\")"));
        Assert.True(client.WaitForLine("Login shown v2", bound), client.Output);
        Assert.True(client.WaitForLine("hot reload: script/Login/Login.lua taken, module Login reloaded, on screen ", bound), client.Output);

        // Leaves out the closing parenthesis of the parameter list, which makes the file invalid
        // Lua.
        File.WriteAllText(login, original.Replace("function Login_OnShowView()", "function Login_OnShowView(\n    print(\"Login shown v3\")"));
        Assert.True(client.WaitForLine("[error] hot reload: script/Login/Login.lua was not taken (module Login keeps its old version): script/Login/Login.lua:", bound), client.Output);
        // The v2 line is already in the log, so only a higher count proves that the old module ran
        // again. Trim drops a carriage return left by the split.
        var shownBefore = client.Output.Split('\n').Count(l => l.Trim() == "Login shown v2");
        File.WriteAllText(trigger, "");
        Assert.True(WaitFor(() => client.Output.Split('\n').Count(l => l.Trim() == "Login shown v2") > shownBefore, bound), client.Output);
        Assert.DoesNotContain("Login shown v3", client.Output);
        // Checked before Terminate, so an exit caused by the broken edit cannot pass for the
        // requested one.
        Assert.False(client.HasExited, client.Output);
        client.Terminate();
        // Waiting for the exit keeps Dispose from deleting the folder under a client that is still
        // running.
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(30)));
    }

    private static bool WaitFor(Func<bool> condition, TimeSpan bound)
    {
        var end = DateTime.UtcNow + bound;
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }

        // One last look catches a condition that came true during the final sleep.
        return condition();
    }
}
