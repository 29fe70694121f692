/*
 * Converts colours between JSON strings and the engine's two colour types. Both converters share
 * Parse and Format of the 8-bit one, so they accept and write the same text.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Tandry.AvatarCreator.Customization;

/// <summary>Catalogue colours are written as "RRGGBB" or "RRGGBBAA", like the colours of the avatar description.</summary>
internal sealed class HexColorConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        HexColor32Converter.Parse(reader.GetString());

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
        writer.WriteStringValue(HexColor32Converter.Format(value));
}

/// <summary>The 8-bit form of <see cref="HexColorConverter"/>.</summary>
internal sealed class HexColor32Converter : JsonConverter<Color32>
{
    public override Color32 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        Parse(reader.GetString());

    public override void Write(Utf8JsonWriter writer, Color32 value, JsonSerializerOptions options) =>
        writer.WriteStringValue(Format(value));

    /// <summary>
    /// Takes bare digits only: a null, a "#" or "0x" prefix, or any other length throws a
    /// JsonException.
    /// </summary>
    internal static Color32 Parse(string? text)
    {
        if (text is not { Length: 6 or 8 } || !uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            throw new JsonException($"\"{text}\" is not a colour of 6 or 8 hexadecimal digits.");
        // Six digits get an opaque alpha: "FF8000" becomes 0xFF8000FF, which splits into 255, 128,
        // 0 and 255.
        if (text.Length == 6)
            v = (v << 8) | 0xFF;
        return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// Opaque colours drop the alpha digits, which Parse restores.
    /// </summary>
    internal static string Format(Color32 c) => c.A == 255 ? $"{c.R:X2}{c.G:X2}{c.B:X2}" : $"{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}";
}
