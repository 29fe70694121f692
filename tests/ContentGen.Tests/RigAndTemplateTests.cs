/*
 * Checks the generated avatar, garment, hair and glasses models against the node names, child
 * positions and limits these tests expect. Each test loads a model through the shared content
 * fixture by its resource path without extension, then walks the node tree by name or by child
 * index. The avatar tests run once for each gender, while garment joints are compared with the
 * male rig's names. The last tests cross-check JSON assets with the models: avatar templates
 * against nodes and meshes, and the animation controller against the clips.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using static ContentGen.Tests.GeneratedContent;
using N = Morphic.Common.ContentNames;

namespace ContentGen.Tests;

/// <summary>
/// The collection hands this class the same fixture as the other test classes in it, so tests must
/// only read the content.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class RigAndTemplateTests
{
    private readonly GeneratedContent _c;

    public RigAndTemplateTests(GeneratedContent c) => _c = c;

    /// <summary>
    /// Lower case on purpose: tests compare against "male" directly and pass the value through Cap
    /// for asset names.
    /// </summary>
    public static TheoryData<string> Genders => new() { "male", "female" };

    /// <summary>
    /// Turns "male" into "Male". The argument must not be empty, since g[0] is read without a
    /// check.
    /// </summary>
    private static string Cap(string g) => char.ToUpperInvariant(g[0]) + g[1..];

    /// <summary>
    /// Turns the .glb files on disk into the extensionless resource paths that the fixture's Model
    /// takes, so a newly added model is tested without being listed here.
    /// </summary>
    private IEnumerable<string> Models(string folder) =>
        Directory.GetFiles(Path.Combine(_c.Resources, "Templates", folder, "Models"), "*.glb")
            .Select(f => $"Templates/{folder}/Models/{Path.GetFileNameWithoutExtension(f)}");

    [Theory]
    [MemberData(nameof(Genders))]
    public void Avatar_rig_has_the_named_and_humanoid_bones(string g)
    {
        var model = _c.Model($"Templates/Avatar/Models/Avatar_{Cap(g)}");
        var names = All(model).Select(n => n.Name).ToHashSet();
        foreach (var n in new[] { "Avatar_Reference", "Model", "Avatar_Hips", "Avatar_Head", "Avatar_EyeL", "Avatar_EyeR", "Eyes_L", "Eyes_R",
                     "Avatar_Spine", "Avatar_Chest", "Avatar_UpperChest", "Avatar_Neck", "Avatar_LeftShoulder", "Avatar_RightShoulder",
                     "Avatar_LeftUpperArm", "Avatar_RightUpperArm", "Avatar_LeftLowerArm", "Avatar_RightLowerArm", "Avatar_LeftHand", "Avatar_RightHand",
                     "Avatar_LeftUpperLeg", "Avatar_RightUpperLeg", "Avatar_LeftLowerLeg", "Avatar_RightLowerLeg", "Avatar_LeftFoot", "Avatar_RightFoot" })
            Assert.Contains(n, names);
        // The hand's parent is the forearm's sub bone that the height modifier sets.
        var hand = All(model).First(n => n.Name == "Avatar_LeftHand");
        Assert.Equal("Avatar_LeftLowerArmTwist", hand.VisualParent!.Name);
        // Hair and glasses placed with Euler (-90, 90, 0) under the head bone come out unrotated.
        var head = All(model).First(n => n.Name == "Avatar_Head");
        // System.Numerics multiplies row vectors, so the attachment's local matrix stands left of
        // its parent's world matrix. Swapping them would test a different pose.
        var world = EngineLocal(Vector3.Zero, new Vector3(-90, 90, 0), 1) * head.WorldMatrix;
        Matrix4x4.Decompose(world, out _, out var rot, out _);
        // A quaternion and its negative are the same rotation, so W may be 1 or -1 when there is
        // no turn. W is the cosine of half the angle, so 1e-4 allows about 1.6 degrees.
        Assert.True(MathF.Abs(MathF.Abs(rot.W) - 1) < 1e-4f, $"attached rotation is {rot}");
        var pos = head.WorldMatrix.Translation;
        Assert.Equal(g == "male" ? 1.57f : 1.48f, pos.Y, 3);
    }

    [Theory]
    [InlineData("Hands")]
    [InlineData("UpperBody")]
    [InlineData("LowerBody")]
    [InlineData("Feet")]
    public void Garment_templates_have_their_skinned_mesh_at_child_1_0_0_with_rig_bone_names(string folder)
    {
        // Joint names are held against this set because a garment whose joint has no namesake in
        // the rig could not be matched to a bone by name.
        var rig = All(_c.Model("Templates/Avatar/Models/Avatar_Male")).Select(n => n.Name).ToHashSet();
        foreach (var model in Models(folder))
        {
            var node = Child(_c.Model(model), 1, 0, 0);
            Assert.NotNull(node.Mesh);
            Assert.NotNull(node.Skin);
            for (int j = 0; j < node.Skin.JointsCount; j++)
                Assert.Contains(node.Skin.GetJoint(j).Joint.Name, rig);
        }
    }

    [Theory]
    [InlineData("UpperBody", "Upper.")]
    [InlineData("LowerBody", "Lower.")]
    public void Garments_carry_the_three_body_type_shapes(string folder, string prefix)
    {
        foreach (var model in Models(folder))
        {
            // The prefix is part of the shape's name, so an upper body garment must carry
            // "Upper.BodyType_Fat" and not just "BodyType_Fat".
            var names = MorphNames(Child(_c.Model(model), 1, 0, 0).Mesh);
            foreach (var s in new[] { "BodyType_Fat", "BodyType_Skinny", "BodyType_Strong" })
                Assert.Contains(prefix + s, names);
        }
    }

    [Fact]
    public void Hair_templates_have_bones_a_spring_chain_and_a_level_of_detail_holder()
    {
        foreach (var model in Models("HairStyles"))
        {
            var root = _c.Model(model);
            var bones = Child(root, 0, 0);
            Assert.Equal("Avatar_Hair_Root", bones.Name);
            Assert.NotEmpty(bones.VisualChildren.First().VisualChildren); // the spring chain has more than one bone
            // Child 1 of the root is the mesh side and child 0 the bones. The extra index steps
            // through the holder to its first level of detail.
            var lod0 = Child(root, 1, 0, 0);
            Assert.NotNull(lod0.Skin);
            // The order of joints matters here: joint 0 must be the same root bone that was found
            // at child 0, 0.
            Assert.Equal("Avatar_Hair_Root", lod0.Skin.GetJoint(0).Joint.Name);
        }
    }

    [Fact]
    public void Glasses_templates_have_a_bone_and_a_mesh_with_a_lens_and_a_frame_material()
    {
        var ids = Models("Glasses").ToList();
        // An exact count, so adding or removing a glasses model means changing this number too. It
        // also keeps the loop below from passing over an empty folder.
        Assert.Equal(19, ids.Count);
        foreach (var model in ids)
        {
            var root = _c.Model(model);
            Assert.Equal("Avatar_Glasses", Child(root, 0, 0).Name);
            var mats = Child(root, 1, 0).Mesh.Primitives.Select(p => p.Material.Name).ToList();
            // The match is case-sensitive and looks for "glass" anywhere in the name. One material
            // must have it and another must lack it, which lets lens and frame be told apart.
            Assert.Contains(mats, m => m.Contains("glass"));
            Assert.Contains(mats, m => !m.Contains("glass"));
        }
    }

    [Fact]
    public void Every_mesh_fits_a_16_bit_index_and_a_dressed_avatar_stays_under_20000_vertices()
    {
        // Max throws on an empty sequence, so every folder counted here must hold at least one
        // model.
        int Heaviest(string folder) => Models(folder).Max(m => Count(_c.Model(m)));
        // Primitives of a mesh can share one vertex list, so accessors are made distinct before
        // summing: two primitives on one 500-vertex list count 500, not 1000.
        int Count(ModelRoot m) => m.LogicalMeshes.Sum(mesh => mesh.Primitives.Select(p => p.GetVertexAccessor("POSITION")).Distinct().Sum(a => a.Count));
        // Goes through every .glb under the resources, including those the dressed total below
        // leaves out.
        foreach (var m in Directory.GetFiles(_c.Resources, "*.glb", SearchOption.AllDirectories))
            foreach (var mesh in ModelRoot.Load(m).LogicalMeshes)
                foreach (var p in mesh.Primitives)
                    Assert.True(p.GetVertexAccessor("POSITION").Count <= 65535, $"{m}: {mesh.Name}");
        // Taking the heaviest model of each folder bounds every outfit on the male avatar with one
        // sum, without trying the combinations.
        int total = Count(_c.Model("Templates/Avatar/Models/Avatar_Male")) + Heaviest("Hands") + Heaviest("UpperBody") + Heaviest("LowerBody")
            + Heaviest("Feet") + Heaviest("HairStyles") + Heaviest("Glasses");
        Assert.True(total < 20000, $"{total} vertices");
    }

    [Theory]
    [MemberData(nameof(Genders))]
    public void Avatar_templates_point_at_nodes_and_renderers_that_exist(string g)
    {
        foreach (var kind in new[] { "Avatar", "Head" })
        {
            var t = _c.JsonAsset($"Templates/Avatar/{kind}_{Cap(g)}");
            // The template stores its model path relative to Templates/Avatar and with an
            // extension, which is cut off because the fixture's Model takes paths without one.
            var root = _c.Model("Templates/Avatar/" + Path.ChangeExtension(t["model"]!.GetValue<string>(), null));
            // The objects the scene avatar and the head assembly look up by these names.
            foreach (var node in new[] { N.ModelRoot, N.HeadObject, N.JawObject, N.HeadBonePath, $"{N.HeadBonePath}/{N.EyeL}", $"{N.HeadBonePath}/{N.EyeR}" })
                Assert.True(Find(root, node) != null, $"{kind}: {node}");
            // The null-conditional makes a missing node and a node without a mesh fail alike, with
            // the path in the message.
            foreach (var r in new[] { N.HeadMesh, $"{N.ModelRoot}/{N.EyesL}", $"{N.ModelRoot}/{N.EyesR}" })
                Assert.True(Find(root, r)?.Mesh != null, $"{kind}: {r}");
            Assert.Null(t["components"]);
            if (kind == "Head")
            {
                // In the head template the mesh must sit on the first child of each part, so child
                // order is checked as well as presence.
                Assert.NotNull(Find(root, "Model/Head")!.VisualChildren.First().Mesh);
                Assert.NotNull(Find(root, "Model/Jaw")!.VisualChildren.First().Mesh);
            }
        }
    }

    [Fact]
    public void Animations_hold_idle_look_up_and_blinking_and_the_controller_names_them()
    {
        var m = _c.Model("Templates/Avatar/Models/Avatar_Male");
        var clips = m.LogicalAnimations.Select(a => a.Name).ToList();
        var controller = _c.JsonAsset("Animation/AvatarController");
        // Checked in one direction: each clip the controller names must be in the model, while
        // further clips in the model are allowed.
        foreach (var clip in controller["clips"]!.AsArray().Select(c => c!.GetValue<string>()))
            Assert.Contains(clip, clips);
        Assert.Contains("LookUp", controller["layers"]![0]!["states"]!.AsArray().Select(s => s!["name"]!.GetValue<string>()));
    }
}
