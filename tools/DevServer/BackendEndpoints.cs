using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// The backend endpoints the client calls before login: the ping of the server race, the content version,
/// and the remote configuration. Each request is recorded with its Cookie header and body.
/// </summary>
public sealed class BackendEndpoints : IEndpointGroup
{
    public const string PingPath = "/ping";
    public const string VersionPath = "/resource/getClientVersion";
    public const string RemoteConfigPath = "/remote-config";

    public void Map(WebApplication app, DevServerState state)
    {
        app.MapPost(PingPath, async (HttpContext context) =>
        {
            var (_, refusal) = await Record(state, context);
            return refusal ?? Json.Ok(new JsonObject { ["code"] = 0, ["data"] = "pong" });
        });

        app.MapPost(VersionPath, async (HttpContext context) =>
        {
            var (_, refusal) = await Record(state, context);
            if (refusal != null) return refusal;
            if (state.VersionAnswer is { } given) return Json.Text(given);
            string? version;
            try
            {
                version = state.AnnouncedVersion();
            }
            catch (InvalidDataException e)
            {
                return Json.Error(StatusCodes.Status503ServiceUnavailable, e.Message);
            }

            if (version == null)
                return Json.Error(StatusCodes.Status503ServiceUnavailable,
                    $"no content version under download/{state.Options.Channel}/{state.Options.Tree}/");
            var rsUrl = $"{state.BaseUrl}/download/{state.Options.Channel}/{state.Options.Tree}/{version}/";
            return Json.Ok(new JsonObject { ["code"] = 0, ["data"] = new JsonObject { ["rsURL"] = rsUrl, ["version"] = version } });
        });

        app.MapGet(RemoteConfigPath, () => Json.Ok(state.RemoteConfig));
    }

    /// <summary>Reads the body within the limit and records the request; the refusal to answer instead, if any.</summary>
    internal static async Task<(byte[]? Body, IResult? Refusal)> Record(DevServerState state, HttpContext context)
    {
        var (body, refusal) = await RequestBody.ReadAsync(context, state.Options.MaxBodyBytes);
        var request = context.Request;
        state.Requests.Add(new RequestRecord(request.Method, request.Path.Value ?? "", request.QueryString.Value ?? "",
            request.Headers.Cookie.Count > 0 ? request.Headers.Cookie.ToString() : null, request.ContentType, body ?? []));
        return (body, refusal);
    }
}
