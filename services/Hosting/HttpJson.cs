using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalServices.Hosting;

/// <summary>Reading request bodies and writing JSON answers the way every service here does.</summary>
internal static class HttpJson
{
    private static readonly JsonDocumentOptions Lenient = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static async Task<byte[]> ReadBodyAsync(HttpRequest request)
    {
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer, request.HttpContext.RequestAborted).ConfigureAwait(false);
        return buffer.ToArray();
    }

    /// <summary>The body as a JSON object, or null when it is empty, malformed or another kind of value.</summary>
    public static async Task<JsonObject?> ReadObjectAsync(HttpRequest request)
    {
        var body = await ReadBodyAsync(request).ConfigureAwait(false);
        return ParseObject(body);
    }

    public static JsonObject? ParseObject(byte[] body)
    {
        try
        {
            return JsonNode.Parse(body, documentOptions: Lenient) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A member as text: strings as they are, numbers as their JSON text; null when absent or of another kind.</summary>
    public static string? Text(JsonObject obj, string name) => obj[name] switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => v.ToJsonString(),
        _ => null,
    };

    public static long? Long(JsonObject obj, string name) => obj[name] switch
    {
        JsonValue v when v.TryGetValue<long>(out var n) => n,
        JsonValue v when v.TryGetValue<string>(out var s) && long.TryParse(s, out var n) => n,
        _ => null,
    };

    public static Task WriteAsync(HttpResponse response, int status, JsonNode body)
    {
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        return response.WriteAsync(body.ToJsonString(), Encoding.UTF8);
    }
}
