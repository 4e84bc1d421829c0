using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// A small JSON API for the sample game's scripts: an echo (the body and the Cookie header it came with),
/// a login stub, and an upload that takes any body by PUT or POST (recorded, answered with its length).
/// Echo and login bodies must be JSON; answers are {"code": 0, "data": ...} or {"code": 1, "msg": ...}.
/// </summary>
public sealed class ScriptApi : IEndpointGroup
{
    public const string EchoPath = "/api/echo";
    public const string LoginPath = "/api/login";
    public const string UploadPath = "/api/upload";

    public void Map(WebApplication app, DevServerState state)
    {
        app.MapPost(EchoPath, async (HttpContext context) =>
        {
            var (body, refusal) = await ReadJson(state, context);
            if (refusal != null) return refusal;
            return Json.Ok(new JsonObject
            {
                ["code"] = 0,
                ["data"] = body,
                ["cookie"] = context.Request.Headers.Cookie.ToString(),
            });
        });

        app.MapMethods(UploadPath, [HttpMethods.Put, HttpMethods.Post], (Delegate)((HttpContext context) => Upload(state, context)));

        app.MapPost(LoginPath, async (HttpContext context) =>
        {
            var (body, refusal) = await ReadJson(state, context);
            if (refusal != null) return refusal;
            var account = (body as JsonObject)?["account"] is JsonValue a && a.TryGetValue<string>(out var s) ? s : null;
            var password = (body as JsonObject)?["password"] is JsonValue p && p.TryGetValue<string>(out var w) ? w : null;
            if (string.IsNullOrEmpty(account) || string.IsNullOrEmpty(password))
                return Json.Ok(new JsonObject { ["code"] = 1, ["msg"] = "account and password are needed" });
            // A stable id per account; any password is taken.
            var uid = BitConverter.ToUInt32(SHA256.HashData(Encoding.UTF8.GetBytes(account))) % 900_000 + 100_000;
            return Json.Ok(new JsonObject
            {
                ["code"] = 0,
                ["data"] = new JsonObject { ["uid"] = uid, ["account"] = account, ["token"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) },
            });
        });
    }

    private static async Task<IResult> Upload(DevServerState state, HttpContext context)
    {
        var (body, refusal) = await BackendEndpoints.Record(state, context);
        return refusal ?? Json.Ok(new JsonObject { ["code"] = 0, ["data"] = new JsonObject { ["bytes"] = body!.Length } });
    }

    private static async Task<(JsonNode? Body, IResult? Refusal)> ReadJson(DevServerState state, HttpContext context)
    {
        var (bytes, refusal) = await BackendEndpoints.Record(state, context);
        if (refusal != null) return (null, refusal);
        try
        {
            return (JsonNode.Parse(bytes!), null);
        }
        catch (JsonException e)
        {
            return (null, Json.Error(StatusCodes.Status400BadRequest, "bad JSON: " + e.Message));
        }
    }
}
