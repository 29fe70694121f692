/*
 * Converts an AvatarData record to JSON text and back, with one static table pairing each member
 * name with its writer and reader. Writing frames the table's members in a single object, so the
 * table's order is the text's order. Reading checks the outer object, then hands each value to the
 * table by name, and only after that checks that nothing follows. Text that fails any of these
 * steps surfaces as a FormatException.
 */
using System.Text;
using System.Text.Json;
using Morphic.Tandry;

namespace Morphic.Common.Serialization;

/// <summary>The JSON form of <see cref="AvatarData"/>, in the float and member rules of the description file. Stateless.</summary>
internal static class AvatarDataJson
{
    // One line per member, in the text's order.
    private static readonly JsonRecordTable<AvatarData> Members = new JsonRecordTable<AvatarData>()
        .Int("gender", a => a.gender, (ref AvatarData a, int v) => a.gender = v)
        .String("faceTexture", a => a.faceTexture, (ref AvatarData a, string? v) => a.faceTexture = v)
        .Member("blendShapes", (JsonTextWriter w, in AvatarData a) => SaveDataJson.WriteWeights(w, a.blendShapes), (ref Utf8JsonReader r, ref AvatarData a, string n) => a.blendShapes = SaveDataJson.ReadWeights(ref r, n))
        .String("skinColor", a => a.skinColor, (ref AvatarData a, string? v) => a.skinColor = v)
        .String("skinTone", a => a.skinTone, (ref AvatarData a, string? v) => a.skinTone = v)
        .Float("skinToneValue", a => a.skinToneValue, (ref AvatarData a, float v) => a.skinToneValue = v)
        .String("glassesStyle", a => a.glassesStyle, (ref AvatarData a, string? v) => a.glassesStyle = v)
        .String("eyebrowStyle", a => a.eyebrowStyle, (ref AvatarData a, string? v) => a.eyebrowStyle = v)
        .String("eyebrowColor", a => a.eyebrowColor, (ref AvatarData a, string? v) => a.eyebrowColor = v)
        .String("eyeColor", a => a.eyeColor, (ref AvatarData a, string? v) => a.eyeColor = v)
        .String("hairStyle", a => a.hairStyle, (ref AvatarData a, string? v) => a.hairStyle = v)
        .String("hairColor", a => a.hairColor, (ref AvatarData a, string? v) => a.hairColor = v)
        .String("hairGradient", a => a.hairGradient, (ref AvatarData a, string? v) => a.hairGradient = v)
        .String("beardStyle", a => a.beardStyle, (ref AvatarData a, string? v) => a.beardStyle = v)
        .String("beardColor", a => a.beardColor, (ref AvatarData a, string? v) => a.beardColor = v)
        .String("makeupStyle", a => a.makeupStyle, (ref AvatarData a, string? v) => a.makeupStyle = v)
        .String("makeupColor", a => a.makeupColor, (ref AvatarData a, string? v) => a.makeupColor = v)
        .String("lipsColor", a => a.lipsColor, (ref AvatarData a, string? v) => a.lipsColor = v)
        .String("upperBodyStyle", a => a.upperBodyStyle, (ref AvatarData a, string? v) => a.upperBodyStyle = v)
        .String("upperBodyColor", a => a.upperBodyColor, (ref AvatarData a, string? v) => a.upperBodyColor = v)
        .String("upperBodyPatternStyle", a => a.upperBodyPatternStyle, (ref AvatarData a, string? v) => a.upperBodyPatternStyle = v)
        .String("lowerBodyStyle", a => a.lowerBodyStyle, (ref AvatarData a, string? v) => a.lowerBodyStyle = v)
        .String("feetStyle", a => a.feetStyle, (ref AvatarData a, string? v) => a.feetStyle = v)
        .String("feetColor", a => a.feetColor, (ref AvatarData a, string? v) => a.feetColor = v)
        .Float("bodyTypeFatRate", a => a.bodyTypeFatRate, (ref AvatarData a, float v) => a.bodyTypeFatRate = v)
        .Float("bodyTypeMuscleRate", a => a.bodyTypeMuscleRate, (ref AvatarData a, float v) => a.bodyTypeMuscleRate = v);

    public static string Write(in AvatarData a, bool indented)
    {
        // The capacity adds one byte per texture character, enough for Base64: 100,000 characters
        // ask for 104,096 bytes up front, which spares regrowing and copying the buffer. A null
        // texture adds 0.
        using var w = new JsonTextWriter(indented, 4096 + (a.faceTexture?.Length ?? 0));
        w.StartObject();
        Members.WriteMembers(w, a);
        w.EndObject();
        // The text must be decoded into its own string here, because leaving the method disposes
        // the writer and returns its buffer to the pool.
        return w.ToString();
    }

    public static AvatarData Read(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
            // Unlike the save data reader, this one rejects the literal null, since a struct
            // result has no way to express it. Empty text makes Read throw a JsonException, which
            // is converted below.
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new FormatException("The avatar data text is not a JSON object.");
            var a = ReadObject(ref reader);
            // One more Read makes the reader examine the rest: trailing white space gives false,
            // while "{} 1" ends in a FormatException.
            if (reader.Read())
                throw new FormatException("The avatar data text goes on after its JSON object.");
            return a;
        }
        // InvalidOperationException: a text member that is not valid UTF-8.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // FormatExceptions raised inside the try don't match the filter, so their messages,
            // which may name the member, reach the caller unchanged.
            throw new FormatException("The avatar data text is not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>
    /// Enters on the StartObject token and leaves on its EndObject. The reader is a struct, so it
    /// must go by ref for the caller's trailing check to continue from there. A repeated member
    /// overwrites the earlier value.
    /// </summary>
    private static AvatarData ReadObject(ref Utf8JsonReader r)
    {
        var a = new AvatarData();
        while (JsonFieldReader.NextMember(ref r, out var name))
        {
            // The reader already stands on the value, so Skip jumps over a whole object or array
            // and leaves a plain value as it is. Without it, "x":{"gender":1} would set the
            // avatar's gender and the inner closing brace would end the loop early.
            if (!Members.ReadMember(ref r, ref a, name))
                r.Skip();
        }
        return a;
    }
}
