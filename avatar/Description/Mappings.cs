using System.Collections.ObjectModel;
using Engine;

namespace Morphic.Common;

/// <summary>
/// Ties the three vocabularies of face shapes together (generator names, stored keys, mesh blend-shape names with
/// the "Morphic." prefix) and the two weight scales (stored 0..1, mesh 0..100), and holds the display orders of the
/// hair-style and glasses options. The tables are built once and never change, so any thread may read them;
/// <see cref="GetBlendShape"/> reads the settings asset and so belongs to the main thread.
/// </summary>
public static class Mappings
{
    public const string BlendShapePrefix = "Morphic.";

    // Generator shape name -> mesh blend-shape name without prefix. "noseBridge_Salqued " ends in a blank on purpose:
    // that is the name the generator reports.
    private static readonly Dictionary<string, string> blendShapeMap = new(StringComparer.Ordinal)
    {
        ["caucasian_female_base"] = "Base_Female",
        ["asian_male_base"] = "Base_Asian",
        ["face+nose+lips_long"] = "Face_Long",
        ["face+nose+lips_short"] = "Face_Short",
        ["face+nose+lips_narrow"] = "Face_Narrow",
        ["face_flat"] = "Face_Flat",
        ["hamster"] = "Face_Chubby",
        ["face_fat"] = "Face_Chubby2",
        ["face_box"] = "FaceShape_Box",
        ["face_oval"] = "FaceShape_Oval",
        ["face_round"] = "FaceShape_Round",
        ["face_square"] = "FaceShape_Square",
        ["forehead_massive"] = "Forehead_Massive",
        ["forehead_narrow"] = "Forehead_Narrow",
        ["forehead_wide"] = "Forehead_Wide",
        ["head_small"] = "Head_Small",
        ["cheekbones_egdy"] = "Cheekbones_Edgy",
        ["cheeks_skinny"] = "Cheeks_Skinny",
        ["cheeks_wide"] = "Cheeks_Wide",
        ["chin_forward"] = "Chin_Outward",
        ["chin_inside"] = "Chin_Inward",
        ["chin_edgy"] = "Chin_Squared",
        ["chin_long"] = "Chin_Long",
        ["jaw_pointed"] = "Chin_Sharp",
        ["face_heart"] = "Chin_Defined",
        ["chin_Vandrel"] = "Chin_Vandrel",
        ["face_long"] = "Jaw_Long",
        ["jaw_small"] = "Jaw_Short",
        ["face_narrow"] = "Jaw_Narrow",
        ["jaw_forward"] = "Jaw_Outward",
        ["jaw_inside"] = "Jaw_Inward",
        ["jawCorners_down"] = "JawCorners_Down",
        ["jawCorners_up"] = "JawCorners_Up",
        ["JawCorners_edgy"] = "JawCorners_Edgy",
        ["female"] = "Neck_Feminine",
        ["eyes_wideset"] = "EyesPosition_Wide",
        ["eyes_closeset"] = "EyesPosition_Narrow",
        ["eye_sides"] = "EyesPosition_Wide2",
        ["eyes_closer"] = "EyesPosition_Narrow2",
        ["eyes_downset"] = "EyesPosition_Down",
        ["eyes_up"] = "EyesPosition_Up",
        ["eyes_bigger"] = "Eyes_Big",
        ["eyes_almond"] = "Eyes_Almond",
        ["eyes_asian"] = "Eyes_Asian",
        ["eyes_outercorner_down"] = "EyesOutercorner_Down",
        ["eyes_outercorner_up"] = "EyesOutercorner_Up",
        ["eyebrows_down"] = "EyebrowsPosition_Down",
        ["eyebrows_up"] = "EyebrowsPosition_Up",
        ["eye_sockets_out"] = "Eyeballs_Out",
        ["eyelidsUpper_asian"] = "Eyelids_Asian",
        ["eyelidsUpper_fold"] = "Eyelids_Flat",
        ["eyelidsUpper_close"] = "EyelidsUpper_Closed",
        ["eyelidsBottom_close"] = "EyelidsBottom_Closed",
        ["lipBotton_big"] = "LipBottom_Wide",
        ["lipBotton_narrow"] = "LipBottom_Narrow",
        ["lipUpper_big"] = "LipUpper_Wide",
        ["lipUpper_narrow"] = "LipUpper_Narrow",
        ["lip_upper_shape01"] = "LipUpper_Wide2",
        ["lipUpper_forward"] = "LipUpper_Outward",
        ["lips_afro"] = "Lips_Afro",
        ["lips_Pomelle"] = "Lips_Big",
        ["lips_wavy"] = "Lips_Wavy",
        ["lips_long"] = "Lips_Long",
        ["lips_shorter"] = "Lips_Short",
        ["lips_down"] = "LipsPosition_Down",
        ["lips_up"] = "LipsPosition_Up",
        ["lipsCorners_down"] = "LipsCorners_Down",
        ["nose_asian_accurate"] = "Nose_Asian",
        ["nose_short"] = "Nose_Short",
        ["nose_long"] = "Nose_Long",
        ["lips+nose_down"] = "Nose_Long2",
        ["noseBridge_Salqued "] = "NoseBridge_Outward",
        ["noseBridge_narrow"] = "NoseBridge_Narrow",
        ["noseBridge_wider"] = "NoseBridge_Wide",
        ["noseMid_inside"] = "NoseMid_Inward",
        ["noseMid_outside"] = "NoseMid_Outward",
        ["noseMid_narrow"] = "NoseMid_Narrow",
        ["noseMid_wide"] = "NoseMid_Wide",
        ["noseTip_down"] = "NoseTip_Down",
        ["noseTip_up"] = "NoseTip_Up",
        ["noseTip_FAT"] = "NoseTip_Chubby",
        ["noseTip_flat"] = "NoseTip_Flat",
        ["noseTip_narrow"] = "NoseTip_Narrow",
        ["noseTip_wide"] = "NoseTip_Wide",
        ["nose_front"] = "NoseTip_Long",
        ["noseTip_pig"] = "NoseTipBase_Down",
        ["nostils_Up"] = "NoseTipBase_Up",
    };

    /// <summary>Hair styles in the order offered to a female avatar; item 1 is her default style.</summary>
    public static readonly ReadOnlyCollection<string> femaleHairStyleMap = Array.AsReadOnly(new[]
    {
        "hairstyles_id_0", "hairstyles_id_59", "hairstyles_id_40", "hairstyles_id_31", "hairstyles_id_32",
        "hairstyles_id_36", "hairstyles_id_35", "hairstyles_id_22", "hairstyles_id_21", "hairstyles_id_28",
        "hairstyles_id_27", "hairstyles_id_23", "hairstyles_id_24", "hairstyles_id_7", "hairstyles_id_6",
        "hairstyles_id_48", "hairstyles_id_49", "hairstyles_id_41", "hairstyles_id_2", "hairstyles_id_1",
        "hairstyles_id_3", "hairstyles_id_14", "hairstyles_id_12", "hairstyles_id_13", "hairstyles_id_15",
        "hairstyles_id_18", "hairstyles_id_19", "hairstyles_id_30", "hairstyles_id_29", "hairstyles_id_37",
        "hairstyles_id_61", "hairstyles_id_63", "hairstyles_id_57", "hairstyles_id_56", "hairstyles_id_46",
        "hairstyles_id_50", "hairstyles_id_9", "hairstyles_id_45", "hairstyles_id_44", "hairstyles_id_8",
        "hairstyles_id_10", "hairstyles_id_11", "hairstyles_id_4", "hairstyles_id_5", "hairstyles_id_17",
        "hairstyles_id_20", "hairstyles_id_25", "hairstyles_id_33", "hairstyles_id_47", "hairstyles_id_53",
        "hairstyles_id_52", "hairstyles_id_51", "hairstyles_id_54", "hairstyles_id_55", "hairstyles_id_58",
        "hairstyles_id_64", "hairstyles_id_60", "hairstyles_id_62", "hairstyles_id_65", "hairstyles_id_66",
        "hairstyles_id_67"
    });

    /// <summary>Hair styles in the order offered to a male avatar; item 1 is his default style.</summary>
    public static readonly ReadOnlyCollection<string> maleHairStyleMap = Array.AsReadOnly(new[]
    {
        "hairstyles_id_0", "hairstyles_id_61", "hairstyles_id_63", "hairstyles_id_57", "hairstyles_id_56",
        "hairstyles_id_46", "hairstyles_id_50", "hairstyles_id_9", "hairstyles_id_45", "hairstyles_id_44",
        "hairstyles_id_8", "hairstyles_id_10", "hairstyles_id_11", "hairstyles_id_4", "hairstyles_id_5",
        "hairstyles_id_17", "hairstyles_id_20", "hairstyles_id_25", "hairstyles_id_33", "hairstyles_id_47",
        "hairstyles_id_53", "hairstyles_id_52", "hairstyles_id_51", "hairstyles_id_54", "hairstyles_id_55",
        "hairstyles_id_58", "hairstyles_id_64", "hairstyles_id_60", "hairstyles_id_62", "hairstyles_id_59",
        "hairstyles_id_40", "hairstyles_id_31", "hairstyles_id_32", "hairstyles_id_36", "hairstyles_id_35",
        "hairstyles_id_22", "hairstyles_id_21", "hairstyles_id_28", "hairstyles_id_27", "hairstyles_id_23",
        "hairstyles_id_24", "hairstyles_id_7", "hairstyles_id_6", "hairstyles_id_48", "hairstyles_id_49",
        "hairstyles_id_41", "hairstyles_id_2", "hairstyles_id_1", "hairstyles_id_3", "hairstyles_id_14",
        "hairstyles_id_12", "hairstyles_id_13", "hairstyles_id_15", "hairstyles_id_18", "hairstyles_id_19",
        "hairstyles_id_30", "hairstyles_id_29", "hairstyles_id_37", "hairstyles_id_65", "hairstyles_id_66",
        "hairstyles_id_67"
    });

    /// <summary>Hair styles no longer offered.</summary>
    public static readonly ReadOnlyCollection<string> removedHairs = Array.AsReadOnly(new[]
    {
        "hairstyles_id_42", "hairstyles_id_34", "hairstyles_id_26", "hairstyles_id_38", "hairstyles_id_39",
        "hairstyles_id_43", "hairstyles_id_16"
    });

    /// <summary>Glasses in the order offered; item 0 means no glasses.</summary>
    public static readonly ReadOnlyCollection<string> glassesMap = Array.AsReadOnly(new[]
    {
        "glasses_id_0", "glasses_id_16", "glasses_id_17", "glasses_id_18", "glasses_id_1", "glasses_id_2",
        "glasses_id_3", "glasses_id_4", "glasses_id_5", "glasses_id_6", "glasses_id_7", "glasses_id_8",
        "glasses_id_9", "glasses_id_10", "glasses_id_11", "glasses_id_12", "glasses_id_13", "glasses_id_14",
        "glasses_id_15", "glasses_id_19"
    });

    private static readonly HashSet<string> faceShapeNames = new(blendShapeMap.Values, StringComparer.Ordinal);

    /// <summary>Whether a stored key (a mesh blend-shape name without the prefix) is one of the generator's face shapes.</summary>
    public static bool IsFaceShape(string key) => faceShapeNames.Contains(key);

    /// <summary>The generator table, for checks of the catalogue against it.</summary>
    internal static IReadOnlyDictionary<string, string> BlendShapeTable => blendShapeMap;

    /// <summary>
    /// The mesh blend-shape name of a stored shape key. With the settings' <c>UseWebRequest</c> set the key is a
    /// generator name and goes through the table ("" when it is not there); otherwise it is the mesh name itself.
    /// </summary>
    public static string GetBlendShape(string key)
    {
        if (!Settings.Load().UseWebRequest)
            return BlendShapePrefix + key;
        return blendShapeMap.TryGetValue(key, out var name) ? BlendShapePrefix + name : "";
    }

    public static float FaceShapeValueToMeshShapeValue(float value) => value * 100f;

    public static float MeshShapeValueToFaceShapeValue(float value) => value / 100f;

    /// <summary>The stored key of a mesh blend-shape name: every "Morphic." removed; other prefixes stay.</summary>
    public static string BlendShapeToFaceDataShapeKey(string meshBlendShapekey) =>
        meshBlendShapekey.Replace(BlendShapePrefix, "", StringComparison.Ordinal);

    /// <summary>Logs every number below the array's length that neither ends an id of the array nor is withdrawn.</summary>
    public static void ValidateHairStyleMap(IReadOnlyList<string> map)
    {
        for (var i = 0; i < map.Count; i++)
        {
            var suffix = "_" + i;
            if (map.Any(id => id.EndsWith(suffix, StringComparison.Ordinal)))
                continue;
            if (removedHairs.Contains(ContentNames.HairStyleIdPrefix + i))
                continue;
            EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Mappings.ValidateHairStyleMap | hair style id {0} could not be found in array {1}",
                i, "[" + string.Join(", ", map) + "]"));
        }
    }
}
