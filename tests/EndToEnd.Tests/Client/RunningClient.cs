/*
 * Keeps a client process running while a test watches its output, then lets the test wait for it,
 * ask it to stop or kill it. Start attaches OnLine to both streams, which gathers their lines in
 * one list under _gate. WaitForLine searches that list and registers its prefix under the same
 * lock, so no line slips by between the two steps. There is room for one awaited prefix, so waits
 * must follow one another.
 */
using System.Diagnostics;

namespace EndToEnd.Tests.Client;

/// <summary>A client process whose output is collected line by line, killed or awaited by the test.</summary>
internal sealed class RunningClient : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly object _gate = new();
    private string? _awaited;
    private TaskCompletionSource? _seen;

    private RunningClient(Process process) => _process = process;

    public static RunningClient Start(IEnumerable<string> args, string? clientDll = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(clientDll ?? Path.Combine(AppContext.BaseDirectory, "Client.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var client = new RunningClient(Process.Start(psi)!);
        client._process.OutputDataReceived += (_, e) => client.OnLine(e.Data);
        client._process.ErrorDataReceived += (_, e) => client.OnLine(e.Data);
        client._process.BeginOutputReadLine();
        client._process.BeginErrorReadLine();
        return client;
    }

    private void OnLine(string? line)
    {
        if (line == null) return;
        lock (_gate)
        {
            _lines.Add(line);
            if (_awaited != null && line.StartsWith(_awaited, StringComparison.Ordinal)) _seen?.TrySetResult();
        }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// Can be read only after the process has ended; before that Process throws, so call
    /// WaitForExit first.
    /// </summary>
    public int ExitCode => _process.ExitCode;

    public string Output
    {
        get
        {
            lock (_gate) return string.Join("\n", _lines);
        }
    }

    /// <summary>True once a line starting with <paramref name="prefix"/> was printed; false when the time ran out or the client ended first.</summary>
    public bool WaitForLine(string prefix, TimeSpan timeout)
    {
        Task seen;
        lock (_gate)
        {
            // A line printed before this call counts as well.
            if (_lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal))) return true;
            _awaited = prefix;
            // OnLine completes this task while it holds _gate, so continuations must not run
            // inline on that thread.
            _seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            seen = _seen.Task;
        }

        // Ends the wait early if the client dies. It completes after the redirected output is
        // read, so a match in the very last line still counts.
        var exited = _process.WaitForExitAsync();
        Task.WaitAny([seen, exited], timeout);
        return seen.IsCompleted;
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        // On a timeout the client is left running; Dispose kills it later.
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit(); // the output is read to its end
        return true;
    }

    /// <summary>Asks the client to stop, as a polite kill does (SIGTERM).</summary>
    public void Terminate()
    {
        // Waits for the kill command, not for the client, so follow this with WaitForExit.
        if (!_process.HasExited) Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
    }

    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
