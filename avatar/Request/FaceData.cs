using Engine;
using Morphic.Common;

namespace Morphic.Request;

/// <summary>
/// The generated face: shape weights 0..1 by name, the face texture as Base64 and a few generation facts.
/// Plain data, owned by the description that holds it; main thread only once handed over by a generator.
/// </summary>
public sealed class FaceData
{
    /// <summary>Mesh blend-shape names of the ethnicity style shapes, prefix included.</summary>
    public static class EthinicityKey
    {
        public const string ASIAN = "Morphic.Style_Asian";
        public const string WHITE = "Morphic.Style_White";
        public const string BLACK = "Morphic.Style_Black";
    }

    // The neutral face the avatar sync starts from: every mesh shape it knows, at weight 0.
    private static readonly string[] ResetShapeNames =
    [
        "Base_Asian", "Face_Long", "Face_Short", "Face_Narrow", "Face_Chubby", "FaceShape_Square", "Forehead_Narrow",
        "Forehead_Wide", "Head_Small", "Cheekbones_Edgy", "Cheeks_Skinny", "Chin_Defined", "Chin_Long", "Chin_Sharp",
        "Chin_Squared", "Chin_Vandrel", "JawCorners_Edgy", "JawCorners_Down", "Neck_Feminine", "EyesPosition_Wide",
        "EyesPosition_Narrow", "EyesPosition_Down", "EyesPosition_Up", "EyesOutercorner_Down", "EyesOutercorner_Up",
        "Eyes_Big", "Eyelids_Flat", "EyebrowsPosition_Down", "EyebrowsPosition_Up", "LipBottom_Wide",
        "LipBottom_Narrow", "LipUpper_Wide", "LipUpper_Narrow", "Lips_Long", "Lips_Short", "Lips_Afro",
        "LipsCorners_Down", "LipsPosition_Up", "Nose_Short", "Nose_Long", "Nose_Long2", "NoseBridge_Wide",
        "NoseBridge_Narrow", "NoseMid_Narrow", "NoseMid_Wide", "NoseTip_Down", "NoseTip_Up", "NoseTip_Chubby",
        "NoseTip_Narrow", "NoseTip_Wide", "NoseTipBase_Up",
    ];

    /// <summary>
    /// The most pixels a face texture may have: the head is textured at 1024 × 1024, and a larger image would only
    /// cost memory to decode and scale down.
    /// </summary>
    public const long MaxTexturePixels = 2048L * 2048L;

    /// <summary>Why the bytes can't be a face texture (read from the image header, before decoding), or null.</summary>
    public static string? CheckTexture(byte[] bytes) => ImageBytes.Check(bytes, MaxTexturePixels);

    /// <summary>Shape weight 0..1 by shape name, in insertion order; null until a generator or the sync fills it.</summary>
    public OrderedDictionary<string, float>? shapes;

    /// <summary>Set by the generator; nothing reads it.</summary>
    public bool success;

    /// <summary>Standard Base64 (padded, no line breaks) of an encoded PNG or JPEG face image; null until filled.</summary>
    public string? texture;

    public int version;

    /// <summary>"white", "black", "asian", "indian" or "other".</summary>
    public string? ethnicity = "white";

    public HairType hairtype = HairType.Short;

    internal static IReadOnlyList<string> ResetShapeKeys => ResetShapeNames;

    /// <summary>Empties the old map in place (holders of it see it empty), then starts a new one of all 51 names at 0.</summary>
    public void ResetShapes()
    {
        shapes?.Clear();
        var fresh = new OrderedDictionary<string, float>(ResetShapeNames.Length);
        foreach (var name in ResetShapeNames)
            fresh.Add(name, 0f);
        shapes = fresh;
    }

    public void SetEthnicityByShapes()
    {
        if (HasPositive(EthinicityKey.ASIAN))
            ethnicity = "asian";
        else if (HasPositive(EthinicityKey.WHITE))
            ethnicity = "white";
        else
            ethnicity = "other";
    }

    private bool HasPositive(string key) => shapes != null && shapes.TryGetValue(key, out var weight) && weight > 0f;
}
