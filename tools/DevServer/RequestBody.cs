using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>Reads request bodies within the server's size limit.</summary>
public static class RequestBody
{
    /// <summary>The body, or null with the answer to give instead (413 for a body over the limit).</summary>
    public static async Task<(byte[]? Body, IResult? Refusal)> ReadAsync(HttpContext context, long limit)
    {
        if (context.Request.ContentLength > limit) return (null, TooLarge(context, limit));
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                if (buffer.Length + n > limit) return (null, TooLarge(context, limit));
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e)
        {
            context.Response.Headers.Connection = "close";
            return (null, Json.Error(e.StatusCode, e.Message));
        }

        return (buffer.ToArray(), null);
    }

    // The rest of the body stays unread, so the connection cannot carry another request: the answer says it closes.
    private static IResult TooLarge(HttpContext context, long limit)
    {
        context.Response.Headers.Connection = "close";
        return Json.Error(StatusCodes.Status413PayloadTooLarge, $"request body over {limit} bytes");
    }
}
