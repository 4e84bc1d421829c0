using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Net;

/// <summary>
/// A bare HTTP/1.1 server on loopback that answers redirects as written, so tests can send any Location,
/// even ones a well-behaved framework would refuse to write. One answer per connection.
/// <list type="bullet">
/// <item><c>/to?LOCATION</c>: 302 to the query text (URL-decoded), exactly as given;</item>
/// <item><c>/hop/N</c>: 302 to <c>/hop/N-1</c>, and <c>/hop/0</c> to <c>/ok</c>;</item>
/// <item><c>/code/STATUS?LOCATION</c>: that status with the Location;</item>
/// <item>anything else: 200 with the body "METHOD path body-length".</item>
/// </list>
/// </summary>
internal sealed class RedirectServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _seen = [];

    public RedirectServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>"METHOD path" of every request received, with its headers after a tab.</summary>
    public List<string> Seen
    {
        get
        {
            lock (_seen) return [.. _seen];
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream);
            if (head == null) return;
            var lines = head.Split("\r\n");
            var parts = lines[0].Split(' ');
            var (method, target) = (parts[0], parts[1]);
            var length = 0;
            foreach (var line in lines.Skip(1))
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
            var body = new byte[length];
            for (var at = 0; at < length;)
            {
                var n = await stream.ReadAsync(body.AsMemory(at));
                if (n == 0) break;
                at += n;
            }

            lock (_seen) _seen.Add($"{method} {target}\t{string.Join("|", lines.Skip(1))}");

            string answer;
            var q = target.IndexOf('?');
            var query = q >= 0 ? Uri.UnescapeDataString(target[(q + 1)..]) : "";
            var path = q >= 0 ? target[..q] : target;
            if (path == "/to") answer = Redirect(302, query);
            else if (path.StartsWith("/hop/", StringComparison.Ordinal))
                answer = Redirect(302, int.Parse(path[5..]) is var n and > 0 ? $"/hop/{n - 1}" : "/ok");
            else if (path.StartsWith("/code/", StringComparison.Ordinal)) answer = Redirect(int.Parse(path[6..]), query);
            else
            {
                var text = $"{method} {target} {length}";
                answer = $"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: {Encoding.UTF8.GetByteCount(text)}\r\nConnection: close\r\n\r\n{text}";
            }

            await stream.WriteAsync(Encoding.UTF8.GetBytes(answer));
        }
        catch (Exception)
        {
            // The client went away; nothing to answer.
        }
    }

    private static string Redirect(int status, string location) =>
        $"HTTP/1.1 {status} Moved\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";

    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 65536)
        {
            if (await stream.ReadAsync(one) == 0) return null;
            bytes.Add(one[0]);
            var c = bytes.Count;
            if (c >= 4 && bytes[c - 4] == '\r' && bytes[c - 3] == '\n' && bytes[c - 2] == '\r' && bytes[c - 1] == '\n')
                return Encoding.Latin1.GetString(bytes.ToArray(), 0, c - 4);
        }

        return null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
