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
    // The description's member rows, in the file's order.
    private static readonly JsonRecordTable<SaveData> SaveMembers = BuildSaveMembers();

    private static JsonRecordTable<SaveData> BuildSaveMembers()
    {
        var table = new JsonRecordTable<SaveData>();
        foreach (var row in DescriptionMembers.All)
            row.AddTo(table);
        return table;
    }

    /// <summary>The face member: an object of its own members, or null.</summary>
    internal static void AddFace(JsonRecordTable<SaveData> table, string name) =>
        table.Member(name, (JsonTextWriter w, in SaveData d) => WriteFace(w, d.faceData), (ref Utf8JsonReader r, ref SaveData d, string n) => d.faceData = ReadFace(ref r, n));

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
