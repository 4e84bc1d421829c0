using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using DevServer;

namespace Benchmarks;

/// <summary>
/// The client as a player starts it, headless, with its content up to date on a local development server: the
/// whole start to the module "Login" (a run script quits there), against a bare client run of one frame, both
/// as whole processes.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 7)]
[MinColumn, MedianColumn, MaxColumn]
public class StartUpBench
{
    private DevServerHost _server = null!;
    private string _root = "";
    private string _client = "";
    private string _quit = "";

    [GlobalSetup]
    public void Setup()
    {
        _server = DevServerHost.Start(new DevServerOptions { Port = 0, Log = null });
        _root = Path.Combine(Path.GetTempPath(), "pokershell-bench-start-" + Environment.ProcessId);
        Directory.CreateDirectory(_root);
        _quit = Path.Combine(_root, "quit.lua");
        // Quits in the first frame the Login view is on the screen.
        File.WriteAllText(_quit, """
            X.Timer.Instance:AddTask(0, 0, -1, function() if LoginData.Shown > 0 then GameTools.QuitGame() end end, "")
            """);
        // The client built beside this program, with its packaged content.
        _client = Path.Combine(AppContext.BaseDirectory, "Client.dll");
        if (!File.Exists(Path.Combine(AppContext.BaseDirectory, "packaged", "resources", "version.json")))
            throw new InvalidOperationException("the client's packaged content is not beside the benchmarks");
        // A first full start brings the data folder up to date (and the device past its first run).
        Run("--server", _server.BaseUrl, "--run-script", _quit, "--data-dir", Path.Combine(_root, "full"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>From nothing to the module "Login" shown, with discovery and the version check against the server.</summary>
    [Benchmark]
    public void FullStartToLogin() => Run("--server", _server.BaseUrl, "--run-script", _quit, "--data-dir", Path.Combine(_root, "full"));

    /// <summary>The process with one frame and nothing else.</summary>
    [Benchmark(Baseline = true)]
    public void BareFrame() => Run("--offline", "--frames", "1", "--data-dir", Path.Combine(_root, "bare"));

    private void Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(_client);
        psi.ArgumentList.Add("--headless");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) p.Kill(true);
        if (p.ExitCode != 0 || (args[0] == "--server" && !output.Result.Contains("Login shown", StringComparison.Ordinal)))
            throw new InvalidOperationException("the client run failed:\n" + output.Result);
    }
}
