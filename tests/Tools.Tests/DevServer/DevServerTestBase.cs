using DevServer;

namespace Tools.Tests.DevServer;

/// <summary>
/// A delivery tree in a temporary folder, with a file beside it that must never be served, and development
/// servers on free loopback ports that are stopped at the end of the test.
/// </summary>
public abstract class DevServerTestBase : IDisposable
{
    private readonly List<DevServerHost> _servers = [];

    protected DevServerTestBase()
    {
        Root = Path.Combine(Path.GetTempPath(), "devserver-tests-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "cdn");
        Directory.CreateDirectory(Content);
        File.WriteAllText(Path.Combine(Root, "secret.txt"), "SECRET-OUTSIDE");
        File.WriteAllText(Path.Combine(Content, "secret.txt"), "SECRET-BESIDE-DOWNLOAD");
        Put("download/android/release/1.0.0/version.json", "{\"Version\":\"1.0.0\"}");
        Put("download/ipConfig/ipConfig.json", "[{\"areaKey\":\"english\",\"ip\":\"127.0.0.1:1088\"},{\"areaKey\":\"chinese\",\"ip\":\"elsewhere\",\"setHost\":true}]");
    }

    protected string Root { get; }

    /// <summary>The delivery tree served (it holds download/).</summary>
    protected string Content { get; }

    protected List<string> LogLines { get; } = [];

    /// <summary>
    /// Waits (at most ten seconds) for a log line that matches: the server writes a request's line when it has
    /// finished with it, which can be after the client has seen the end of the answer.
    /// </summary>
    protected async Task<string> LogLineAsync(Func<string, bool> match)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            lock (LogLines)
                foreach (var line in LogLines)
                    if (match(line))
                        return line;
            if (DateTime.UtcNow > until)
                lock (LogLines)
                    throw new Xunit.Sdk.XunitException("no matching log line in:\n" + string.Join("\n", LogLines));
            await Task.Delay(20);
        }
    }

    protected static readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false }) { Timeout = TimeSpan.FromSeconds(20) };

    protected void Put(string relative, string text) => Put(relative, System.Text.Encoding.UTF8.GetBytes(text));

    protected void Put(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    protected DevServerHost Start(Action<DevServerOptions>? configure = null)
    {
        var options = new DevServerOptions { ContentFolder = Content, Port = 0, Log = line => { lock (LogLines) LogLines.Add(line); } };
        configure?.Invoke(options);
        var server = DevServerHost.Start(options);
        _servers.Add(server);
        return server;
    }

    public virtual void Dispose()
    {
        foreach (var s in _servers) s.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
