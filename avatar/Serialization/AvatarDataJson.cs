using System.Text;
using System.Text.Json;
using Morphic.Tandry;

namespace Morphic.Common.Serialization;

/// <summary>The JSON form of <see cref="AvatarData"/>, in the float and member rules of the description file. Stateless.</summary>
internal static class AvatarDataJson
{
    private static readonly MemberNames Members = new(
        "gender", "faceTexture", "blendShapes", "skinColor", "skinTone", "skinToneValue", "glassesStyle",
        "eyebrowStyle", "eyebrowColor", "eyeColor", "hairStyle", "hairColor", "hairGradient", "beardStyle",
        "beardColor", "makeupStyle", "makeupColor", "lipsColor", "upperBodyStyle", "upperBodyColor",
        "upperBodyPatternStyle", "lowerBodyStyle", "feetStyle", "feetColor", "bodyTypeFatRate", "bodyTypeMuscleRate");

    public static string Write(in AvatarData a, bool indented)
    {
        var w = new JsonTextWriter(indented, 4096 + (a.faceTexture?.Length ?? 0));
        w.StartObject();
        w.Name("gender"); w.Int(a.gender);
        w.Name("faceTexture"); w.String(a.faceTexture);
        w.Name("blendShapes"); SaveDataJson.WriteWeights(w, a.blendShapes);
        w.Name("skinColor"); w.String(a.skinColor);
        w.Name("skinTone"); w.String(a.skinTone);
        w.Name("skinToneValue"); w.Float(a.skinToneValue);
        w.Name("glassesStyle"); w.String(a.glassesStyle);
        w.Name("eyebrowStyle"); w.String(a.eyebrowStyle);
        w.Name("eyebrowColor"); w.String(a.eyebrowColor);
        w.Name("eyeColor"); w.String(a.eyeColor);
        w.Name("hairStyle"); w.String(a.hairStyle);
        w.Name("hairColor"); w.String(a.hairColor);
        w.Name("hairGradient"); w.String(a.hairGradient);
        w.Name("beardStyle"); w.String(a.beardStyle);
        w.Name("beardColor"); w.String(a.beardColor);
        w.Name("makeupStyle"); w.String(a.makeupStyle);
        w.Name("makeupColor"); w.String(a.makeupColor);
        w.Name("lipsColor"); w.String(a.lipsColor);
        w.Name("upperBodyStyle"); w.String(a.upperBodyStyle);
        w.Name("upperBodyColor"); w.String(a.upperBodyColor);
        w.Name("upperBodyPatternStyle"); w.String(a.upperBodyPatternStyle);
        w.Name("lowerBodyStyle"); w.String(a.lowerBodyStyle);
        w.Name("feetStyle"); w.String(a.feetStyle);
        w.Name("feetColor"); w.String(a.feetColor);
        w.Name("bodyTypeFatRate"); w.Float(a.bodyTypeFatRate);
        w.Name("bodyTypeMuscleRate"); w.Float(a.bodyTypeMuscleRate);
        w.EndObject();
        return w.ToString();
    }

    public static AvatarData Read(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new FormatException("The avatar data text is not a JSON object.");
            var a = ReadObject(ref reader);
            if (reader.Read())
                throw new FormatException("The avatar data text goes on after its JSON object.");
            return a;
        }
        // InvalidOperationException: a text member that is not valid UTF-8.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new FormatException("The avatar data text is not valid JSON: " + e.Message, e);
        }
    }

    private static AvatarData ReadObject(ref Utf8JsonReader r)
    {
        var a = new AvatarData();
        while (JsonFieldReader.NextMember(ref r, out var name))
        {
            switch (JsonFieldReader.IndexOf(Members, name))
            {
                case 0: a.gender = JsonFieldReader.ReadInt(ref r, name); break;
                case 1: a.faceTexture = JsonFieldReader.ReadString(ref r, name); break;
                case 2: a.blendShapes = SaveDataJson.ReadWeights(ref r, name); break;
                case 3: a.skinColor = JsonFieldReader.ReadString(ref r, name); break;
                case 4: a.skinTone = JsonFieldReader.ReadString(ref r, name); break;
                case 5: a.skinToneValue = JsonFieldReader.ReadFloat(ref r, name); break;
                case 6: a.glassesStyle = JsonFieldReader.ReadString(ref r, name); break;
                case 7: a.eyebrowStyle = JsonFieldReader.ReadString(ref r, name); break;
                case 8: a.eyebrowColor = JsonFieldReader.ReadString(ref r, name); break;
                case 9: a.eyeColor = JsonFieldReader.ReadString(ref r, name); break;
                case 10: a.hairStyle = JsonFieldReader.ReadString(ref r, name); break;
                case 11: a.hairColor = JsonFieldReader.ReadString(ref r, name); break;
                case 12: a.hairGradient = JsonFieldReader.ReadString(ref r, name); break;
                case 13: a.beardStyle = JsonFieldReader.ReadString(ref r, name); break;
                case 14: a.beardColor = JsonFieldReader.ReadString(ref r, name); break;
                case 15: a.makeupStyle = JsonFieldReader.ReadString(ref r, name); break;
                case 16: a.makeupColor = JsonFieldReader.ReadString(ref r, name); break;
                case 17: a.lipsColor = JsonFieldReader.ReadString(ref r, name); break;
                case 18: a.upperBodyStyle = JsonFieldReader.ReadString(ref r, name); break;
                case 19: a.upperBodyColor = JsonFieldReader.ReadString(ref r, name); break;
                case 20: a.upperBodyPatternStyle = JsonFieldReader.ReadString(ref r, name); break;
                case 21: a.lowerBodyStyle = JsonFieldReader.ReadString(ref r, name); break;
                case 22: a.feetStyle = JsonFieldReader.ReadString(ref r, name); break;
                case 23: a.feetColor = JsonFieldReader.ReadString(ref r, name); break;
                case 24: a.bodyTypeFatRate = JsonFieldReader.ReadFloat(ref r, name); break;
                case 25: a.bodyTypeMuscleRate = JsonFieldReader.ReadFloat(ref r, name); break;
                default: r.Skip(); break;
            }
        }
        return a;
    }
}
