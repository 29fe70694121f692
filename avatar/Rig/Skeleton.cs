using Engine;

/// <summary>
/// The rig of a model, by bone name, and the skinned meshes to bind to it: a part authored on its own copy of the
/// skeleton is given this rig's bones in its own bone order, so its weights need no remapping. Main thread only.
/// </summary>
public sealed class Skeleton : Behaviour
{
    public List<BoneDefintion> rigDefinition = [];
    public Transform? rootBone;
    /// <summary>Where bound meshes go; unset: under the parent of <see cref="rootBone"/>.</summary>
    public Transform? skinMeshRoot;
    public SkeletonSkin[] LODParts = [];

    /// <summary>Lists the active bones under <see cref="rootBone"/>, the root first, then depth first in child order.</summary>
    public void PrecacheRig()
    {
        var root = rootBone ?? throw new InvalidOperationException($"The skeleton \"{Name}\" has no root bone.");
        var list = new List<BoneDefintion>();
        Walk(root, list);
        rigDefinition = list;
    }

    /// <summary>Binds every part of <see cref="LODParts"/>, in order; a bone name the rig lacks stops with an error.</summary>
    public void EquipSkin()
    {
        var root = rootBone ?? throw new InvalidOperationException($"The skeleton \"{Name}\" has no root bone.");
        foreach (var part in LODParts)
        {
            if (part is null)
                continue;
            var renderer = part.smr ?? throw new InvalidOperationException($"The part \"{part.Name}\" has no skinned mesh renderer set.");
            Bind(renderer, part.skeleton, this, part.Name);
            renderer.RootBone = root;
            renderer.Transform.SetParent(skinMeshRoot ?? root.Parent, worldPositionStays: true);
        }
    }

    /// <summary>Binds the renderer on <paramref name="equip"/>'s object to <paramref name="skel"/>'s rig and moves it under the root bone's grandparent.</summary>
    public void ReassignSkin(SkeletonSkin equip, Skeleton skel)
    {
        ArgumentNullException.ThrowIfNull(equip);
        ArgumentNullException.ThrowIfNull(skel);
        var root = skel.rootBone ?? throw new InvalidOperationException($"The skeleton \"{skel.Name}\" has no root bone.");
        var renderer = equip.GetComponent<SkinnedMeshRenderer>()
            ?? throw new InvalidOperationException($"\"{equip.Name}\" has no skinned mesh renderer to bind.");
        Bind(renderer, equip.skeleton, skel, equip.Name);
        renderer.RootBone = root;
        renderer.Transform.SetParent(root.Parent?.Parent, worldPositionStays: true);
    }

    public void LogRigDef() => EngineLog.Info("Skeleton Rigdef: " + rigDefinition.Count);

    private static void Bind(SkinnedMeshRenderer renderer, List<string> names, Skeleton skel, string part)
    {
        var bones = new Transform?[names.Count];
        for (var i = 0; i < names.Count; i++)
        {
            var entry = skel.rigDefinition.Find(b => b.name == names[i])
                ?? throw new InvalidOperationException($"The rig \"{skel.Name}\" has no bone \"{names[i]}\" that \"{part}\" needs.");
            if (entry.index < 0 || entry.index >= skel.rigDefinition.Count)
                throw new InvalidOperationException($"The rig \"{skel.Name}\" lists bone \"{entry.name}\" at {entry.index}, outside its {skel.rigDefinition.Count} entries.");
            bones[i] = skel.rigDefinition[entry.index].gameObject;
        }

        renderer.Bones = bones;
    }

    private static void Walk(Transform bone, List<BoneDefintion> list)
    {
        list.Add(new BoneDefintion { index = list.Count, name = bone.Name, gameObject = bone });
        for (var i = 0; i < bone.ChildCount; i++)
        {
            var child = bone.GetChild(i);
            if (child.SceneObject.ActiveSelf)
                Walk(child, list);
        }
    }
}
