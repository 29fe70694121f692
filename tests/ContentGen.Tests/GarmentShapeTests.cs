using System.Numerics;
using static ContentGen.Tests.GeneratedContent;

namespace ContentGen.Tests;

/// <summary>The cut of the upper garments seen from the front, against the shirt of the same body.</summary>
[Collection(ContentCollection.Name)]
public sealed class GarmentShapeTests
{
    private readonly GeneratedContent _c;

    public GarmentShapeTests(GeneratedContent c) => _c = c;

    /// <summary>
    /// The garment's outline from the front (male metres): the top of the cloth in 1 mm columns across, and the outer
    /// edge in 1 mm rows, filled in from the triangles.
    /// </summary>
    private (Dictionary<int, float> Top, Dictionary<int, float> Edge) Outline(string g, int upper, float k)
    {
        var prim = Child(_c.Model($"Templates/UpperBody/Models/upperbody_{g}_id_{upper}"), 1, 0, 0).Mesh.Primitives[0];
        var pos = Positions(prim);
        var idx = prim.GetIndices().ToArray();
        var (top, edge) = (new Dictionary<int, float>(), new Dictionary<int, float>());
        for (int t = 0; t < idx.Length; t += 3)
        {
            var (a, b, c) = (pos[idx[t]] / k, pos[idx[t + 1]] / k, pos[idx[t + 2]] / k);
            int n = (int)MathF.Ceiling(MathF.Max(Vector3.Distance(a, b), Vector3.Distance(a, c)) / 0.0005f) + 1;
            for (int i = 0; i <= n; i++)
                for (int j = 0; j <= n - i; j++)
                {
                    var p = a + (b - a) * i / n + (c - a) * j / n;
                    int x = (int)MathF.Round(MathF.Abs(p.X) * 1000), y = (int)MathF.Round(p.Y * 1000);
                    top[x] = MathF.Max(top.GetValueOrDefault(x, float.MinValue), p.Y);
                    edge[y] = MathF.Max(edge.GetValueOrDefault(y, float.MinValue), MathF.Abs(p.X));
                }
        }
        return (top, edge);
    }

    [Theory]
    [InlineData("male", 2, 1f)]
    [InlineData("male", 3, 1f)]
    [InlineData("female", 2, 1.48f / 1.57f)]
    public void A_blazers_shoulders_run_nearer_level_than_the_shirts_and_stand_out_past_the_arms_top(string g, int upper, float k)
    {
        var (shirtTop, shirtEdge) = Outline(g, 0, k);
        var (top, edge) = Outline(g, upper, k);
        // From beside the neck's base to the shoulder's point (a hand's width out from the neck, over the arm's joint).
        float Slope(Dictionary<int, float> t) => MathF.Atan2(t[100] - t[190], 0.09f) * 180 / MathF.PI;
        float slope = Slope(top), shirt = Slope(shirtTop);
        Assert.True(slope < 20 && slope < shirt - 8, $"upper {upper}: the shoulder line falls {slope:0.0} degrees, the shirt's {shirt:0.0}");
        // 3 cm under the shirt's shoulder line, over the arm's top: the shirt lies on the body, the jacket's padded
        // shoulder stands out past it (its cloth alone is half a centimetre thicker).
        int under = (int)MathF.Round((shirtTop[190] - 0.03f) * 1000);
        Assert.True(edge[under] > shirtEdge[under] + 0.015f, $"upper {upper}: at {under} mm the jacket stands {edge[under] * 1000:0} mm out, the shirt {shirtEdge[under] * 1000:0} mm");
    }

    [Theory]
    [InlineData("male", 2)]
    [InlineData("male", 3)]
    [InlineData("female", 2)]
    public void A_blazers_sleeve_narrows_to_the_cuff_and_bends_forward_at_the_elbow(string g, int upper)
    {
        var prim = Child(_c.Model($"Templates/UpperBody/Models/upperbody_{g}_id_{upper}"), 1, 0, 0).Mesh.Primitives[0];
        var pos = Positions(prim);
        var uv = prim.GetVertexAccessor("TEXCOORD_0").AsVector2Array().ToArray();
        // The left sleeve's part of the texture layout, ring by ring down from the shoulder (v 0) to the cuff (v 1).
        var sleeve = Enumerable.Range(0, pos.Length).Where(i => uv[i].X >= 0.5f && uv[i].X < 0.75f).ToArray();
        Vector3[] Ring(float v)
        {
            float at = sleeve.Select(i => uv[i].Y).MinBy(y => MathF.Abs(y - v));
            return sleeve.Where(i => uv[i].Y == at).Select(i => pos[i]).ToArray();
        }
        Vector3 Centre(float v) => Ring(v).Aggregate(Vector3.Zero, (a, b) => a + b) / Ring(v).Length;
        // From the side (the avatar faces +Z): the forearm's course turns forward from the upper arm's.
        float Course(float from, float to) => MathF.Atan2(Centre(to).Z - Centre(from).Z, Centre(from).Y - Centre(to).Y) * 180 / MathF.PI;
        float bend = Course(0.6f, 0.97f) - Course(0.32f, 0.52f);
        Assert.True(bend is > 8 and < 20, $"upper {upper}: the sleeve bends {bend:0.0} degrees forward at the elbow");
        // Across from the front and from the side, the cuff about 0.7 of the upper arm (a tube keeps its width).
        foreach (var (name, across) in new[] { ("front", Vector3.UnitX), ("side", Vector3.UnitZ) })
        {
            float Width(float v) => Ring(v).Max(p => Vector3.Dot(p, across)) - Ring(v).Min(p => Vector3.Dot(p, across));
            float ratio = Width(0.97f) / Width(0.3f);
            Assert.True(ratio is > 0.6f and < 0.8f, $"upper {upper}: from the {name} the cuff is {ratio:0.00} of the upper arm's width");
        }
    }

    public static TheoryData<string, int, string> BodyTypes => new()
    {
        { "male", 1, "BodyType_Strong" }, { "male", 1, "BodyType_Fat" }, { "male", 1, "BodyType_Skinny" },
        { "male", 2, "BodyType_Strong" }, { "female", 1, "BodyType_Strong" }, { "female", 1, "BodyType_Fat" },
    };

    [Theory]
    [MemberData(nameof(BodyTypes))]
    public void A_body_type_changes_the_front_of_the_torso_from_chest_to_belly_without_a_ledge(string g, int upper, string shape)
    {
        var mesh = Child(_c.Model($"Templates/UpperBody/Models/upperbody_{g}_id_{upper}"), 1, 0, 0).Mesh;
        var prim = mesh.Primitives[0];
        var pos = Positions(prim);
        var uv = prim.GetVertexAccessor("TEXCOORD_0").AsVector2Array().ToArray();
        var delta = MorphPositions(prim, Array.IndexOf(MorphNames(mesh), "Upper." + shape));
        float k = g == "male" ? 1 : 1.48f / 1.57f;
        // The torso's front down its middle, from below the collar bones to the waist.
        var front = Enumerable.Range(0, pos.Length)
            .Where(i => uv[i].X < 0.5f && MathF.Abs(pos[i].X) < 0.001f && pos[i].Z > 0 && pos[i].Y > 1.05f * k && pos[i].Y < 1.40f * k)
            .OrderBy(i => pos[i].Y).ToArray();
        // The largest turn of the profile from one row to the next, on the body as cut and with the shape at full weight.
        float Turn(Func<int, Vector3> at) => Enumerable.Range(1, front.Length - 2).Max(n =>
        {
            Vector2 Side(int i) => new(at(i).Z, at(i).Y);
            var (a, b) = (Vector2.Normalize(Side(front[n]) - Side(front[n - 1])), Vector2.Normalize(Side(front[n + 1]) - Side(front[n])));
            return MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1, 1)) * 180 / MathF.PI;
        });
        Assert.True(front.Length > 10, $"{front.Length} rows down the front");
        float cut = Turn(i => pos[i]), shaped = Turn(i => pos[i] + delta[i]);
        // The chest's shape ending at one row and the belly's starting at the next was a ledge across the chest.
        Assert.True(shaped < cut + 8, $"{shape}: the front turns by up to {shaped:0.0} degrees from row to row, {cut:0.0} as cut");
    }

    [Theory]
    [InlineData("male", 0, "BodyType_Fat")]
    [InlineData("male", 0, "BodyType_Strong")]
    [InlineData("female", 2, "BodyType_Fat")]
    public void A_body_type_widens_the_sleeve_into_the_forearm_without_a_step_at_the_elbow(string g, int upper, string shape)
    {
        var mesh = Child(_c.Model($"Templates/UpperBody/Models/upperbody_{g}_id_{upper}"), 1, 0, 0).Mesh;
        var prim = mesh.Primitives[0];
        var pos = Positions(prim);
        var uv = prim.GetVertexAccessor("TEXCOORD_0").AsVector2Array().ToArray();
        var delta = MorphPositions(prim, Array.IndexOf(MorphNames(mesh), "Upper." + shape));
        // The left sleeve's rings from the upper arm to the forearm's middle; each ring's width as cut and shaped.
        var rings = Enumerable.Range(0, pos.Length).Where(i => uv[i].X >= 0.5f && uv[i].X < 0.75f && uv[i].Y > 0.35f && uv[i].Y < 0.8f)
            .GroupBy(i => uv[i].Y).OrderBy(r => r.Key).Select(r => r.ToArray()).ToList();
        float Width(int[] ring, bool shaped) => ring.Max(a => ring.Max(b => Vector3.Distance(pos[a] + (shaped ? delta[a] : Vector3.Zero), pos[b] + (shaped ? delta[b] : Vector3.Zero))));
        var growth = rings.Select(r => Width(r, true) / Width(r, false)).ToList();
        float step = Enumerable.Range(1, growth.Count - 1).Max(n => MathF.Abs(growth[n] - growth[n - 1]));
        // The upper arm's share (a fifth wider when fat) handing over to the forearm's (a tenth) from one ring to the next was a step.
        Assert.True(step < 0.03f, $"{shape}: the sleeve's widening changes by {step * 100:0.0} % from one ring to the next ({growth.Min():0.000} to {growth.Max():0.000})");
    }
}
