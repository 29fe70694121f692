/*
 * Turns a glTF document into a GltfModel in one pass, driven by Convert, which both LoadModel
 * overloads end in. Materials come first, then meshes, nodes, skins and clips, because the later
 * steps look up what the earlier ones stored. Cross references are glTF logical indices, which
 * work as list positions only because the lists are filled in logical order, with -1 for "none".
 * Helpers hand back new objects or write into the model passed to them, and no mutable static
 * state is kept. Build, in the other half of the class, later makes scene objects from these
 * lists.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using GMesh = SharpGLTF.Schema2.Mesh;
using GMaterial = SharpGLTF.Schema2.Material;
using GNode = SharpGLTF.Schema2.Node;

namespace Engine;

/// <summary>
/// Reads glTF 2.0 (.gltf with its files, or .glb) into engine data with SharpGLTF: meshes with submeshes, skins
/// and morph targets, materials with base colour and texture, and animations as clips. glTF texture coordinates
/// start at the top of the image; ours at the bottom, so v is flipped here. glTF is right-handed and the engine
/// left-handed (+X right, +Y up, +Z forward, clockwise front faces), so X is mirrored on the way in: positions,
/// normals, tangents, deltas, node placement, bind poses and clips, with the winding reversed. Any thread (no engine state).
/// </summary>
public static partial class GltfLoader
{
    /// <summary>Loads a .gltf or .glb file; fails with <see cref="InvalidDataException"/> when it is no valid glTF.</summary>
    public static GltfModel LoadModel(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // Checked before the try block so that a missing file surfaces as FileNotFoundException
        // instead of being wrapped as invalid data.
        if (!File.Exists(path))
            throw new FileNotFoundException($"glTF file not found: {path}", path);
        ModelRoot root;
        try
        {
            root = ModelRoot.Load(path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Parser failures of whatever type become one exception type for callers, with the
            // cause kept as the inner exception; only running out of memory passes through
            // unchanged.
            throw new InvalidDataException($"Could not read glTF file {path}: {e.Message}", e);
        }

        // Conversion runs outside the try block, so an exception thrown there reaches the caller
        // unwrapped. The name given here is also what Build calls the root object and its animator
        // controller.
        return Convert(root, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Loads a model from .glb bytes.</summary>
    public static GltfModel LoadModel(byte[] glb, string name = "Model")
    {
        ArgumentNullException.ThrowIfNull(glb);
        ModelRoot root;
        try
        {
            // Accepts only the binary container, since there is no folder from which separate
            // buffer or image files could be read.
            root = ModelRoot.ParseGLB(glb);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Could not read glTF binary \"{name}\": {e.Message}", e);
        }

        return Convert(root, name);
    }

    /// <summary>
    /// The order of the loops matters: skins write bind poses into meshes already converted, and
    /// clips need both the node paths and the blend shape names.
    /// </summary>
    internal static GltfModel Convert(ModelRoot root, string name)
    {
        var model = new GltfModel(name);
        // Shared by the whole material loop, so a texture used by several materials is decoded
        // once and they refer to the same object.
        var textures = new Dictionary<int, Texture2D?>();
        foreach (GMaterial m in root.LogicalMaterials)
            model.MaterialList.Add(ConvertMaterial(m, textures, model));
        foreach (GMesh m in root.LogicalMeshes)
        {
            (Mesh mesh, int[] mats) = ConvertMesh(m);
            model.MeshList.Add(mesh);
            // Parallel to MeshList: entry i holds the material index of each submesh of mesh i, -1
            // where the primitive names no material.
            model.MeshMaterials.Add(mats);
        }

        foreach (GNode n in root.LogicalNodes)
        {
            var t = n.LocalTransform;
            Vector3 s = t.Scale, p = t.Translation;
            Quaternion r = t.Rotation;
            // A node may store its placement as one matrix instead of separate parts; it is split
            // here because GltfNode holds translation, rotation and scale.
            if (t.IsMatrix)
                Matrix4x4.Decompose(t.Matrix, out s, out r, out p);
            // Mirroring happens after the split and leaves scale alone, because a reflection in X
            // on both sides of a diagonal scale gives the same scale back.
            p = Mirror(p);
            r = Mirror(r);
            model.Nodes.Add(new GltfNode(string.IsNullOrEmpty(n.Name) ? $"Node{n.LogicalIndex}" : n.Name,
                n.VisualParent?.LogicalIndex ?? -1, p, r, s, n.Mesh?.LogicalIndex ?? -1, n.Skin?.LogicalIndex ?? -1));
        }

        // A second pass, because a parent may come later in the list than its child. Child lists
        // end up in node index order.
        foreach (GltfNode n in model.Nodes)
        {
            if (n.Parent >= 0)
                model.Nodes[n.Parent].Children.Add(model.Nodes.IndexOf(n));
        }

        // With no default scene, the nodes without a parent serve as roots. Nodes outside the
        // chosen scene stay in Nodes so that indices still match, but Build makes no objects for
        // them.
        IEnumerable<GNode> tops = root.DefaultScene?.VisualChildren ?? root.LogicalNodes.Where(n => n.VisualParent is null);
        model.RootNodes.AddRange(tops.Select(n => n.LogicalIndex));
        foreach (int top in model.RootNodes)
            AssignPaths(model, top, "");

        // Joints and bind poses share one order, the one that the bone indices in the vertex
        // weights refer to, so neither array may be sorted or filtered alone.
        foreach (Skin skin in root.LogicalSkins)
        {
            var joints = new int[skin.JointsCount];
            var bind = new Matrix4x4[skin.JointsCount];
            for (int i = 0; i < joints.Length; i++)
            {
                (GNode joint, Matrix4x4 ibm) = skin.GetJoint(i);
                joints[i] = joint.LogicalIndex;
                bind[i] = Mirror(ibm);
            }

            model.SkinJoints.Add(joints);
            // Without a declared skeleton root the first joint stands in; -1 means the skin has no
            // joints either, and Build then leaves the root bone null.
            model.SkinSkeleton.Add(skin.Skeleton?.LogicalIndex ?? (joints.Length > 0 ? joints[0] : -1));
            // A mesh used with a skin takes that skin's bind poses.
            foreach (GNode user in GNode.FindNodesUsingSkin(skin))
            {
                if (user.Mesh is { } um)
                    model.MeshList[um.LogicalIndex].BindPoses = bind;
            }
        }

        foreach (Animation a in root.LogicalAnimations)
            model.ClipList.Add(ConvertAnimation(a, model));
        return model;
    }

    /// <summary>
    /// Builds the slash-separated path from the model root down, which clips use to find their
    /// target: "Arm" below "Hips" becomes "Hips/Arm". The model's own root object is not part of
    /// the path.
    /// </summary>
    private static void AssignPaths(GltfModel model, int index, string parentPath)
    {
        GltfNode n = model.Nodes[index];
        n.Path = parentPath.Length == 0 ? n.Name : parentPath + "/" + n.Name;
        foreach (int c in n.Children)
            AssignPaths(model, c, n.Path);
    }

    /// <summary>
    /// Merges the primitives of a glTF mesh into one vertex list with a submesh per primitive.
    /// Returns the mesh and the material index for each submesh, in the same order.
    /// </summary>
    private static (Mesh, int[]) ConvertMesh(GMesh source)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var tangents = new List<Vector4>();
        var uvs = new List<Vector2>();
        var uvs2 = new List<Vector2>();
        var weights = new List<BoneWeight>();
        var submeshes = new List<int[]>();
        var materials = new List<int>();
        // A flag is set once any primitive supplies that attribute. Where it stays false, the list
        // holds nothing but filler and is not given to the mesh.
        bool anyNormals = false, anyTangents = false, anyUv = false, anyUv2 = false, anySkin = false;
        // First merged vertex of each primitive, kept so that AddMorphTargets can place its deltas
        // beside the right vertices.
        var primStarts = new List<int>();
        // Only plain triangle lists with positions are taken; strips, fans, lines and points are
        // skipped. Later steps index this filtered list, not source.Primitives.
        var prims = source.Primitives.Where(p => p.DrawPrimitiveType == PrimitiveType.TRIANGLES && p.GetVertexAccessor("POSITION") is not null).ToList();
        foreach (MeshPrimitive prim in prims)
        {
            int start = positions.Count;
            primStarts.Add(start);
            var pos = prim.GetVertexAccessor("POSITION").AsVector3Array();
            int count = pos.Count;
            positions.AddRange(pos.Select(Mirror));
            // Fill adds exactly count entries even when the attribute is missing, which keeps this
            // list aligned with positions; the attributes below rely on the same.
            anyNormals |= Fill(normals, prim.GetVertexAccessor("NORMAL")?.AsVector3Array().Select(Mirror).ToList(), count, Vector3.UnitY);
            // W is the sign used to derive the bitangent from normal and tangent. A mirror
            // reverses the cross product, so the sign must flip along with X.
            anyTangents |= Fill(tangents, prim.GetVertexAccessor("TANGENT")?.AsVector4Array().Select(v => new Vector4(-v.X, v.Y, v.Z, -v.W)).ToList(), count, new Vector4(1, 0, 0, 1));
            var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            // Flips v between the two image origins: 0.25 from the top becomes 0.75 from the
            // bottom.
            anyUv |= Fill(uvs, uv?.Select(t => new Vector2(t.X, 1f - t.Y)).ToList(), count, Vector2.Zero);
            var uv2 = prim.GetVertexAccessor("TEXCOORD_1")?.AsVector2Array();
            anyUv2 |= Fill(uvs2, uv2?.Select(t => new Vector2(t.X, 1f - t.Y)).ToList(), count, Vector2.Zero);
            var joints = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var w = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            // Joints and weights are useful only as a pair; a primitive with just one of them is
            // treated as unskinned.
            if (joints is not null && w is not null)
            {
                anySkin = true;
                for (int i = 0; i < count; i++)
                {
                    weights.Add(new BoneWeight
                    {
                        BoneIndex0 = (int)joints[i].X, BoneIndex1 = (int)joints[i].Y, BoneIndex2 = (int)joints[i].Z, BoneIndex3 = (int)joints[i].W,
                        Weight0 = w[i].X, Weight1 = w[i].Y, Weight2 = w[i].Z, Weight3 = w[i].W,
                    });
                }
            }
            else
            {
                // Zero weights hold the places of an unskinned primitive, so a skinned one after
                // it still lines up with its vertices.
                weights.AddRange(Enumerable.Repeat(default(BoneWeight), count));
            }

            // Mirroring turns glTF's counter-clockwise front faces clockwise only if the winding is reversed too.
            IList<uint> idx = prim.GetIndices();
            // Indices count from the primitive's own first vertex, so they are shifted into the
            // merged list: with start 100, index 5 becomes 105. A result too large for int throws
            // instead of wrapping.
            var tris = idx.Select(i => checked((int)i + start)).ToArray();
            // Swaps the last two corners, so (0, 1, 2) becomes (0, 2, 1). The bound leaves an
            // incomplete trailing triple untouched.
            for (int t = 0; t + 2 < tris.Length; t += 3)
                (tris[t + 1], tris[t + 2]) = (tris[t + 2], tris[t + 1]);
            submeshes.Add(tris);
            materials.Add(prim.Material?.LogicalIndex ?? -1);
        }

        var mesh = new Mesh(string.IsNullOrEmpty(source.Name) ? $"Mesh{source.LogicalIndex}" : source.Name)
        {
            Vertices = positions.ToArray(),
        };
        if (anyNormals)
            mesh.Normals = normals.ToArray();
        if (anyTangents)
            mesh.Tangents = tangents.ToArray();
        if (anyUv)
            mesh.Uv = uvs.ToArray();
        if (anyUv2)
            mesh.Uv2 = uvs2.ToArray();
        if (anySkin)
            mesh.BoneWeights = weights.ToArray();
        // Set before the triangles are assigned by submesh number. A mesh with no usable primitive
        // still gets one submesh, which stays empty.
        mesh.SubMeshCount = Math.Max(1, submeshes.Count);
        for (int i = 0; i < submeshes.Count; i++)
            mesh.SetTriangles(submeshes[i], i);
        // Has to follow SetTriangles, since normals are worked out from the faces.
        if (!anyNormals)
            mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        // Comes after Vertices is set, because the delta arrays are sized by the mesh's vertex
        // count.
        AddMorphTargets(source, prims, primStarts, mesh);
        return (mesh, materials.ToArray());
    }

    private static void AddMorphTargets(GMesh source, List<MeshPrimitive> prims, List<int> primStarts, Mesh mesh)
    {
        // Primitives may differ in target count, so the largest is used; Max throws on an empty
        // list, hence the zero case.
        int targets = prims.Count == 0 ? 0 : prims.Max(p => p.MorphTargetsCount);
        string[] names = TargetNames(source, targets);
        var used = new HashSet<string>(StringComparer.Ordinal);
        for (int t = 0; t < targets; t++)
        {
            // Deltas cover the whole merged mesh. Vertices of a primitive that lacks this target
            // or attribute keep zero and so do not move.
            var dv = new Vector3[mesh.VertexCount];
            var dn = new Vector3[mesh.VertexCount];
            bool hasNormals = false;
            for (int p = 0; p < prims.Count; p++)
            {
                if (t >= prims[p].MorphTargetsCount)
                    continue;
                IReadOnlyDictionary<string, Accessor> acc = prims[p].GetMorphTargetAccessors(t);
                // Deltas are offsets, yet they mirror just as positions do, because the mirror is
                // linear and has no translation.
                if (acc.TryGetValue("POSITION", out Accessor? ap))
                    ap.AsVector3Array().Select(Mirror).ToArray().CopyTo(dv, primStarts[p]);
                if (acc.TryGetValue("NORMAL", out Accessor? an))
                {
                    an.AsVector3Array().Select(Mirror).ToArray().CopyTo(dn, primStarts[p]);
                    hasNormals = true;
                }
            }

            string name = names[t];
            // Shape names must be unique on a mesh; a repeated target name gets its index appended.
            if (!used.Add(name))
            {
                // The index makes the repeat distinct: a second "Smile" at target 3 becomes
                // "Smile_3".
                name = $"{name}_{t}";
                used.Add(name);
            }

            // The single frame sits at weight 100, the full shape, which is why ConvertAnimation
            // multiplies glTF weights by 100.
            mesh.AddBlendShapeFrame(name, 100f, dv, hasNormals ? dn : null, null);
        }
    }

    /// <summary>
    /// Takes names from the "targetNames" array in the mesh's extras, a common exporter convention.
    /// A missing or empty entry, or one that is no plain value, falls back to its number, such as
    /// "Target2".
    /// </summary>
    private static string[] TargetNames(GMesh source, int count)
    {
        var names = new string[count];
        JsonArray? fromExtras = null;
        try
        {
            fromExtras = source.Extras?["targetNames"] as JsonArray;
        }
        catch (InvalidOperationException)
        {
            // Extras that are not an object carry no names.
        }

        for (int i = 0; i < count; i++)
        {
            string? n = fromExtras is not null && i < fromExtras.Count ? (fromExtras[i] as JsonValue)?.ToString() : null;
            names[i] = string.IsNullOrEmpty(n) ? $"Target{i}" : n;
        }

        return names;
    }

    private static Material ConvertMaterial(GMaterial source, Dictionary<int, Texture2D?> textures, GltfModel model)
    {
        var m = new Material(source.Unlit ? Shader.Unlit : Shader.LitSkin)
        {
            Name = string.IsNullOrEmpty(source.Name) ? $"Material{source.LogicalIndex}" : source.Name,
        };
        if (source.FindChannel("BaseColor") is { } baseColor)
        {
            Vector4 c = baseColor.Color;
            m.Color = new Color(c.X, c.Y, c.Z, c.W);
            // A texture that is absent or cannot be decoded leaves the material with its base
            // colour alone; it does not fail the load.
            if (baseColor.Texture is { } tex && LoadTexture(tex, textures, model) is { } t)
                m.MainTexture = t;
        }

        if (source.FindChannel("Normal") is { Texture: { } normal } && LoadTexture(normal, textures, model) is { } nt)
            m.SetTexture("_BumpMap", nt);
        // Only blended materials change queue; opaque and masked ones keep the material's default.
        if (source.Alpha == AlphaMode.BLEND)
            m.RenderQueue = 3000;
        return m;
    }

    /// <summary>
    /// Returns null when the texture has no primary image or its bytes cannot be decoded; only
    /// decoded textures enter the model's TextureList.
    /// </summary>
    private static Texture2D? LoadTexture(SharpGLTF.Schema2.Texture tex, Dictionary<int, Texture2D?> cache, GltfModel model)
    {
        if (cache.TryGetValue(tex.LogicalIndex, out Texture2D? done))
            return done;
        Texture2D? result = null;
        if (tex.PrimaryImage is { } image && !image.Content.IsEmpty)
        {
            var t = new Texture2D(1, 1) { Name = string.IsNullOrEmpty(image.Name) ? $"Texture{tex.LogicalIndex}" : image.Name };
            if (t.LoadImage(image.Content.Content.ToArray()))
            {
                result = t;
                model.TextureList.Add(t);
            }
        }

        // Failures are stored too, so a broken image is tried once and not again for each material
        // using it.
        cache[tex.LogicalIndex] = result;
        return result;
    }

    /// <summary>
    /// Makes curves bound by node path and property name, in the forms described on ClipBinding.
    /// Channels without a target node, or with a target not handled below, add nothing.
    /// </summary>
    private static AnimationClip ConvertAnimation(Animation a, GltfModel model)
    {
        var clip = new AnimationClip(string.IsNullOrEmpty(a.Name) ? $"Animation{a.LogicalIndex}" : a.Name);
        foreach (AnimationChannel ch in a.Channels)
        {
            if (ch.TargetNode is not { } node)
                continue;
            string path = model.Nodes[node.LogicalIndex].Path;
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation:
                    AddVector(clip, path, "localPosition", ch.GetTranslationSampler().GetLinearKeys().Select(k => (k.Key, Mirror(k.Value))));
                    break;
                case PropertyPath.scale:
                    AddVector(clip, path, "localScale", ch.GetScaleSampler().GetLinearKeys());
                    break;
                case PropertyPath.rotation:
                    // Mirrored once and kept as an array, since the four component curves each
                    // walk the same keys.
                    var keys = ch.GetRotationSampler().GetLinearKeys().Select(k => (k.Key, Value: Mirror(k.Value))).ToArray();
                    clip.SetCurve(path, "localRotation.x", new AnimationCurve(keys.Select(k => new Keyframe(k.Key, k.Value.X)).ToArray()));
                    clip.SetCurve(path, "localRotation.y", new AnimationCurve(keys.Select(k => new Keyframe(k.Key, k.Value.Y)).ToArray()));
                    clip.SetCurve(path, "localRotation.z", new AnimationCurve(keys.Select(k => new Keyframe(k.Key, k.Value.Z)).ToArray()));
                    clip.SetCurve(path, "localRotation.w", new AnimationCurve(keys.Select(k => new Keyframe(k.Key, k.Value.W)).ToArray()));
                    break;
                // Weights drive the shapes of the node's mesh, so a node without a mesh is passed
                // over.
                case PropertyPath.weights when node.Mesh is { } gm:
                    Mesh mesh = model.MeshList[gm.LogicalIndex];
                    var wkeys = ch.GetMorphSampler().GetLinearKeys().ToArray();
                    // Goes by the shapes the mesh really has, using their final, unique names, so
                    // the curves match what AddMorphTargets created.
                    for (int s = 0; s < mesh.BlendShapeCount; s++)
                    {
                        int shape = s;
                        // Weight 0.25 is stored as 25. A key with fewer weights than the mesh has
                        // shapes yields 0 for the rest.
                        clip.SetCurve(path, ClipBinding.BlendShapePrefix + mesh.GetBlendShapeName(s),
                            new AnimationCurve(wkeys.Select(k => new Keyframe(k.Key, shape < k.Value.Length ? k.Value[shape] * 100f : 0f)).ToArray()));
                    }

                    break;
            }
        }

        return clip;
    }

    private static void AddVector(AnimationClip clip, string path, string property, IEnumerable<(float Key, Vector3 Value)> keys)
    {
        // Copied to an array because the sequence is walked three times and may be a lazy query
        // that would mirror the keys anew.
        var k = keys.ToArray();
        clip.SetCurve(path, property + ".x", new AnimationCurve(k.Select(e => new Keyframe(e.Key, e.Value.X)).ToArray()));
        clip.SetCurve(path, property + ".y", new AnimationCurve(k.Select(e => new Keyframe(e.Key, e.Value.Y)).ToArray()));
        clip.SetCurve(path, property + ".z", new AnimationCurve(k.Select(e => new Keyframe(e.Key, e.Value.Z)).ToArray()));
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// A rotation axis reflects the opposite way to a position: the part along the mirror axis
    /// stays and the other two change sign. The angle, held in W, is unchanged.
    /// </summary>
    private static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    private static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <summary>
    /// Applied on both sides so that the matrix takes mirrored input and gives mirrored output. A
    /// translation of (2, 3, 4) becomes (-2, 3, 4), while a scale on the diagonal is unchanged.
    /// </summary>
    private static Matrix4x4 Mirror(Matrix4x4 m) => MirrorX * m * MirrorX;

    /// <summary>
    /// Appends exactly count items in either case. A source that is null or too short is dropped
    /// whole in favour of the fallback, and false tells the caller that no real data was added.
    /// </summary>
    private static bool Fill<T>(List<T> target, IList<T>? source, int count, T fallback)
    {
        if (source is not null && source.Count >= count)
        {
            for (int i = 0; i < count; i++)
                target.Add(source[i]);
            return true;
        }

        target.AddRange(Enumerable.Repeat(fallback, count));
        return false;
    }
}
