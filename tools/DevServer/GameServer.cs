using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// The game server over the WebSocket at /connector/ws: the client's packets as binary messages (and text
/// messages), answered by <see cref="GameProtocol"/> under the game fault switches. The TCP port, when one is
/// asked for, speaks the same packets (<see cref="GameTcpListener"/>).
/// </summary>
public sealed class GameServer : IEndpointGroup
{
    public const string WebSocketPath = "/connector/ws";

    public void Map(WebApplication app, DevServerState state)
    {
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        app.Map(WebSocketPath, async (HttpContext context) =>
        {
            var game = state.Game;
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync("a WebSocket request is expected here");
                return;
            }

            if (game.Faults.Refuse)
            {
                game.Log($"WS refused {context.Connection.RemoteIpAddress}:{context.Connection.RemotePort} (fault switch)");
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }

            if (game.Faults.Stall)
            {
                game.Log($"WS stalled {context.Connection.RemoteIpAddress}:{context.Connection.RemotePort} (fault switch)");
                using var gone = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, game.Stopping);
                try
                {
                    await Task.Delay(Timeout.Infinite, gone.Token);
                }
                catch (OperationCanceledException)
                {
                    context.Abort();
                }

                return;
            }

            var ws = await context.WebSockets.AcceptWebSocketAsync();
            var connection = new GameWebSocketConnection(game, ws);
            game.Log($"{connection.Name} open from {context.Connection.RemoteIpAddress}:{context.Connection.RemotePort} host={context.Request.Host}");
            await connection.RunAsync();
        });
    }
}
