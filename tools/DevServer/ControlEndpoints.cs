/*
 * Maps HTTP routes that read and change the shared DevServerState while the server runs, so a test
 * can alter later answers without a restart. The handlers close over the state given to Map and
 * keep nothing themselves. Handlers that take a body get either content or a ready refusal from
 * the reading helper, and return the refusal before touching the state. Group wraps the routes in
 * a filter, so a peer whose address is missing or not loopback gets 403 before the handler runs.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevServer;

/// <summary>
/// Run-time switches for tests, answered only to loopback peers: the fault rules, the recorded requests,
/// the served server list, the version answer and the remote configuration. Faults never apply here.
/// </summary>
public sealed class ControlEndpoints : IEndpointGroup
{
    /// <summary>
    /// FaultRule.Check and FaultSwitches both test paths against this text, so it must stay in step
    /// with the "/control" route group mapped below. The trailing slash keeps a path such as
    /// /controls outside the exemption.
    /// </summary>
    public const string Prefix = "/control/";

    /// <summary>
    /// The web defaults give camel-case names and case-insensitive reading, so a rule reads
    /// {"prefix":"/ping","delayMs":3000}; its unset nullable parts are left out when written.
    /// </summary>
    private static readonly JsonSerializerOptions Web = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    public void Map(WebApplication app, DevServerState state)
    {
        var control = Group(app, "/control");

        control.MapGet("/faults", () => Rules(state));
        control.MapPost("/faults", async (HttpContext context) =>
        {
            var (body, refusal) = await RequestBody.ReadAsync(context, state.Options.MaxBodyBytes);
            if (refusal != null) return refusal;
            FaultRule? rule;
            try
            {
                rule = JsonSerializer.Deserialize<FaultRule>(body!, Web);
            }
            catch (JsonException e)
            {
                return Json.Error(StatusCodes.Status400BadRequest, "bad fault rule: " + e.Message);
            }

            // The JSON text null deserializes without an exception, so it needs its own refusal.
            if (rule == null) return Json.Error(StatusCodes.Status400BadRequest, "bad fault rule: null");
            // FaultTable.Set throws on the same check; testing first turns a bad rule into a 400
            // answer with the reason.
            if (rule.Check() is { } problem) return Json.Error(StatusCodes.Status400BadRequest, problem);
            state.Faults.Set(rule);
            return Rules(state);
        });
        // The prefix comes from the query string and must equal a rule's prefix exactly; without
        // it every rule goes.
        control.MapDelete("/faults", (string? prefix) =>
        {
            state.Faults.Clear(prefix);
            return Rules(state);
        });

        // Bodies are sent as Base64 because a JSON string cannot carry arbitrary bytes.
        control.MapGet("/requests", (string? path) =>
        {
            var list = new JsonArray();
            foreach (var r in path == null ? state.Requests.All : state.Requests.To(path))
                list.Add(new JsonObject
                {
                    ["method"] = r.Method,
                    ["path"] = r.Path,
                    ["query"] = r.Query,
                    ["cookie"] = r.Cookie,
                    ["contentType"] = r.ContentType,
                    ["body"] = Convert.ToBase64String(r.Body),
                });
            return Json.Ok(list);
        });
        control.MapDelete("/requests", () =>
        {
            state.Requests.Clear();
            return Results.NoContent();
        });

        control.MapPut("/server-list", async (HttpContext context) =>
        {
            var (node, refusal) = await ReadJson(state, context);
            if (refusal != null) return refusal;
            if (node is not JsonArray list) return Json.Error(StatusCodes.Status400BadRequest, "the server list is a JSON array");
            state.ServerList = list;
            return Json.Text(state.ServedServerList());
        });
        control.MapDelete("/server-list", () =>
        {
            // Null brings back the content's own list, with each "ip" set to this server's
            // address.
            state.ServerList = null;
            return Json.Text(state.ServedServerList());
        });

        control.MapPut("/version-answer", async (HttpContext context) =>
        {
            var (body, refusal) = await RequestBody.ReadAsync(context, state.Options.MaxBodyBytes);
            if (refusal != null) return refusal;
            // The text is stored unparsed, so malformed answers can be served on purpose.
            state.VersionAnswer = System.Text.Encoding.UTF8.GetString(body!);
            return Results.NoContent();
        });
        control.MapDelete("/version-answer", () =>
        {
            state.VersionAnswer = null;
            return Results.NoContent();
        });

        control.MapPut("/remote-config", async (HttpContext context) =>
        {
            var (node, refusal) = await ReadJson(state, context);
            if (refusal != null) return refusal;
            // The RemoteConfig setter throws on null, so JSON null is refused here.
            if (node == null) return Json.Error(StatusCodes.Status400BadRequest, "the remote configuration is not null");
            state.RemoteConfig = node;
            return Json.Ok(state.RemoteConfig);
        });
    }

    /// <summary>A group of control endpoints under <paramref name="prefix"/>, answered to loopback peers only.</summary>
    public static RouteGroupBuilder Group(WebApplication app, string prefix) => app.MapGroup(prefix).AddEndpointFilter(async (ctx, next) =>
        ctx.HttpContext.Connection.RemoteIpAddress is { } ip && System.Net.IPAddress.IsLoopback(ip)
            ? await next(ctx)
            : Json.Error(StatusCodes.Status403Forbidden, "control endpoints answer loopback only"));

    /// <summary>
    /// Shows each rule as it was set: with times 3 and one request used, it still says 3, since
    /// FaultTable counts down separately.
    /// </summary>
    private static IResult Rules(DevServerState state) => Json.Text(JsonSerializer.Serialize(state.Faults.Rules, Web));

    /// <summary>
    /// Callers must test Refusal first: a null Node with a null Refusal means the body was the
    /// valid JSON text null.
    /// </summary>
    private static async Task<(JsonNode? Node, IResult? Refusal)> ReadJson(DevServerState state, HttpContext context)
    {
        var (body, refusal) = await RequestBody.ReadAsync(context, state.Options.MaxBodyBytes);
        if (refusal != null) return (null, refusal);
        try
        {
            return (JsonNode.Parse(body!), null);
        }
        catch (JsonException e)
        {
            return (null, Json.Error(StatusCodes.Status400BadRequest, "bad JSON: " + e.Message));
        }
    }
}
