using Morphic.Common.Serialization;

namespace Morphic.Tandry;

/// <summary>
/// The condensed avatar the meeting service stores and the avatar assembly builds from. A value record: copies
/// are independent, except that they share one <see cref="blendShapes"/> map. Colours are upper-case hex without
/// "#"; ids are catalogue ids. Plain data with no thread affinity.
/// </summary>
public struct AvatarData
{
    /// <summary>0 female, 1 male.</summary>
    public int gender;
    /// <summary>Base64 of the encoded face texture.</summary>
    public string? faceTexture;
    /// <summary>Head-mesh weight 0..100 by full mesh blend-shape name, prefix included; only weights above 0.</summary>
    public OrderedDictionary<string, float>? blendShapes;
    public string? skinColor;
    public string? skinTone;
    public float skinToneValue;
    public string? glassesStyle;
    public string? eyebrowStyle;
    /// <summary>RGBA.</summary>
    public string? eyebrowColor;
    public string? eyeColor;
    public string? hairStyle;
    public string? hairColor;
    public string? hairGradient;
    public string? beardStyle;
    /// <summary>RGBA.</summary>
    public string? beardColor;
    public string? makeupStyle;
    /// <summary>RGBA.</summary>
    public string? makeupColor;
    public string? lipsColor;
    public string? upperBodyStyle;
    public string? upperBodyColor;
    public string? upperBodyPatternStyle;
    public string? lowerBodyStyle;
    public string? feetStyle;
    public string? feetColor;
    public float bodyTypeFatRate;
    public float bodyTypeMuscleRate;

    /// <summary>The JSON form: all 26 members in declaration order, absent ones as null; indented on request.</summary>
    public readonly string ToJson(bool indented = false) => AvatarDataJson.Write(this, indented);

    /// <summary>
    /// Reads the JSON form; missing members keep 0 or null and members the record lacks are ignored.
    /// Throws <see cref="FormatException"/> when the text is not such an object or a value has the wrong kind.
    /// </summary>
    public static AvatarData FromJson(string json) => AvatarDataJson.Read(json);
}
