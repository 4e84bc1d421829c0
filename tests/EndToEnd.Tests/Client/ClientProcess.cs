/*
 * Starts Client.dll with the given arguments, waits up to 90 seconds for it to end, and returns
 * its exit code with both output streams.
 */
using System.Diagnostics;

namespace EndToEnd.Tests.Client;

/// <summary>Runs the built client (Client.dll beside the tests) as its own process.</summary>
internal static class ClientProcess
{
    public static (int Exit, string Out, string Err) Run(params string[] args) => RunWith(null, args);

    /// <summary>As <see cref="Run"/>, with extra environment variables for the client.</summary>
    public static (int Exit, string Out, string Err) RunWith(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Client.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the client runs. Otherwise a full pipe would block its
        // writes and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("client did not exit");
        }

        // The process has ended here, so Result waits just for the last buffered output.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
