using System.Diagnostics;
using Engine;

/// <summary>
/// Opens http and https addresses in the system browser: the desktop's opener program ("xdg-open" on Linux,
/// "open" on macOS, "explorer" on Windows) is started directly with the address as its one argument, never
/// through a shell, so nothing in the address is read as a command.
/// </summary>
public sealed class SystemBrowser : IUrlOpener
{
    public SystemBrowser(string? command = null) => Command = command ?? DefaultCommand();

    /// <summary>The program started with the address.</summary>
    public string Command { get; }

    public static string DefaultCommand() =>
        OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Only absolute http and https addresses with a host and no white space or control characters.</summary>
    public static bool IsOpenable(string? text, out Uri? url)
    {
        url = null;
        if (string.IsNullOrWhiteSpace(text) || text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) return false;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) ||
            string.IsNullOrEmpty(u.Host)) return false;
        url = u;
        return true;
    }

    public void Open(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!IsOpenable(url.OriginalString, out var checkedUrl)) throw new ArgumentException("only http and https addresses are opened", nameof(url));
        var psi = new ProcessStartInfo(Command) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(checkedUrl!.AbsoluteUri);
        try
        {
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"the system browser could not be started ({Command}): {e.Message}");
        }
    }
}
