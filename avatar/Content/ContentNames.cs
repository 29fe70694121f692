namespace Morphic.Common;

/// <summary>
/// Names the avatar content generator writes and the avatar code looks up: rig bones, model objects, content-index
/// keys and catalogue ids. tools/ContentGen compiles this same file, so a rename on one side breaks the other's build
/// instead of the content at run time.
/// </summary>
internal static class ContentNames
{
    // Rig bones.
    public const string Reference = "Avatar_Reference";
    public const string Hips = "Avatar_Hips";
    public const string Spine = "Avatar_Spine";
    public const string Chest = "Avatar_Chest";
    public const string UpperChest = "Avatar_UpperChest";
    public const string Neck = "Avatar_Neck";
    public const string Head = "Avatar_Head";
    public const string EyeL = "Avatar_EyeL";
    public const string EyeR = "Avatar_EyeR";
    public const string HairRoot = "Avatar_Hair_Root";
    public const string GlassesBone = "Avatar_Glasses";

    /// <summary>The head bone's path from an avatar template's root.</summary>
    public const string HeadBonePath = Reference + "/" + Hips + "/" + Spine + "/" + Chest + "/" + UpperChest + "/" + Neck + "/" + Head;

    // Objects of an avatar template's model.
    public const string ModelRoot = "Model";
    public const string HeadObject = ModelRoot + "/Head";
    public const string HeadMesh = HeadObject + "/Head_LOD0";
    public const string JawObject = ModelRoot + "/Jaw";
    public const string EyesL = "Eyes_L";
    public const string EyesR = "Eyes_R";

    // The content index (a JSON object at the content's root) and its keys; per-gender keys are "<gender><Asset>".
    public const string ContentIndex = "AvatarContent";
    public const string AvatarAsset = "Avatar";
    public const string HeadAsset = "Head";
    public const string HandsAsset = "Hands";
    public const string CalibrationAsset = "Calibration";
    public const string DefaultDescriptionAsset = "AvatarDataSimple";
    public const string MasksKey = "masks";
    public const string FaceLayoutKey = "faceTextureLayout";
    public const string AnimatorControllerKey = "animatorController";

    /// <summary>The index key of a per-gender asset; <paramref name="male"/> picks "male" or "female".</summary>
    public static string IndexKey(bool male, string asset) => (male ? "male" : "female") + asset;

    // Catalogue ids: a prefix and the option's number; garments carry the gender ("male"/"female") too.
    public const string HairStyleIdPrefix = "hairstyles_id_";
    public const string GlassesIdPrefix = "glasses_id_";
    public const string BeardIdPrefix = "beardstyles_id_";
    public const string MakeupIdPrefix = "makeup_id_";
    public const string EyebrowIdPrefix = "eyebrowstyles_id_";
    public const string PatternIdPrefix = "upperbody_pattern_id_";
    public const string BaldHairStyle = HairStyleIdPrefix + "0";

    public static string UpperBodyId(string gender, int number) => $"upperbody_{gender}_id_{number}";
    public static string LowerBodyId(string gender, int number) => $"lowerbody_{gender}_id_{number}";
    public static string FeetId(string gender, int number) => $"feet_{gender}_id_{number}";
    public static string OutfitId(string gender, int number) => $"outfit_{gender}_id_{number}";
}
