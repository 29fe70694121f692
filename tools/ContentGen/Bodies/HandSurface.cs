using System.Numerics;
using ContentGen.Geometry;
using ContentGen.Textures;

namespace ContentGen.Bodies;

/// <summary>
/// A tube of <see cref="Shapes3D.Tube"/> as a distance field: at each point of its path the same (elliptical) ring in
/// the same frame, swept between them, with rounded ends.
/// </summary>
internal sealed class TubeField
{
    private readonly Vector3[] _p, _side, _nrm;
    private readonly float[] _r, _q;

    public TubeField(IReadOnlyList<Vector3> path, IReadOnlyList<float> radius, Vector3? up = null, IReadOnlyList<float>? squashes = null)
    {
        int n = path.Count;
        _p = [.. path];
        _r = [.. radius];
        _q = squashes is null ? Enumerable.Repeat(1f, n).ToArray() : [.. squashes];
        _side = new Vector3[n];
        _nrm = new Vector3[n];
        var refUp = up ?? Vector3.UnitZ;
        for (int i = 0; i < n; i++)
        {
            var t = Vector3.Normalize(i == 0 ? path[1] - path[0] : i == n - 1 ? path[n - 1] - path[n - 2] : path[i + 1] - path[i - 1]);
            var side = Vector3.Cross(t, refUp);
            if (side.LengthSquared() < 1e-6f) side = Vector3.Cross(t, Vector3.UnitX);
            _side[i] = Vector3.Normalize(side);
            _nrm[i] = Vector3.Normalize(Vector3.Cross(_side[i], t));
        }
    }

    /// <summary>Signed distance (approximate near the surface, metres): negative inside.</summary>
    public float Distance(Vector3 x)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < _p.Length; i++)
        {
            var d = _p[i + 1] - _p[i];
            float len = d.Length();
            var along = d / len;
            float raw = Vector3.Dot(x - _p[i], along) / len;
            float t = Math.Clamp(raw, 0, 1);
            var c = _p[i] + d * t;
            float r = float.Lerp(_r[i], _r[i + 1], t), q = float.Lerp(_q[i], _q[i + 1], t);
            var side = Vector3.Normalize(Vector3.Lerp(_side[i], _side[i + 1], t));
            var nrm = Vector3.Normalize(Vector3.Lerp(_nrm[i], _nrm[i + 1], t));
            var v = x - c;
            // The section's ellipse (r by r·q); round over a bend between rings, and cut flat beyond the tube's ends
            // as the mesh's caps are.
            var e = new Vector3(Vector3.Dot(v, side), Vector3.Dot(v, nrm), Vector3.Dot(v, along));
            float dist;
            if ((i == 0 && raw < 0) || (i == _p.Length - 2 && raw > 1))
            {
                float radial = Ellipse(new Vector2(e.X, e.Y), new Vector2(r, r * q)), beyond = MathF.Abs(e.Z);
                dist = radial < 0 ? beyond : MathF.Sqrt(radial * radial + beyond * beyond);
            }
            else
            {
                var axes = new Vector3(r, r * q, r * MathF.Min(1, q));
                float k0 = (e / axes).Length(), k1 = (e / (axes * axes)).Length();
                dist = k1 < 1e-9f ? -MathF.Min(axes.X, axes.Y) : k0 * (k0 - 1) / k1;
            }
            best = MathF.Min(best, dist);
        }
        return best;
    }

    private static float Ellipse(Vector2 p, Vector2 axes)
    {
        float k0 = (p / axes).Length(), k1 = (p / (axes * axes)).Length();
        return k1 < 1e-9f ? -MathF.Min(axes.X, axes.Y) : k0 * (k0 - 1) / k1;
    }
}

/// <summary>
/// The hand as one surface: the palm, fingers and thumb are tubes, and where a finger or the thumb meets the palm
/// both tubes are moved onto the smooth union of their fields, with the union's normals, so the joins are a fillet
/// with no seam in the light.
/// </summary>
internal static class HandSurface
{
    // How far the union rounds the join between a finger and the palm (metres).
    private const float Blend = 0.014f;

    private static float SmoothMin(float a, float b, float k)
    {
        float h = MathF.Max(k - MathF.Abs(a - b), 0) / k;
        return MathF.Min(a, b) - h * h * k * 0.25f;
    }

    /// <summary>
    /// The hand made of <paramref name="parts"/> (each a tube's field and its vertices in <paramref name="mesh"/>; the
    /// fillets' size scaled by <paramref name="blend"/>, 0 to 1, where a point lies): what
    /// of each tube lies inside another goes, the rest moves onto the union with the union's normals, and vertices no
    /// triangle uses any more are dropped.
    /// </summary>
    public static MeshData Join(MeshData mesh, IReadOnlyList<(TubeField Field, Range Vertices)> parts, Func<Vector3, float> blend)
    {
        var owner = new int[mesh.VertexCount];
        for (int p = 0; p < parts.Count; p++)
        {
            var (start, count) = parts[p].Vertices.GetOffsetAndLength(mesh.VertexCount);
            for (int v = start; v < start + count; v++) owner[v] = p;
        }
        // One field for every part, so where two parts' pieces lie on one another they light alike; the palm (the
        // first part) rounds into each finger and the thumb, while fingers only touch each other.
        float Hand(Vector3 x)
        {
            float palm = parts[0].Field.Distance(x), digit = parts.Skip(1).Min(d => d.Field.Distance(x));
            float k = Blend * blend(x);
            return k < 1e-5f ? MathF.Min(palm, digit) : SmoothMin(palm, digit, k);
        }
        var kept = new List<int>();
        var idx = mesh.Submesh("Hands");
        var hidden = new bool[idx.Count / 3];
        for (int t = 0; t + 2 < idx.Count; t += 3)
        {
            int p = owner[idx[t]];
            var (a, b, c) = (mesh.Positions[idx[t]], mesh.Positions[idx[t + 1]], mesh.Positions[idx[t + 2]]);
            // Wholly hidden inside another part: its faces would only fight that part's in the depth buffer.
            bool inside = false;
            for (int q = 0; q < parts.Count && !inside; q++)
                inside = q != p && new[] { a, b, c, (a + b + c) / 3 }.All(x => parts[q].Field.Distance(x) < -Hidden);
            hidden[t / 3] = inside;
        }
        // Placing the parts on the union moves each one's cut edge, and where the palm's and the thumb's met at the
        // web a gap opened between them: the palm keeps its faces one deep past its cut edge, under the other part.
        var edges = new HashSet<(int, int)>();
        for (int t = 0; t + 2 < idx.Count; t += 3)
            if (!hidden[t / 3])
                for (int e = 0; e < 3; e++)
                    edges.Add(Ordered(idx[t + e], idx[t + (e + 1) % 3]));
        for (int t = 0; t + 2 < idx.Count; t += 3)
        {
            bool keep = !hidden[t / 3];
            for (int e = 0; e < 3 && !keep && owner[idx[t]] == 0; e++)
                keep = edges.Contains(Ordered(idx[t + e], idx[t + (e + 1) % 3]));
            if (keep) kept.AddRange([idx[t], idx[t + 1], idx[t + 2]]);
        }
        var map = new Dictionary<int, int>();
        var joined = new MeshData();
        var list = joined.Submesh("Hands");
        foreach (int v in kept)
        {
            if (!map.TryGetValue(v, out int nv))
            {
                map[v] = nv = joined.AddVertex(mesh.Positions[v], mesh.Uvs[v]);
                joined.Normals[nv] = mesh.Normals[v];
            }
            list.Add(nv);
        }
        Place(joined, Hand);
        // Where two parts meet (a finger or the thumb and the palm, two fingers) both lie on the same surface, but
        // between their vertices each part's faces cut it at their own size, so the nearer one changes back and forth
        // in small patches along the join. The part that is not the surface's nearer one there sinks a little under
        // it, so each shows as one piece.
        var part = new int[joined.VertexCount];
        foreach (var (v, nv) in map) part[nv] = owner[v];
        for (int v = 0; v < joined.VertexCount; v++)
        {
            var x = joined.Positions[v];
            float own = parts[part[v]].Field.Distance(x), other = parts.Where((_, p) => p != part[v]).Min(d => d.Field.Distance(x));
            if (own > other) joined.Positions[v] = x - joined.Normals[v] * Sunk * Canvas.Smooth(0, SunkOver, own - other);
        }
        return joined;
    }

    // How far a part sinks under another's face where that one is nearer the surface, and over what difference of
    // their distances (metres).
    // (Where the palm's back runs on into a finger's the two lie close over a long stretch, so the nearer changes
    // with little between them: the sinking is full soon and deep enough to hold there.)
    private const float Sunk = 0.001f, SunkOver = 0.0015f;

    // How deep inside another part a triangle's middle lies before it goes (metres).
    private const float Hidden = 0.001f;

    private static (int, int) Ordered(int a, int b) => a < b ? (a, b) : (b, a);

    private static Vector3 Gradient(Func<Vector3, float> f, Vector3 x, float h = 0.0002f)
    {
        return new Vector3(f(x + new Vector3(h, 0, 0)) - f(x - new Vector3(h, 0, 0)),
            f(x + new Vector3(0, h, 0)) - f(x - new Vector3(0, h, 0)),
            f(x + new Vector3(0, 0, h)) - f(x - new Vector3(0, 0, h))) / (2 * h);
    }

    private static void Place(MeshData mesh, Func<Vector3, float> field)
    {
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var x = mesh.Positions[v];
            var from = x;
            for (int step = 0; step < 4; step++)
            {
                var g = Gradient(field, x);
                if (g.LengthSquared() < 1e-8f) break;
                x -= field(x) * g / g.LengthSquared();
            }
            // A vertex deep inside another part (hidden) keeps within reach of where its own tube put it.
            var moved = x - from;
            if (moved.Length() > 0.01f) x = from + Vector3.Normalize(moved) * 0.01f;
            mesh.Positions[v] = x;
            // Over a millimetre or two, so the turn at a ring of the tubes' paths shades as a curve.
            var n = Gradient(field, x, 0.0015f);
            mesh.Normals[v] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : mesh.Normals[v];
        }
    }
}
