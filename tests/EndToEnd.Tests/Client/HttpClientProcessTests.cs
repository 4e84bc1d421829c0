/*
 * Runs a Lua script in the client that posts a login to a DevServerHost inside the test process,
 * once for each Lua runtime. The test then compares both ends: what the client printed and what
 * the server recorded. The answer arrives in real time, so RunUntil watches the output for a
 * marker and kills the client, where ClientProcess would wait for it to exit.
 */
using System.Diagnostics;
using DevServer;

namespace EndToEnd.Tests.Client;

/// <summary>The built client talks to a development server: a script of its own posts JSON and gets the answer.</summary>
[Collection("Window")]
public sealed class HttpClientProcessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("client-http-").FullName;
    /// <summary>
    /// Port 0 lets the system pick a free port, so the address has to be read back from the server
    /// through Url and BaseUrl.
    /// </summary>
    private readonly DevServerHost _server = DevServerHost.Start(new DevServerOptions { Port = 0 });

    public void Dispose()
    {
        _server.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("luajit")]
    [InlineData("lua51")]
    public void A_script_in_the_client_posts_to_the_development_server_and_gets_its_answer(string runtime)
    {
        var script = Path.Combine(_dir, "post.lua");
        // With the $$ prefix, doubled braces insert a C# value and single braces stay as Lua
        // tables.
        File.WriteAllText(script, $$"""
            local cjson = require("cjson")
            HttpManager.Instance:LuaJsonPost("{{_server.Url("/api/login")}}", cjson.encode({ account = "ann", password = "pw" }), { uid = 5 },
              function(failed, text)
                local answer = cjson.decode(text)
                print("login", failed, answer.code, answer.data.account)
              end)
            """);
        // Paced at 60 frames a second until the answer is printed (the network takes real time).
        var output = RunUntil("login\t", "--headless", "--data-dir", _dir, "--lua-runtime", runtime, "--server", _server.BaseUrl, "--run-script", script);
        // The fields are failed, code and account from the print in the script.
        Assert.Contains("login\tfalse\t0\tann", output);
        // Single also fails if the client posted twice. The table { uid = 5 } arrives as the
        // cookie text "uid=5;".
        var seen = Assert.Single(_server.Requests.To("/api/login"));
        Assert.Equal("uid=5;", seen.Cookie);
        // The output holds the client's log lines too, so this shows that the quoted password was
        // not logged.
        Assert.DoesNotContain("\"pw\"", output);
    }

    /// <summary>Runs the client until a line starting with <paramref name="marker"/> appears on its output, then stops it.</summary>
    private static string RunUntil(string marker, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Client.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        var seen = new TaskCompletionSource();
        // The two streams may call this from different threads, hence the lock. A null line marks
        // the end of a stream. The line is stored before the signal, so a seen marker is already
        // in the list.
        void OnLine(object _, DataReceivedEventArgs e)
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.StartsWith(marker, StringComparison.Ordinal)) seen.TrySetResult();
        }

        p.OutputDataReceived += OnLine;
        p.ErrorDataReceived += OnLine;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Wait returns false after 60 seconds instead of throwing, so the client is killed in
        // either case before the assertion can fail.
        var found = seen.Task.Wait(TimeSpan.FromSeconds(60));
        p.Kill(entireProcessTree: true);
        // Without a timeout, this also waits until both streams are read to their end, which
        // completes the list.
        p.WaitForExit();
        lock (lines)
        {
            var output = string.Join("\n", lines);
            Assert.True(found, "the client printed no line starting with " + marker + ":\n" + output);
            return output;
        }
    }
}
