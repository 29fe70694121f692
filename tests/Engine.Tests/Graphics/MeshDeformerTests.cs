/*
 * Checks the CPU mesh deformation steps with numbers small enough to work out by hand. Blend
 * shapes come first: weighted deltas are added to the base mesh and written to caller-supplied
 * arrays. Skinning takes two calls, ComputeSkinMatrices to fill one matrix per bone and then Skin
 * to blend them by vertex weight. The blend shape tests start from MeshTests.Quad, whose normals
 * all point along +Z.
 */
using System.Numerics;

namespace Engine.Tests.Graphics;

public class MeshDeformerTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Compares by distance because rotations by MathF.PI / 2 leave small float errors where
        // exact zeros are expected.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Blend_shapes_add_weighted_deltas_to_the_base()
    {
        Mesh m = MeshTests.Quad();
        m.AddBlendShapeFrame("A", 100, [new(0, 2, 0), default, default, new(1, 0, 0)], null, null);
        m.AddBlendShapeFrame("B", 100, [new(4, 0, 0), new(0, 0, 8), default, default], null, null);
        var pos = new Vector3[4];
        var nrm = new Vector3[4];

        // Weights follow the order in which the shapes were added and are relative to the frame
        // weight, so 50 of 100 scales A by 0.5 and 25 of 100 scales B by 0.25.
        MeshDeformer.ApplyBlendShapes(m, [50f, 25f], pos, nrm);

        // vertex 0: (0,0,0) + 0.5*(0,2,0) + 0.25*(4,0,0); vertex 1: (1,0,0) + 0.25*(0,0,8); vertex 3: (0,1,0) + 0.5*(1,0,0)
        AssertNear(new Vector3(1, 1, 0), pos[0]);
        AssertNear(new Vector3(1, 0, 2), pos[1]);
        AssertNear(new Vector3(1, 1, 0), pos[2]);
        AssertNear(new Vector3(0.5f, 1, 0), pos[3]);
        // The mesh itself must stay untouched, otherwise deltas would pile up with repeated calls.
        Assert.Equal(new Vector3(0, 0, 0), m.Vertices[0]);
    }

    /// <summary>
    /// Below the first frame the delta scales from zero: 25 of 50 gives half of 2, which is 1.
    /// Between frames it interpolates: 75 lies halfway from 50 to 100, so y is 2 + 0.5 × (8 - 2) =
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(25f, 1f)]
    [InlineData(50f, 2f)]
    [InlineData(75f, 5f)]
    [InlineData(100f, 8f)]
    public void Frames_are_interpolated_by_weight(float weight, float expectedY)
    {
        Mesh m = MeshTests.Quad();
        m.AddBlendShapeFrame("Open", 50, [new(0, 2, 0), default, default, default], null, null);
        m.AddBlendShapeFrame("Open", 100, [new(0, 8, 0), default, default, default], null, null);
        var pos = new Vector3[4];

        MeshDeformer.ApplyBlendShapes(m, [weight], pos, new Vector3[4]);

        Assert.Equal(expectedY, pos[0].Y, 4);
    }

    [Fact]
    public void Normal_deltas_are_added_and_renormalised()
    {
        Mesh m = MeshTests.Quad();
        // The base normal (0,0,1) plus (1,0,-1) gives (1,0,0), while vertex 1 has no delta and
        // keeps +Z.
        m.AddBlendShapeFrame("Tilt", 100, new Vector3[4], [new(1, 0, -1), default, default, default], null);
        var nrm = new Vector3[4];
        MeshDeformer.ApplyBlendShapes(m, [100f], new Vector3[4], nrm);
        AssertNear(Vector3.UnitX, nrm[0]);
        AssertNear(Vector3.UnitZ, nrm[1]);
    }

    [Fact]
    public void Two_bone_skinning_blends_bone_transforms()
    {
        // Vertex 0 follows bone 0 only, vertex 1 bone 1 only, vertex 2 half and half.
        Vector3[] pos = [new(0, 0, 0), new(0, 2, 0), new(0, 1, 0)];
        BoneWeight[] weights =
        [
            new() { BoneIndex0 = 0, Weight0 = 1 },
            new() { BoneIndex0 = 1, Weight0 = 1 },
            new() { BoneIndex0 = 0, Weight0 = 0.5f, BoneIndex1 = 1, Weight1 = 0.5f },
        ];
        // Bone 1 sits at y = 1 at bind time; now it is rotated 90 degrees about Z and moved up by 1.
        Matrix4x4[] bindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];
        // System.Numerics uses row vectors, so the left factor applies first: rotate about the
        // bone's own origin, then move to y = 2. Swapping the factors would swing the translation
        // round as well.
        Matrix4x4 bone1Now = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 2, 0);
        var skin = new Matrix4x4[2];
        MeshDeformer.ComputeSkinMatrices(bindPoses, [Matrix4x4.Identity, bone1Now], Matrix4x4.Identity, skin);
        var outPos = new Vector3[3];

        // Empty normal arrays are accepted, so positions can be skinned alone.
        MeshDeformer.Skin(weights, skin, pos, [], outPos, []);

        AssertNear(new Vector3(0, 0, 0), outPos[0]);
        // (0,2,0) in bone 1 space is (0,1,0); rotated 90 degrees about Z is (-1,0,0); plus (0,2,0).
        AssertNear(new Vector3(-1, 2, 0), outPos[1]);
        // half of (0,1,0) and half of (0,2,0): bone 1 maps (0,1,0) to (0,0,0)+(0,2,0).
        AssertNear(new Vector3(0, 1.5f, 0), outPos[2]);
    }

    [Fact]
    public void Skinning_into_a_local_space_and_missing_bones()
    {
        Vector3[] pos = [new(1, 0, 0), new(2, 0, 0)];
        BoneWeight[] weights = [new() { BoneIndex0 = 0, Weight0 = 1 }, new() { BoneIndex0 = 1, Weight0 = 1 }];
        var skin = new Matrix4x4[2];
        Matrix4x4 rendererWorld = Matrix4x4.CreateTranslation(10, 0, 0);
        Matrix4x4.Invert(rendererWorld, out Matrix4x4 worldToLocal);
        // The null stands for a missing bone. Vertex 0 goes to world (11,5,0) and returns to local
        // (1,5,0); vertex 1, bound to the missing bone, must keep its local place and not shift by
        // the renderer's -10.
        MeshDeformer.ComputeSkinMatrices([Matrix4x4.Identity, Matrix4x4.Identity], [Matrix4x4.CreateTranslation(10, 5, 0), null], worldToLocal, skin);
        var outPos = new Vector3[2];

        MeshDeformer.Skin(weights, skin, pos, [], outPos, []);

        AssertNear(new Vector3(1, 5, 0), outPos[0]);
        AssertNear(new Vector3(2, 0, 0), outPos[1]);
    }
}
