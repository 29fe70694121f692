namespace Engine;

public static partial class GltfLoader
{
    /// <summary>
    /// Makes scene objects for a model under <paramref name="parent"/> (or at the top of the active scene): an object
    /// named after the model holding its node tree; skinned meshes get a <see cref="SkinnedMeshRenderer"/> bound to
    /// the joint objects, others a <see cref="MeshFilter"/> and <see cref="MeshRenderer"/>; a model with clips gets an
    /// <see cref="Animator"/> with a state per clip. Meshes and materials are shared with the model. Main thread only.
    /// </summary>
    public static SceneObject Instantiate(GltfModel model, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(model);
        var root = new SceneObject(model.Name, parent);
        Build(model, root);
        return root;
    }

    /// <summary>The same objects as an inactive template, to be copied with <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/>.</summary>
    public static SceneObject CreateTemplate(GltfModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        SceneObject root = SceneObject.CreateTemplate(model.Name);
        Build(model, root);
        return root;
    }

    private static void Build(GltfModel model, SceneObject root)
    {
        var objects = new SceneObject?[model.Nodes.Count];
        foreach (int top in model.RootNodes)
            MakeNode(model, top, root.Transform, objects);

        for (int i = 0; i < model.Nodes.Count; i++)
        {
            GltfNode node = model.Nodes[i];
            if (node.Mesh < 0 || objects[i] is not { } o)
                continue;
            Mesh mesh = model.MeshList[node.Mesh];
            Material?[] materials = model.MeshMaterials[node.Mesh]
                .Select(m => m >= 0 && m < model.MaterialList.Count ? model.MaterialList[m] : null).ToArray();
            if (node.Skin >= 0)
            {
                var smr = o.AddComponent<SkinnedMeshRenderer>();
                smr.SharedMesh = mesh;
                smr.SharedMaterials = materials;
                smr.Bones = model.SkinJoints[node.Skin].Select(j => objects[j]?.Transform).ToArray();
                int skeleton = model.SkinSkeleton[node.Skin];
                smr.RootBone = skeleton >= 0 ? objects[skeleton]?.Transform : null;
            }
            else
            {
                o.AddComponent<MeshFilter>().SharedMesh = mesh;
                o.AddComponent<MeshRenderer>().SharedMaterials = materials;
            }
        }

        if (model.ClipList.Count > 0)
        {
            var controller = new AnimatorController(model.Name);
            AnimatorControllerLayer layer = controller.AddLayer("Base Layer");
            foreach (AnimationClip clip in model.ClipList)
            {
                if (layer.FindState(clip.Name) is null)
                    layer.AddState(clip.Name, clip);
            }

            root.AddComponent<Animator>().Controller = controller;
        }
    }

    private static void MakeNode(GltfModel model, int index, Transform parent, SceneObject?[] objects)
    {
        GltfNode node = model.Nodes[index];
        var o = new SceneObject(node.Name, parent);
        o.Transform.LocalPosition = node.Translation;
        o.Transform.LocalRotation = node.Rotation;
        o.Transform.LocalScale = node.Scale;
        objects[index] = o;
        foreach (int c in node.Children)
            MakeNode(model, c, o.Transform, objects);
    }
}
