using System.Text.Json.Nodes;
using LocalServices.Meeting;

namespace LocalServices.Hosting;

/// <summary>
/// Turns what escapes an endpoint (an oversize or broken body, a fault of ours) into the service's own error form,
/// never a page with a stack trace.
/// </summary>
internal static class ErrorBarrier
{
    public static async Task Run(HttpContext ctx, Func<Task> next, TextWriter output)
    {
        try
        {
            await next();
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            await WriteAsync(ctx, e.StatusCode, e.StatusCode == 413 ? "The request body is too large." : Envelope.InvalidRequest);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nobody is left to answer.
        }
        catch (Exception e) when (e is InvalidDataException or IOException && !ctx.Response.HasStarted && !ctx.RequestAborted.IsCancellationRequested)
        {
            // Malformed multipart or form bodies (a missing boundary, a body that ends inside a section).
            await WriteAsync(ctx, 400, Envelope.InvalidRequest);
        }
        catch (Exception e) when (!ctx.Response.HasStarted)
        {
            output.WriteLine($"[LocalServices] {ctx.Request.Method} {RequestLog.Escape(ctx.Request.Path.Value ?? "")} failed: {e.GetType().Name}: {RequestLog.Escape(e.Message)}");
            await WriteAsync(ctx, 500, "The server failed to handle the request.");
        }
    }

    /// <summary>An error answer in the form of the service the path belongs to.</summary>
    public static Task WriteAsync(HttpContext ctx, int status, string message)
    {
        var path = ctx.Request.Path.Value ?? "";
        JsonObject body = path.StartsWith("/telemetry/", StringComparison.OrdinalIgnoreCase)
            ? new JsonObject { ["message"] = message }
            : path.StartsWith("/meeting/", StringComparison.OrdinalIgnoreCase) ||
              path.StartsWith("/avatarsetting/", StringComparison.OrdinalIgnoreCase) ||
              path.StartsWith("/preview/", StringComparison.OrdinalIgnoreCase)
                ? Envelope.Build(null, message)
                : new JsonObject { ["code"] = 2, ["message"] = message, ["msg"] = message };
        return HttpJson.WriteAsync(ctx.Response, status, body);
    }
}
