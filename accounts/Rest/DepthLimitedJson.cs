using System.Text.Json;
using System.Text.Json.Nodes;

namespace CommonComponent;

/// <summary>
/// Reads JSON text to a depth: the top value at level N, every value inside a container at its container's level
/// minus one; a container read at level -1 keeps no members; scalars are kept at any level; below -1 means no limit.
/// </summary>
internal static class DepthLimitedJson
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 1024 };

    /// <summary>The value read from <paramref name="text"/>, or null when the text is no JSON.</summary>
    public static JsonNode? Parse(string? text, int level)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: Options);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
        return node == null ? null : Limit(node, level);
    }

    private static JsonNode Limit(JsonNode node, int level)
    {
        if (level < -1)
            return node;
        switch (node)
        {
            case JsonObject obj:
                if (level == -1)
                    return new JsonObject();
                var pairs = obj.ToList();
                obj.Clear();
                foreach (var (key, value) in pairs)
                    obj[key] = value == null ? null : Limit(value, level - 1);
                return obj;
            case JsonArray array:
                if (level == -1)
                    return new JsonArray();
                var items = array.ToList();
                array.Clear();
                foreach (var value in items)
                    array.Add(value == null ? null : Limit(value, level - 1));
                return array;
            default:
                return node;
        }
    }
}
