/*
 * Opens a plain TCP connection to the local server, sends one GET with the target untouched and
 * reads the answer until the server closes the connection.
 */
using System.Net.Sockets;
using System.Text;

namespace Tools.Tests.DevServer;

/// <summary>Sends a request line exactly as written (HttpClient would tidy "..", "%2e" and the like away).</summary>
internal static class RawHttp
{
    public static (int Status, string Response) Get(int port, string target)
    {
        using var client = new TcpClient();
        client.Connect("127.0.0.1", port);
        using var stream = client.GetStream();
        stream.ReadTimeout = 10_000;
        var request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        stream.Write(request);
        using var response = new MemoryStream();
        stream.CopyTo(response);
        var text = Encoding.UTF8.GetString(response.ToArray());
        // "HTTP/1.1 404 Not Found" splits at the first two spaces, and the second piece is the
        // status.
        var status = int.Parse(text.Split(' ', 3)[1]);
        return (status, text);
    }
}
