/*
 * Maps HTTP endpoints that read and steer the running game server through the shared state.Game.
 * Each POST reads its body with RequestBody.ReadAsync, returns a refusal from it as is, then
 * parses the JSON and answers 400 when the content is unusable. Faults are stored on the game
 * state, where connections look them up for each packet, so a change also reaches clients already
 * connected. Pushes go through the game state to the open connections, and the answer gives the
 * number reached.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// The game server's control endpoints under /control/game/ (loopback only, like the others): its fault
/// switches, its connections, and pushes of packets or text messages to the clients.
/// </summary>
public sealed class GameControl : IEndpointGroup
{
    public const string Prefix = "/control/game";

    /// <summary>
    /// Web defaults give camelCase names, and null values are left out: with only a delay of 100
    /// set, the answer has delayMs and the three boolean switches, but no closeAfter, garbage or
    /// floodMs.
    /// </summary>
    private static readonly JsonSerializerOptions Web = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public void Map(WebApplication app, DevServerState state)
    {
        var game = ControlEndpoints.Group(app, Prefix);
        game.MapGet("/faults", () => Faults(state));
        game.MapPost("/faults", async (HttpContext context) =>
        {
            var (body, refusal) = await RequestBody.ReadAsync(context, state.Options.MaxBodyBytes);
            if (refusal != null) return refusal;
            GameFaults? faults;
            try
            {
                faults = JsonSerializer.Deserialize<GameFaults>(body!, Web);
            }
            catch (JsonException e)
            {
                return Json.Error(StatusCodes.Status400BadRequest, "bad game faults: " + e.Message);
            }

            // The JSON literal null parses without an exception, so it needs its own refusal.
            if (faults == null) return Json.Error(StatusCodes.Status400BadRequest, "bad game faults: null");
            if (faults.Check() is { } problem) return Json.Error(StatusCodes.Status400BadRequest, problem);
            // Replaces the whole set: a switch missing from the body goes off. The check comes
            // first because the setter throws ArgumentException on bad values, which nothing here
            // catches.
            state.Game.Faults = faults;
            return Faults(state);
        });
        game.MapDelete("/faults", () =>
        {
            state.Game.Faults = GameFaults.None;
            return Faults(state);
        });

        game.MapGet("/connections", () =>
        {
            var list = new JsonArray();
            foreach (var c in state.Game.Connections)
                list.Add(new JsonObject { ["name"] = c.Name, ["transport"] = c.Transport, ["packets"] = c.PacketsReceived });
            // The total still counts packets from connections that have since closed, so it can
            // exceed the sum over the list.
            return Json.Ok(new JsonObject { ["tcpPort"] = state.Game.TcpPort, ["packets"] = state.Game.PacketsReceived, ["connections"] = list });
        });

        // {"code": 10200, "decode": 0, "body": "<hex>"} sends a packet; {"text": "..."} a text message (WebSocket only).
        // "transport": "ws" or "tcp" limits it to one transport.
        game.MapPost("/push", async (HttpContext context) =>
        {
            var (body, refusal) = await RequestBody.ReadAsync(context, state.Options.MaxBodyBytes);
            if (refusal != null) return refusal;
            JsonObject? push;
            try
            {
                push = JsonNode.Parse(body!) as JsonObject;
            }
            catch (JsonException e)
            {
                return Json.Error(StatusCodes.Status400BadRequest, "bad push: " + e.Message);
            }

            if (push == null) return Json.Error(StatusCodes.Status400BadRequest, "a push is a JSON object");
            try
            {
                var transport = push["transport"]?.GetValue<string>();
                int reached;
                // A text wins over a code: when both are given, code, decode and body are not
                // read.
                if (push["text"] is { } text)
                {
                    reached = await state.Game.PushTextAsync(text.GetValue<string>());
                }
                else
                {
                    var code = push["code"]?.GetValue<short>() ?? throw new FormatException("a push needs a code or a text");
                    var decode = push["decode"]?.GetValue<byte>() ?? 0;
                    // Two hex digits make one byte, so "0A0B" sends two; a missing body sends
                    // none.
                    var bytes = Convert.FromHexString(push["body"]?.GetValue<string>() ?? "");
                    reached = await state.Game.PushAsync(code, decode, bytes, transport);
                }

                return Json.Ok(new JsonObject { ["reached"] = reached });
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
            {
                // Covers a missing code, a code given as a string, one beyond short such as 40000,
                // and malformed hex.
                return Json.Error(StatusCodes.Status400BadRequest, "bad push: " + e.Message);
            }
        });
    }

    private static IResult Faults(DevServerState state) => Json.Text(JsonSerializer.Serialize(state.Game.Faults, Web));
}
