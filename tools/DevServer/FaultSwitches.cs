/*
 * Adds a middleware that plays out at most one fault rule per request, before or instead of the
 * rest of the pipeline. Delay, hang and status are handled here; the rule is also handed to the
 * request's ResponseStream, which must already be in context.Items.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>Applies the fault rule of each request's path (never to the control endpoints).</summary>
public static class FaultSwitches
{
    public static void Use(WebApplication app, DevServerState state) => app.Use(async (context, next) =>
    {
        var path = context.Request.Path.Value ?? "/";
        // Take uses up one of a limited rule's requests, so it must run only once per request.
        var rule = path.StartsWith(ControlEndpoints.Prefix, StringComparison.Ordinal) ? null : state.Faults.Take(path);
        if (rule == null)
        {
            await next(context);
            return;
        }

        if (context.Items[typeof(ResponseStream)] is ResponseStream stream) stream.Rule = rule;
        // Either a client disconnect or a server stop ends the wait; otherwise a hanging answer
        // would hold up shutdown.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, state.Stopping);
        try
        {
            if (rule.DelayMs is > 0 and var delay) await Task.Delay(delay, stop.Token);
            if (rule.Hang)
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }
        }
        catch (OperationCanceledException)
        {
            context.Abort();
            return;
        }

        if (rule.Status is { } status)
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = Json.ContentType;
            await context.Response.WriteAsync($"{{\"error\":\"fault switch: status {status}\"}}", context.RequestAborted);
            return;
        }

        await next(context);
    });
}
