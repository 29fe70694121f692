/*
 * Tests that RepositionEyes places two eyeballs from the eye corners of a head mesh. The
 * constructor makes a head with the fixture mesh and two loose eye transforms; the tests change
 * the head, call the method, and compare world positions and scales. An eye goes to the midpoint
 * of its corners plus a small offset up and back that depends on gender, and its scale follows the
 * distance between the corners. Results must depend on the head alone, not on where the eyes were
 * before.
 */
using System.Numerics;
using Engine;
using Morphic.Tandry;
using static Morphic.Tandry.EyeRespositioner;

namespace Avatar.Tests.Tandry;

[Collection(AvatarStateCollection.Name)]
public sealed class EyeRespositionerTests : IDisposable
{
    private readonly AvatarState _state = new();
    private readonly SkinnedMeshRenderer _head;
    private readonly Transform _left;
    private readonly Transform _right;

    public EyeRespositionerTests()
    {
        _head = new SceneObject("Head").AddComponent<SkinnedMeshRenderer>();
        _head.SharedMesh = Common.AvatarFixture.HeadMesh();
        _left = new SceneObject("EyeL").Transform;
        _right = new SceneObject("EyeR").Transform;
    }

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// The corners' midpoints are at x = ±0.045, y = 1.6, z = 0.1. The male scale is 0.42 x width x
    /// 100, so 1.26 means corners 0.03 apart; the female 1.5 over the same width means a factor of
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(true, 1.26f, 0.006f, -0.014f)]
    [InlineData(false, 1.5f, 0.005f, -0.012f)]
    public void Eyes_sit_between_their_corners_scaled_by_their_width(bool male, float scale, float up, float back)
    {
        RepositionEyes(_left, _right, _head, male, LOD.LOD0);

        AssertNear(new Vector3(0.045f, 1.6f + up, 0.1f + back), _left.Position);
        AssertNear(new Vector3(-0.045f, 1.6f + up, 0.1f + back), _right.Position);
        AssertNear(Vector3.One * scale, _left.LocalScale);
        AssertNear(Vector3.One * scale, _right.LocalScale);
    }

    /// <summary>
    /// Covers a defined lower level as well as numbers that name no level at all, which must fall
    /// back and not throw.
    /// </summary>
    [Theory]
    [InlineData(LOD.LOD1)]
    [InlineData((LOD)7)]
    [InlineData((LOD)(-1))]
    public void Other_levels_use_the_full_detail_corners(LOD level)
    {
        RepositionEyes(_left, _right, _head, true, LOD.LOD0);
        var expected = (_left.Position, _right.Position, _left.LocalScale);
        // Moves the eyes away first, so a call that did nothing for this level would not pass.
        _left.Position = _right.Position = Vector3.Zero;

        RepositionEyes(_left, _right, _head, true, level);

        Assert.Equal(expected, (_left.Position, _right.Position, _left.LocalScale));
    }

    [Fact]
    public void Repeated_calls_leave_the_eyes_where_they_are()
    {
        RepositionEyes(_left, _right, _head, false, LOD.LOD0);
        var first = (_left.Position, _right.Position, _left.LocalScale, _right.LocalScale);

        RepositionEyes(_left, _right, _head, false, LOD.LOD0);

        // Exact equality: the offset is added to the corners' midpoint, never to the eye's current
        // position, or the eyes would drift with each call.
        Assert.Equal(first, (_left.Position, _right.Position, _left.LocalScale, _right.LocalScale));
    }

    [Fact]
    public void Wider_eye_openings_grow_the_eyeballs_in_proportion()
    {
        // The corners are read with blend shapes applied. At full weight the left eye's midpoint
        // moves outwards from 0.045 to 0.05 as the opening widens.
        _head.SetBlendShapeWeight(_head.GetBlendShapeIndex(Common.AvatarFixture.WidenEyes), 100f);

        RepositionEyes(_left, _right, _head, true, LOD.LOD0);

        // Corners 0.04 apart now: 0.42 x 0.04 x 100.
        Assert.Equal(1.68f, _left.LocalScale.X, 3);
        Assert.Equal(1.68f, _right.LocalScale.X, 3);
        Assert.Equal(0.05f, _left.Position.X, 4);
        Assert.Equal(-0.05f, _right.Position.X, 4);
    }

    [Fact]
    public void Head_away_from_the_origin_carries_the_offset_with_its_turn_not_its_place()
    {
        var t = _head.Transform;
        t.Position = new Vector3(5f, 0f, 0f);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // turned to face the other way

        RepositionEyes(_left, _right, _head, true, LOD.LOD0);

        // The midpoint turns and moves with the head, to (4.955, 1.6, -0.1). The offset is only
        // turned, so back becomes +0.014 in z; treating it as a point would add the head's 5 units
        // in x a second time.
        var centre = t.TransformPoint(new Vector3(0.045f, 1.6f, 0.1f));
        AssertNear(centre + new Vector3(0f, 0.006f, 0.014f), _left.Position);
    }

    [Fact]
    public void Corner_beyond_the_mesh_is_an_error_and_no_eye_moves()
    {
        // With 1000 vertices the valid indices end at 999, so a corner index lies outside the
        // mesh.
        _head.SharedMesh = new Mesh("Small") { Vertices = new Vector3[1000] };
        _left.Position = new Vector3(1f, 2f, 3f);

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => RepositionEyes(_left, _right, _head, true, LOD.LOD0));

        Assert.Contains("1000 vertices", e.Message);
        // Both eyes keep their places, so the corners have to be checked before the first eye is
        // written.
        Assert.Equal(new Vector3(1f, 2f, 3f), _left.Position);
        Assert.Equal(Vector3.Zero, _right.Position);
    }

    /// <summary>
    /// Limits the distance between the whole vectors, not each component. The tolerance is a tenth
    /// of the smallest gap between the male and female offsets (0.001), so mixing them up would
    /// fail.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
