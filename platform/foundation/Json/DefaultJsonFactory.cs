using System.Text.Json;
using Orvo.Halyard.Apis.Json.Model;

namespace Orvo.Halyard.Apis.Json;

/// <summary>
/// The default JSON implementation: every object and array is a thin wrapper around one node of the SDK's
/// own document model, shared (not copied) when put into or read out of another one. Our own model because
/// a shared node has several parents, which the platform's JSON nodes do not allow.
/// Threads: the factory is stateless and may be used from any thread.
/// </summary>
public partial class DefaultJsonFactory : JsonFactory
{
    // The object mapper: public properties and fields, names as declared.
    private static readonly JsonSerializerOptions MapperOptions = new() { IncludeFields = true };

    protected override JsonArray OnCreateJsonArray() => new DefaultJsonArray(new ArrayNode());

    protected override JsonObject OnCreateJsonObject() => new DefaultJsonObject(new ObjectNode());

    protected override T? OnDeserializeObject<T>(string content) where T : default =>
        System.Text.Json.JsonSerializer.Deserialize<T>(content, MapperOptions);

    protected override JsonArray OnGetJsonArray(string content) => new DefaultJsonArray(NodeParser.Parse(content));

    protected override JsonObject OnGetJsonObject(string content) => new DefaultJsonObject(NodeParser.Parse(content));

    // Mapped through our own writer so the text forms (escapes, doubles) are the SDK's everywhere.
    protected override string? OnSerializeObject(object content) =>
        NodeWriter.Write(NodeParser.Parse(System.Text.Json.JsonSerializer.Serialize(content, content.GetType(), MapperOptions)), false);

    // A text form never throws: a tree too deep to write gives the empty text and an Error line.
    private static string Compact(Node? node, Log.Logger log)
    {
        if (node == null)
            return string.Empty;
        try
        {
            return NodeWriter.Write(node, false);
        }
        catch (InvalidOperationException e)
        {
            log.Error(e.ToString(), "ToString");
            return string.Empty;
        }
    }

    internal static Node ValueNode(double value)
    {
        if (!double.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "JSON has no form for an infinite or not-a-number value");
        return new DoubleNode(value);
    }

    /// <summary>The node behind a facade object or array of this implementation; a foreign one is an invalid cast.</summary>
    internal static Node? NodeOf(object? value) => value switch
    {
        null => throw new ArgumentNullException(nameof(value)),
        DefaultJsonObject obj => obj.GetInnerInstance(),
        DefaultJsonArray array => array.GetInnerInstance(),
        _ => throw new InvalidCastException(value.GetType().FullName + " is not an object of the default JSON implementation"),
    };
}
