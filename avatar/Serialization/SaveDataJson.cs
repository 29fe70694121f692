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
    // One line per member, in the file's order.
    private static readonly JsonRecordTable<SaveData> SaveMembers = new JsonRecordTable<SaveData>()
        .Enum("gender", d => d.gender, (ref SaveData d, Gender v) => d.gender = v)
        .Member("faceData", (JsonTextWriter w, in SaveData d) => WriteFace(w, d.faceData), (ref Utf8JsonReader r, ref SaveData d, string n) => d.faceData = ReadFace(ref r, n))
        .Float("bodyHeight", d => d.bodyHeight, (ref SaveData d, float v) => d.bodyHeight = v)
        .Float("bodyFatRate", d => d.bodyFatRate, (ref SaveData d, float v) => d.bodyFatRate = v)
        .Float("bodyMuscleRate", d => d.bodyMuscleRate, (ref SaveData d, float v) => d.bodyMuscleRate = v)
        .Float("skinToneValue", d => d.skinToneValue, (ref SaveData d, float v) => d.skinToneValue = v)
        .String("skinToneRGB", d => d.skinToneRGB, (ref SaveData d, string? v) => d.skinToneRGB = v)
        .String("skinColorRGB", d => d.skinColorRGB, (ref SaveData d, string? v) => d.skinColorRGB = v)
        .String("lowerBodyKey", d => d.lowerBodyKey, (ref SaveData d, string? v) => d.lowerBodyKey = v)
        .String("upperBodyKey", d => d.upperBodyKey, (ref SaveData d, string? v) => d.upperBodyKey = v)
        .String("upperBodyColor", d => d.upperBodyColor, (ref SaveData d, string? v) => d.upperBodyColor = v)
        .String("upperBodyPatternStyle", d => d.upperBodyPatternStyle, (ref SaveData d, string? v) => d.upperBodyPatternStyle = v)
        .Int("outfitPairIndex", d => d.outfitPairIndex, (ref SaveData d, int v) => d.outfitPairIndex = v)
        .Int("feetIndex", d => d.feetIndex, (ref SaveData d, int v) => d.feetIndex = v)
        .String("feetKey", d => d.feetKey, (ref SaveData d, string? v) => d.feetKey = v)
        .String("feetColor", d => d.feetColor, (ref SaveData d, string? v) => d.feetColor = v)
        .String("feetPatternStyle", d => d.feetPatternStyle, (ref SaveData d, string? v) => d.feetPatternStyle = v)
        .Int("faceShapeIndex", d => d.faceShapeIndex, (ref SaveData d, int v) => d.faceShapeIndex = v)
        .Int("noseShapeIndex", d => d.noseShapeIndex, (ref SaveData d, int v) => d.noseShapeIndex = v)
        .Int("lipsShapeIndex", d => d.lipsShapeIndex, (ref SaveData d, int v) => d.lipsShapeIndex = v)
        .Int("eyesShapeIndex", d => d.eyesShapeIndex, (ref SaveData d, int v) => d.eyesShapeIndex = v)
        .String("beardStyleKey", d => d.beardStyleKey, (ref SaveData d, string? v) => d.beardStyleKey = v)
        .Int("beardColorIndex", d => d.beardColorIndex, (ref SaveData d, int v) => d.beardColorIndex = v)
        .String("beardColorRGB", d => d.beardColorRGB, (ref SaveData d, string? v) => d.beardColorRGB = v)
        .Float("beardColorValue", d => d.beardColorValue, (ref SaveData d, float v) => d.beardColorValue = v)
        .String("makeupStyleKey", d => d.makeupStyleKey, (ref SaveData d, string? v) => d.makeupStyleKey = v)
        .Int("makeupColorIndex", d => d.makeupColorIndex, (ref SaveData d, int v) => d.makeupColorIndex = v)
        .String("makeupColorRGB", d => d.makeupColorRGB, (ref SaveData d, string? v) => d.makeupColorRGB = v)
        .Float("makeupColorValue", d => d.makeupColorValue, (ref SaveData d, float v) => d.makeupColorValue = v)
        .Int("lipsColorIndex", d => d.lipsColorIndex, (ref SaveData d, int v) => d.lipsColorIndex = v)
        .String("lipsColorRGB", d => d.lipsColorRGB, (ref SaveData d, string? v) => d.lipsColorRGB = v)
        .String("hairStyleKey", d => d.hairStyleKey, (ref SaveData d, string? v) => d.hairStyleKey = v)
        .Int("hairColorIndex", d => d.hairColorIndex, (ref SaveData d, int v) => d.hairColorIndex = v)
        .String("hairColorRGB", d => d.hairColorRGB, (ref SaveData d, string? v) => d.hairColorRGB = v)
        .String("hairGradientRGB", d => d.hairGradientRGB, (ref SaveData d, string? v) => d.hairGradientRGB = v)
        .Int("eyeColorIndex", d => d.eyeColorIndex, (ref SaveData d, int v) => d.eyeColorIndex = v)
        .String("eyeColorRGB", d => d.eyeColorRGB, (ref SaveData d, string? v) => d.eyeColorRGB = v)
        .String("glassesStyleKey", d => d.glassesStyleKey, (ref SaveData d, string? v) => d.glassesStyleKey = v)
        .String("eyebrowsStyleKey", d => d.eyebrowsStyleKey, (ref SaveData d, string? v) => d.eyebrowsStyleKey = v)
        .Int("eyebrowsColorIndex", d => d.eyebrowsColorIndex, (ref SaveData d, int v) => d.eyebrowsColorIndex = v)
        .String("eyebrowsColorRGB", d => d.eyebrowsColorRGB, (ref SaveData d, string? v) => d.eyebrowsColorRGB = v)
        .String("eyebrowsChatColorRGB", d => d.eyebrowsChatColorRGB, (ref SaveData d, string? v) => d.eyebrowsChatColorRGB = v)
        .Float("eyebrowsColorValue", d => d.eyebrowsColorValue, (ref SaveData d, float v) => d.eyebrowsColorValue = v);

    private static readonly JsonRecordTable<FaceData> FaceMembers = new JsonRecordTable<FaceData>()
        .Member("shapes", (JsonTextWriter w, in FaceData f) => WriteWeights(w, f.shapes), (ref Utf8JsonReader r, ref FaceData f, string n) => f.shapes = ReadWeights(ref r, n))
        .Bool("success", face => face.success, (ref FaceData face, bool v) => face.success = v)
        .String("texture", face => face.texture, (ref FaceData face, string? v) => face.texture = v)
        .Int("version", face => face.version, (ref FaceData face, int v) => face.version = v)
        .String("ethnicity", face => face.ethnicity, (ref FaceData face, string? v) => face.ethnicity = v)
        .Enum("hairtype", face => face.hairtype, (ref FaceData face, HairType v) => face.hairtype = v);

    public static byte[] Write(SaveData d)
    {
        using var w = WriteText(d);
        return w.ToArray();
    }

    /// <summary>Writes the text straight into <paramref name="stream"/>, without a copy of its own.</summary>
    public static void WriteTo(Stream stream, SaveData d)
    {
        using var w = WriteText(d);
        stream.Write(w.WrittenSpan);
    }

    private static JsonTextWriter WriteText(SaveData d)
    {
        var w = new JsonTextWriter(initialCapacity: 4096 + (d.faceData?.texture?.Length ?? 0));
        w.StartObject();
        SaveMembers.WriteMembers(w, d);
        w.EndObject();
        return w;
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
            if (!SaveMembers.ReadMember(ref r, ref d, name))
                throw UnknownMember(name, "SaveData");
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
        FaceMembers.WriteMembers(w, face);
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
            if (!FaceMembers.ReadMember(ref r, ref face, name))
                throw UnknownMember(name, "FaceData");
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
