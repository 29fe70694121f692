using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace CommonComponent;

/// <summary>
/// Reads the meeting service's answers: the envelope members "version", "data" and "error". Text that is no JSON
/// object (or nests deeper than the bound) reads as an envelope without members. Stateless.
/// </summary>
internal static class AnswerEnvelope
{
    public const string DefaultVersion = "0.0.0.0";

    // Bounded, so a hostile answer fails to parse instead of exhausting the stack.
    private static readonly JsonDocumentOptions Options = new()
    {
        MaxDepth = 64, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = false,
    };

    /// <summary>version (quotes removed, default "0.0.0.0"), data (its JSON text, default "") and error (quotes removed).</summary>
    public static (string Version, string Data, string Error) Read(string? text)
    {
        using var document = TryParse(text);
        if (document?.RootElement.ValueKind != JsonValueKind.Object)
            return (DefaultVersion, "", "");
        var root = document.RootElement;
        var version = root.TryGetProperty("version", out var v) ? Render(v).Replace("\"", "") : DefaultVersion;
        var data = root.TryGetProperty("data", out var d) ? Render(d) : "";
        var error = root.TryGetProperty("error", out var e) ? ErrorText(e) : "";
        return (version, data, error);
    }

    // An error object's own "message" is the service's text; anything else reads as its JSON without quotes.
    private static string ErrorText(JsonElement error) =>
        error.ValueKind == JsonValueKind.Object && error.TryGetProperty("message", out var message) &&
        message.ValueKind == JsonValueKind.String && message.GetString() is { Length: > 0 } text
            ? text
            : Render(error).Replace("\"", "");

    /// <summary>The JSON text of a member of the answer object (a string keeps its quotes); null when there is none.</summary>
    public static string? MemberJson(string? text, string name)
    {
        using var document = TryParse(text);
        if (document?.RootElement.ValueKind != JsonValueKind.Object)
            return null;
        return document.RootElement.TryGetProperty(name, out var member) ? Render(member) : null;
    }

    /// <summary>The value as compact JSON text.</summary>
    public static string Render(JsonElement element)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
            element.WriteTo(writer);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static JsonDocument? TryParse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
