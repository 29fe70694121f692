/*
 * Builds a small humanoid skeleton and matching calibration data for the height modifier's tests.
 * The constructor creates the bones parent first under Root, stores them in Bones, and maps the
 * humanoid ones by name for the Animator, so a test can reach the same transforms by either route.
 * Entry and Table make calibration data from one unit per height, and Modifier attaches the
 * component under test to Root. Snapshot reads the local positions of the whole hierarchy for
 * comparison before and after a call.
 */
using System.Numerics;
using Engine;
using VRAvatar;

namespace Avatar.Tests.Rig;

/// <summary>A humanoid rig made in code, with every bone the height modifier sets, and calibration tables.</summary>
internal sealed class HeightFixture
{
    public SceneObject Root { get; } = new("Avatar");
    /// <summary>
    /// Holds the very transforms of the rig, so moving one through here moves the rig, and a test
    /// may clear a field to act out a missing bone.
    /// </summary>
    public AvatarHeightModifier.AvatarBones Bones { get; } = new();
    public Animator Animator { get; }

    public HeightFixture()
    {
        Animator = Root.AddComponent<Animator>();
        var map = new HumanoidBoneMap();
        // Creates a bone under the given parent, or under Root when that is null. A null humanoid
        // leaves the bone out of the map, so the Animator cannot look it up.
        Transform Bone(string name, Transform? parent, Vector3 local, HumanBodyBones? humanoid)
        {
            var t = new SceneObject(name, parent ?? Root.Transform).Transform;
            t.LocalPosition = local;
            if (humanoid is { } h)
                map.Map(h, name);
            return t;
        }

        var b = Bones;
        b.hips = Bone("Hips", null, new Vector3(0f, 0.9f, 0f), HumanBodyBones.Hips);
        b.spine = Bone("Spine", b.hips, new Vector3(0f, 0.1f, 0f), HumanBodyBones.Spine);
        b.chest = Bone("Chest", b.spine, new Vector3(0f, 0.1f, 0f), HumanBodyBones.Chest);
        b.upperChest = Bone("UpperChest", b.chest, new Vector3(0f, 0.1f, 0f), HumanBodyBones.UpperChest);
        // The sign mirrors the rig: left bones lie towards +X, right ones towards -X. The side
        // also prefixes each name, which keeps names unique as the map requires, since it refers
        // to bones by name.
        foreach (var (side, sign) in new[] { ("Left", 1f), ("Right", -1f) })
        {
            var shoulder = Bone(side + "Shoulder", b.upperChest, new Vector3(sign * 0.05f, 0.1f, 0f), side == "Left" ? HumanBodyBones.LeftShoulder : HumanBodyBones.RightShoulder);
            var upperArm = Bone(side + "UpperArm", shoulder, new Vector3(sign * 0.1f, 0f, 0f), side == "Left" ? HumanBodyBones.LeftUpperArm : HumanBodyBones.RightUpperArm);
            var lowerArm = Bone(side + "LowerArm", upperArm, new Vector3(sign * 0.25f, 0f, 0f), side == "Left" ? HumanBodyBones.LeftLowerArm : HumanBodyBones.RightLowerArm);
            // The twist bone sits between lower arm and hand and has no humanoid entry, so from
            // the Animator it can only be found as the hand's parent.
            var twist = Bone(side + "LowerArmTwist", lowerArm, new Vector3(sign * 0.12f, 0f, 0f), null);
            var hand = Bone(side + "Hand", twist, new Vector3(sign * 0.12f, 0f, 0f), side == "Left" ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand);
            var upperLeg = Bone(side + "UpperLeg", b.hips, new Vector3(sign * 0.1f, -0.05f, 0f), side == "Left" ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg);
            var lowerLeg = Bone(side + "LowerLeg", upperLeg, new Vector3(0f, -0.4f, 0f), side == "Left" ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.RightLowerLeg);
            // The slight forward offset keeps the shin from being exactly vertical; its starting
            // length is about 0.4001, not 0.4.
            var foot = Bone(side + "Foot", lowerLeg, new Vector3(0f, -0.4f, 0.01f), side == "Left" ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot);
            if (side == "Left")
            {
                (b.leftShoulder, b.leftUpperArm, b.leftLowerArm, b.leftLowerArmSub, b.leftHand) = (shoulder, upperArm, lowerArm, twist, hand);
                (b.leftUpperLeg, b.leftLowerLeg, b.leftFoot) = (upperLeg, lowerLeg, foot);
            }
            else
            {
                (b.rightShoulder, b.rightUpperArm, b.rightLowerArm, b.rightLowerArmSub, b.rightHand) = (shoulder, upperArm, lowerArm, twist, hand);
                (b.rightUpperLeg, b.rightLowerLeg, b.rightFoot) = (upperLeg, lowerLeg, foot);
            }
        }

        // Assigned last, once every humanoid bone has been entered in the map.
        Animator.BoneMap = map;
    }

    /// <summary>A calibration avatar whose every segment length is <paramref name="unit"/> times a fixed factor.</summary>
    public static AvatarCalibrationData.BoneData Entry(float height, float unit) => new()
    {
        HeadBoneHeight = height,
        UpperLegLength = 4 * unit,
        LowerLegLength = 5 * unit,
        HipsToSpineLength = 1 * unit,
        SpineLength = 1.5f * unit,
        ChestLength = 2 * unit,
        UpperChestLength = 0.5f * unit,
        ShoulderLength = 1.2f * unit,
        UpperArmLength = 3 * unit,
        LowerArmLength1 = 1.3f * unit,
        LowerArmLength2 = 1.4f * unit,
    };

    /// <summary>
    /// Keeps the entries in the order given and does not sort them, so for equal heights the caller
    /// decides which comes first. An entry of (1.5, 0.1) yields an upper leg of 0.4 and a lower leg
    /// of 0.5.
    /// </summary>
    public static AvatarCalibrationData Table(params (float Height, float Unit)[] entries) =>
        new() { BoneDataList = [.. entries.Select(e => Entry(e.Height, e.Unit))] };

    /// <summary>
    /// The data is set after the component has been added, and each call adds another modifier to
    /// the same Root.
    /// </summary>
    public AvatarHeightModifier Modifier(AvatarCalibrationData data)
    {
        var m = Root.AddComponent<AvatarHeightModifier>();
        m.calibrationData = data;
        return m;
    }

    /// <summary>Every bone's local position, to show that nothing moved.</summary>
    public Vector3[] Snapshot() => Root.GetComponentsInChildren<Transform>().Select(t => t.LocalPosition).ToArray();
}
