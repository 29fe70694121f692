/*
 * Checks the transform hierarchy, the Euler angle conversion and the scalar math helpers against
 * values worked out by hand. The transform tests build small object trees and read back world and
 * local values, while EngineMathTests calls static functions only and so needs no engine base
 * class. Computed vectors are mostly compared through Near, because rotations leave small rounding
 * errors.
 */
using System.Numerics;

namespace Engine.Tests.Scenes;

public sealed class TransformTests : EngineTest
{
    /// <summary>
    /// Compares by distance, so the errors of all three axes together must stay below 0.0001.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Reparenting_keeps_the_world_placement_unless_asked_not_to()
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new(5, 0, 0);
        parent.EulerAngles = new(0, 90, 0);
        parent.LocalScale = new(2, 2, 2);
        var child = new SceneObject("child").Transform;
        child.Position = new(1, 1, 1);

        // The world offset (-4, 1, 1) from the parent is turned back by 90 degrees and halved, so
        // the local position becomes (-0.5, 0.5, -2). The local scale becomes 0.5, which the
        // parent's 2 brings back to 1.
        child.SetParent(parent);
        Near(new(1, 1, 1), child.Position);
        Near(Vector3.One, child.LossyScale);
        Near(new(1, 1, 1), parent.TransformPoint(child.LocalPosition));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));

        // Now the local values are kept instead, so the child jumps from world (1, 1, 1) to (-0.5,
        // 0.5, -2). Without a parent, local and world position are the same.
        child.SetParent(null, worldPositionStays: false);
        Assert.Null(child.Parent);
        Assert.Equal(child.LocalPosition, child.Position);
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b", a).Transform;
        // Accepting this would close a cycle, and a walk up the parents would never end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    /// <summary>
    /// With a pitch of 90, yaw and roll turn about the same axis, so other angles can describe the
    /// same rotation. The test therefore compares rotations and not angles.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(90, 20, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EngineMath.QuaternionFromEuler(new(x, y, z));
        var back = EngineMath.QuaternionFromEuler(EngineMath.EulerFromQuaternion(q));
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{EngineMath.EulerFromQuaternion(q)}");
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // These angles tell the orders apart: with yaw first, forward would go to +X and the pitch
        // about X would leave it there.
        var q = EngineMath.QuaternionFromEuler(new(90, 90, 0));
        // Pitch 90 turns forward (+Z) to -Y; yaw leaves -Y alone.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
        var t = new SceneObject().Transform;
        t.LocalEulerAngles = new(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void RotateAround_moves_and_turns_about_a_world_axis()
    {
        var t = new SceneObject().Transform;
        t.Position = new(2, 0, 0);
        // The offset from the pivot is (1, 0, 0), which a quarter turn about Y takes to (0, 0,
        // -1). Adding the pivot gives (1, 0, -1), and the object's own axes turn by the same
        // angle.
        t.RotateAround(new(1, 0, 0), Vector3.UnitY, 90);
        Near(new(1, 0, -1), t.Position);
        Near(new(0, 0, -1), t.Right);
    }

    [Fact]
    public void Sibling_order_is_kept_and_changeable()
    {
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a", root).Transform;
        var b = new SceneObject("b", root).Transform;
        // Moving b to the front pushes a to index 1; 0 and 1 are then the only valid child
        // indexes.
        b.SetSiblingIndex(0);
        Assert.Same(b, root.GetChild(0));
        Assert.Equal(1, a.GetSiblingIndex());
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(2));
    }
}

public sealed class EngineMathTests
{
    /// <summary>
    /// From 10 to 350 the plain difference is 340, and taking off a full turn gives -20. Exactly
    /// half a turn comes out as +180 in both directions, and whole turns such as 720 drop out.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, -180, 180)]
    [InlineData(720, 90, 90)]
    public void DeltaAngle_takes_the_shorter_way(float from, float to, float expected) =>
        Assert.Equal(expected, EngineMath.DeltaAngle(from, to), 3);

    /// <summary>
    /// In the last row the step of 20 exceeds the distance of 10, so the result is the target
    /// itself, also when moving downwards.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 3, 3)]
    [InlineData(0, 2, 3, 2)]
    [InlineData(5, -5, 20, -5)]
    public void MoveTowards_never_overshoots(float current, float target, float step, float expected) =>
        Assert.Equal(expected, EngineMath.MoveTowards(current, target, step), 4);

    [Fact]
    public void SmoothDamp_reaches_the_target_and_survives_a_zero_frame()
    {
        float v = 0, x = 0;
        // A velocity obtained by dividing by the zero frame time would be NaN and would spoil each
        // later call through v, which is why v is checked again at the end.
        Assert.Equal(0, EngineMath.SmoothDamp(x, 1, ref v, 0.1f, float.PositiveInfinity, 0f));
        // 120 frames of 1/60 s make 2 seconds, twenty times the smoothing time, which is ample to
        // settle within three decimals.
        for (var i = 0; i < 120; i++)
            x = EngineMath.SmoothDamp(x, 1, ref v, 0.1f, float.PositiveInfinity, 1f / 60f);
        Assert.Equal(1, x, 3);
        Assert.False(float.IsNaN(v));
    }
}
