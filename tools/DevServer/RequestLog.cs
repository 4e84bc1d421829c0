/*
 * Middleware that puts a counting ResponseStream in front of the response body, runs the rest of
 * the pipeline and logs the result, even when a handler throws. The stream is also stored in
 * context.Items under its type, so that code further down the pipeline can find it.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace DevServer;

/// <summary>One log line per request (method, path, status, body bytes sent, milliseconds); counts the bytes on the way out.</summary>
public static class RequestLog
{
    public static void Use(WebApplication app, DevServerState state) => app.Use(async (context, next) =>
    {
        var started = Stopwatch.GetTimestamp();
        var original = context.Features.Get<IHttpResponseBodyFeature>()!;
        var stream = new ResponseStream(original.Stream, context);
        context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(stream, original));
        context.Items[typeof(ResponseStream)] = stream;
        try
        {
            await next(context);
        }
        finally
        {
            context.Features.Set(original);
            var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            // Dropped is tested first because a cut-off also aborts the request, which would
            // otherwise be logged as aborted.
            var end = stream.Dropped ? " (cut off)" : context.RequestAborted.IsCancellationRequested ? " (aborted)" : "";
            state.Log($"{context.Request.Method} {context.Request.Path} {context.Response.StatusCode} {stream.Written}B {ms:0}ms{end}");
        }
    });
}
