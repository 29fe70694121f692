using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace CommonComponent;

/// <summary>Typed reads of answer members with defaults; a member of another kind reads as the default.</summary>
internal static class AnswerReader
{
    public static string? Text(JsonObject answer, string key, string? defaultValue) =>
        answer.TryGetPropertyValue(key, out var node) && node is JsonValue value
            ? value.GetValueKind() switch
            {
                JsonValueKind.String => value.GetValue<string>(),
                JsonValueKind.Number => value.ToJsonString(),
                _ => defaultValue,
            }
            : defaultValue;

    public static long Integer(JsonObject answer, string key, long defaultValue)
    {
        if (!answer.TryGetPropertyValue(key, out var node) || node is not JsonValue value)
            return defaultValue;
        // A number read from text and one put in by code (an int) hold different types: go through the JSON text.
        var text = value.ToJsonString();
        if (value.GetValueKind() == JsonValueKind.Number && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            return number;
        if (value.GetValueKind() == JsonValueKind.Number &&
            double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var real) && real >= long.MinValue && real <= long.MaxValue)
            return (long)real;
        if (value.GetValueKind() == JsonValueKind.String &&
            long.TryParse(value.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
            return parsed;
        return defaultValue;
    }

    public static bool Flag(JsonObject answer, string key, bool defaultValue) =>
        answer.TryGetPropertyValue(key, out var node) && node is JsonValue value
            ? value.GetValueKind() switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => defaultValue,
            }
            : defaultValue;

    /// <summary>"sruCode"; a missing one counts as 0 (OK).</summary>
    public static long Code(JsonObject answer) => Integer(answer, "sruCode", 0);
}
