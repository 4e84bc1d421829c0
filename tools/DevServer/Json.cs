/*
 * Builds JSON results for the endpoints, with one shared UTF-8 content type.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>JSON answers.</summary>
public static class Json
{
    public const string ContentType = "application/json; charset=utf-8";

    public static IResult Ok(JsonNode node) => Results.Content(node.ToJsonString(), ContentType);

    /// <summary>
    /// The string is sent as given, without a check that it is JSON.
    /// </summary>
    public static IResult Text(string json, int status = 200) => Results.Content(json, ContentType, statusCode: status);

    /// <summary>
    /// Serializing through JsonObject escapes quotes and line breaks in the message.
    /// </summary>
    public static IResult Error(int status, string message) =>
        Results.Content(new JsonObject { ["error"] = message }.ToJsonString(), ContentType, statusCode: status);
}
