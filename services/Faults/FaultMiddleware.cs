/*
 * Looks up a rule for the request path and tries its effects in a fixed order: delay, drop, canned
 * answer, member removal. A delay combines with whichever effect follows, but drop hides the later
 * ones: DelayMs 500 with Drop and Status 503 waits half a second, then aborts without a status.
 */
using System.Text.Json.Nodes;
using LocalServices.Hosting;
using LocalServices.Meeting;

namespace LocalServices.Faults;

/// <summary>Applies the injected fault of a request's path, if any (mapped in test mode only).</summary>
internal static class FaultMiddleware
{
    public static async Task Run(HttpContext ctx, Func<Task> next, FaultTable faults)
    {
        var rule = faults.Take(ctx.Request.Path.Value ?? "");
        if (rule == null)
        {
            await next();
            return;
        }
        if (rule.DelayMs > 0)
            await Task.Delay(rule.DelayMs, ctx.RequestAborted);
        if (rule.Drop)
        {
            ctx.Abort();
            return;
        }
        if (rule.Error != null || rule.Status != null)
        {
            // A rule with only a status sends an empty object; one with only an error text goes
            // out with HTTP 200.
            var body = rule.Error == null
                ? new JsonObject()
                : new JsonObject
                {
                    ["version"] = Envelope.Version,
                    ["data"] = null,
                    ["error"] = rule.Error,
                    ["code"] = 2,
                    ["message"] = rule.Error,
                    ["msg"] = rule.Error,
                };
            await HttpJson.WriteAsync(ctx.Response, rule.Status ?? 200, body);
            return;
        }
        if (rule.RemoveMember == null)
        {
            await next();
            return;
        }

        // Buffer the real answer so a member can be taken out of it.
        var original = ctx.Response.Body;
        using var buffer = new MemoryStream();
        ctx.Response.Body = buffer;
        try
        {
            await next();
        }
        finally
        {
            // Restored even when the handler throws, so that an outer error handler writes to the
            // client and not into the buffer.
            ctx.Response.Body = original;
        }
        var bytes = buffer.ToArray();
        if (HttpJson.ParseObject(bytes) is { } answer)
        {
            // The top level is tried first, then "data": removing "avatarKey" from
            // {"data":{"avatarKey":"k"}} leaves {"data":{}}. A body that is no JSON object passes
            // through unchanged.
            if (!answer.Remove(rule.RemoveMember) && answer["data"] is JsonObject data)
                data.Remove(rule.RemoveMember);
            bytes = System.Text.Encoding.UTF8.GetBytes(answer.ToJsonString());
        }
        // The handler may have set the length of its longer answer, which would no longer match
        // the bytes sent.
        ctx.Response.ContentLength = bytes.Length;
        await original.WriteAsync(bytes, ctx.RequestAborted);
    }
}
