/*
 * Stores a mesh as parallel per-vertex lists with one index list per material, and derives normals
 * and morph targets from them. A builder asks Submesh for an index list, fills it with the numbers
 * AddVertex returns, then calls RecomputeNormals; AddMorph comes after that, because it subtracts
 * the stored normals. Both go through ComputeNormals, which smooths across seams using weld groups
 * cached from the base positions. Code that adds or moves vertices through the lists after normals
 * were computed has to call InvalidateWeld, or the old groups are used again.
 */
using System.Numerics;

namespace ContentGen.Geometry;

/// <summary>One morph target: per-vertex position and normal deltas.</summary>
internal sealed class MorphTarget
{
    public MorphTarget(string name, Vector3[] positions, Vector3[] normals)
    {
        Name = name;
        Positions = positions;
        Normals = normals;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
}

/// <summary>A triangle list with optional skin weights, morph targets and submeshes (one per material).</summary>
internal sealed class MeshData
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    /// <summary>Second texture coordinates, where a tiled pattern lies; null when the mesh has none.</summary>
    public Vector2[]? PatternUvs { get; set; }
    /// <summary>Up to four joint indices and weights per vertex (index into the skin's joint list).</summary>
    public List<(Vector4 Joints, Vector4 Weights)> Skin { get; } = new();
    public List<(string Material, List<int> Indices)> Submeshes { get; } = new();
    public List<MorphTarget> Morphs { get; } = new();

    public int VertexCount => Positions.Count;

    /// <summary>
    /// Returns the live list, so callers append triangles straight to it; asking again for the same
    /// material continues the same submesh.
    /// </summary>
    public List<int> Submesh(string material)
    {
        foreach (var s in Submeshes)
            if (s.Material == material) return s.Indices;
        var list = new List<int>();
        Submeshes.Add((material, list));
        return list;
    }

    /// <summary>
    /// The zero normal is a placeholder until RecomputeNormals, and the skin starts fully weighted
    /// to joint 0 until SetSkin replaces it.
    /// </summary>
    public int AddVertex(Vector3 p, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(Vector3.Zero);
        Uvs.Add(uv);
        Skin.Add((Vector4.Zero, new Vector4(1, 0, 0, 0)));
        return Positions.Count - 1;
    }

    /// <summary>
    /// Keeps the four largest weights and rescales them to sum to 1. Weights 0.5, 0.3, 0.1, 0.06
    /// and 0.04 lose the last, and the rest are divided by 0.96, so 0.3 becomes 0.3125. At least
    /// one influence must be passed.
    /// </summary>
    public void SetSkin(int v, params (int Joint, float Weight)[] influences)
    {
        var top = influences.Where(i => i.Weight > 1e-4f).OrderByDescending(i => i.Weight).Take(4).ToArray();
        // With only negligible weights the first joint takes the vertex whole; otherwise its
        // weights would stay zero and no joint would carry it.
        if (top.Length == 0) top = new[] { (influences[0].Joint, 1f) };
        float sum = top.Sum(i => i.Weight);
        var j = new float[4];
        var w = new float[4];
        for (int i = 0; i < top.Length; i++) { j[i] = top[i].Joint; w[i] = top[i].Weight / sum; }
        Skin[v] = (new Vector4(j[0], j[1], j[2], j[3]), new Vector4(w[0], w[1], w[2], w[3]));
    }

    public IEnumerable<int> AllIndices => Submeshes.SelectMany(s => s.Indices);

    /// <summary>Area-weighted normals; vertices at the same position (uv seams) share one normal.</summary>
    public Vector3[] ComputeNormals(IReadOnlyList<Vector3> positions)
    {
        var acc = new Vector3[positions.Count];
        foreach (var (_, idx) in Submeshes)
            for (int t = 0; t + 2 < idx.Count; t += 3)
            {
                var a = positions[idx[t]]; var b = positions[idx[t + 1]]; var c = positions[idx[t + 2]];
                // The cross product is twice the triangle's area long, so adding it without
                // normalising is what weights the sum by area.
                var n = Vector3.Cross(b - a, c - a);
                acc[idx[t]] += n; acc[idx[t + 1]] += n; acc[idx[t + 2]] += n;
            }
        // Groups come from the base mesh even when displaced positions are passed in, so a seam is
        // smoothed across the same vertices in a morph as at rest.
        foreach (var group in WeldGroups())
        {
            var sum = Vector3.Zero;
            foreach (var v in group) sum += acc[v];
            foreach (var v in group) acc[v] = sum;
        }
        // A vertex without triangles, or whose face normals cancel out, gets straight up instead
        // of the NaN that normalising zero would give.
        for (int i = 0; i < acc.Length; i++)
            acc[i] = acc[i].LengthSquared() > 1e-20f ? Vector3.Normalize(acc[i]) : Vector3.UnitY;
        return acc;
    }

    private List<int[]>? _weld;

    /// <summary>Groups of vertices that coincide in the base mesh; computed once.</summary>
    private List<int[]> WeldGroups()
    {
        if (_weld != null) return _weld;
        var map = new Dictionary<(long, long, long), List<int>>();
        for (int i = 0; i < Positions.Count; i++)
        {
            var p = Positions[i];
            // Rounds to a grid of 0.00001 units, so 0.123456 and 0.123459 both give 12346 and
            // weld.
            var key = ((long)MathF.Round(p.X * 1e5f), (long)MathF.Round(p.Y * 1e5f), (long)MathF.Round(p.Z * 1e5f));
            if (!map.TryGetValue(key, out var l)) map[key] = l = new List<int>();
            l.Add(i);
        }
        _weld = map.Values.Where(l => l.Count > 1).Select(l => l.ToArray()).ToList();
        return _weld;
    }

    public void InvalidateWeld() => _weld = null;

    public void RecomputeNormals()
    {
        var n = ComputeNormals(Positions);
        for (int i = 0; i < n.Length; i++) Normals[i] = n[i];
    }

    /// <summary>Adds a morph target from per-vertex deltas; normal deltas come from the displaced surface.</summary>
    public MorphTarget AddMorph(string name, Vector3[] deltas)
    {
        // Needs one delta per vertex. The array is kept, not copied, so a later Transform or
        // SwapVertices changes the caller's array too.
        var moved = new Vector3[Positions.Count];
        for (int i = 0; i < moved.Length; i++) moved[i] = Positions[i] + deltas[i];
        var n = ComputeNormals(moved);
        var dn = new Vector3[n.Length];
        for (int i = 0; i < n.Length; i++)
        {
            // A vertex that doesn't move keeps its base normal even where a moving neighbour tilts
            // the shared faces, so the morph leaves it wholly unchanged.
            dn[i] = deltas[i] == Vector3.Zero ? Vector3.Zero : n[i] - Normals[i];
        }
        var m = new MorphTarget(name, deltas, dn);
        Morphs.Add(m);
        return m;
    }

    /// <summary>Swaps two vertices everywhere (attributes, indices, morphs).</summary>
    public void SwapVertices(int a, int b)
    {
        if (a == b) return;
        (Positions[a], Positions[b]) = (Positions[b], Positions[a]);
        (Normals[a], Normals[b]) = (Normals[b], Normals[a]);
        (Uvs[a], Uvs[b]) = (Uvs[b], Uvs[a]);
        (Skin[a], Skin[b]) = (Skin[b], Skin[a]);
        foreach (var m in Morphs)
        {
            (m.Positions[a], m.Positions[b]) = (m.Positions[b], m.Positions[a]);
            (m.Normals[a], m.Normals[b]) = (m.Normals[b], m.Normals[a]);
        }
        foreach (var (_, idx) in Submeshes)
            for (int i = 0; i < idx.Count; i++)
            {
                // The else matters: an index just changed from a to b must not be changed back.
                if (idx[i] == a) idx[i] = b;
                else if (idx[i] == b) idx[i] = a;
            }
        _weld = null;
    }

    /// <summary>Appends another mesh (same skin joint list) and returns the vertex offset.</summary>
    public int Append(MeshData other)
    {
        // Taken before the vertices are added: with 100 already here, the other mesh's index 3
        // becomes 103.
        int offset = Positions.Count;
        Positions.AddRange(other.Positions);
        Normals.AddRange(other.Normals);
        Uvs.AddRange(other.Uvs);
        Skin.AddRange(other.Skin);
        foreach (var (mat, idx) in other.Submeshes)
            Submesh(mat).AddRange(idx.Select(i => i + offset));
        _weld = null;
        return offset;
    }

    public void Transform(Matrix4x4 m)
    {
        for (int i = 0; i < Positions.Count; i++)
        {
            Positions[i] = Vector3.Transform(Positions[i], m);
            Normals[i] = Vector3.Normalize(Vector3.TransformNormal(Normals[i], m));
        }
        // Morph positions are offsets, so only the matrix's linear part applies; a translation
        // must not be added to them.
        foreach (var mt in Morphs)
            for (int i = 0; i < mt.Positions.Length; i++)
                mt.Positions[i] = Vector3.TransformNormal(mt.Positions[i], m);
        _weld = null;
    }
}
