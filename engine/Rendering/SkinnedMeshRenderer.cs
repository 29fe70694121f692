using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a mesh deformed on the CPU: blend shapes first (weights 0..100 per shape), then skinning by
/// <see cref="Bones"/>. Deformation is redone only when weights, bones or the mesh changed. Main thread only.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _mesh;
    private float[] _weights = [];
    private Transform?[] _bones = [];
    private readonly HashSet<int> _warnedIndices = [];

    // Deformation caches; never cloned (see CloneInto).
    private Vector3[] _morphPos = [], _morphNrm = [], _skinPos = [], _skinNrm = [];
    private Matrix4x4[] _skin = [], _lastSkin = [];
    private Matrix4x4?[] _boneWorld = [];
    private int _weightsVersion = 1, _morphedVersion, _morphedGeometry = -1;
    private bool _skinValid;
    private Mesh? _deformed;
    private int _deformedFrom = -1;

    /// <summary>The mesh (shared with other renderers); setting resets the blend-shape weights to 0.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _weights = new float[value?.BlendShapeCount ?? 0];
            _weightsVersion++;
            _deformed = null;
            _deformedFrom = -1;
            _morphedGeometry = -1;
            _warnedIndices.Clear();
        }
    }

    /// <summary>Transforms of the bones, in the mesh's bone order (bind poses and bone weights index into it).</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])_bones.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _bones = (Transform?[])value.Clone();
            _skinValid = false;
        }
    }

    public Transform? RootBone { get; set; }

    /// <summary>
    /// Replaces each bone by the first bone of <paramref name="skeleton"/> with the same name (exact case); a bone
    /// without a namesake becomes empty. The bone order, and so the mesh's weights, stay as they are.
    /// </summary>
    public void RebindBonesByName(IReadOnlyList<Transform?> skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        var rebound = new Transform?[_bones.Length];
        for (int i = 0; i < _bones.Length; i++)
        {
            string? name = _bones[i]?.Name;
            rebound[i] = name is null ? null : skeleton.FirstOrDefault(b => b is not null && b.Name == name);
        }

        Bones = rebound;
    }

    /// <summary>Mesh-space bounds used for culling and framing (the shared mesh's bounds unless set).</summary>
    public Bounds LocalBounds
    {
        get => field.Extents == Vector3.Zero && _mesh is not null ? _mesh.Bounds : field;
        set;
    }

    public override Bounds Bounds => WorldBounds(LocalBounds, Transform);

    /// <summary>Index of the blend shape with that name on the shared mesh, -1 when absent.</summary>
    public int GetBlendShapeIndex(string? name) => _mesh?.GetBlendShapeIndex(name) ?? -1;

    /// <summary>The weight (0..100) of a blend shape; an index the mesh lacks reads 0 and is warned about once.</summary>
    public float GetBlendShapeWeight(int index)
    {
        SyncWeights();
        if ((uint)index < (uint)_weights.Length)
            return _weights[index];
        WarnIndex(index);
        return 0f;
    }

    /// <summary>
    /// Sets a blend-shape weight, clamped to 0..100 (a value past full strength would push the face through
    /// itself). An index the mesh lacks changes nothing and is warned about once per index.
    /// </summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        SyncWeights();
        if ((uint)index >= (uint)_weights.Length)
        {
            WarnIndex(index);
            return;
        }

        float w = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, 100f);
        if (_weights[index] == w)
            return;
        _weights[index] = w;
        _weightsVersion++;
    }

    /// <summary>
    /// Writes the current deformed shape into <paramref name="mesh"/>: blend shapes, then skinning, with vertices and
    /// normals in this renderer's local space; triangles, UVs and tangents come from the shared mesh.
    /// </summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (_mesh is null)
        {
            mesh.Clear();
            return;
        }

        Deform();
        (Vector3[] pos, Vector3[] nrm) = Output;
        mesh.Clear();
        mesh.Name = _mesh.Name + " (Baked)";
        mesh.Vertices = pos;
        if (nrm.Length == pos.Length)
            mesh.Normals = nrm;
        if (_mesh.RawUv.Length == pos.Length)
            mesh.Uv = _mesh.RawUv;
        if (_mesh.RawUv2.Length == pos.Length)
            mesh.Uv2 = _mesh.RawUv2;
        if (_mesh.RawTangents.Length == pos.Length)
            mesh.Tangents = _mesh.RawTangents;
        mesh.SubMeshCount = _mesh.SubMeshCount;
        for (int s = 0; s < _mesh.SubMeshCount; s++)
            mesh.SetTriangles(_mesh.RawTriangles(s), s);
        mesh.RecalculateBounds();
    }

    /// <summary>The deformed mesh for drawing: the shared mesh itself when nothing deforms it.</summary>
    internal override Mesh? DrawnMesh
    {
        get
        {
            if (_mesh is null)
                return null;
            bool changed = Deform();
            if (!HasSkin && !HasMorph)
                return _mesh;
            if (_deformed is null || _deformedFrom != _mesh.TopologyVersion)
            {
                _deformed = _mesh.Copy();
                _deformed.ClearBlendShapes();
                _deformedFrom = _mesh.TopologyVersion;
                changed = true;
            }

            if (changed)
            {
                (Vector3[] pos, Vector3[] nrm) = Output;
                _deformed.SetBakedGeometry(pos, nrm.Length == pos.Length ? nrm : _deformed.RawNormals);
            }

            return _deformed;
        }
    }

    protected override void CloneInto(Component clone)
    {
        base.CloneInto(clone);
        var c = (SkinnedMeshRenderer)clone;
        c._weights = (float[])_weights.Clone();
        c._morphPos = [];
        c._morphNrm = [];
        c._skinPos = [];
        c._skinNrm = [];
        c._skin = [];
        c._lastSkin = [];
        c._boneWorld = [];
        c._morphedVersion = 0;
        c._weightsVersion = 1;
        c._morphedGeometry = -1;
        c._skinValid = false;
        c._deformed = null;
        c._deformedFrom = -1;
    }

    private bool HasMorph => _mesh is { BlendShapeCount: > 0 };

    private bool HasSkin => _mesh is not null && _bones.Length > 0 && _mesh.RawBoneWeights.Length == _mesh.VertexCount && _mesh.VertexCount > 0;

    private (Vector3[] Pos, Vector3[] Nrm) Output => HasSkin ? (_skinPos, _skinNrm) : HasMorph ? (_morphPos, _morphNrm) : (_mesh!.RawVertices, _mesh.RawNormals);

    /// <summary>Brings the deformed arrays up to date; true when they changed.</summary>
    private bool Deform()
    {
        Mesh mesh = _mesh!;
        SyncWeights();
        int n = mesh.VertexCount;
        bool morphed = false;
        if (HasMorph)
        {
            if (_morphPos.Length != n)
            {
                _morphPos = new Vector3[n];
                _morphNrm = new Vector3[mesh.RawNormals.Length == n ? n : 0];
                _morphedVersion = 0;
            }

            if (_morphedVersion != _weightsVersion || _morphedGeometry != mesh.GeometryVersion)
            {
                MeshDeformer.ApplyBlendShapes(mesh, _weights, _morphPos, _morphNrm, renormalize: !HasSkin);
                _morphedVersion = _weightsVersion;
                _morphedGeometry = mesh.GeometryVersion;
                morphed = true;
            }
        }
        else if (_morphedGeometry != mesh.GeometryVersion)
        {
            _morphedGeometry = mesh.GeometryVersion;
            morphed = true;
        }

        if (!HasSkin)
            return morphed;

        int boneCount = Math.Max(_bones.Length, mesh.RawBindPoses.Length);
        if (_skin.Length != boneCount)
        {
            _skin = new Matrix4x4[boneCount];
            _lastSkin = new Matrix4x4[boneCount];
            _skinValid = false;
        }

        if (_boneWorld.Length != _bones.Length)
            _boneWorld = new Matrix4x4?[_bones.Length];
        Matrix4x4?[] world = _boneWorld;
        for (int i = 0; i < _bones.Length; i++)
            world[i] = _bones[i] is { IsDestroyed: false } b ? b.LocalToWorldMatrix : null;
        MeshDeformer.ComputeSkinMatrices(mesh.RawBindPoses, world, Transform.WorldToLocalMatrix, _skin);
        bool posed = !_skinValid || !_skin.AsSpan().SequenceEqual(_lastSkin);
        if (!posed && !morphed && _skinPos.Length == n)
            return false;
        _skin.CopyTo(_lastSkin, 0);
        _skinValid = true;
        if (_skinPos.Length != n)
        {
            _skinPos = new Vector3[n];
            _skinNrm = new Vector3[mesh.RawNormals.Length == n ? n : 0];
        }

        ReadOnlySpan<Vector3> srcPos = HasMorph ? _morphPos : mesh.RawVertices;
        ReadOnlySpan<Vector3> srcNrm = HasMorph ? _morphNrm : mesh.RawNormals;
        MeshDeformer.Skin(mesh.RawBoneWeights, _skin, srcPos, srcNrm, _skinPos, _skinNrm);
        return true;
    }

    // A mesh can gain blend shapes after it was assigned (loaders add them last); keep the weights in step.
    private void SyncWeights()
    {
        int count = _mesh?.BlendShapeCount ?? 0;
        if (_weights.Length != count)
        {
            Array.Resize(ref _weights, count);
            _weightsVersion++;
        }
    }

    private void WarnIndex(int index)
    {
        if (_warnedIndices.Add(index))
            EngineLog.Warning($"{SceneObject.Name}: blend shape index {index} is out of range (mesh \"{_mesh?.Name}\" has {_weights.Length} blend shapes).");
    }
}
