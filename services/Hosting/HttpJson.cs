using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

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

    /// <summary>
    /// The body as a JSON object; null when it is no object, is not UTF-8, or holds a string (or member name) that
    /// is no Unicode text, such as an escaped lone surrogate, which could neither be stored nor written back.
    /// </summary>
    public static JsonObject? ParseObject(byte[] body)
    {
        if (!Utf8.IsValid(body))
            return null;
        try
        {
            using (var document = JsonDocument.Parse(body, Lenient))
            {
                if (document.RootElement.ValueKind != JsonValueKind.Object || !IsText(document.RootElement))
                    return null;
            }
            return JsonNode.Parse(body, documentOptions: Lenient) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>True when every string and member name in <paramref name="element"/> decodes to well-formed UTF-16.</summary>
    private static bool IsText(JsonElement element)
    {
        try
        {
            return Walk(element);
        }
        catch (InvalidOperationException)
        {
            // GetString throws for an escaped lone surrogate.
            return false;
        }

        static bool Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    return IsWellFormed(e.GetString()!);
                case JsonValueKind.Object:
                    foreach (var member in e.EnumerateObject())
                    {
                        if (!IsWellFormed(member.Name) || !Walk(member.Value))
                            return false;
                    }
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                    {
                        if (!Walk(item))
                            return false;
                    }
                    return true;
                default:
                    return true;
            }
        }
    }

    private static bool IsWellFormed(string text) => !HasLoneSurrogate(text);

    private static bool HasLoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(text[i]))
                return true;
        }
        return false;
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
