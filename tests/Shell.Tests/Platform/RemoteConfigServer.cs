/*
 * Answers HTTP requests on the loopback address with one fixed body and status, and notes which
 * paths were asked for. The constructor starts the listener and a background loop that serves one
 * request at a time, so a test can use Url as soon as it has the object. Dispose ends the loop by
 * stopping the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Shell.Tests.Platform;

/// <summary>A loopback HTTP server answering every GET with one body (the development server's remote configuration).</summary>
public sealed class RemoteConfigServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;

    public RemoteConfigServer(string body, HttpStatusCode status = HttpStatusCode.OK)
    {
        var port = FreePort();
        Url = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(Url + "/");
        _listener.Start();
        _loop = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try
                {
                    ctx = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }

                // The path is noted before the answer is written, so a client that has its answer
                // finds its path already in the list.
                lock (Paths) Paths.Add(ctx.Request.Url!.AbsolutePath);
                var bytes = Encoding.UTF8.GetBytes(body);
                ctx.Response.StatusCode = (int)status;
                ctx.Response.ContentType = "application/json";
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        });
    }

    public string Url { get; }

    public List<string> Paths { get; } = [];

    private static int FreePort()
    {
        // Port 0 makes the system pick an unused port, which is released again so that the
        // HttpListener can bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // Stopping the listener makes the pending GetContextAsync throw, and the loop returns from
        // its catch.
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
