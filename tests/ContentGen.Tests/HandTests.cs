using System.Numerics;
using ContentGen.Bodies;
using ContentGen.Rig;

namespace ContentGen.Tests;

/// <summary>The hand as the bare forearm of a T-shirt meets it, and where its fingers and thumb meet the palm.</summary>
public sealed class HandTests
{
    /// <summary>The hand's frame as it hangs: along the arm, the back of the hand (away from the body), and forward.</summary>
    private static (Vector3 Wrist, Vector3 Dir, Vector3 Back, Vector3 Fwd) Frame(Skeleton sk, string side)
    {
        var wrist = sk[$"Avatar_{side}Hand"];
        var dir = Vector3.Normalize(wrist - sk[$"Avatar_{side}LowerArm"]);
        var outward = Vector3.Normalize(new Vector3(wrist.X, 0, 0));
        var back = Vector3.Normalize(outward - dir * Vector3.Dot(outward, dir));
        var fwd = Vector3.Normalize(Vector3.Cross(back, dir));
        return (wrist, dir, back, fwd.Z < 0 ? -fwd : fwd);
    }

    /// <summary>A gender's hand with its faces and frame, and its size against the male hand.</summary>
    private static (Geometry.MeshData Mesh, List<int> Idx, float K, (Vector3 Wrist, Vector3 Dir, Vector3 Back, Vector3 Fwd) Frame) Hand(string gender, string side)
    {
        var sk = new Skeleton(gender == "Male" ? Gender.Male : Gender.Female);
        var m = BodyBuilder.Hand(sk, side);
        return (m, m.Submesh("Hands"), gender == "Male" ? 1 : 1.48f / 1.57f * 0.92f, Frame(sk, side));
    }

    /// <summary>The nearest of a mesh's faces a ray meets (its first index), or -1.</summary>
    private static int Hit(Geometry.MeshData m, List<int> idx, Vector3 origin, Vector3 ray) => HitAt(m, idx, origin, ray).Face;

    /// <summary>The nearest face a ray meets (its first index, or -1) and the normal the mesh's shading takes there.</summary>
    private static (int Face, Vector3 Normal) HitAt(Geometry.MeshData m, List<int> idx, Vector3 origin, Vector3 ray)
    {
        float best = float.MaxValue;
        int hit = -1;
        var normal = Vector3.Zero;
        for (int t = 0; t < idx.Count; t += 3)
        {
            var (p0, p1, p2) = (m.Positions[idx[t]], m.Positions[idx[t + 1]], m.Positions[idx[t + 2]]);
            var (e1, e2) = (p1 - p0, p2 - p0);
            var pv = Vector3.Cross(ray, e2);
            float det = Vector3.Dot(e1, pv);
            if (MathF.Abs(det) < 1e-12f) continue;
            var tv = origin - p0;
            float u = Vector3.Dot(tv, pv) / det;
            var qv = Vector3.Cross(tv, e1);
            float v = Vector3.Dot(ray, qv) / det, d = Vector3.Dot(e2, qv) / det;
            if (u >= 0 && v >= 0 && u + v <= 1 && d > 0 && d < best)
            {
                (best, hit) = (d, idx[t]);
                normal = Vector3.Normalize(m.Normals[idx[t]] * (1 - u - v) + m.Normals[idx[t + 1]] * u + m.Normals[idx[t + 2]] * v);
            }
        }
        return (hit, normal);
    }

    [Theory]
    [InlineData("Male", "Left")]
    [InlineData("Male", "Right")]
    [InlineData("Female", "Left")]
    [InlineData("Female", "Right")]
    public void The_back_of_the_hand_rounds_over_the_knuckles_into_each_finger(string gender, string side)
    {
        var (m, idx, k, (wrist, dir, back, fwd)) = Hand(gender, side);
        var shelves = new List<string>();
        // Down the line of each finger (index to little finger, 17 mm apart) from the back of the hand past the
        // knuckles to short of the first joints, looking straight at the back of the hand: the surface turns ever
        // further down towards the fingers. Where it flattens again after turning, the light shows a shelf.
        for (int f = 0; f < 4; f++)
        {
            float steepest = -90, flattens = 0, at = 0;
            for (int j = 0; j <= 47; j++)
            {
                var on = wrist + dir * (0.064f + 0.001f * j) * k + fwd * (1.5f - f) * 0.0168f * k;
                var (face, n) = HitAt(m, idx, on + back * 0.1f, -back);
                Assert.True(face >= 0, $"finger {f}: nothing at {j} mm past the back of the hand");
                float slope = MathF.Atan2(Vector3.Dot(n, dir), Vector3.Dot(n, back)) * 180 / MathF.PI;
                steepest = MathF.Max(steepest, slope);
                if (steepest - slope > flattens)
                    (flattens, at) = (steepest - slope, 64 + j);
            }
            // Before the palm's back came down to the fingers' it stood over them, flattening by 9-18°.
            if (flattens > 5)
                shelves.Add($"finger {f}: {flattens:0.0}° at {at} mm");
        }
        Assert.True(shelves.Count == 0, $"the back of the hand flattens again past the knuckles: {string.Join(", ", shelves)}");
    }

    [Theory]
    [InlineData("Male", "Left")]
    [InlineData("Male", "Right")]
    [InlineData("Female", "Left")]
    [InlineData("Female", "Right")]
    public void Where_fingers_meet_the_palm_each_part_shows_as_one_piece(string gender, string side)
    {
        var (m, idx, k, (wrist, dir, back, fwd)) = Hand(gender, side);
        // The palm, each finger and the thumb are separate pieces of the mesh (connected by their faces).
        var root = Enumerable.Range(0, m.VertexCount).ToArray();
        int Find(int x) => root[x] == x ? x : root[x] = Find(root[x]);
        for (int t = 0; t < idx.Count; t += 3)
            (root[Find(idx[t])], root[Find(idx[t + 1])]) = (Find(idx[t + 2]), Find(idx[t + 2]));
        // Looking straight at the palm and at the back of the hand over the knuckles, a grid of half-millimetre
        // cells, each showing one piece: a piece poking through another shows as small patches of it.
        const float cell = 0.0005f;
        const int across = 104, along = 90;
        foreach (var (name, face) in new[] { ("palm", -back), ("back", back) })
        {
            var shown = new int[across, along];
            for (int i = 0; i < across; i++)
                for (int j = 0; j < along; j++)
                {
                    var at = wrist + dir * (0.055f * k + cell * j) + fwd * (-0.026f * k + cell * i);
                    int hit = Hit(m, idx, at + face * 0.1f, -face);
                    shown[i, j] = hit < 0 ? -1 : Find(hit);
                }
            var seen = new bool[across, along];
            int stray = 0;
            for (int i = 0; i < across; i++)
                for (int j = 0; j < along; j++)
                {
                    if (seen[i, j] || shown[i, j] < 0) continue;
                    int size = 0;
                    bool edge = false;
                    var open = new Stack<(int, int)>([(i, j)]);
                    seen[i, j] = true;
                    while (open.TryPop(out var c))
                    {
                        size++;
                        edge |= c.Item1 == 0 || c.Item2 == 0 || c.Item1 == across - 1 || c.Item2 == along - 1;
                        foreach (var (x, y) in new[] { (c.Item1 + 1, c.Item2), (c.Item1 - 1, c.Item2), (c.Item1, c.Item2 + 1), (c.Item1, c.Item2 - 1) })
                            if (x >= 0 && y >= 0 && x < across && y < along && !seen[x, y] && shown[x, y] == shown[c.Item1, c.Item2])
                            {
                                seen[x, y] = true;
                                open.Push((x, y));
                            }
                    }
                    // A patch under 10 mm²: no finger, thumb or palm shows as small as that here (one the grid's edge
                    // cuts may be part of a larger one).
                    if (size * cell * cell < 10e-6f && !edge)
                        stray += size;
                }
            // Before a part gave way under the nearer one's face, 4-17 mm² of patches showed on the palm and the back.
            float mm2 = stray * cell * cell * 1e6f;
            Assert.True(mm2 < 1, $"{name}: {mm2:0.0} mm² of small patches where one part pokes through another");
        }
    }

    [Theory]
    [InlineData("Male", "Left", null)]
    [InlineData("Male", "Right", null)]
    [InlineData("Female", "Left", null)]
    [InlineData("Female", "Right", null)]
    // The body types reshape the garments, not the hand.
    [InlineData("Male", "Left", "BodyType_Fat")]
    [InlineData("Male", "Right", "BodyType_Skinny")]
    [InlineData("Male", "Left", "BodyType_Strong")]
    [InlineData("Female", "Right", "BodyType_Fat")]
    [InlineData("Female", "Left", "BodyType_Skinny")]
    [InlineData("Female", "Right", "BodyType_Strong")]
    public void The_wrist_runs_on_from_the_bare_forearm_without_a_step(string gender, string side, string? bodyType)
    {
        var sk = new Skeleton(gender == "Male" ? Gender.Male : Gender.Female);
        var wrist = sk[$"Avatar_{side}Hand"];
        var dir = Vector3.Normalize(wrist - sk[$"Avatar_{side}LowerArm"]);
        // Distance from the forearm's axis of the points lying a little above the wrist (along the arm, metres).
        List<float> Across(Geometry.MeshData m, float from, float to) => m.Positions
            .Where(p => Vector3.Dot(p - wrist, dir) is var a && a >= from && a <= to)
            .Select(p => { var d = p - wrist; return (d - dir * Vector3.Dot(d, dir)).Length(); }).ToList();
        var shirt = BodyBuilder.Upper(sk, BodyBuilder.TopKind.TShirt);
        // A body type fully on, as its slider at the end moves it.
        if (bodyType is not null)
        {
            var shape = shirt.Morphs.Single(m => m.Name == "Upper." + bodyType);
            for (int v = 0; v < shirt.VertexCount; v++) shirt.Positions[v] += shape.Positions[v];
        }
        var arm = Across(shirt, -0.04f, 0.005f).Where(r => r < 0.04f).ToList();
        // The palm's end cap has its centre on the axis, inside the forearm.
        var hand = Across(BodyBuilder.Hand(sk, side), -0.032f, -0.006f).Where(r => r > 0.005f).ToList();
        Assert.NotEmpty(arm);
        Assert.NotEmpty(hand);
        // Just above the wrist the hand's section lies just inside the forearm's all round: nothing pokes out beside
        // it, and no ring of it shows thinner than the arm.
        float armR = arm.Max();
        Assert.True(hand.Max() <= armR + 0.0005f, $"the hand stands {(hand.Max() - armR) * 1000:0.0} mm out of the forearm");
        Assert.True(hand.Min() >= armR - 0.0015f, $"the hand lies {(armR - hand.Min()) * 1000:0.0} mm inside the forearm");
    }
}
