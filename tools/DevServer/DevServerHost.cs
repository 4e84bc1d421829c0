using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// A running development server on 127.0.0.1. Tests start it in the same process (port 0 picks a free port)
/// and stop it by disposing it. Its endpoints come in groups; a new group is one more entry of <see cref="Groups"/>.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;

    private readonly GameTcpListener? _tcp;

    private DevServerHost(WebApplication app, DevServerState state, GameTcpListener? tcp)
    {
        _app = app;
        State = state;
        _tcp = tcp;
    }

    /// <summary>The endpoint groups, mapped in this order.</summary>
    public static IReadOnlyList<IEndpointGroup> Groups { get; } =
        [new ContentDelivery(), new BackendEndpoints(), new ScriptApi(), new ControlEndpoints(), new GameServer(), new GameControl()];

    /// <summary>The game server's switches, connections and pushes.</summary>
    public GameServerState Game => State.Game;

    /// <summary>The game server's WebSocket address: "ws://127.0.0.1:PORT/connector/ws".</summary>
    public string GameUrl => "ws://" + new Uri(BaseUrl).Authority + GameServer.WebSocketPath;

    /// <summary>The game server's TCP port, when it has one (<see cref="DevServerOptions.TcpPort"/>).</summary>
    public int? TcpPort => _tcp?.Port;

    public DevServerState State { get; }

    /// <summary>The address it listens on: "http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl => State.BaseUrl;

    public int Port => new Uri(BaseUrl).Port;

    public FaultTable Faults => State.Faults;

    public RequestRecorder Requests => State.Requests;

    /// <summary>The address of <paramref name="path"/> on this server.</summary>
    public string Url(string path) => BaseUrl + (path.StartsWith('/') ? path : "/" + path);

    /// <summary>Starts a server and returns once it listens.</summary>
    public static async Task<DevServerHost> StartAsync(DevServerOptions options, CancellationToken cancellationToken = default)
    {
        var state = new DevServerState(options);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Listen(IPAddress.Loopback, options.Port);
        });

        var app = builder.Build();
        state.Stopping = app.Lifetime.ApplicationStopping;
        RequestLog.Use(app, state);
        FaultSwitches.Use(app, state);
        foreach (var rule in options.Faults) state.Faults.Set(rule);
        foreach (var group in Groups) group.Map(app, state);

        _ = state.Game.Tables;
        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        state.BaseUrl = address.TrimEnd('/');
        GameTcpListener? tcp = null;
        if (options.TcpPort is { } tcpPort)
        {
            try
            {
                tcp = GameTcpListener.Start(state.Game, tcpPort);
            }
            catch
            {
                await app.StopAsync(CancellationToken.None);
                await app.DisposeAsync();
                throw;
            }

            state.Game.TcpPort = tcp.Port;
        }

        return new DevServerHost(app, state, tcp);
    }

    /// <summary>As <see cref="StartAsync"/>, waiting for it (tests and tools that are not asynchronous).</summary>
    public static DevServerHost Start(DevServerOptions options) => StartAsync(options).GetAwaiter().GetResult();

    /// <summary>Ends when the server is asked to stop (Ctrl+C, or <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        if (_tcp != null) await _tcp.DisposeAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (State.Game.TablesOpened) await State.Game.Tables.StopAsync();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
