using System.Text.Json.Nodes;
using LocalServices.Hosting;

namespace LocalServices.Meeting;

/// <summary>
/// The meeting service's answer envelope {"version", "data", "error"}. Service errors travel as HTTP 200 with an
/// error text, which the client maps through its error-text table.
/// </summary>
internal static class Envelope
{
    /// <summary>Major and minor no newer than the client's 9.0, so its version check passes.</summary>
    public const string Version = "9.0.0.0";

    public const string InvalidToken = "Invalid token";
    public const string InvalidRequest = "Invalid request";
    public const string FileNotFound = "File not found";

    public static JsonObject Build(JsonNode? data, string? error) => new()
    {
        ["version"] = Version,
        ["data"] = data,
        ["error"] = error,
    };

    public static Task Ok(HttpContext ctx, JsonNode? data) => HttpJson.WriteAsync(ctx.Response, 200, Build(data, null));

    public static Task Fail(HttpContext ctx, string error) => HttpJson.WriteAsync(ctx.Response, 200, Build(null, error));
}
