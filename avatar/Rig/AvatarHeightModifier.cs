using System.Numerics;
using Engine;
using VRAvatar;

/// <summary>
/// Makes a humanoid rig as tall as chosen: spine, arm and leg segments take lengths interpolated from the
/// calibrated avatars by head-bone height, and the hips rise by the change in leg length so the feet stay on the
/// ground. Lengths are set, not scaled, so the same height twice changes nothing. Main thread only.
/// </summary>
public sealed class AvatarHeightModifier : Behaviour
{
    /// <summary>Calibration table of the avatar's gender, set by the caller before adjusting.</summary>
    public AvatarCalibrationData? calibrationData;

    /// <summary>The humanoid bones the height adjustment sets; any may be empty.</summary>
    public sealed class AvatarBones
    {
        public Transform? hips, spine, chest, upperChest;
        public Transform? leftUpperLeg, rightUpperLeg, leftLowerLeg, rightLowerLeg, leftFoot, rightFoot;
        public Transform? leftShoulder, rightShoulder, leftUpperArm, rightUpperArm, leftLowerArm, rightLowerArm;
        public Transform? leftHand, rightHand, leftLowerArmSub, rightLowerArmSub;

        public AvatarBones()
        {
        }

        /// <summary>The animator's humanoid bones; the forearm sub bones are the hands' parents. No animator: all empty.</summary>
        public AvatarBones(Animator? animator)
        {
            if (animator is null)
                return;
            hips = Bone(animator, HumanBodyBones.Hips);
            spine = Bone(animator, HumanBodyBones.Spine);
            chest = Bone(animator, HumanBodyBones.Chest);
            upperChest = Bone(animator, HumanBodyBones.UpperChest);
            leftUpperLeg = Bone(animator, HumanBodyBones.LeftUpperLeg);
            rightUpperLeg = Bone(animator, HumanBodyBones.RightUpperLeg);
            leftLowerLeg = Bone(animator, HumanBodyBones.LeftLowerLeg);
            rightLowerLeg = Bone(animator, HumanBodyBones.RightLowerLeg);
            leftFoot = Bone(animator, HumanBodyBones.LeftFoot);
            rightFoot = Bone(animator, HumanBodyBones.RightFoot);
            leftShoulder = Bone(animator, HumanBodyBones.LeftShoulder);
            rightShoulder = Bone(animator, HumanBodyBones.RightShoulder);
            leftUpperArm = Bone(animator, HumanBodyBones.LeftUpperArm);
            rightUpperArm = Bone(animator, HumanBodyBones.RightUpperArm);
            leftLowerArm = Bone(animator, HumanBodyBones.LeftLowerArm);
            rightLowerArm = Bone(animator, HumanBodyBones.RightLowerArm);
            leftHand = Bone(animator, HumanBodyBones.LeftHand);
            rightHand = Bone(animator, HumanBodyBones.RightHand);
            leftLowerArmSub = leftHand?.Parent;
            rightLowerArmSub = rightHand?.Parent;
        }

        // Content manifests map bones by path below the animator ("Avatar_Reference/Avatar_Hips"), rigs made in code by name.
        private static Transform? Bone(Animator animator, HumanBodyBones bone) =>
            animator.GetBoneTransform(bone)
            ?? (animator.BoneMap?.GetObjectName(bone) is { } path && path.Contains('/') ? animator.Transform.Find(path) : null);

        internal IEnumerable<(string Name, Transform? Bone)> Adjusted()
        {
            yield return (nameof(hips), hips);
            yield return (nameof(spine), spine);
            yield return (nameof(chest), chest);
            yield return (nameof(upperChest), upperChest);
            yield return (nameof(leftShoulder), leftShoulder);
            yield return (nameof(rightShoulder), rightShoulder);
            yield return (nameof(leftUpperArm), leftUpperArm);
            yield return (nameof(rightUpperArm), rightUpperArm);
            yield return (nameof(leftLowerArm), leftLowerArm);
            yield return (nameof(rightLowerArm), rightLowerArm);
            yield return (nameof(leftLowerArmSub), leftLowerArmSub);
            yield return (nameof(rightLowerArmSub), rightLowerArmSub);
            yield return (nameof(leftHand), leftHand);
            yield return (nameof(rightHand), rightHand);
            yield return (nameof(leftLowerLeg), leftLowerLeg);
            yield return (nameof(rightLowerLeg), rightLowerLeg);
            yield return (nameof(leftFoot), leftFoot);
            yield return (nameof(rightFoot), rightFoot);
        }
    }

    /// <summary>Builds the bone set from <paramref name="animator"/> and adjusts it.</summary>
    public void AdjustAvatarHeight(float targetAvatarHeight, Animator? animator) =>
        AdjustAvatarHeight(targetAvatarHeight, new AvatarBones(animator));

    /// <summary>
    /// Sets the rig to <paramref name="targetAvatarHeight"/>; nothing happens without bones. A table that cannot serve
    /// the height, or a bone the adjustment needs but the rig lacks, fails before any bone moves.
    /// </summary>
    public void AdjustAvatarHeight(float targetAvatarHeight, AvatarBones? avatarBones)
    {
        if (avatarBones is null)
            return;
        var (e1, e2, w1, w2) = FindInterpolationData(targetAvatarHeight);
        var missing = avatarBones.Adjusted().Where(b => b.Bone is null).Select(b => b.Name).ToList();
        // Checked first: a half-adjusted rig would be neither the old height nor the new one.
        if (missing.Count > 0)
            throw new InvalidOperationException($"AvatarHeightModifier: the rig lacks the bones {string.Join(", ", missing)}; its height is unchanged.");
        float L(Func<AvatarCalibrationData.BoneData, float> x) => x(e1) * w1 + x(e2) * w2;

        var b = avatarBones;
        SetLength(b.spine!, L(d => d.HipsToSpineLength));
        SetLength(b.chest!, L(d => d.SpineLength));
        SetLength(b.upperChest!, L(d => d.ChestLength));
        SetLength(b.leftShoulder!, L(d => d.UpperChestLength));
        SetLength(b.rightShoulder!, L(d => d.UpperChestLength));
        SetLength(b.leftUpperArm!, L(d => d.ShoulderLength));
        SetLength(b.rightUpperArm!, L(d => d.ShoulderLength));
        SetLength(b.leftLowerArm!, L(d => d.UpperArmLength));
        SetLength(b.rightLowerArm!, L(d => d.UpperArmLength));
        SetLength(b.leftLowerArmSub!, L(d => d.LowerArmLength1));
        SetLength(b.rightLowerArmSub!, L(d => d.LowerArmLength1));
        SetLength(b.leftHand!, L(d => d.LowerArmLength2));
        SetLength(b.rightHand!, L(d => d.LowerArmLength2));

        var thigh = (b.leftLowerLeg!.LocalPosition.Length() + b.rightLowerLeg!.LocalPosition.Length()) / 2f;
        var newThigh = L(d => d.UpperLegLength);
        SetLength(b.leftLowerLeg, newThigh);
        SetLength(b.rightLowerLeg, newThigh);
        var shin = (b.leftFoot!.LocalPosition.Length() + b.rightFoot!.LocalPosition.Length()) / 2f;
        var newShin = L(d => d.LowerLegLength);
        SetLength(b.leftFoot, newShin);
        SetLength(b.rightFoot, newShin);
        b.hips!.LocalPosition += new Vector3(0f, (newThigh - thigh) + (newShin - shin), 0f);
    }

    /// <summary>The two calibration entries around <paramref name="height"/> and their weights (summing to 1).</summary>
    internal (AvatarCalibrationData.BoneData Entry1, AvatarCalibrationData.BoneData Entry2, float Weight1, float Weight2) FindInterpolationData(float height)
    {
        if (!float.IsFinite(height))
            throw new ArgumentOutOfRangeException(nameof(height), height, "AvatarHeightModifier: the target height is no number.");
        var e = calibrationData?.BoneDataList;
        if (e is not { Length: > 0 })
            throw new InvalidOperationException("AvatarHeightModifier: there is no calibration data to take the height from.");
        if (e.Any(d => d is null || !float.IsFinite(d.HeadBoneHeight)))
            throw new InvalidOperationException("AvatarHeightModifier: the calibration data has an entry without a head height.");
        if (height <= e[0].HeadBoneHeight)
            return (e[0], e[0], 1f, 0f);
        if (height >= e[^1].HeadBoneHeight)
            return (e[^1], e[^1], 1f, 0f);
        for (var i = 0; i < e.Length - 1; i++)
        {
            float low = e[i].HeadBoneHeight, high = e[i + 1].HeadBoneHeight;
            if (low > height || height > high)
                continue;
            var span = high - low;
            // Two entries of one height leave no span to divide: the nearer one (either, they are equal) serves alone.
            if (span <= 0f)
                return (e[i + 1], e[i + 1], 1f, 0f);
            var w = (high - height) / span;
            return (e[i], e[i + 1], w, 1f - w);
        }

        throw new InvalidOperationException("AvatarHeightModifier: the calibration entries are not in ascending order of head height.");
    }

    /// <summary>Keeps the bone's direction from its parent and gives it the length; a bone at its parent's origin stays there.</summary>
    private static void SetLength(Transform bone, float length)
    {
        var p = bone.LocalPosition;
        var current = p.Length();
        bone.LocalPosition = current > 0f ? p / current * length : Vector3.Zero;
    }
}
