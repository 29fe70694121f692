using System.Text.Json;
using Morphic.Request;

namespace Morphic.Common.Serialization;

/// <summary>
/// The text of "AvatarData.dat": one line, the members of <see cref="SaveData"/> and <see cref="FaceData"/> in
/// declaration order. Reading is strict: a member the record lacks, or a value of the wrong kind, rejects the
/// whole text. Stateless; safe from any thread.
/// </summary>
internal static class SaveDataJson
{
    private static readonly MemberNames SaveMembers = new(
        "gender", "faceData", "bodyHeight", "bodyFatRate", "bodyMuscleRate", "skinToneValue", "skinToneRGB",
        "skinColorRGB", "lowerBodyKey", "upperBodyKey", "upperBodyColor", "upperBodyPatternStyle", "outfitPairIndex",
        "feetIndex", "feetKey", "feetColor", "feetPatternStyle", "faceShapeIndex", "noseShapeIndex", "lipsShapeIndex",
        "eyesShapeIndex", "beardStyleKey", "beardColorIndex", "beardColorRGB", "beardColorValue", "makeupStyleKey",
        "makeupColorIndex", "makeupColorRGB", "makeupColorValue", "lipsColorIndex", "lipsColorRGB", "hairStyleKey",
        "hairColorIndex", "hairColorRGB", "hairGradientRGB", "eyeColorIndex", "eyeColorRGB", "glassesStyleKey",
        "eyebrowsStyleKey", "eyebrowsColorIndex", "eyebrowsColorRGB", "eyebrowsChatColorRGB", "eyebrowsColorValue");

    private static readonly MemberNames FaceMembers = new(
        "shapes", "success", "texture", "version", "ethnicity", "hairtype");

    public static byte[] Write(SaveData d)
    {
        var w = new JsonTextWriter(initialCapacity: 4096 + (d.faceData?.texture?.Length ?? 0));
        w.StartObject();
        w.Name("gender"); w.Int((int)d.gender);
        w.Name("faceData"); WriteFace(w, d.faceData);
        w.Name("bodyHeight"); w.Float(d.bodyHeight);
        w.Name("bodyFatRate"); w.Float(d.bodyFatRate);
        w.Name("bodyMuscleRate"); w.Float(d.bodyMuscleRate);
        w.Name("skinToneValue"); w.Float(d.skinToneValue);
        w.Name("skinToneRGB"); w.String(d.skinToneRGB);
        w.Name("skinColorRGB"); w.String(d.skinColorRGB);
        w.Name("lowerBodyKey"); w.String(d.lowerBodyKey);
        w.Name("upperBodyKey"); w.String(d.upperBodyKey);
        w.Name("upperBodyColor"); w.String(d.upperBodyColor);
        w.Name("upperBodyPatternStyle"); w.String(d.upperBodyPatternStyle);
        w.Name("outfitPairIndex"); w.Int(d.outfitPairIndex);
        w.Name("feetIndex"); w.Int(d.feetIndex);
        w.Name("feetKey"); w.String(d.feetKey);
        w.Name("feetColor"); w.String(d.feetColor);
        w.Name("feetPatternStyle"); w.String(d.feetPatternStyle);
        w.Name("faceShapeIndex"); w.Int(d.faceShapeIndex);
        w.Name("noseShapeIndex"); w.Int(d.noseShapeIndex);
        w.Name("lipsShapeIndex"); w.Int(d.lipsShapeIndex);
        w.Name("eyesShapeIndex"); w.Int(d.eyesShapeIndex);
        w.Name("beardStyleKey"); w.String(d.beardStyleKey);
        w.Name("beardColorIndex"); w.Int(d.beardColorIndex);
        w.Name("beardColorRGB"); w.String(d.beardColorRGB);
        w.Name("beardColorValue"); w.Float(d.beardColorValue);
        w.Name("makeupStyleKey"); w.String(d.makeupStyleKey);
        w.Name("makeupColorIndex"); w.Int(d.makeupColorIndex);
        w.Name("makeupColorRGB"); w.String(d.makeupColorRGB);
        w.Name("makeupColorValue"); w.Float(d.makeupColorValue);
        w.Name("lipsColorIndex"); w.Int(d.lipsColorIndex);
        w.Name("lipsColorRGB"); w.String(d.lipsColorRGB);
        w.Name("hairStyleKey"); w.String(d.hairStyleKey);
        w.Name("hairColorIndex"); w.Int(d.hairColorIndex);
        w.Name("hairColorRGB"); w.String(d.hairColorRGB);
        w.Name("hairGradientRGB"); w.String(d.hairGradientRGB);
        w.Name("eyeColorIndex"); w.Int(d.eyeColorIndex);
        w.Name("eyeColorRGB"); w.String(d.eyeColorRGB);
        w.Name("glassesStyleKey"); w.String(d.glassesStyleKey);
        w.Name("eyebrowsStyleKey"); w.String(d.eyebrowsStyleKey);
        w.Name("eyebrowsColorIndex"); w.Int(d.eyebrowsColorIndex);
        w.Name("eyebrowsColorRGB"); w.String(d.eyebrowsColorRGB);
        w.Name("eyebrowsChatColorRGB"); w.String(d.eyebrowsChatColorRGB);
        w.Name("eyebrowsColorValue"); w.Float(d.eyebrowsColorValue);
        w.EndObject();
        return w.ToArray();
    }

    /// <summary>
    /// Parses a description; members missing from the text keep the constructor's defaults. Null when the text is
    /// the literal null. Throws <see cref="FormatException"/> for anything that is not a whole, known description.
    /// </summary>
    public static SaveData? Read(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8))
            utf8 = utf8[3..];
        try
        {
            var reader = new Utf8JsonReader(utf8);
            if (!reader.Read())
                throw new FormatException("The text holds no JSON value.");
            SaveData? result = null;
            if (reader.TokenType == JsonTokenType.StartObject)
                result = ReadSave(ref reader);
            else if (reader.TokenType != JsonTokenType.Null)
                throw new FormatException("The text is not a JSON object.");
            if (reader.Read())
                throw new FormatException("The text goes on after its JSON value.");
            return result;
        }
        // InvalidOperationException: a text member that is not valid UTF-8.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new FormatException("The text is not valid JSON: " + e.Message, e);
        }
    }

    private static SaveData ReadSave(ref Utf8JsonReader r)
    {
        var d = new SaveData();
        while (JsonFieldReader.NextMember(ref r, out var name))
        {
            switch (JsonFieldReader.IndexOf(SaveMembers, name))
            {
                case 0: d.gender = JsonFieldReader.ReadEnum<Gender>(ref r, name); break;
                case 1: d.faceData = ReadFace(ref r, name); break;
                case 2: d.bodyHeight = JsonFieldReader.ReadFloat(ref r, name); break;
                case 3: d.bodyFatRate = JsonFieldReader.ReadFloat(ref r, name); break;
                case 4: d.bodyMuscleRate = JsonFieldReader.ReadFloat(ref r, name); break;
                case 5: d.skinToneValue = JsonFieldReader.ReadFloat(ref r, name); break;
                case 6: d.skinToneRGB = JsonFieldReader.ReadString(ref r, name); break;
                case 7: d.skinColorRGB = JsonFieldReader.ReadString(ref r, name); break;
                case 8: d.lowerBodyKey = JsonFieldReader.ReadString(ref r, name); break;
                case 9: d.upperBodyKey = JsonFieldReader.ReadString(ref r, name); break;
                case 10: d.upperBodyColor = JsonFieldReader.ReadString(ref r, name); break;
                case 11: d.upperBodyPatternStyle = JsonFieldReader.ReadString(ref r, name); break;
                case 12: d.outfitPairIndex = JsonFieldReader.ReadInt(ref r, name); break;
                case 13: d.feetIndex = JsonFieldReader.ReadInt(ref r, name); break;
                case 14: d.feetKey = JsonFieldReader.ReadString(ref r, name); break;
                case 15: d.feetColor = JsonFieldReader.ReadString(ref r, name); break;
                case 16: d.feetPatternStyle = JsonFieldReader.ReadString(ref r, name); break;
                case 17: d.faceShapeIndex = JsonFieldReader.ReadInt(ref r, name); break;
                case 18: d.noseShapeIndex = JsonFieldReader.ReadInt(ref r, name); break;
                case 19: d.lipsShapeIndex = JsonFieldReader.ReadInt(ref r, name); break;
                case 20: d.eyesShapeIndex = JsonFieldReader.ReadInt(ref r, name); break;
                case 21: d.beardStyleKey = JsonFieldReader.ReadString(ref r, name); break;
                case 22: d.beardColorIndex = JsonFieldReader.ReadInt(ref r, name); break;
                case 23: d.beardColorRGB = JsonFieldReader.ReadString(ref r, name); break;
                case 24: d.beardColorValue = JsonFieldReader.ReadFloat(ref r, name); break;
                case 25: d.makeupStyleKey = JsonFieldReader.ReadString(ref r, name); break;
                case 26: d.makeupColorIndex = JsonFieldReader.ReadInt(ref r, name); break;
                case 27: d.makeupColorRGB = JsonFieldReader.ReadString(ref r, name); break;
                case 28: d.makeupColorValue = JsonFieldReader.ReadFloat(ref r, name); break;
                case 29: d.lipsColorIndex = JsonFieldReader.ReadInt(ref r, name); break;
                case 30: d.lipsColorRGB = JsonFieldReader.ReadString(ref r, name); break;
                case 31: d.hairStyleKey = JsonFieldReader.ReadString(ref r, name); break;
                case 32: d.hairColorIndex = JsonFieldReader.ReadInt(ref r, name); break;
                case 33: d.hairColorRGB = JsonFieldReader.ReadString(ref r, name); break;
                case 34: d.hairGradientRGB = JsonFieldReader.ReadString(ref r, name); break;
                case 35: d.eyeColorIndex = JsonFieldReader.ReadInt(ref r, name); break;
                case 36: d.eyeColorRGB = JsonFieldReader.ReadString(ref r, name); break;
                case 37: d.glassesStyleKey = JsonFieldReader.ReadString(ref r, name); break;
                case 38: d.eyebrowsStyleKey = JsonFieldReader.ReadString(ref r, name); break;
                case 39: d.eyebrowsColorIndex = JsonFieldReader.ReadInt(ref r, name); break;
                case 40: d.eyebrowsColorRGB = JsonFieldReader.ReadString(ref r, name); break;
                case 41: d.eyebrowsChatColorRGB = JsonFieldReader.ReadString(ref r, name); break;
                case 42: d.eyebrowsColorValue = JsonFieldReader.ReadFloat(ref r, name); break;
                default: throw UnknownMember(name, "SaveData");
            }
        }
        return d;
    }

    private static void WriteFace(JsonTextWriter w, FaceData? face)
    {
        if (face == null)
        {
            w.Null();
            return;
        }
        w.StartObject();
        w.Name("shapes"); WriteWeights(w, face.shapes);
        w.Name("success"); w.Bool(face.success);
        w.Name("texture"); w.String(face.texture);
        w.Name("version"); w.Int(face.version);
        w.Name("ethnicity"); w.String(face.ethnicity);
        w.Name("hairtype"); w.Int((int)face.hairtype);
        w.EndObject();
    }

    private static FaceData? ReadFace(ref Utf8JsonReader r, string member)
    {
        if (r.TokenType == JsonTokenType.Null)
            return null;
        if (r.TokenType != JsonTokenType.StartObject)
            throw JsonFieldReader.Mismatch(r, member, "an object");
        var face = new FaceData();
        while (JsonFieldReader.NextMember(ref r, out var name))
        {
            switch (JsonFieldReader.IndexOf(FaceMembers, name))
            {
                case 0: face.shapes = ReadWeights(ref r, name); break;
                case 1: face.success = JsonFieldReader.ReadBool(ref r, name); break;
                case 2: face.texture = JsonFieldReader.ReadString(ref r, name); break;
                case 3: face.version = JsonFieldReader.ReadInt(ref r, name); break;
                case 4: face.ethnicity = JsonFieldReader.ReadString(ref r, name); break;
                case 5: face.hairtype = JsonFieldReader.ReadEnum<HairType>(ref r, name); break;
                default: throw UnknownMember(name, "FaceData");
            }
        }
        return face;
    }

    /// <summary>A name-to-weight map as an object in the map's order, or null; shared with the avatar data record.</summary>
    internal static void WriteWeights(JsonTextWriter w, OrderedDictionary<string, float>? weights)
    {
        if (weights == null)
        {
            w.Null();
            return;
        }
        w.StartObject();
        foreach (var (name, weight) in weights)
        {
            w.Name(name);
            w.Float(weight);
        }
        w.EndObject();
    }

    internal static OrderedDictionary<string, float>? ReadWeights(ref Utf8JsonReader r, string member)
    {
        if (r.TokenType == JsonTokenType.Null)
            return null;
        if (r.TokenType != JsonTokenType.StartObject)
            throw JsonFieldReader.Mismatch(r, member, "an object of weights");
        var weights = new OrderedDictionary<string, float>();
        while (JsonFieldReader.NextMember(ref r, out var name))
            weights[name] = JsonFieldReader.ReadFloat(ref r, name);
        return weights;
    }

    private static FormatException UnknownMember(string name, string record) =>
        new($"Member \"{name}\" is not a field of {record}.");
}
