/*
 * Listens on a free loopback port and answers requests one after another from a background loop
 * that the constructor starts. An ordinary answer is the fixed body and status; an endless one
 * goes through SendForever, and the loop takes no further request until that returns. Stopping the
 * listener in Dispose ends the accept loop and cuts an endless answer short, since both watch
 * IsListening.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Shell.Tests.Platform;

/// <summary>
/// A loopback HTTP server answering every GET with one body (the development server's remote configuration),
/// or, when endless, with a chunked body that goes on until the client stops reading.
/// </summary>
public sealed class RemoteConfigServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;

    public RemoteConfigServer(string body, HttpStatusCode status = HttpStatusCode.OK, bool endless = false)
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
                    // Stopping the listener makes the pending wait throw, which is the normal way
                    // out of the loop, so the task ends without an error.
                    return;
                }

                // Recorded before the answer is sent, so the path is already in the list when the
                // client has its response.
                lock (Paths) Paths.Add(ctx.Request.Url!.AbsolutePath);
                var bytes = Encoding.UTF8.GetBytes(body);
                ctx.Response.StatusCode = (int)status;
                ctx.Response.ContentType = "application/json";
                if (endless) await SendForever(ctx.Response, bytes);
                else await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        });
    }

    public string Url { get; }

    public List<string> Paths { get; } = [];

    /// <summary>Body bytes an endless answer got out before the client stopped it.</summary>
    public long EndlessBytesSent => Interlocked.Read(ref _sent);

    private long _sent;

    private async Task SendForever(HttpListenerResponse response, byte[] start)
    {
        // Chunked sending announces no length, so the client can't tell from the headers how much
        // will come.
        response.SendChunked = true;
        var chunk = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
        try
        {
            await response.OutputStream.WriteAsync(start);
            // 100,000 chunks of 64 KiB are about 6.5 GB, so the answer has an end even for a
            // client that keeps reading.
            for (var i = 0; i < 100_000 && _listener.IsListening; i++)
            {
                await response.OutputStream.WriteAsync(chunk);
                // Counted after the write returns and without the start bytes; Interlocked because
                // a test reads the total from another thread.
                Interlocked.Add(ref _sent, chunk.Length);
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client stopped reading.
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port, which is read back because an HttpListener
        // prefix needs a definite number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // The listener has to stop before the wait, or the loop would stay in GetContextAsync; the
        // five seconds keep a stuck answer from hanging the test run.
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
