using System.Numerics;
using ContentGen.Geometry;

namespace ContentGen.Bodies;

/// <summary>
/// Where a shirt or shoe pattern lies: the garment's texture layout squeezes a part's circumference and length into
/// different spans of u and v, so a pattern drawn in it would stretch. The pattern layout measures each part in metres
/// of cloth, with one pattern tile every <see cref="Tile"/>.
/// </summary>
internal static class PatternLayout
{
    /// <summary>Metres of cloth one tile of a pattern texture covers.</summary>
    public const float Tile = 0.25f;

    /// <summary>
    /// Sets the mesh's pattern coordinates; parts are told apart by the texture layout (uv to part number). Around a
    /// part, u becomes the length of cloth from the part's middle along its row of vertices (a lathe's columns are not
    /// evenly spaced on the body); along it, v scales by the part's metres per v.
    /// </summary>
    public static void Lay(MeshData mesh, Func<Vector2, int> part)
    {
        var perPart = new Dictionary<int, (List<float> U, List<float> V)>();
        foreach (var (_, idx) in mesh.Submeshes)
            for (int t = 0; t + 2 < idx.Count; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                int p = part(mesh.Uvs[a]);
                if (part(mesh.Uvs[b]) != p || part(mesh.Uvs[c]) != p) continue;
                var (du, dv) = MetresPerUv(mesh.Positions[a], mesh.Positions[b], mesh.Positions[c], mesh.Uvs[a], mesh.Uvs[b], mesh.Uvs[c]);
                if (!float.IsFinite(du) || !float.IsFinite(dv)) continue;
                if (!perPart.TryGetValue(p, out var lists)) perPart[p] = lists = (new(), new());
                lists.U.Add(du);
                lists.V.Add(dv);
            }
        // The median: a few folded or degenerate triangles (a collar's turn, a cap) don't set a part's scale.
        var scale = perPart.ToDictionary(kv => kv.Key, kv => new Vector2(Median(kv.Value.U), Median(kv.Value.V)));
        var middle = Enumerable.Range(0, mesh.VertexCount).GroupBy(v => part(mesh.Uvs[v]))
            .ToDictionary(g => g.Key, g => (g.Min(v => mesh.Uvs[v].X) + g.Max(v => mesh.Uvs[v].X)) / 2);
        var result = new Vector2[mesh.VertexCount];
        for (int v = 0; v < result.Length; v++)
        {
            var uv = mesh.Uvs[v];
            int p = part(uv);
            var s = scale.TryGetValue(p, out var found) ? found : Vector2.One;
            result[v] = new Vector2((uv.X - middle[p]) * s.X, uv.Y * s.Y) / Tile;
        }
        // Rows: the vertices of a part at one v, taken once per u (a hem's inner copy shares its outer vertex's uv).
        foreach (var row in Enumerable.Range(0, mesh.VertexCount).GroupBy(v => (part(mesh.Uvs[v]), mesh.Uvs[v].Y)))
        {
            var columns = row.GroupBy(v => mesh.Uvs[v].X).OrderBy(g => g.Key).Select(g => (U: g.Key, P: mesh.Positions[g.First()])).ToList();
            if (columns.Count < 6) continue;
            var arc = new float[columns.Count];
            for (int i = 1; i < arc.Length; i++) arc[i] = arc[i - 1] + Vector3.Distance(columns[i].P, columns[i - 1].P);
            float mid = middle[row.Key.Item1];
            int k = Math.Clamp(columns.FindIndex(c => c.U >= mid), 1, columns.Count - 1);
            float f = Math.Clamp((mid - columns[k - 1].U) / (columns[k].U - columns[k - 1].U), 0, 1);
            float arcMid = arc[k - 1] + (arc[k] - arc[k - 1]) * f;
            var arcOf = columns.Select((c, i) => (c.U, Arc: arc[i])).ToDictionary(c => c.U, c => c.Arc);
            foreach (int v in row)
                result[v] = result[v] with { X = (arcOf[mesh.Uvs[v].X] - arcMid) / Tile };
        }
        mesh.PatternUvs = result;
    }

    /// <summary>How many metres of the surface one unit of u and of v span on a triangle; NaN when its uvs are degenerate.</summary>
    internal static (float U, float V) MetresPerUv(Vector3 p0, Vector3 p1, Vector3 p2, Vector2 t0, Vector2 t1, Vector2 t2)
    {
        Vector3 e1 = p1 - p0, e2 = p2 - p0;
        Vector2 d1 = t1 - t0, d2 = t2 - t0;
        float det = d1.X * d2.Y - d2.X * d1.Y;
        if (MathF.Abs(det) < 1e-12f || (e1.LengthSquared() < 1e-14f && e2.LengthSquared() < 1e-14f)) return (float.NaN, float.NaN);
        var dpdu = (e1 * d2.Y - e2 * d1.Y) / det;
        var dpdv = (e2 * d1.X - e1 * d2.X) / det;
        return (dpdu.Length(), dpdv.Length());
    }

    private static float Median(List<float> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
