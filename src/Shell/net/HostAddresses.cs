using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

/// <summary>
/// Resolving a game-server host and connecting to it: a literal address is used as it is, a name is looked
/// up and every address it has (IPv6 and IPv4) is tried in turn until one answers.
/// </summary>
public static partial class HostAddresses
{
    [GeneratedRegex(@"^\d{1,3}\.\d{1,3}\.\d{1,3}\.\d{1,3}$")]
    private static partial Regex DottedIPv4();

    /// <summary>
    /// The literal address of <paramref name="host"/>, an empty list for a name that cannot be a host (empty,
    /// or a web address beginning with "http"), or null for a name to look up.
    /// </summary>
    public static IPAddress[]? Literal(string? host)
    {
        if (string.IsNullOrWhiteSpace(host) || host.StartsWith("http", StringComparison.OrdinalIgnoreCase)) return [];
        if (DottedIPv4().IsMatch(host)) return IPAddress.TryParse(host, out var v4) ? [v4] : [];
        var bare = host.StartsWith('[') && host.EndsWith(']') ? host[1..^1] : host;
        if (bare.Contains(':') && IPAddress.TryParse(bare, out var v6)) return [v6];
        return null;
    }

    /// <summary>Every address of <paramref name="host"/> (empty when it has none or the look-up failed).</summary>
    public static async Task<IPAddress[]> ResolveAsync(string host, CancellationToken cancel)
    {
        if (Literal(host) is { } literal) return literal;
        try
        {
            return await Dns.GetHostAddressesAsync(host, cancel).ConfigureAwait(false);
        }
        catch (SocketException)
        {
            return [];
        }
    }

    /// <summary>
    /// A connected TCP socket to the first of <paramref name="addresses"/> that accepts, trying them in order;
    /// the last failure is thrown when none does. The caller's token ends every attempt.
    /// </summary>
    public static async Task<Socket> ConnectAnyAsync(IReadOnlyList<IPAddress> addresses, int port, CancellationToken cancel,
        Action<Socket>? configure = null)
    {
        if (addresses.Count == 0) throw new SocketException((int)SocketError.HostNotFound);
        Exception? last = null;
        foreach (var address in addresses)
        {
            cancel.ThrowIfCancellationRequested();
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                configure?.Invoke(socket);
                await socket.ConnectAsync(new IPEndPoint(address, port), cancel).ConfigureAwait(false);
                return socket;
            }
            catch (OperationCanceledException)
            {
                socket.Dispose();
                throw;
            }
            catch (Exception e) when (e is SocketException or IOException)
            {
                socket.Dispose();
                last = e;
            }
        }

        throw last!;
    }

    /// <summary>As <see cref="ConnectAnyAsync(IReadOnlyList{IPAddress}, int, CancellationToken, Action{Socket})"/> for a host name or address.</summary>
    public static async Task<Socket> ConnectAnyAsync(string host, int port, CancellationToken cancel, Action<Socket>? configure = null)
    {
        var addresses = await ResolveAsync(host, cancel).ConfigureAwait(false);
        if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
        return await ConnectAnyAsync(addresses, port, cancel, configure).ConfigureAwait(false);
    }
}
