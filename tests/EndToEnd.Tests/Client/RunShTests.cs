/*
 * Runs run.sh through bash with one wrong option per case and checks for exit code 2, the matching
 * message and no mention of the development server.
 */
using System.Diagnostics;

namespace EndToEnd.Tests.Client;

/// <summary>./run.sh as a user calls it: its options are checked before the development server is built or started.</summary>
public sealed class RunShTests
{
    private static string RepositoryRoot { get; } = Path.GetDirectoryName(UpdateContent.SourceFolder)!;

    private static (int Exit, string Output) RunSh(params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { WorkingDirectory = RepositoryRoot, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(RepositoryRoot, "run.sh"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the script runs, as a full pipe would keep it from ending.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("run.sh did not end");
        }

        // Standard error follows standard output, so a message is found in either, but their
        // relative order is lost.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--frames", "option --frames needs a value")]
    [InlineData("--keep-server", "--keep-server keeps the address of --server URL")]
    [InlineData("--watch /no/such/folder", "--watch: no such folder '/no/such/folder'")]
    public void A_wrong_option_is_refused_before_any_server_is_built_or_started(string option, string message)
    {
        // "--watch /no/such/folder" becomes two arguments, while "--frames" stays alone and so
        // lacks its value.
        var (exit, output) = RunSh(option.Split(' '));
        Assert.Equal(2, exit);
        Assert.Contains(message, output);
        Assert.DoesNotContain("development server", output);
    }
}
