using System.Numerics;
using ContentGen.Hair;

namespace ContentGen.Tests.Hair;

/// <summary>Hair ends soft: its texture thins out at the ends, its mesh draws those ends last, its material blends after the opaque queue.</summary>
[Collection(ContentCollection.Name)]
public sealed class HairLookTests
{
    private readonly GeneratedContent _c;

    public HairLookTests(GeneratedContent c) => _c = c;

    [Theory]
    [InlineData("straight")]
    [InlineData("curly")]
    [InlineData("sleek")]
    [InlineData("short")]
    public void The_main_texture_is_solid_in_the_middle_and_thins_out_softly_at_the_hairline_and_the_tips(string kind)
    {
        var ao = HairTextures.Make(kind).Ao;
        int n = ao.Height;
        float Alpha(int x, float v) => ao[x, Math.Min(n - 1, (int)(v * n))].W;
        IEnumerable<float> Row(float v) => Enumerable.Range(0, ao.Width).Select(x => Alpha(x, v));
        foreach (float v in new[] { 0.01f, 0.15f, HairTextures.CapSolid - 0.01f, HairTextures.HangStart + 0.01f, HairTextures.TipsFrom - 0.01f })
            Assert.True(Row(v).All(a => a > 0.99f), $"{kind}: holes at v {v}");
        foreach (float v in new[] { HairTextures.HangStart - 0.005f, 0.999f })
            Assert.True(Row(v).Average() < 0.1f, $"{kind}: hair still solid at v {v}");
        // The ends blend: many texels in the thinning bands are neither clear nor solid (a cut-out edge has none).
        foreach (var (from, to) in new[] { (HairTextures.CapSolid, HairTextures.HangStart), (HairTextures.TipsFrom, 1f) })
        {
            var band = Enumerable.Range((int)(from * n), (int)((to - from) * n)).SelectMany(y => Enumerable.Range(0, ao.Width).Select(x => ao[x, y].W)).ToList();
            float partial = band.Count(a => a is > 0.1f and < 0.9f) / (float)band.Count;
            Assert.True(partial > 0.08f, $"{kind}: only {partial:P0} of the band {from}..{to} is partly covered");
        }
    }

    public static TheoryData<int> Styles => new() { 59, 61, 36, 23, 13, 31, 56, 50 };

    [Theory]
    [MemberData(nameof(Styles))]
    public void The_mesh_lists_its_thinning_ends_after_all_solid_hair(int number)
    {
        var style = HairStyle.All().Single(s => s.Number == number);
        var mesh = HairBuilder.Mesh(style);
        var idx = mesh.Submeshes.Single().Indices;
        bool End(int t) => Enumerable.Range(0, 3).Average(k => mesh.Uvs[idx[3 * t + k]].Y) is var v
                           && (v is > HairTextures.CapSolid and < HairTextures.HangStart || v > HairTextures.TipsFrom);
        int triangles = idx.Count / 3;
        int firstEnd = Enumerable.Range(0, triangles).First(End);
        Assert.True(firstEnd > 0, $"style {number}: no solid hair");
        int solidAfter = Enumerable.Range(firstEnd, triangles - firstEnd).Count(t => !End(t));
        Assert.True(solidAfter == 0, $"style {number}: {solidAfter} solid triangles drawn after the first thinning end");
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void No_vertex_sits_where_the_repeating_texture_blends_clear_and_solid_rows(int number)
    {
        // Bilinear sampling at v 0, 0.5 or 1 mixes the last row of one part with the first of the next.
        var mesh = HairBuilder.Mesh(HairStyle.All().Single(s => s.Number == number));
        float texel = 1f / HairTextures.Size;
        var onBoundary = mesh.Uvs.Where(uv => new[] { 0f, 0.5f, 1f }.Any(b => MathF.Abs(uv.Y - b) < texel)).ToList();
        Assert.True(onBoundary.Count == 0, $"style {number}: {onBoundary.Count} vertices at v {string.Join(", ", onBoundary.Take(3).Select(u => u.Y))}");
    }

    [Theory]
    [InlineData(59)]
    [InlineData(61)]
    [InlineData(31)]
    [InlineData(46)]
    [InlineData(50)]
    public void The_outer_locks_end_at_their_own_lengths_and_face_as_the_hair_under_them_does(int number)
    {
        // The locks sit half a clump round from the hair's own columns; everything else on these styles is on a column.
        const int columns = 64;
        var mesh = HairBuilder.Mesh(HairStyle.All().Single(s => s.Number == number));
        bool OnLayer(int v) => MathF.Abs(mesh.Uvs[v].X * columns - HairBuilder.LayerShift * columns - MathF.Round(mesh.Uvs[v].X * columns - HairBuilder.LayerShift * columns)) < 0.01f;
        var layer = Enumerable.Range(0, mesh.VertexCount).Where(OnLayer).ToList();
        var hair = Enumerable.Range(0, mesh.VertexCount).Where(v => !OnLayer(v)).ToList();
        Assert.NotEmpty(layer);

        // Lit as the hair under it: a layer lit on its own catches the light where it lifts and shows as a band.
        int Nearest(int v) => hair.MinBy(h => Vector3.DistanceSquared(mesh.Positions[h], mesh.Positions[v]));
        float angle = layer.Average(v => MathF.Acos(Math.Clamp(Vector3.Dot(mesh.Normals[v], mesh.Normals[Nearest(v)]), -1, 1))) * 180 / MathF.PI;
        Assert.True(angle < 4, $"style {number}: the locks face {angle:0.0} degrees away from the nearest hair on average");

        // The tips of neighbouring locks end at different heights, not along one line round the head.
        var tips = layer.Where(v => mesh.Uvs[v].Y > HairTextures.TipEdge - 0.001f).OrderBy(v => mesh.Uvs[v].X).Select(v => mesh.Positions[v].Y).ToList();
        float step = tips.Zip(tips.Skip(1), (a, b) => MathF.Abs(a - b)).Average();
        Assert.True(step > 0.012f, $"style {number}: neighbouring lock tips differ in height by only {step * 1000:0.0} mm on average");
    }

    [Theory]
    [InlineData(59)]
    [InlineData(61)]
    [InlineData(31)]
    [InlineData(40)]
    [InlineData(50)]
    public void Once_risen_the_outer_locks_stay_outside_the_hair_under_them_across_their_faces(int number)
    {
        // Where hair pokes through a lock midway between its vertices, its dark seams show on the crown as blotches.
        const int columns = 64;
        var mesh = HairBuilder.Mesh(HairStyle.All().Single(s => s.Number == number));
        var idx = mesh.Submeshes.Single().Indices;
        bool OnLayer(int v) => MathF.Abs(mesh.Uvs[v].X * columns - HairBuilder.LayerShift * columns - MathF.Round(mesh.Uvs[v].X * columns - HairBuilder.LayerShift * columns)) < 0.01f;
        var tris = Enumerable.Range(0, idx.Count / 3).Select(t => (A: idx[3 * t], B: idx[3 * t + 1], C: idx[3 * t + 2])).ToList();
        var hair = tris.Where(t => !OnLayer(t.A) && !OnLayer(t.B) && !OnLayer(t.C)).ToList();
        // The locks' faces from where they have risen off the hair (a sixth of the way along) to before their tips.
        float from = HairTextures.HangStart + 0.08f + (HairTextures.TipEdge - HairTextures.HangStart - 0.08f) * 0.15f;
        float to = HairTextures.HangStart + 0.08f + (HairTextures.TipEdge - HairTextures.HangStart - 0.08f) * 0.9f;
        var locks = tris.Where(t => new[] { t.A, t.B, t.C }.All(v => OnLayer(v) && mesh.Uvs[v].Y > from && mesh.Uvs[v].Y < to)).ToList();
        // Behind the ears, where the crown is seen from behind.
        locks = locks.Where(t => mesh.Positions[t.A].Z < -0.03f).ToList();
        Assert.NotEmpty(locks);
        // From inside the head (between the ears, a little above them) out through the middle of each lock's face.
        var inside = new Vector3(0, 1.665f, -0.005f);
        var through = new List<string>();
        foreach (var l in locks)
        {
            var mid = (mesh.Positions[l.A] + mesh.Positions[l.B] + mesh.Positions[l.C]) / 3;
            var dir = Vector3.Normalize(mid - inside);
            float reach = Vector3.Distance(mid, inside);
            // Hair within a centimetre outside the lock's face (further out along the ray is other hair falling past it).
            if (hair.Any(h => Hit(inside, dir, mesh.Positions[h.A], mesh.Positions[h.B], mesh.Positions[h.C]) is float d && d > reach && d < reach + 0.01f))
                through.Add($"({mid.X:0.000}, {mid.Y:0.000}, {mid.Z:0.000})");
        }
        Assert.True(through.Count == 0, $"style {number}: the hair pokes through {through.Count} of {locks.Count} lock faces, at {string.Join(", ", through.Take(6))}");
    }

    // Distance along a ray to a triangle (Moller-Trumbore), or null.
    private static float? Hit(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 e1 = b - a, e2 = c - a, p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return null;
        var s = o - a;
        float u = Vector3.Dot(s, p) / det;
        if (u < 0 || u > 1) return null;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) / det;
        if (v < 0 || u + v > 1) return null;
        float t = Vector3.Dot(e2, q) / det;
        return t > 0 ? t : null;
    }

    [Theory]
    [InlineData(56)]
    [InlineData(10)]
    [InlineData(33)]
    [InlineData(58)]
    [InlineData(66)]
    public void Short_curly_cuts_stand_off_the_skull_as_far_as_a_short_curly_cut_does(int number)
    {
        // A short curly cut stands about 2-3 cm over the scalp; the hair's own vertices above the ears, how far out
        // from the skull they lie along the ray from inside the head.
        var mesh = HairBuilder.Mesh(HairStyle.All().Single(s => s.Number == number));
        var inside = new Vector3(0, 1.665f, -0.005f);
        var off = mesh.Positions.Where(p => p.Y > 1.66f).Select(p =>
        {
            var dir = Vector3.Normalize(p - inside);
            return Vector3.Distance(p, inside) - HairBuilder.SkullRadius(dir);
        }).OrderBy(d => d).ToList();
        float typical = off[off.Count / 2], most = off[off.Count * 95 / 100];
        Assert.True(typical < 0.025f && most < 0.035f, $"style {number}: the hair stands {typical * 1000:0} mm off the skull at the median, {most * 1000:0} mm at the 95th percentile");
    }

    [Fact]
    public void Styles_of_different_cuts_have_icons_that_differ_from_each_other()
    {
        // Short with a quiff, side part, fringe, curly, bun, high ponytail, ponytail over the shoulder, bob, long.
        int[] cuts = { 61, 63, 57, 56, 36, 23, 13, 31, 59 };
        var icons = cuts.ToDictionary(n => n, n =>
        {
            var png = File.ReadAllBytes(_c.PathOf($"Icons/HairStyles/hairstyles_id_{n}", ".png"));
            return StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;
        });
        foreach (int a in cuts)
            foreach (int b in cuts.Where(b => b > a))
            {
                byte[] x = icons[a], y = icons[b];
                int differing = 0;
                for (int i = 0; i < x.Length; i += 4)
                    if (Math.Abs(x[i] - y[i]) + Math.Abs(x[i + 1] - y[i + 1]) + Math.Abs(x[i + 2] - y[i + 2]) > 60) differing++;
                float share = differing / (x.Length / 4f);
                Assert.True(share > 0.01f, $"styles {a} and {b}: icons differ in only {share:P1} of their pixels");
            }
    }

    [Fact]
    public void Every_hair_template_draws_after_the_opaque_queue_and_before_the_transparent_one()
    {
        var manifests = Directory.GetFiles(Path.Combine(_c.Resources, "Templates", "HairStyles"), "*.json");
        Assert.NotEmpty(manifests);
        foreach (var file in manifests)
        {
            var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
            int? queue = json["materials"]?["Hair"]?["renderQueue"]?.GetValue<int>();
            Assert.True(queue is > 2000 and < 2500, $"{Path.GetFileName(file)}: render queue {queue?.ToString() ?? "unset"}");
        }
    }
}
