/*
 * Checks what GltfLoader makes of the fixture quad: mesh, material, clip, and the errors for bad
 * input. Expected values differ from the fixture's own wherever the loader converts: x is negated,
 * triangle winding is reversed, the V coordinate is flipped, and morph weights go from 0..1 to
 * 0..100.
 */
using System.Numerics;

namespace Engine.Tests.Assets;

public class GltfLoaderTests
{
    [Fact]
    public void Skinned_morphed_quad_becomes_our_mesh()
    {
        GltfModel model = GltfLoader.LoadModel(GlbFixture.SkinnedQuad(), "quad");

        Mesh mesh = Assert.Single(model.Meshes);
        Assert.Equal("Quad", mesh.Name);
        Assert.Equal(4, mesh.VertexCount);
        // The fixture has 0,1,2 and 0,2,3. Mirroring x turns faces around, so the last two corners
        // of each triangle are swapped to compensate.
        Assert.Equal([0, 2, 1, 0, 3, 2], mesh.Triangles);
        // V becomes 1 - v: vertex 0 goes from (0, 1) to (0, 0), vertex 2 from (1, 0) to (1, 1).
        Assert.Equal(new Vector2(0, 0), mesh.Uv[0]);
        Assert.Equal(new Vector2(1, 1), mesh.Uv[2]);
        Assert.Equal(0, mesh.GetBlendShapeIndex("Smile"));
        var dv = new Vector3[4];
        mesh.GetBlendShapeFrameVertices(0, 0, dv, null, null);
        Assert.Equal(new Vector3(0, 1, 0), dv[2]);
        Assert.Equal(100f, mesh.GetBlendShapeFrameWeight(0, 0));
        Assert.Equal(1, mesh.BoneWeights[2].BoneIndex0);
        // Unchanged by the mirroring because the offset has no x part.
        Assert.Equal(Matrix4x4.CreateTranslation(0, -1, 0), mesh.BindPoses[1]);
        // Mirrored into the engine's left-handed space.
        Assert.Equal(new Vector3(-1, 2, 0), mesh.Vertices[2]);
        // Mirrored x runs from -1 to 0 and y from 0 to 2.
        Assert.Equal(new Vector3(-0.5f, 1f, 0f), mesh.Bounds.Center);
    }

    [Fact]
    public void Materials_and_clips_come_along()
    {
        GltfModel model = GltfLoader.LoadModel(GlbFixture.SkinnedQuad());

        Material m = Assert.Single(model.Materials);
        Assert.Equal("Skin", m.Name);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), m.Color);
        AnimationClip clip = Assert.Single(model.Clips);
        Assert.Equal("Wave", clip.Name);
        Assert.Equal(1f, clip.Length);
        // Halfway between the keys 1 and 3; the last argument is decimal places.
        Assert.Equal(2f, clip.Curves[new ClipBinding("Root/Bone0/Bone1", "localPosition.y")].Evaluate(0.5f), 4);
        // Weight 0.5 on the 0..100 scale.
        Assert.Equal(50f, clip.Curves[new ClipBinding("Root/Body", "blendShape.Smile")].Evaluate(0.5f), 4);
    }

    [Fact]
    public void Bytes_that_are_no_gltf_fail_clearly()
    {
        var e = Assert.Throws<InvalidDataException>(() => GltfLoader.LoadModel([1, 2, 3, 4], "junk"));
        // The name passed in must appear in the message, so a user can tell which model failed.
        Assert.Contains("junk", e.Message);
        Assert.Throws<FileNotFoundException>(() => GltfLoader.LoadModel("/nonexistent/model.glb"));
    }
}
