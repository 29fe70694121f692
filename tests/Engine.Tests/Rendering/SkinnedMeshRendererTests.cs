/*
 * Tests SkinnedMeshRenderer on a tiny two-bone rig: baking, blend shape weights, rebinding bones
 * by name, material ownership and cloning. Rig builds a fresh mesh and hierarchy for each call, so
 * no test sees another's changes. The expected positions follow one path: morph the rest vertex,
 * skin it with the bones' current pose, then express it in the renderer's local space.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class SkinnedMeshRendererTests : EngineTest
{
    // Two vertices on bone 0 (at the origin), one on bone 1 (at y = 1), one shared; one blend shape moving vertex 3.
    private static (SkinnedMeshRenderer Renderer, Transform Bone0, Transform Bone1) Rig()
    {
        var mesh = new Mesh("rig") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 2, 0), new(0, 1, 0)] };
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        mesh.Uv = [new(0, 0), new(1, 0), new(0, 1), new(0, 0.5f)];
        mesh.BoneWeights =
        [
            new() { BoneIndex0 = 0, Weight0 = 1 },
            new() { BoneIndex0 = 0, Weight0 = 1 },
            new() { BoneIndex0 = 1, Weight0 = 1 },
            new() { BoneIndex0 = 0, Weight0 = 0.5f, BoneIndex1 = 1, Weight1 = 0.5f },
        ];
        // The bind pose takes bone 1's rest position (0, 1, 0) back out, so in the rest pose both
        // bones leave the vertices where they are.
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];
        mesh.AddBlendShapeFrame("Push", 100, [default, default, default, new(2, 0, 0)], null, null);

        var root = new SceneObject("root");
        var bone0 = new SceneObject("Hips", root.Transform).Transform;
        var bone1 = new SceneObject("Spine", bone0).Transform;
        bone1.LocalPosition = new Vector3(0, 1, 0);
        // The body is a sibling of the bones, not their parent, so the renderer can be moved
        // without moving the skeleton.
        var body = new SceneObject("body", root.Transform);
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = [bone0, bone1];
        smr.RootBone = bone0;
        return (smr, bone0, bone1);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Bake_morphs_then_skins_into_the_renderers_local_space()
    {
        var (smr, _, bone1) = Rig();
        smr.SetBlendShapeWeight(0, 50);
        bone1.LocalPosition = new Vector3(0, 2, 0); // bone 1 moves up by 1
        smr.Transform.Position = new Vector3(5, 0, 0); // the renderer moves, the bones do not

        var baked = new Mesh();
        smr.BakeMesh(baked);

        Vector3[] v = baked.Vertices;
        // The vertex stays at the world origin with bone 0; seen from a renderer at x = 5 that is
        // x = -5.
        Near(new Vector3(-5, 0, 0), v[0]);
        Near(new Vector3(-4, 0, 0), v[1]);
        // The bind pose turns (0, 2, 0) into (0, 1, 0), bone 1 at y = 2 lifts it to (0, 3, 0), and
        // local space takes 5 off x.
        Near(new Vector3(-5, 3, 0), v[2]);
        // (0,1,0) + 0.5 * (2,0,0) = (1,1,0); half on bone 0 (stays), half on bone 1 (+1 up) -> (1,1.5,0); then local.
        Near(new Vector3(-4, 1.5f, 0), v[3]);
        Assert.Equal(smr.SharedMesh!.Triangles, baked.Triangles);
        Assert.Equal(smr.SharedMesh.Uv, baked.Uv);
        Assert.Equal(0, baked.BlendShapeCount);
        // Baking writes only to the target: the source mesh keeps its unmorphed vertex.
        Assert.Equal(new Vector3(0, 1, 0), smr.SharedMesh.Vertices[3]);
    }

    /// <summary>
    /// NaN needs its own care, because every comparison with it is false and an ordinary clamp
    /// would pass it through; here it must end up as 0.
    /// </summary>
    [Theory]
    [InlineData(40f, 40f)]
    [InlineData(150f, 100f)]
    [InlineData(-20f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Weights_are_clamped_to_the_engine_range(float set, float expected)
    {
        var (smr, _, _) = Rig();
        smr.SetBlendShapeWeight(0, set);
        Assert.Equal(expected, smr.GetBlendShapeWeight(0));
    }

    /// <summary>
    /// A failed name lookup gives -1, and callers may hand that straight to the setter and getter:
    /// nothing changes, reads give 0, and the second call adds no second warning.
    /// </summary>
    [Fact]
    public void Missing_shape_index_changes_nothing_and_warns_once()
    {
        var (smr, _, _) = Rig();
        Assert.Equal(-1, smr.GetBlendShapeIndex("FacialExpression.Detect_Eye_Left_Blink"));
        Assert.Equal(0, smr.GetBlendShapeIndex("Push"));
        smr.SetBlendShapeWeight(-1, 50);
        smr.SetBlendShapeWeight(-1, 60);
        Assert.Equal(0f, smr.GetBlendShapeWeight(-1));
        Assert.Equal(0f, smr.GetBlendShapeWeight(0));
        Assert.Single(Log.Entries, e => e.Level == EngineLogLevel.Warning && e.Message.Contains("index -1"));
    }

    [Fact]
    public void Garment_bones_rebind_by_name_to_the_avatars_skeleton()
    {
        var (avatar, hips, spine) = Rig();
        var garmentRoot = new SceneObject("garment");
        var gHips = new SceneObject("Hips", garmentRoot.Transform).Transform;
        var gOther = new SceneObject("Tail", gHips).Transform;
        var gSpine = new SceneObject("Spine", gHips).Transform;
        var garment = new SceneObject("shirt").AddComponent<SkinnedMeshRenderer>();
        // Slot order matters, since bone weights refer to bones by index. Rebinding replaces each
        // slot in place, so this order must survive; Tail has no match and becomes null, and the
        // empty slot stays null.
        garment.Bones = [gSpine, gOther, gHips, null];

        garment.RebindBonesByName(avatar.Bones);
        garment.RootBone = avatar.RootBone;

        Assert.Equal([spine, null, hips, null], garment.Bones);
        Assert.Same(hips, garment.RootBone);
    }

    [Fact]
    public void Own_materials_are_copies_and_shared_ones_are_shared()
    {
        var (a, _, _) = Rig();
        var shared = new Material { Name = "skin", Color = Color.White };
        a.SharedMaterial = shared;
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        b.SharedMaterial = shared;

        // Reading Material gives the renderer a copy of its own and puts it in the SharedMaterial
        // slot too, so red reaches only a, and the later change through b reaches only the shared
        // material.
        a.Material!.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(a.Material, a.SharedMaterial);

        b.SharedMaterial!.Color = Color.Blue;
        Assert.Equal(Color.Blue, shared.Color);
        Assert.True(a.ReceiveShadows);
    }

    [Fact]
    public void Instantiated_renderer_keeps_its_weights_and_gets_the_cloned_bones()
    {
        var (smr, _, _) = Rig();
        smr.SetBlendShapeWeight(0, 70);
        // Cloning starts at the root, so the bones lie inside the copied hierarchy and the clone's
        // references move to the new ones. The mesh is an asset outside it and stays shared, while
        // the weights are separate for each renderer.
        SceneObject copy = SceneObject.Instantiate(smr.Transform.Parent!.SceneObject);
        var clone = copy.GetComponentInChildren<SkinnedMeshRenderer>()!;

        Assert.Equal(70f, clone.GetBlendShapeWeight(0));
        clone.SetBlendShapeWeight(0, 10);
        Assert.Equal(70f, smr.GetBlendShapeWeight(0));
        Assert.Same(copy.Transform.Find("Hips"), clone.Bones[0]);
        Assert.Same(smr.SharedMesh, clone.SharedMesh);
    }
}
