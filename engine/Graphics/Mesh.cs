using System.Numerics;

namespace Engine;

/// <summary>
/// Geometry: vertices with normals, tangents and UVs, triangle lists per submesh, named blend shapes with frames,
/// bind poses and bone weights. Front faces wind clockwise seen from the front (the engine is left-handed:
/// +X right, +Y up, +Z forward). Array properties hand out and take copies, so a caller never shares our buffers.
/// Main thread only.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color32[] _colors = [];
    private List<int[]> _submeshes = [[]];
    private Matrix4x4[] _bindPoses = [];
    private BoneWeight[] _boneWeights = [];
    private readonly List<BlendShape> _blendShapes = [];
    private readonly Dictionary<string, int> _blendShapeIndex = new(StringComparer.Ordinal);

    public Mesh()
    {
    }

    public Mesh(string name) => Name = name;

    public string Name { get; set; } = "Mesh";

    public int VertexCount => _vertices.Length;

    /// <summary>Bumped whenever vertex data changes, so renderers know to upload again.</summary>
    internal int GeometryVersion { get; private set; }

    /// <summary>Bumped whenever triangles or the vertex count change.</summary>
    internal int TopologyVersion { get; private set; }

    /// <summary>Positions; setting a different count drops the triangles, blend shapes and other vertex data.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != _vertices.Length)
            {
                _normals = [];
                _tangents = [];
                _uv = [];
                _uv2 = [];
                _colors = [];
                _boneWeights = [];
                _submeshes = [[]];
                ClearBlendShapes();
                TopologyVersion++;
            }

            _vertices = (Vector3[])value.Clone();
            GeometryVersion++;
        }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set => _normals = PerVertex(value, nameof(Normals));
    }

    public Vector4[] Tangents
    {
        get => (Vector4[])_tangents.Clone();
        set => _tangents = PerVertex(value, nameof(Tangents));
    }

    /// <summary>Texture coordinates (first channel), v = 0 at the bottom of the texture.</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set => _uv = PerVertex(value, nameof(Uv));
    }

    /// <summary>Texture coordinates (second channel): where a material lays a tiled pattern; empty when none.</summary>
    public Vector2[] Uv2
    {
        get => (Vector2[])_uv2.Clone();
        set => _uv2 = PerVertex(value, nameof(Uv2));
    }

    public Color32[] Colors
    {
        get => (Color32[])_colors.Clone();
        set => _colors = PerVertex(value, nameof(Colors));
    }

    /// <summary>Bone influences per vertex; indices point into the renderer's bones and the bind poses.</summary>
    public BoneWeight[] BoneWeights
    {
        get => (BoneWeight[])_boneWeights.Clone();
        set => _boneWeights = PerVertex(value, nameof(BoneWeights));
    }

    /// <summary>Per bone: mesh space to bone space at bind time (inverse of the bone's bind matrix).</summary>
    public Matrix4x4[] BindPoses
    {
        get => (Matrix4x4[])_bindPoses.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _bindPoses = (Matrix4x4[])value.Clone();
        }
    }

    public Bounds Bounds { get; set; }

    /// <summary>Number of submeshes (each drawn with its own material); at least 1.</summary>
    public int SubMeshCount
    {
        get => _submeshes.Count;
        set
        {
            if (value < 1)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A mesh has at least one submesh.");
            while (_submeshes.Count < value)
                _submeshes.Add([]);
            if (_submeshes.Count > value)
                _submeshes.RemoveRange(value, _submeshes.Count - value);
            TopologyVersion++;
        }
    }

    /// <summary>All triangles of all submeshes; setting makes a single submesh.</summary>
    public int[] Triangles
    {
        get => _submeshes.SelectMany(s => s).ToArray();
        set
        {
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    public int[] GetTriangles(int submesh)
    {
        CheckSubmesh(submesh);
        return (int[])_submeshes[submesh].Clone();
    }

    public void SetTriangles(int[] triangles, int submesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        CheckSubmesh(submesh);
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"Triangle indices come in threes; got {triangles.Length}.", nameof(triangles));
        foreach (int i in triangles)
        {
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(triangles), i, $"Triangle index out of range: the mesh has {_vertices.Length} vertices.");
        }

        _submeshes[submesh] = (int[])triangles.Clone();
        TopologyVersion++;
    }

    public void RecalculateBounds() => Bounds = Bounds.FromPoints(_vertices);

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (int[] tris in _submeshes)
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                Vector3 a = _vertices[tris[t]], b = _vertices[tris[t + 1]], c = _vertices[tris[t + 2]];
                Vector3 face = Vector3.Cross(b - a, c - a);
                n[tris[t]] += face;
                n[tris[t + 1]] += face;
                n[tris[t + 2]] += face;
            }
        }

        for (int i = 0; i < n.Length; i++)
            n[i] = n[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n[i]);
        _normals = n;
        GeometryVersion++;
    }

    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _tangents = [];
        _uv = [];
        _uv2 = [];
        _colors = [];
        _boneWeights = [];
        _bindPoses = [];
        _submeshes = [[]];
        ClearBlendShapes();
        Bounds = default;
        GeometryVersion++;
        TopologyVersion++;
    }

    // Blend shapes ---------------------------------------------------------------------------------------------

    public int BlendShapeCount => _blendShapes.Count;

    /// <summary>Index of the blend shape with that exact name, or -1 (also for an empty or absent name).</summary>
    public int GetBlendShapeIndex(string? name) =>
        name is not null && _blendShapeIndex.TryGetValue(name, out int i) ? i : -1;

    public string GetBlendShapeName(int shapeIndex) => Shape(shapeIndex).Name;

    public int GetBlendShapeFrameCount(int shapeIndex) => Shape(shapeIndex).Frames.Count;

    public float GetBlendShapeFrameWeight(int shapeIndex, int frameIndex) => Frame(shapeIndex, frameIndex).Weight;

    /// <summary>Copies a frame's deltas into the given arrays (each null or at least as long as the vertex count).</summary>
    public void GetBlendShapeFrameVertices(int shapeIndex, int frameIndex, Vector3[]? deltaVertices, Vector3[]? deltaNormals, Vector3[]? deltaTangents)
    {
        BlendShapeFrame f = Frame(shapeIndex, frameIndex);
        Copy(f.DeltaVertices, deltaVertices, nameof(deltaVertices));
        Copy(f.DeltaNormals, deltaNormals, nameof(deltaNormals));
        Copy(f.DeltaTangents, deltaTangents, nameof(deltaTangents));
    }

    /// <summary>
    /// Adds a frame. A new name makes a new shape. A name that exists is refused with <see cref="ArgumentException"/>,
    /// except a further frame of the last shape added, at a weight above its last frame's.
    /// </summary>
    public void AddBlendShapeFrame(string shapeName, float frameWeight, Vector3[] deltaVertices, Vector3[]? deltaNormals, Vector3[]? deltaTangents)
    {
        ArgumentException.ThrowIfNullOrEmpty(shapeName);
        ArgumentNullException.ThrowIfNull(deltaVertices);
        if (!float.IsFinite(frameWeight) || frameWeight == 0f)
            throw new ArgumentException($"Blend shape frame weight must be finite and not zero; got {frameWeight}.", nameof(frameWeight));
        CheckDeltas(deltaVertices, nameof(deltaVertices));
        if (deltaNormals is not null)
            CheckDeltas(deltaNormals, nameof(deltaNormals));
        if (deltaTangents is not null)
            CheckDeltas(deltaTangents, nameof(deltaTangents));

        var frame = new BlendShapeFrame(frameWeight, Trim(deltaVertices)!, Trim(deltaNormals), Trim(deltaTangents));
        if (_blendShapeIndex.TryGetValue(shapeName, out int existing))
        {
            BlendShape shape = _blendShapes[existing];
            if (existing != _blendShapes.Count - 1)
                throw new ArgumentException($"Blend shape \"{shapeName}\" already exists.", nameof(shapeName));
            if (frameWeight <= shape.Frames[^1].Weight)
                throw new ArgumentException($"Blend shape \"{shapeName}\" already has a frame at weight {shape.Frames[^1].Weight}; frames must be added in ascending weight.", nameof(frameWeight));
            shape.Frames.Add(frame);
            return;
        }

        var added = new BlendShape(shapeName);
        added.Frames.Add(frame);
        _blendShapeIndex[shapeName] = _blendShapes.Count;
        _blendShapes.Add(added);
    }

    public void ClearBlendShapes()
    {
        _blendShapes.Clear();
        _blendShapeIndex.Clear();
    }

    // Raw access for baking and rendering (no copies).
    internal Vector3[] RawVertices => _vertices;
    internal Vector3[] RawNormals => _normals;
    internal Vector4[] RawTangents => _tangents;
    internal Vector2[] RawUv => _uv;
    internal Vector2[] RawUv2 => _uv2;
    internal Color32[] RawColors => _colors;
    internal BoneWeight[] RawBoneWeights => _boneWeights;
    internal Matrix4x4[] RawBindPoses => _bindPoses;
    internal IReadOnlyList<BlendShape> RawBlendShapes => _blendShapes;
    internal int[] RawTriangles(int submesh) => _submeshes[submesh];

    /// <summary>A deep copy (blend shapes share their immutable frames).</summary>
    public Mesh Copy()
    {
        var m = new Mesh(Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _tangents = (Vector4[])_tangents.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _uv2 = (Vector2[])_uv2.Clone(),
            _colors = (Color32[])_colors.Clone(),
            _boneWeights = (BoneWeight[])_boneWeights.Clone(),
            _bindPoses = (Matrix4x4[])_bindPoses.Clone(),
            _submeshes = _submeshes.Select(s => (int[])s.Clone()).ToList(),
            Bounds = Bounds,
        };
        foreach (BlendShape s in _blendShapes)
        {
            var c = new BlendShape(s.Name);
            c.Frames.AddRange(s.Frames);
            m._blendShapeIndex[s.Name] = m._blendShapes.Count;
            m._blendShapes.Add(c);
        }

        return m;
    }

    /// <summary>Replaces positions and normals in place, keeping everything else (for baked results).</summary>
    internal void SetBakedGeometry(Vector3[] positions, Vector3[] normals)
    {
        _vertices = positions;
        _normals = normals;
        GeometryVersion++;
    }

    /// <summary>Marks vertex data as changed by a raw writer.</summary>
    internal void MarkGeometryChanged() => GeometryVersion++;

    private BlendShape Shape(int shapeIndex)
    {
        if ((uint)shapeIndex >= (uint)_blendShapes.Count)
            throw new ArgumentOutOfRangeException(nameof(shapeIndex), shapeIndex, $"The mesh has {_blendShapes.Count} blend shapes.");
        return _blendShapes[shapeIndex];
    }

    private BlendShapeFrame Frame(int shapeIndex, int frameIndex)
    {
        BlendShape s = Shape(shapeIndex);
        if ((uint)frameIndex >= (uint)s.Frames.Count)
            throw new ArgumentOutOfRangeException(nameof(frameIndex), frameIndex, $"Blend shape \"{s.Name}\" has {s.Frames.Count} frames.");
        return s.Frames[frameIndex];
    }

    private void CheckDeltas(Vector3[] deltas, string what)
    {
        if (deltas.Length < _vertices.Length)
            throw new ArgumentException($"{what} has {deltas.Length} entries; the mesh has {_vertices.Length} vertices.", what);
    }

    private Vector3[]? Trim(Vector3[]? deltas)
    {
        if (deltas is null)
            return null;
        var copy = new Vector3[_vertices.Length];
        Array.Copy(deltas, copy, copy.Length);
        return copy;
    }

    private void Copy(Vector3[]? source, Vector3[]? target, string what)
    {
        if (target is null)
            return;
        if (target.Length < _vertices.Length)
            throw new ArgumentException($"{what} must hold {_vertices.Length} entries.", what);
        if (source is null)
            Array.Clear(target, 0, _vertices.Length);
        else
            Array.Copy(source, target, _vertices.Length);
    }

    private T[] PerVertex<T>(T[] value, string what)
    {
        ArgumentNullException.ThrowIfNull(value, what);
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"{what} has {value.Length} entries; the mesh has {_vertices.Length} vertices.", what);
        GeometryVersion++;
        return (T[])value.Clone();
    }

    private void CheckSubmesh(int submesh)
    {
        if ((uint)submesh >= (uint)_submeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(submesh), submesh, $"The mesh has {_submeshes.Count} submeshes.");
    }
}
