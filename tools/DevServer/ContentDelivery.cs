using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace DevServer;

/// <summary>
/// The content-delivery tree as static files under /download/ (lengths, ranges, entity tags), and the
/// server list, which names this server's own address (its requests are recorded). Names that would leave
/// the tree are refused.
/// </summary>
public sealed class ContentDelivery : IEndpointGroup
{
    public const string ServerListPath = "/download/ipConfig/ipConfig.json";

    public void Map(WebApplication app, DevServerState state)
    {
        string[] methods = [HttpMethods.Get, HttpMethods.Head];
        app.MapMethods(ServerListPath, methods, (HttpContext context) =>
        {
            var request = context.Request;
            state.Requests.Add(new RequestRecord(request.Method, ServerListPath, request.QueryString.Value ?? "",
                request.Headers.Cookie.Count > 0 ? request.Headers.Cookie.ToString() : null, request.ContentType, []));
            return Json.Text(state.ServedServerList());
        });
        app.MapMethods("/download/{**path}", methods, (string? path) => ServeFile(state, path));
    }

    private static IResult ServeFile(DevServerState state, string? path)
    {
        if (!IsSafe(path)) return Json.Error(StatusCodes.Status400BadRequest, "bad path");
        var root = Path.Combine(state.ContentRoot, "download");
        if (!PathEx.TryResolveUnderRoot(root, path, out var full)) return Json.Error(StatusCodes.Status400BadRequest, "bad path");
        var file = new FileInfo(full);
        if (!file.Exists) return Json.Error(StatusCodes.Status404NotFound, "not found");
        var tag = new EntityTagHeaderValue($"\"{file.Length:x}-{file.LastWriteTimeUtc.Ticks:x}\"");
        var type = file.Extension.Equals(".json", StringComparison.OrdinalIgnoreCase) ? Json.ContentType : "application/octet-stream";
        return Results.File(file.FullName, type, lastModified: file.LastWriteTimeUtc, entityTag: tag, enableRangeProcessing: true);
    }

    /// <summary>A relative name of plain segments: no "." or "..", no backslash, drive, NUL or leading slash.</summary>
    private static bool IsSafe(string? path)
    {
        if (string.IsNullOrEmpty(path) || path[0] == '/' || path.Contains('\\') || path.Contains('\0') || path.Contains(':')) return false;
        foreach (var segment in path.Split('/'))
            if (segment is "" or "." or "..")
                return false;
        return true;
    }
}
