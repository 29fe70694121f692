namespace Engine;

/// <summary>
/// Splits each submesh into chunks of at most <see cref="MaxVertices"/> vertices, because raylib meshes have
/// 16-bit indices. Triangles stay whole; a vertex shared by two chunks is copied into both; a chunk's vertices keep
/// their source order. Pure function.
/// </summary>
internal static class MeshChunker
{
    public const int MaxVertices = 65535;

    public static List<MeshChunk> Split(Mesh mesh, int maxVertices = MaxVertices)
    {
        if (maxVertices < 3)
            throw new ArgumentOutOfRangeException(nameof(maxVertices), maxVertices, "A chunk holds at least one triangle.");
        var chunks = new List<MeshChunk>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int[] tris = mesh.RawTriangles(s);
            var map = new Dictionary<int, ushort>();
            var verts = new List<int>();
            var indices = new List<ushort>();
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++)
                {
                    if (!map.ContainsKey(tris[t + k]))
                        fresh++;
                }

                if (verts.Count + fresh > maxVertices)
                {
                    chunks.Add(Sorted(s, verts, indices));
                    map.Clear();
                    verts.Clear();
                    indices.Clear();
                }

                for (int k = 0; k < 3; k++)
                {
                    int v = tris[t + k];
                    if (!map.TryGetValue(v, out ushort local))
                    {
                        local = (ushort)verts.Count;
                        map[v] = local;
                        verts.Add(v);
                    }

                    indices.Add(local);
                }
            }

            if (indices.Count > 0)
                chunks.Add(Sorted(s, verts, indices));
        }

        return chunks;
    }

    // Source vertices in ascending order make the per-frame gather sequential, and the whole of a small
    // single-submesh mesh an identity map that uploads without any gather.
    private static MeshChunk Sorted(int submesh, List<int> verts, List<ushort> indices)
    {
        int[] order = verts.ToArray();
        Array.Sort(order);
        var local = new Dictionary<int, ushort>(order.Length);
        for (int i = 0; i < order.Length; i++)
            local[order[i]] = (ushort)i;
        var remapped = new ushort[indices.Count];
        for (int i = 0; i < remapped.Length; i++)
            remapped[i] = local[verts[indices[i]]];
        return new MeshChunk(submesh, order, remapped);
    }
}
