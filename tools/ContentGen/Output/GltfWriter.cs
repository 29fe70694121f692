/*
 * Turns a NodeDefinition tree and optional clips into one binary glTF file through SharpGLTF.
 * Write creates the scene nodes first, then meshes and skins, then animations, and saves last:
 * skins and channels find their nodes by name, and morph channels read the target count from a
 * mesh that is already attached. Two maps made in Write, from definition to node and from name to
 * node, link these steps. WriteMesh gives the submeshes of a mesh the same vertex accessors, while
 * materials are shared by name across the whole file.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using ContentGen.Geometry;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace ContentGen.Output;

/// <summary>A clip to write into a model file: per-node rotation/translation keys and morph weight keys.</summary>
internal sealed class ClipSpec
{
    public ClipSpec(string name) => Name = name;
    public string Name { get; }
    /// <summary>
    /// Node name -&gt; key time in seconds -&gt; the node's whole local rotation. A key replaces
    /// the rest rotation instead of adding to it, so it has to include it. A name that is not a
    /// node below the root makes Write throw.
    /// </summary>
    public Dictionary<string, SortedDictionary<float, Quaternion>> Rotations { get; } = new();
    /// <summary>
    /// Node name -&gt; key time -&gt; the whole local translation in the parent's space, not an
    /// offset from the rest position.
    /// </summary>
    public Dictionary<string, SortedDictionary<float, Vector3>> Translations { get; } = new();
    /// <summary>Node name -> key time -> (morph index, weight 0..1) pairs that are not zero.</summary>
    public Dictionary<string, SortedDictionary<float, (int, float)[]>> Morphs { get; } = new();
}

/// <summary>
/// Writes a node tree to a .glb file. The tree's root stands for the template object itself: its children become the
/// scene's top nodes, which the engine puts under the template's root, so child paths count from there.
/// </summary>
internal static class GltfWriter
{
    public static void Write(string path, NodeDefinition root, IEnumerable<ClipSpec>? clips = null)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(root.Name);
        var nodes = new Dictionary<NodeDefinition, Node>();
        var byName = new Dictionary<string, Node>();
        // The root gets no glTF node, so its own transform and mesh are not written. The mesh loop
        // below skips the root, so this null is not used.
        nodes[root] = null!;
        foreach (var top in root.Children) Build(scene.CreateNode(top.Name), top);

        void Build(Node n, NodeDefinition s)
        {
            nodes[s] = n;
            // The first node with a name wins, parents before children, as in
            // NodeDefinition.WorldMatrices. A joint name therefore gives the node and the matrix
            // of the same bone, as long as no node below reuses the root's name, which only the
            // matrix map holds.
            byName.TryAdd(s.Name, n);
            n.LocalTransform = new AffineTransform(s.Scale, s.Rotation, s.Translation);
            foreach (var c in s.Children) Build(n.CreateNode(c.Name), c);
        }

        var materials = new Dictionary<string, Material>();
        // A MeshData used by two nodes is written once for each of them, because the mesh takes
        // the node's name.
        foreach (var spec in root.Descendants().Where(d => d.Mesh != null && d != root))
        {
            var node = nodes[spec];
            node.Mesh = WriteMesh(model, spec.Name, spec.Mesh!, materials);
            if (spec.Joints != null)
            {
                var skin = model.CreateSkin(spec.Name + "_Skin");
                var world = root.WorldMatrices();
                // The order of Joints is kept, since the vertices' joint indices count into this
                // list. Each matrix is the inverse of the joint's rest pose: an unrotated joint at
                // height 1.5 gets a translation of -1.5 in Y, which takes a vertex from model
                // space into the joint's space. The vertices must therefore be modelled in that
                // rest pose.
                var joints = spec.Joints.Select(j => (byName[j], InvertOrThrow(world[j]))).ToArray();
                skin.BindJoints(joints);
                node.Skin = skin;
            }
        }

        foreach (var clip in clips ?? Enumerable.Empty<ClipSpec>())
        {
            var anim = model.CreateAnimation(clip.Name);
            foreach (var (name, keys) in clip.Rotations)
                anim.CreateRotationChannel(byName[name], keys.ToDictionary(k => k.Key, k => k.Value), true);
            foreach (var (name, keys) in clip.Translations)
                anim.CreateTranslationChannel(byName[name], keys.ToDictionary(k => k.Key, k => k.Value), true);
            foreach (var (name, keys) in clip.Morphs)
            {
                var node = byName[name];
                // The first primitive can speak for all of them because WriteMesh gives each
                // submesh every morph target. The node must have a mesh with at least one submesh.
                int count = node.Mesh!.Primitives[0].MorphTargetsCount;
                // A key holds the weights of all targets, so targets not named in the pairs are
                // set to 0 at that time. SparseWeight8 has room for eight non-zero weights per
                // key.
                var dict = keys.ToDictionary(k => k.Key, k => SparseWeight8.Create(Dense(count, k.Value)));
                anim.CreateMorphChannel(node, dict, count, true);
            }
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        model.SaveGLB(path);
    }

    /// <summary>
    /// Spreads the pairs over count entries: count 4 with the pair (2, 1) gives 0, 0, 1, 0. The
    /// last pair wins for a repeated index, and an index outside the range, such as -1 from a
    /// failed search, throws.
    /// </summary>
    private static float[] Dense(int count, (int, float)[] pairs)
    {
        var w = new float[count];
        foreach (var (i, v) in pairs) w[i] = v;
        return w;
    }

    /// <summary>
    /// Inversion fails when a joint or one of its ancestors has a scale of 0 on some axis.
    /// </summary>
    private static Matrix4x4 InvertOrThrow(Matrix4x4 m) =>
        Matrix4x4.Invert(m, out var inv) ? inv : throw new InvalidOperationException("joint matrix is not invertible");

    private static SharpGLTF.Schema2.Mesh WriteMesh(ModelRoot model, string name, MeshData data, Dictionary<string, Material> materials)
    {
        // Indices are written as 16-bit numbers. With 65,535 vertices the highest index is 65,534,
        // which keeps clear of 65,535, the value glTF reserves for restarting a primitive. The
        // limit counts the whole mesh, since its submeshes share one vertex list.
        if (data.VertexCount > 65535)
            throw new InvalidOperationException($"mesh {name} has {data.VertexCount} vertices; a submesh holds at most 65,535");
        var mesh = model.CreateMesh(name);
        var pos = Vec3(model, data.Positions);
        var nrm = Vec3(model, data.Normals);
        var uv = Vec2(model, data.Uvs);
        var patternUv = data.PatternUvs is { } puv ? Vec2(model, puv) : null;
        // A mesh counts as skinned once a vertex names a joint other than 0 or its first weight is
        // below 0.999. An empty Skin list takes the rigid branch; otherwise the list needs an
        // entry for each vertex.
        bool skinned = data.Skin.Any(s => s.Joints != Vector4.Zero || s.Weights.X < 0.999f);
        Accessor? joints = null, weights = null;
        if (skinned)
        {
            var j = new ushort[data.VertexCount * 4];
            var w = new Vector4[data.VertexCount];
            for (int i = 0; i < data.VertexCount; i++)
            {
                var (jj, ww) = data.Skin[i];
                j[i * 4] = (ushort)jj.X; j[i * 4 + 1] = (ushort)jj.Y; j[i * 4 + 2] = (ushort)jj.Z; j[i * 4 + 3] = (ushort)jj.W;
                w[i] = ww;
            }
            joints = Raw(model, MemoryMarshal.AsBytes(j.AsSpan()).ToArray(), data.VertexCount, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
            weights = Raw(model, MemoryMarshal.AsBytes(w.AsSpan()).ToArray(), data.VertexCount, new AttributeFormat(DimensionType.VEC4, EncodingType.FLOAT, false));
        }
        else
        {
            // Rigid meshes still carry one joint so that every avatar part is a skinned mesh.
            var j = new ushort[data.VertexCount * 4];
            // The joint array stays all zeros, so with a first weight of 1 each vertex follows
            // joint 0 completely.
            var w = new Vector4[data.VertexCount];
            for (int i = 0; i < w.Length; i++) w[i] = new Vector4(1, 0, 0, 0);
            joints = Raw(model, MemoryMarshal.AsBytes(j.AsSpan()).ToArray(), data.VertexCount, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
            weights = Raw(model, MemoryMarshal.AsBytes(w.AsSpan()).ToArray(), data.VertexCount, new AttributeFormat(DimensionType.VEC4, EncodingType.FLOAT, false));
        }

        // glTF adds morph targets to the base attributes, so these positions and normals must be
        // offsets, one per vertex.
        var morphAccessors = data.Morphs.Select(m => (Vec3(model, m.Positions, true), Vec3(model, m.Normals, true))).ToList();

        foreach (var (matName, indices) in data.Submeshes)
        {
            if (!materials.TryGetValue(matName, out var mat))
            {
                mat = model.CreateMaterial(matName);
                mat.InitializePBRMetallicRoughness();
                materials[matName] = mat;
            }
            var prim = mesh.CreatePrimitive();
            prim.Material = mat;
            prim.SetVertexAccessor("POSITION", pos);
            prim.SetVertexAccessor("NORMAL", nrm);
            prim.SetVertexAccessor("TEXCOORD_0", uv);
            if (patternUv != null) prim.SetVertexAccessor("TEXCOORD_1", patternUv);
            prim.SetVertexAccessor("JOINTS_0", joints);
            prim.SetVertexAccessor("WEIGHTS_0", weights);
            var idx = indices.Select(i => (ushort)i).ToArray();
            var ia = model.CreateAccessor();
            var bv = model.UseBufferView(MemoryMarshal.AsBytes(idx.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            ia.SetIndexData(bv, 0, idx.Length, IndexEncodingType.UNSIGNED_SHORT);
            prim.IndexAccessor = ia;
            // glTF requires the primitives of a mesh to have the same number of targets, so even a
            // submesh that no morph moves gets them all.
            for (int t = 0; t < morphAccessors.Count; t++)
                prim.SetMorphTargetAccessors(t, new Dictionary<string, Accessor>
                {
                    ["POSITION"] = morphAccessors[t].Item1,
                    ["NORMAL"] = morphAccessors[t].Item2,
                });
        }
        if (data.Morphs.Count > 0)
        {
            mesh.SetMorphWeights(new float[data.Morphs.Count]);
            // glTF has no field of its own for target names; by convention they go into
            // extras.targetNames, in target order.
            var names = new JsonArray();
            foreach (var m in data.Morphs) names.Add(m.Name);
            mesh.Extras = new JsonObject { ["targetNames"] = names };
        }
        return mesh;
    }

    private static Accessor Vec3(ModelRoot model, IReadOnlyList<Vector3> v, bool morph = false)
    {
        var arr = v.ToArray();
        var acc = Raw(model, MemoryMarshal.AsBytes(arr.AsSpan()).ToArray(), arr.Length, new AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        if (morph) acc.UpdateBounds();
        return acc;
    }

    private static Accessor Vec2(ModelRoot model, IReadOnlyList<Vector2> v)
    {
        var arr = v.ToArray();
        return Raw(model, MemoryMarshal.AsBytes(arr.AsSpan()).ToArray(), arr.Length, new AttributeFormat(DimensionType.VEC2, EncodingType.FLOAT, false));
    }

    /// <summary>
    /// The bytes must be tightly packed and count is in vertices: 100 VEC3 floats take 1,200 bytes.
    /// </summary>
    private static Accessor Raw(ModelRoot model, byte[] bytes, int count, AttributeFormat format)
    {
        var bv = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetVertexData(bv, 0, count, format);
        return acc;
    }
}
