/*
 * Checks how AdjustAvatarHeight turns a body height into local offset lengths for the bones of a
 * rig. Every test builds its own HeightFixture; those that adjust the rig attach a modifier
 * holding a calibration table, call it with the fixture's bones or its Animator, and read the
 * local positions back. Expected lengths are the table's interpolated unit times the factors in
 * HeightFixture.Entry, so the two must change together. Snapshots taken before and after a call
 * show whether any bone moved.
 */
using System.Numerics;
using Engine;
using VRAvatar;

namespace Avatar.Tests.Rig;

[Collection(AvatarStateCollection.Name)]
public sealed class AvatarHeightModifierTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each theory row gets its own
    /// state, disposed when that row ends.
    /// </summary>
    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    private static float Len(Transform? t) => t!.LocalPosition.Length();

    // Entries at 1.5 m (unit 0.1) and 1.7 m (unit 0.2), and a pair of equal heights at 1.6 m (units 0.13 and 0.17).
    private static AvatarCalibrationData Table() => HeightFixture.Table((1.5f, 0.1f), (1.6f, 0.13f), (1.6f, 0.17f), (1.7f, 0.2f));

    /// <summary>
    /// Between two entries the unit is interpolated linearly: 1.55 m lies halfway from 1.5 to 1.6,
    /// giving (0.1 + 0.13) / 2 = 0.115. From the equal pair upwards the second entry is the lower
    /// end: 1.65 m gives (0.17 + 0.2) / 2 = 0.185.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0.1f)]   // below the first entry: the first, no extrapolation
    [InlineData(1.5f, 0.1f)]
    [InlineData(1.55f, 0.115f)]
    [InlineData(1.6f, 0.13f)]  // an entry's own height: that entry, also where two share it
    [InlineData(1.65f, 0.185f)] // between the second of the equal pair and the last
    [InlineData(1.7f, 0.2f)]
    [InlineData(2.5f, 0.2f)]   // above the last: the last
    public void Segment_lengths_come_from_the_calibration_table(float height, float unit)
    {
        var f = new HeightFixture();
        var m = f.Modifier(Table());

        m.AdjustAvatarHeight(height, f.Bones);

        var b = f.Bones;
        // A bone's offset is the segment leading to it from its parent, so the factors look
        // shifted by one bone: the chest gets SpineLength (1.5), the shoulder UpperChestLength
        // (0.5), the lower leg UpperLegLength (4) and the foot LowerLegLength (5).
        Assert.Equal(1f * unit, Len(b.spine), 4);
        Assert.Equal(1.5f * unit, Len(b.chest), 4);
        Assert.Equal(2f * unit, Len(b.upperChest), 4);
        Assert.Equal(0.5f * unit, Len(b.leftShoulder), 4);
        Assert.Equal(1.2f * unit, Len(b.rightUpperArm), 4);
        Assert.Equal(3f * unit, Len(b.leftLowerArm), 4);
        Assert.Equal(1.3f * unit, Len(b.rightLowerArmSub), 4);
        Assert.Equal(1.4f * unit, Len(b.leftHand), 4);
        Assert.Equal(4f * unit, Len(b.rightLowerLeg), 4);
        Assert.Equal(5f * unit, Len(b.leftFoot), 4);
        // Interpolating within the pair that shares 1.6 m would divide by a height difference of
        // zero; a NaN or infinity from that would show here.
        Assert.All(f.Snapshot(), p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
        // Directions stay: the shoulder still points up and out.
        Assert.Equal(Vector3.Normalize(new Vector3(0.05f, 0.1f, 0f)).X, Vector3.Normalize(b.leftShoulder!.LocalPosition).X, 4);
    }

    [Fact]
    public void Growing_lifts_the_hips_by_the_leg_growth_and_the_same_height_twice_changes_nothing()
    {
        var f = new HeightFixture();
        var m = f.Modifier(Table());
        // The first call brings the legs to table lengths, so the hips' rise is measured from a
        // known start and not from the fixture's own 0.4 m segments.
        m.AdjustAvatarHeight(1.5f, f.Animator);
        var hips = f.Bones.hips!.LocalPosition;

        m.AdjustAvatarHeight(1.7f, f.Animator);

        // Thigh 0.4 -> 0.8 and shin 0.5 -> 1.0.
        Assert.Equal(hips.Y + 0.4f + 0.5f, f.Bones.hips.LocalPosition.Y, 4);
        Assert.Equal(hips.X, f.Bones.hips.LocalPosition.X);
        var once = f.Snapshot();
        m.AdjustAvatarHeight(1.7f, f.Animator);
        // Compared without tolerance: the hips must rise by the change in leg length, which is
        // zero the second time, or they would climb with every call.
        Assert.Equal(once, f.Snapshot());
        // The upper legs are never touched.
        Assert.Equal(new Vector3(0.1f, -0.05f, 0f), f.Bones.leftUpperLeg!.LocalPosition);
    }

    [Fact]
    public void Bones_from_the_animator_include_the_hands_parents_as_forearm_sub_bones()
    {
        var f = new HeightFixture();

        var bones = new AvatarHeightModifier.AvatarBones(f.Animator);

        Assert.Same(f.Bones.hips, bones.hips);
        Assert.Same(f.Bones.upperChest, bones.upperChest);
        Assert.Same(f.Bones.rightFoot, bones.rightFoot);
        Assert.Equal("LeftLowerArmTwist", bones.leftLowerArmSub!.Name);
        Assert.Equal("RightLowerArmTwist", bones.rightLowerArmSub!.Name);
        Assert.Null(new AvatarHeightModifier.AvatarBones(null).hips);
    }

    public static TheoryData<string> Failures => new() { "empty table", "no upper chest", "no number" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void An_adjustment_that_cannot_be_made_fails_before_any_bone_moves(string failure)
    {
        var f = new HeightFixture();
        var m = f.Modifier(failure switch
        {
            "empty table" => new AvatarCalibrationData(),
            _ => Table(),
        });
        // Only the reference is cleared. The bone stays in the hierarchy, so the snapshots still
        // cover it.
        if (failure == "no upper chest")
            f.Bones.upperChest = null;
        var before = f.Snapshot();

        // 1.85 m is a usable height, clamped to the last entry, so in the first two cases only the
        // named failure can cause the exception.
        Assert.ThrowsAny<Exception>(() => m.AdjustAvatarHeight(failure == "no number" ? float.NaN : 1.85f, f.Bones));

        Assert.Equal(before, f.Snapshot());
    }

    [Fact]
    public void Without_bones_nothing_happens_and_a_bone_at_its_parents_origin_stays_there()
    {
        var f = new HeightFixture();
        var m = f.Modifier(Table());
        // The cast picks the overload, since a bare null would fit both the bones and the Animator
        // version.
        m.AdjustAvatarHeight(1.6f, (AvatarHeightModifier.AvatarBones?)null);
        // A zero offset has no direction to scale along, and normalising it would give NaN.
        f.Bones.spine!.LocalPosition = Vector3.Zero;

        m.AdjustAvatarHeight(1.6f, f.Bones);

        Assert.Equal(Vector3.Zero, f.Bones.spine.LocalPosition);
    }
}
