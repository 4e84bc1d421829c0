/*
 * Checks the development server's command line from both ends. Parsing rules are tested inside the
 * test process through DevServerOptions.Parse, which returns null and an error text for a refusal.
 * What only a real process can show, such as exit codes and what goes to standard output or
 * standard error, is tested through Run, which starts the built server with dotnet. The base class
 * supplies the temporary content folders and the shared HTTP client.
 */
using System.Diagnostics;
using System.Net;
using DevServer;

namespace Tools.Tests.DevServer;

public sealed class CommandLineTests : DevServerTestBase
{
    private static string ServerDll => Path.Combine(AppContext.BaseDirectory, "DevServer.dll");

    /// <summary>
    /// Arguments go in one by one through ArgumentList, so a temporary path with spaces reaches the
    /// server as a single argument. The caller owns the process and must see that it ends.
    /// </summary>
    private static Process Run(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(ServerDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    [Fact]
    public async Task With_port_0_the_first_line_is_the_address_and_every_request_gets_one_log_line()
    {
        using var server = Run("--content", Content, "--port", "0");
        try
        {
            var address = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Matches(@"^http://127\.0\.0\.1:\d+$", address);
            // Port 0 has to stay a request for a free port; falling back to the default would
            // still print a valid address, so only this comparison catches it.
            Assert.NotEqual(DevServerOptions.DefaultPort, new Uri(address!).Port);
            Assert.Contains("version 1.0.0", await server.StandardOutput.ReadLineAsync());

            Assert.Equal(HttpStatusCode.OK, (await Http.PostAsync(address + "/ping", new StringContent("{}"))).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(address + "/download/android/release/1.0.0/none.ab")).StatusCode);
            Assert.Matches(@"^POST /ping 200 \d+B \d+ms$", await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.Matches(@"^GET /download/android/release/1\.0\.0/none\.ab 404 \d+B \d+ms$", await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            // The server runs until it is stopped, and disposing a Process only releases the
            // handle, so without Kill a failed assertion would leave it running.
            server.Kill();
            await server.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task Help_names_every_option_and_mistakes_exit_with_2()
    {
        using var help = Run("--help");
        // Output is drained before waiting for the exit: a child blocked on a full pipe would
        // never exit.
        var text = await help.StandardOutput.ReadToEndAsync();
        await help.WaitForExitAsync();
        Assert.Equal(0, help.ExitCode);
        foreach (var option in new[] { "--content", "--port", "--channel", "--debug", "--version", "--server-list", "--remote-config", "--fault", "--max-body", "--quiet", "--tcp-port", "--game-fault" })
            Assert.Contains(option, text);

        using var wrong = Run("--port", "http");
        Assert.Contains("--port", await wrong.StandardError.ReadToEndAsync());
        await wrong.WaitForExitAsync();
        Assert.Equal(2, wrong.ExitCode);
    }

    /// <summary>
    /// Each row must be refused by Parse alone, without starting a server. 65536 is one above the
    /// highest TCP port, and rows such as 50-40 and 5-1 give a range whose end lies below its
    /// start.
    /// </summary>
    [Theory]
    [InlineData("--port", "65536")]
    [InlineData("--port", "-1")]
    [InlineData("--version", "latest")]
    [InlineData("--channel", "../up")]
    [InlineData("--fault", "/ping=never")]
    [InlineData("--max-body", "0")]
    [InlineData("--content", "/no/such/folder")]
    [InlineData("--remote-config", "/no/such/file.json")]
    [InlineData("--bogus")]
    [InlineData("--seats", "10")]
    [InlineData("--bots", "7")]
    [InlineData("--blinds", "100/50")]
    [InlineData("--ante", "200")]
    [InlineData("--buy-in", "50-40")]
    [InlineData("--seed", "x")]
    [InlineData("--action-clock", "0")]
    [InlineData("--bot-think", "5-1")]
    public void Bad_options_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(DevServerOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public async Task A_hand_history_folder_that_cannot_be_made_is_refused_with_exit_2()
    {
        // An ordinary file stands where the data folder should be, so the hands folder cannot be
        // created below it; no special permissions are needed to provoke the failure.
        var file = Path.Combine(Root, "not-a-folder");
        File.WriteAllText(file, "");
        using var server = Run("--port", "0", "--data-dir", file);
        var stderr = await server.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(server.WaitForExit(30_000));
        Assert.Equal(2, server.ExitCode);
        Assert.Contains($"cannot write hand histories under {Path.Combine(file, "hands")}", stderr);
    }

    [Fact]
    public async Task A_content_folder_without_a_delivery_tree_is_refused_with_exit_2_and_says_where_the_tree_is()
    {
        // The builder's output root given instead of its cdn/ folder.
        Assert.Null(DevServerOptions.Parse(["--content", Root], out var error));
        // Root holds cdn/ but no download/ of its own, so the lookup fails there; the message must
        // then lead the user to the cdn folder one level down.
        Assert.Contains($"{Root} holds no delivery tree (no version folder in download/android/release/)", error);
        Assert.Contains("the content builder's delivery tree is " + Content, error);
        Assert.Null(DevServerOptions.Parse(["--content", Content, "--channel", "ios"], out error));
        Assert.Contains("download/ios/release/", error);
        Assert.Null(DevServerOptions.Parse(["--content", Content, "--version", "9.9.9"], out error));
        Assert.Contains("version 9.9.9 is not in", error);

        using var server = Run("--content", Root, "--port", "0");
        var stderr = await server.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(server.WaitForExit(30_000));
        Assert.Equal(2, server.ExitCode);
        Assert.Contains("holds no delivery tree", stderr);
        // Nothing on standard output means the refusal came before the address line, so a script
        // reading that line gets the end of the stream, not an address.
        Assert.Equal("", await server.StandardOutput.ReadToEndAsync());
    }

    [Fact]
    public void The_defaults_are_the_development_address_port_the_delivery_channel_and_the_built_content()
    {
        var o = DevServerOptions.Parse([], out var error)!;
        Assert.Null(error);
        Assert.Equal((1088, "android", "release"), (o.Port, o.Channel, o.Tree));
        // The client's default address must point at the server's default port, so the two have to
        // change together.
        Assert.Equal(new Uri(ShellHostOptions.DefaultServerUrl).Port, o.Port);
        Assert.Equal(DevServerOptions.BuiltContentFolder, o.ContentRoot);
        Assert.True(Directory.Exists(Path.Combine(o.ContentRoot, "download", "android", "release", "1.0.0")), "the sample content's delivery tree is built beside the server");
    }

    [Fact]
    public void A_remote_configuration_file_that_is_not_JSON_is_refused()
    {
        var file = Path.Combine(Root, "bad.json");
        File.WriteAllText(file, "{ nope");
        Assert.Null(DevServerOptions.Parse(["--remote-config", file], out var error));
        Assert.Contains("not JSON", error);
    }
}
