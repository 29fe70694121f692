using System.Text.Json;
using System.Text.Json.Nodes;

namespace CommonComponent;

/// <summary>
/// Reads JSON text to a depth: the top value at level N, every value inside a container at its container's level
/// minus one; a container read at level -1 keeps no members; scalars are kept at any level; below -1 means no limit.
/// Containers past the limit are never built.
/// </summary>
internal static class DepthLimitedJson
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 1024 };

    /// <summary>The value read from <paramref name="text"/>, or null when the text is no JSON.</summary>
    public static JsonNode? Parse(string? text, int level) => TryParse(text, level, out var node) ? node : null;

    /// <summary>
    /// False when the text is no JSON, or holds a number no double can hold (1e400): such an answer can't be read,
    /// which a JSON null can.
    /// </summary>
    public static bool TryParse(string? text, int level, out JsonNode? node)
    {
        node = null;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        try
        {
            using var document = JsonDocument.Parse(text, Options);
            // No limit reads as a level no document reaches within its depth bound.
            node = Build(document.RootElement, level < -1 ? int.MaxValue : level);
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    private static JsonNode? Build(JsonElement element, int level)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new JsonObject();
                if (level > -1)
                    foreach (var member in element.EnumerateObject())
                        obj[member.Name] = Build(member.Value, level - 1);
                return obj;
            case JsonValueKind.Array:
                var array = new JsonArray();
                if (level > -1)
                    foreach (var item in element.EnumerateArray())
                        array.Add(Build(item, level - 1));
                return array;
            case JsonValueKind.String:
                return JsonValue.Create(element.GetString());
            case JsonValueKind.Number:
                if (element.TryGetInt64(out var whole))
                    return JsonValue.Create(whole);
                var real = element.GetDouble();
                return double.IsFinite(real) ? JsonValue.Create(real) : throw new FormatException("A number in the answer is out of range.");
            case JsonValueKind.True:
                return JsonValue.Create(true);
            case JsonValueKind.False:
                return JsonValue.Create(false);
            default:
                return null;
        }
    }
}
