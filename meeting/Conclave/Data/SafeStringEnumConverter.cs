using System.Text.Json;
using System.Text.Json.Serialization;

namespace Conclave.Data;

/// <summary>
/// Reads an enum from its member name (ignoring case) or its number, like the standard name converter, but gives
/// <see cref="DefaultValue"/> for anything it cannot read instead of failing; writes the member name.
/// </summary>
internal sealed class SafeStringEnumConverter<TEnum> : JsonConverter<TEnum> where TEnum : struct, Enum
{
    public SafeStringEnumConverter(TEnum defaultValue) => DefaultValue = defaultValue;

    public TEnum DefaultValue { get; }

    public override TEnum Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                // Only a member's name: the general parser would also take "+1", " 1" or a list of names.
                var text = reader.GetString();
                return Enum.GetNames<TEnum>().FirstOrDefault(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase))
                    is { } name ? Enum.Parse<TEnum>(name) : DefaultValue;
            case JsonTokenType.Number when reader.TryGetInt64(out var number):
                var value = (TEnum)Enum.ToObject(typeof(TEnum), number);
                return Enum.IsDefined(value) ? value : DefaultValue;
            default:
                reader.Skip();
                return DefaultValue;
        }
    }

    public override void Write(Utf8JsonWriter writer, TEnum value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString());
}
