namespace Engine;

/// <summary>Which object of a rig (by name) is each standard humanoid bone.</summary>
public sealed class HumanoidBoneMap
{
    private readonly Dictionary<HumanBodyBones, string> _names = new();

    public void Map(HumanBodyBones bone, string objectName)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        if (!Enum.IsDefined(bone))
            throw new ArgumentOutOfRangeException(nameof(bone), bone, "Not a standard humanoid bone.");
        _names[bone] = objectName;
    }

    /// <summary>The rig object's name for the bone, or null when the rig lacks it.</summary>
    public string? GetObjectName(HumanBodyBones bone) => _names.GetValueOrDefault(bone);

    public IReadOnlyDictionary<HumanBodyBones, string> Bones => _names;

    /// <summary>A rig maps at least the hips, spine, head, arms and legs.</summary>
    public bool IsHuman => Required.All(_names.ContainsKey);

    /// <summary>A map whose object names are the bone names themselves ("Hips", "LeftUpperLeg", ...).</summary>
    public static HumanoidBoneMap ByStandardNames()
    {
        var map = new HumanoidBoneMap();
        foreach (HumanBodyBones b in Enum.GetValues<HumanBodyBones>())
            map.Map(b, b.ToString());
        return map;
    }

    private static readonly HumanBodyBones[] Required =
    [
        HumanBodyBones.Hips, HumanBodyBones.Spine, HumanBodyBones.Head,
        HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot,
        HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot,
        HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand,
        HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand,
    ];
}
