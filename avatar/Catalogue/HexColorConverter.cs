using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tandry.AvatarCreator.Customization;

/// <summary>Catalogue colours are written as "RRGGBB" or "RRGGBBAA", like the colours of the avatar description.</summary>
internal sealed class HexColorConverter : JsonConverter<Vector4>
{
    public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var (r, g, b, a) = HexColor.Parse(reader.GetString());
        return new Vector4(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options) =>
        writer.WriteStringValue(HexColor.Format(ToByte(value.X), ToByte(value.Y), ToByte(value.Z), ToByte(value.W)));

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}

/// <summary>The 8-bit form of <see cref="HexColorConverter"/>.</summary>
internal sealed class HexColor32Converter : JsonConverter<System.Drawing.Color>
{
    public override System.Drawing.Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var (r, g, b, a) = HexColor.Parse(reader.GetString());
        return System.Drawing.Color.FromArgb(a, r, g, b);
    }

    public override void Write(Utf8JsonWriter writer, System.Drawing.Color value, JsonSerializerOptions options) =>
        writer.WriteStringValue(HexColor.Format(value.R, value.G, value.B, value.A));
}

internal static class HexColor
{
    public static (byte R, byte G, byte B, byte A) Parse(string? text)
    {
        if (text is not { Length: 6 or 8 } || !uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            throw new JsonException($"\"{text}\" is not a colour of 6 or 8 hexadecimal digits.");
        if (text.Length == 6)
            v = (v << 8) | 0xFF;
        return ((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public static string Format(byte r, byte g, byte b, byte a) =>
        a == 255 ? $"{r:X2}{g:X2}{b:X2}" : $"{r:X2}{g:X2}{b:X2}{a:X2}";
}
