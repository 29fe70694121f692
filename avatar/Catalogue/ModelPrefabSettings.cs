/*
 * Carries a body template's model list, main material and root bone; a record that names no root
 * bone gets Avatar_Hips.
 */
using System.Text.Json.Serialization;

namespace Tandry.AvatarCreator;

/// <summary>Describes a body model template; object templates and materials are named by resource path.</summary>
public sealed class ModelPrefabSettings
{
    public const string AVATAR_REFERENCE_NAME = Morphic.Common.ContentNames.Reference;
    public const string PREFAB_MODEL_ROOT_NAME = "Model";

    /// <summary>
    /// The data file gives these members by name, so renaming one breaks records that use it.
    /// </summary>
    public enum RootBoneName
    {
        Avatar_Hips = 10,
        Avatar_Hair_Root = 20,
        Avatar_Glasses = 30,
    }

    [JsonInclude] public string? template;
    [JsonInclude] public List<string> lodFbxList = new();
    [JsonInclude, JsonConverter(typeof(JsonStringEnumConverter<RootBoneName>))] public RootBoneName rootBoneName = RootBoneName.Avatar_Hips;
    [JsonInclude] public string? templateMainMaterial;
}
