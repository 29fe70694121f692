/*
 * Lets a test steer the server over HTTP: a posted JSON rule goes into the fault table, and the
 * request log can be read back as JSON. Both deletes empty their store and answer 204 without a
 * body.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using LocalServices.Hosting;

namespace LocalServices.Faults;

/// <summary>
/// Test-mode endpoints: set and clear injected faults, read and clear the request log. Never mapped otherwise.
/// </summary>
internal static class AdminEndpoints
{
    /// <summary>
    /// Lets a rule spell its members in any letter case; WebOptions serves the log instead, whose
    /// members it writes in camel case.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };
    private static readonly JsonSerializerOptions WebOptions = new(JsonSerializerDefaults.Web);

    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost("/admin/faults", async ctx =>
        {
            FaultRule? rule;
            try
            {
                rule = JsonSerializer.Deserialize<FaultRule>(await HttpJson.ReadBodyAsync(ctx.Request), Options);
            }
            catch (JsonException)
            {
                rule = null;
            }
            // Broken or empty JSON arrives here as null through the catch, while the literal null
            // deserializes to null without an exception; both get the same 400 as a blank path.
            if (rule == null || string.IsNullOrWhiteSpace(rule.Path))
            {
                await HttpJson.WriteAsync(ctx.Response, 400, new JsonObject { ["message"] = "A fault needs at least a \"path\"." });
                return;
            }
            s.Faults.Set(rule);
            await HttpJson.WriteAsync(ctx.Response, 200, new JsonObject { ["path"] = rule.Path });
        }).Reads(RequestGuard.Json);
        app.MapDelete("/admin/faults", ctx =>
        {
            s.Faults.Clear();
            ctx.Response.StatusCode = 204;
            return Task.CompletedTask;
        });
        app.MapGet("/admin/requests", ctx => HttpJson.WriteAsync(ctx.Response, 200,
            JsonSerializer.SerializeToNode(s.Log.Entries, WebOptions)!));
        app.MapDelete("/admin/requests", ctx =>
        {
            s.Log.Clear();
            ctx.Response.StatusCode = 204;
            return Task.CompletedTask;
        });
    }
}
