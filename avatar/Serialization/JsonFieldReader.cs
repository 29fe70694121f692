using System.Text.Json;

namespace Morphic.Common.Serialization;

/// <summary>
/// Typed reads of one member value for our record readers. Every value that cannot become the field's type
/// raises a <see cref="FormatException"/> naming the member, so a reader never half-guesses a field.
/// </summary>
internal static class JsonFieldReader
{
    /// <summary>Looks a member name up exactly, then ignoring case; -1 when the record has no such member.</summary>
    public static int IndexOf(MemberNames names, string name) =>
        names.Exact.TryGetValue(name, out var index) || names.IgnoreCase.TryGetValue(name, out index) ? index : -1;

    public static string? ReadString(ref Utf8JsonReader reader, string member) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Null => null,
        _ => throw Mismatch(reader, member, "a text"),
    };

    public static bool ReadBool(ref Utf8JsonReader reader, string member) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw Mismatch(reader, member, "true or false"),
    };

    public static int ReadInt(ref Utf8JsonReader reader, string member)
    {
        if (reader.TokenType != JsonTokenType.Number)
            throw Mismatch(reader, member, "an integer");
        if (reader.TryGetInt32(out var value))
            return value;
        // 3.0 or 3E0 is still the integer 3; a fraction or an out-of-range number is not.
        if (reader.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
            return (int)d;
        throw Mismatch(reader, member, "a 32-bit integer");
    }

    public static float ReadFloat(ref Utf8JsonReader reader, string member)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (reader.TryGetSingle(out var value) && float.IsFinite(value))
                return value;
            throw Mismatch(reader, member, "a single-precision number");
        }
        if (reader.TokenType == JsonTokenType.String)
        {
            switch (reader.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        throw Mismatch(reader, member, "a number");
    }

    /// <summary>An enum value by number or by exact member name; numbers must name a member (or, for flags, only its bits).</summary>
    public static TEnum ReadEnum<TEnum>(ref Utf8JsonReader reader, string member) where TEnum : struct, Enum
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            var text = reader.GetString();
            if (text != null && Enum.GetNames<TEnum>().Contains(text))
                return Enum.Parse<TEnum>(text);
            throw Mismatch(reader, member, $"a {typeof(TEnum).Name} value");
        }
        var number = ReadInt(ref reader, member);
        var value = (TEnum)Enum.ToObject(typeof(TEnum), number);
        if (Enum.IsDefined(value) || IsFlagCombination<TEnum>(number))
            return value;
        throw new FormatException($"Member \"{member}\" holds {number}, which is no {typeof(TEnum).Name} value.");
    }

    /// <summary>Expects the reader on a StartObject token; reads member names until the matching EndObject.</summary>
    public static bool NextMember(ref Utf8JsonReader reader, out string name)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.EndObject)
        {
            name = "";
            return false;
        }
        name = reader.GetString()!;
        reader.Read();
        return true;
    }

    public static FormatException Mismatch(in Utf8JsonReader reader, string member, string expected) =>
        new($"Member \"{member}\" holds {Describe(reader.TokenType)} where {expected} is expected.");

    private static bool IsFlagCombination<TEnum>(int number) where TEnum : struct, Enum
    {
        if (typeof(TEnum).GetCustomAttributes(typeof(FlagsAttribute), false).Length == 0)
            return false;
        var all = 0;
        foreach (var v in Enum.GetValues<TEnum>())
            all |= Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
        return (number & ~all) == 0;
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a bool",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };
}
