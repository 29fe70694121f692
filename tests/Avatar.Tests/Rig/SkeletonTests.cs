/*
 * Exercises how a Skeleton lists its bones and rebinds skinned parts to them. Rig builds a bone
 * tree and precaches it; Part builds a mesh part bound to its own, separate copies of bones with
 * the same names. Equipping or reassigning must then swap those copies for the rig's bones by name
 * and move the part in the hierarchy. Since names match on both sides, the tests tell the two sets
 * apart by reference, not by name.
 */
using System.Numerics;
using Engine;

namespace Avatar.Tests.Rig;

[Collection(AvatarStateCollection.Name)]
public sealed class SkeletonTests : IDisposable
{
    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    // Rig: Model / Root { A { A1 }, B, Hidden (inactive) }, placed away from the origin.
    private static Skeleton Rig()
    {
        var model = new SceneObject("Model");
        model.Transform.Position = new Vector3(0f, 0f, 2f);
        var root = new SceneObject("Root", model.Transform);
        var a = new SceneObject("A", root.Transform);
        new SceneObject("A1", a.Transform);
        new SceneObject("B", root.Transform);
        // Deactivated before the rig is precached, because the list is made at that moment and
        // leaves inactive bones out.
        new SceneObject("Hidden", root.Transform).SetActive(false);
        var skeleton = model.AddComponent<Skeleton>();
        skeleton.rootBone = root.Transform;
        // Needs rootBone to be set, as the walk starts there.
        skeleton.PrecacheRig();
        return skeleton;
    }

    // A part authored on its own copy of the bones, named in the mesh's order.
    private static SkeletonSkin Part(string name, params string[] boneNames)
    {
        var part = new SceneObject(name);
        // A position off the origin, so that a part losing its place when it gets a new parent is
        // noticed.
        part.Transform.Position = new Vector3(1f, 0f, 0f);
        var own = new SceneObject(name + "_Bones");
        var smr = part.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = new Mesh(name) { Vertices = [Vector3.Zero] };
        // The array order matters: a mesh's vertex weights refer to bones by their index in it.
        smr.Bones = [.. boneNames.Select(n => new SceneObject(n, own.Transform).Transform)];
        var skin = part.AddComponent<SkeletonSkin>();
        skin.PrecacheBones();
        return skin;
    }

    [Fact]
    public void Precache_lists_active_bones_root_first_depth_first()
    {
        var skeleton = Rig();

        Assert.Equal(["Root", "A", "A1", "B"], skeleton.rigDefinition.Select(d => d.name));
        Assert.Equal([0, 1, 2, 3], skeleton.rigDefinition.Select(d => d.index));
        // Despite its name, gameObject holds the bone's Transform here, the same reference as
        // rootBone.
        Assert.Same(skeleton.rootBone, skeleton.rigDefinition[0].gameObject);
    }

    [Fact]
    public void Equip_binds_in_the_meshs_bone_order_and_moves_the_part_keeping_its_place()
    {
        var skeleton = Rig();
        var holder = new SceneObject("Skins").Transform;
        skeleton.skinMeshRoot = holder;
        // Deliberately not the rig's order, which would be Root, A1, B; binding by rig order would
        // attach the weights to the wrong bones.
        var first = Part("Body", "B", "A1", "Root");
        var second = Part("Hair", "A");
        skeleton.LODParts = [first, second];

        skeleton.EquipSkin();

        Assert.Equal(["B", "A1", "Root"], first.smr!.Bones.Select(b => b!.Name));
        // Every bone is the rig's own, none of the part's copies.
        Assert.All(first.smr.Bones, b => Assert.Same(skeleton.rootBone, FindUnder(skeleton.rootBone!, b!)));
        Assert.Same(skeleton.rootBone, first.smr.RootBone);
        Assert.Same(holder, first.Transform.Parent);
        Assert.Equal(new Vector3(1f, 0f, 0f), first.Transform.Position);
        Assert.Same(skeleton.rootBone!.GetChild(0), second.smr!.Bones[0]);

        // Without a mesh root the parts go under the root bone's parent.
        skeleton.skinMeshRoot = null;
        // Equips parts that are already bound to the rig, so equipping must be repeatable.
        skeleton.EquipSkin();
        // Root's parent is the Model object, which carries the Skeleton itself.
        Assert.Same(skeleton.Transform, first.Transform.Parent);
    }

    /// <summary>
    /// Parts are bound in list order with no rollback: Body, ahead of the failing Hat, stays bound
    /// to the rig, while Shoes, after it, keeps its own bones and has no parent.
    /// </summary>
    [Fact]
    public void A_bone_the_rig_lacks_stops_the_binding_at_that_part()
    {
        var skeleton = Rig();
        var bound = Part("Body", "A");
        var broken = Part("Hat", "A", "NoSuchBone");
        var untouched = Part("Shoes", "B");
        var shoeBones = untouched.smr!.Bones;
        skeleton.LODParts = [bound, broken, untouched];

        var e = Assert.Throws<InvalidOperationException>(skeleton.EquipSkin);

        Assert.Contains("NoSuchBone", e.Message);
        Assert.Same(skeleton.rootBone!.GetChild(0), bound.smr!.Bones[0]);
        Assert.Equal(shoeBones, untouched.smr.Bones);
        Assert.Null(untouched.Transform.Parent);
    }

    [Fact]
    public void Reassign_binds_to_the_given_rig_and_moves_under_its_roots_grandparent()
    {
        var skeleton = Rig();
        var stage = new SceneObject("Stage").Transform;
        skeleton.Transform.SetParent(stage);
        var part = Part("Glove", "A1", "B");

        // Called on a second rig on purpose: the bones must come from the skeleton passed in, not
        // from the one the method is called on.
        Rig().ReassignSkin(part, skeleton);

        Assert.Same(skeleton.rootBone!.GetChild(0).GetChild(0), part.smr!.Bones[0]);
        Assert.Same(skeleton.rootBone.GetChild(1), part.smr.Bones[1]);
        Assert.Same(skeleton.rootBone, part.smr.RootBone);
        // The chain is Root, Model, Stage, so the part ends up beside the model and not inside it,
        // unlike with EquipSkin.
        Assert.Same(stage, part.Transform.Parent);
        Assert.Equal(new Vector3(1f, 0f, 0f), part.Transform.Position);
    }

    [Fact]
    public void Equip_on_start_binds_on_the_first_frame()
    {
        var skeleton = Rig();
        skeleton.LODParts = [Part("Body", "A1")];
        skeleton.SceneObject.AddComponent<EquipOnStart>();

        EngineRuntime.Step(0.02f);

        Assert.Equal("A1", skeleton.LODParts[0].smr!.Bones[0]!.Name);
        // The part's own copy is also called A1, so only this reference check proves that the
        // binding ran during the step.
        Assert.Same(skeleton.rootBone!.GetChild(0).GetChild(0), skeleton.LODParts[0].smr!.Bones[0]);
    }

    /// <summary>
    /// Walks up from the bone, itself included, and returns root when it is met. Otherwise it
    /// returns the bone, so the caller's Assert.Same fails and reports the stray one.
    /// </summary>
    private static Transform FindUnder(Transform root, Transform bone)
    {
        for (var t = bone; t is not null; t = t.Parent)
            if (t == root)
                return root;
        return bone;
    }
}
