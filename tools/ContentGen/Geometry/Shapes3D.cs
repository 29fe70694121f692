/*
 * Builds spheres and tubes as grids of vertices joined by triangles, and turns triangle winding to
 * face outward. Each builder lays out its grid, then orients the triangles, and computes normals
 * last, because the normals take their direction from the winding. Orientation is a vote over a
 * whole submesh, so its triangles must already agree with one another; the vote can only flip them
 * together.
 */
using System.Numerics;

namespace ContentGen.Geometry;

/// <summary>Primitive surfaces shared by the builders.</summary>
internal static class Shapes3D
{
    /// <summary>A UV sphere facing +Z (front pole at +Z); uv is a front projection, the back folds to the rim.</summary>
    public static MeshData Sphere(Vector3 centre, float radius, int rings, int segments, string material)
    {
        var m = new MeshData();
        var idx = m.Submesh(material);
        // One extra column repeats the first to close the ring, and each pole is a full row of
        // coincident vertices. RecomputeNormals welds them by position, so neither shows as a
        // crease.
        var grid = new int[rings + 1, segments + 1];
        for (int r = 0; r <= rings; r++)
        {
            float a = MathF.PI * r / rings; // 0 = front pole
            for (int s = 0; s <= segments; s++)
            {
                float b = 2 * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(a) * MathF.Cos(b), MathF.Sin(a) * MathF.Sin(b), MathF.Cos(a));
                // Distance from the uv centre grows evenly with the angle: 0 at the front pole,
                // 0.25 at the equator and 0.5 at the back pole, whose vertices therefore spread
                // round the rim.
                float rr = a / MathF.PI * 0.5f;
                var uv = new Vector2(0.5f + rr * MathF.Cos(b), 0.5f - rr * MathF.Sin(b));
                grid[r, s] = m.AddVertex(centre + dir * radius, uv);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = grid[r, s], b = grid[r, s + 1], c = grid[r + 1, s], d = grid[r + 1, s + 1];
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        OrientOutward(m, centre);
        m.RecomputeNormals();
        return m;
    }

    /// <summary>
    /// A tube along a polyline with a radius per point (elliptical when squash != 1), capped at both ends.
    /// uv: u around, v along.
    /// </summary>
    public static MeshData Tube(IReadOnlyList<Vector3> path, IReadOnlyList<float> radius, int segments, string material,
        Vector3? up = null, float squash = 1, bool caps = true, float vStart = 0, float vEnd = 1, float uStart = 0, float uEnd = 1,
        IReadOnlyList<float>? squashes = null)
    {
        // The path needs at least two points, since the end tangents use a neighbour and v divides
        // by n - 1; radius, and squashes if given, need a value per point.
        var m = new MeshData();
        var idx = m.Submesh(material);
        int n = path.Count;
        var rows = new int[n, segments + 1];
        var refUp = up ?? Vector3.UnitZ;
        for (int i = 0; i < n; i++)
        {
            // Inner points take the direction between their two neighbours, so a ring sits evenly
            // across a bend; the ends have only one segment to follow.
            var t = i == 0 ? path[1] - path[0] : i == n - 1 ? path[n - 1] - path[n - 2] : path[i + 1] - path[i - 1];
            t = Vector3.Normalize(t);
            var side = Vector3.Cross(t, refUp);
            // The ring's axes come from the up vector, which gives no sideways direction where the
            // path runs along it, so X stands in there.
            if (side.LengthSquared() < 1e-6f) side = Vector3.Cross(t, Vector3.UnitX);
            side = Vector3.Normalize(side);
            var nrm = Vector3.Normalize(Vector3.Cross(side, t));
            for (int s = 0; s <= segments; s++)
            {
                float a = 2 * MathF.PI * s / segments;
                // Squash scales only the second axis: radius 0.02 with squash 0.5 reaches 0.02
                // along side and 0.01 along nrm. A per-point value replaces the single one.
                var off = side * MathF.Cos(a) * radius[i] + nrm * MathF.Sin(a) * radius[i] * (squashes?[i] ?? squash);
                // Spaced by point number, not by length: the second of five points gets a quarter
                // of the v range however near it lies to the first.
                float v = vStart + (vEnd - vStart) * i / (n - 1);
                rows[i, s] = m.AddVertex(path[i] + off, new Vector2(uStart + (uEnd - uStart) * s / segments, v));
            }
        }
        for (int i = 0; i + 1 < n; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = rows[i, s], b = rows[i, s + 1], c = rows[i + 1, s], d = rows[i + 1, s + 1];
                idx.AddRange(new[] { a, b, c, b, d, c });
            }
        if (caps)
        {
            // The caps reuse the end rings, so normals blend over the rim. The flip gives both
            // caps the same facing as the wall; they hardly count in the orientation vote, as
            // their normals run along the path, and so must match the wall beforehand.
            foreach (var (row, centre, flip) in new[] { (0, path[0], true), (n - 1, path[n - 1], false) })
            {
                int cv = m.AddVertex(centre, new Vector2((uStart + uEnd) / 2, row == 0 ? vStart : vEnd));
                for (int s = 0; s < segments; s++)
                {
                    int a = rows[row, s], b = rows[row, s + 1];
                    if (flip) idx.AddRange(new[] { cv, b, a }); else idx.AddRange(new[] { cv, a, b });
                }
            }
        }
        OrientAlongPath(m, path);
        m.RecomputeNormals();
        return m;
    }

    public static void OrientOutward(MeshData m, Vector3 centre)
    {
        foreach (var (_, idx) in m.Submeshes)
        {
            // For a closed surface this sum is six times the signed volume: a unit cube scores 6
            // when wound outward and -6 when inward.
            double score = 0;
            for (int t = 0; t < idx.Count; t += 3)
            {
                var a = m.Positions[idx[t]]; var b = m.Positions[idx[t + 1]]; var c = m.Positions[idx[t + 2]];
                score += Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - centre);
            }
            if (score < 0)
                for (int t = 0; t < idx.Count; t += 3) (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
        }
    }

    /// <summary>Orients triangles away from the nearest point of the path (tubes of any bend).</summary>
    public static void OrientAlongPath(MeshData m, IReadOnlyList<Vector3> path)
    {
        foreach (var (_, idx) in m.Submeshes)
        {
            double score = 0;
            for (int t = 0; t < idx.Count; t += 3)
            {
                var a = m.Positions[idx[t]]; var b = m.Positions[idx[t + 1]]; var c = m.Positions[idx[t + 2]];
                var centre = (a + b + c) / 3;
                // Measured from the nearest path point because a bent tube has no single centre
                // that lies inside all of its wall.
                score += Vector3.Dot(Vector3.Cross(b - a, c - a), centre - Nearest(path, centre));
            }
            if (score < 0)
                for (int t = 0; t < idx.Count; t += 3) (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
        }
    }

    public static Vector3 Nearest(IReadOnlyList<Vector3> path, Vector3 p)
    {
        var best = path[0];
        float bd = float.MaxValue;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i]; var ab = path[i + 1] - a;
            // Clamping keeps the point on the segment: from (0,0,0) to (2,0,0), the point (3,1,0)
            // gives 1.5, cut to 1, hence (2,0,0). The lower bound on the length avoids dividing by
            // zero when two path points coincide.
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-12f), 0, 1);
            var q = a + ab * t;
            float d = Vector3.DistanceSquared(p, q);
            if (d < bd) { bd = d; best = q; }
        }
        return best;
    }
}
