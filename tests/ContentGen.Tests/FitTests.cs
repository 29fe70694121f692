using System.Numerics;
using SharpGLTF.Schema2;
using static ContentGen.Tests.GeneratedContent;

namespace ContentGen.Tests;

/// <summary>Hair and glasses placed the way the panels place them sit on each gender's head.</summary>
[Collection(ContentCollection.Name)]
public sealed class FitTests
{
    private readonly GeneratedContent _c;

    public FitTests(GeneratedContent c) => _c = c;

    private Matrix4x4 HeadBone(string gender) =>
        All(_c.Model($"Templates/Avatar/Models/Avatar_{gender}")).First(n => n.Name == "Avatar_Head").WorldMatrix;

    /// <summary>Skinned positions of a one-bone-rooted mesh when its root bone gets a new world matrix.</summary>
    private static Vector3[] Placed(Node meshNode, Node bone, Matrix4x4 boneWorld)
    {
        var prim = meshNode.Mesh.Primitives[0];
        var pos = Positions(prim);
        Matrix4x4.Invert(bone.WorldMatrix, out var inv);
        var m = inv * boneWorld;
        return pos.Select(p => Vector3.Transform(p, m)).ToArray();
    }

    [Theory]
    [InlineData("Male", "hairstyles_id_61")]
    [InlineData("Female", "hairstyles_id_59")]
    [InlineData("Female", "hairstyles_id_61")]
    [InlineData("Male", "hairstyles_id_59")]
    public void Hair_covers_the_skull_without_poking_into_it(string gender, string id)
    {
        var root = _c.Model($"Templates/HairStyles/Models/{id}");
        var bone = Child(root, 0, 0);
        var mesh = Child(root, 1, 0, 0);
        bool male = gender == "Male";
        var local = EngineLocal(male ? new Vector3(-0.105f, 0.01f, 0) : new Vector3(-0.062f, 0.015f, 0), new Vector3(-90, 90, 0), male ? 1.05f : 0.97f);
        var hair = Placed(mesh, bone, local * HeadBone(gender));
        var head = _c.HeadPositions(gender);
        var centre = new Vector3(0, head.Average(p => p.Y) + 0.04f, head.Where(p => p.Y > 1.3f).Average(p => p.Z));
        // Along directions over the crown, the hair is outside the skull (within a small tolerance).
        var top = head.Where(p => p.Y > centre.Y + 0.03f).ToArray();
        int checkedDirections = 0;
        foreach (var p in top.Where((_, i) => i % 7 == 0))
        {
            var dir = Vector3.Normalize(p - centre);
            var near = hair.Where(h => Vector3.Dot(Vector3.Normalize(h - centre), dir) > 0.9985f).ToList();
            if (near.Count == 0) continue;
            checkedDirections++;
            float skull = (p - centre).Length();
            Assert.True(near.Max(h => (h - centre).Length()) > skull - 0.001f, $"{id} on {gender}: hair inside the skull at {p}");
        }
        Assert.True(checkedDirections > 20);
    }

    private Vector3[] PlacedHair(string gender, string id)
    {
        var root = _c.Model($"Templates/HairStyles/Models/{id}");
        bool male = gender == "Male";
        var local = EngineLocal(male ? new Vector3(-0.105f, 0.01f, 0) : new Vector3(-0.062f, 0.015f, 0), new Vector3(-90, 90, 0), male ? 1.05f : 0.97f);
        return Placed(Child(root, 1, 0, 0), Child(root, 0, 0), local * HeadBone(gender));
    }

    [Theory]
    [InlineData("Female", "hairstyles_id_36", "bun")]
    [InlineData("Female", "hairstyles_id_41", "bun")]
    [InlineData("Female", "hairstyles_id_37", "bun")]
    [InlineData("Male", "hairstyles_id_36", "bun")]
    [InlineData("Female", "hairstyles_id_23", "tail")]
    [InlineData("Female", "hairstyles_id_13", "tail")]
    [InlineData("Male", "hairstyles_id_23", "tail")]
    [InlineData("Male", "hairstyles_id_13", "tail")]
    public void Tied_hair_shows_from_the_front(string gender, string id, string kind)
    {
        var hair = PlacedHair(gender, id);
        var head = _c.HeadPositions(gender);
        if (kind == "bun")
        {
            // Above the crown.
            Assert.True(hair.Max(p => p.Y) - head.Max(p => p.Y) > 0.025f, $"{id} on {gender}: the bun tops the head by {hair.Max(p => p.Y) - head.Max(p => p.Y):F3} m");
            return;
        }
        // Beside the neck, just above the collar: wider than the neck there.
        float collar = Positions(Child(_c.Model($"Templates/UpperBody/Models/upperbody_{gender.ToLowerInvariant()}_id_0"), 1, 0, 0).Mesh.Primitives[0]).Max(p => p.Y);
        bool InBand(Vector3 p) => p.Y > collar && p.Y < collar + 0.06f;
        float neck = head.Where(InBand).Max(p => MathF.Abs(p.X));
        float tail = hair.Where(InBand).Select(p => MathF.Abs(p.X)).DefaultIfEmpty(0).Max();
        Assert.True(tail > neck + 0.01f, $"{id} on {gender}: hair reaches {tail:F3} m beside a neck {neck:F3} m wide at the collar");
    }

    [Theory]
    [InlineData("Male", 0, "hairstyles_id_13")]
    [InlineData("Male", 2, "hairstyles_id_13")]
    [InlineData("Female", 0, "hairstyles_id_13")]
    [InlineData("Female", 2, "hairstyles_id_13")]
    [InlineData("Male", 2, "hairstyles_id_23")]
    [InlineData("Female", 2, "hairstyles_id_23")]
    public void A_ponytail_lies_on_the_garment_not_in_it(string gender, int upper, string id)
    {
        var hair = PlacedHair(gender, id);
        var cloth = Positions(Child(_c.Model($"Templates/UpperBody/Models/upperbody_{gender.ToLowerInvariant()}_id_{upper}"), 1, 0, 0).Mesh.Primitives[0]);
        // Over the chest every hair point is in front of the garment's front near it, down the back behind its back.
        int checkedPoints = 0;
        foreach (var h in hair.Where(p => MathF.Abs(p.Z) > 0.04f))
        {
            bool chest = h.Z > 0;
            var near = cloth.Where(c => (c.Z > 0.02f) == chest && MathF.Abs(c.X - h.X) < 0.012f && MathF.Abs(c.Y - h.Y) < 0.012f).ToList();
            if (near.Count == 0) continue;
            checkedPoints++;
            float inside = chest ? near.Max(c => c.Z) - h.Z : h.Z - near.Min(c => c.Z);
            Assert.True(inside < 0, $"{id} with upper body {upper} on {gender}: hair at {h} is {inside:F3} m inside the garment");
        }
        Assert.True(checkedPoints > 10, $"{checkedPoints} hair points over the garment");
    }

    [Theory]
    [InlineData("Male")]
    [InlineData("Female")]
    public void Glasses_lenses_sit_in_front_of_the_eyes(string gender)
    {
        bool male = gender == "Male";
        var eyeL = All(_c.Model($"Templates/Avatar/Models/Avatar_{gender}")).First(n => n.Name == "Eyes_L");
        var eyeCentre = Positions(eyeL.Mesh.Primitives[0]).Aggregate(Vector3.Zero, (a, b) => a + b) / Positions(eyeL.Mesh.Primitives[0]).Length;
        var root = _c.Model("Templates/Glasses/Models/glasses_id_1");
        var local = EngineLocal(male ? new Vector3(1.57f, -0.005f, 0) : new Vector3(1.48f, 0, 0), new Vector3(-90, 90, 0), male ? 1 : 0.92f);
        var meshNode = Child(root, 1, 0);
        var prim = meshNode.Mesh.Primitives.First(p => p.Material.Name.Contains("glass"));
        Matrix4x4.Invert(Child(root, 0, 0).WorldMatrix, out var inv);
        var m = inv * local * HeadBone(gender);
        var all = Positions(prim);
        // Primitives share one vertex list; the lens is what its own indices use.
        var lens = prim.GetIndices().Distinct().Select(i => Vector3.Transform(all[i], m)).Where(p => p.X > 0).ToArray();
        var lensCentre = lens.Aggregate(Vector3.Zero, (a, b) => a + b) / lens.Length;
        Assert.True(MathF.Abs(lensCentre.X - eyeCentre.X) < 0.005f, $"lens {lensCentre}, eye {eyeCentre}");
        Assert.InRange(lensCentre.Y - eyeCentre.Y, -0.006f, 0.006f);
        Assert.InRange(lensCentre.Z - eyeCentre.Z, 0.02f, 0.06f);
    }
}

/// <summary>At rest nothing of the body shows through the garment over it.</summary>
[Collection(ContentCollection.Name)]
public sealed class LayeringTests
{
    private readonly GeneratedContent _c;

    public LayeringTests(GeneratedContent c) => _c = c;

    private Vector3[] Mesh(string model, params int[] path)
    {
        var m = _c.Model(model);
        var node = path.Length == 0 ? Find(m, "Model/Head")!.VisualChildren.First() : Child(m, path);
        return Positions(node.Mesh.Primitives[0]);
    }

    /// <summary>
    /// Points of inner in the height band that lie outside outer: the outer surface's radius from the body's axis at the
    /// point's direction is interpolated between the nearest outer vertices on either side, at about the same height.
    /// </summary>
    private static List<Vector3> Outside(Vector3[] inner, Vector3[] outer, float yMin, float yMax)
    {
        var bad = new List<Vector3>();
        var band = outer.Where(p => p.Y > yMin - 0.02f && p.Y < yMax + 0.02f).ToArray();
        foreach (var p in inner.Where(p => p.Y > yMin && p.Y < yMax))
        {
            float a = MathF.Atan2(p.X, p.Z), r = new Vector2(p.X, p.Z).Length();
            var ring = band.Where(q => MathF.Abs(q.Y - p.Y) < 0.012f)
                .Select(q => (d: MathF.IEEERemainder(MathF.Atan2(q.X, q.Z) - a, 2 * MathF.PI), r: new Vector2(q.X, q.Z).Length(), q))
                .ToList();
            var below = ring.Where(t => t.d <= 0 && t.d > -0.3f).OrderByDescending(t => t.d).Take(1).ToList();
            var above = ring.Where(t => t.d > 0 && t.d < 0.3f).OrderBy(t => t.d).Take(1).ToList();
            if (below.Count == 0 || above.Count == 0) continue;
            var (d0, r0, _) = below[0];
            var (d1, r1, _) = above[0];
            float outerR = r0 + (r1 - r0) * (-d0 / (d1 - d0));
            if (r > outerR + 0.001f) bad.Add(p);
        }
        return bad;
    }

    /// <summary>The triangles of a garment's mesh (the given node's first primitive).</summary>
    private (Vector3 A, Vector3 B, Vector3 C)[] Triangles(string model, params int[] path)
    {
        var prim = Child(_c.Model(model), path).Mesh.Primitives[0];
        var p = Positions(prim);
        return prim.GetTriangleIndices().Select(t => (p[t.A], p[t.B], p[t.C])).ToArray();
    }

    /// <summary>
    /// Points of inner in the height band that show through outer: along the level ray from the body's axis through
    /// the point, outer's nearest surface lies more than a millimetre inside the point. Outer is taken at the point's
    /// own height, so a neck widening towards the shoulders under a collar that follows it close is measured against
    /// the collar there, not against the collar's narrower part a centimetre higher. Points whose ray meets no part of
    /// outer (a collar's open front) are left out.
    /// </summary>
    private static List<Vector3> ShowingThrough(Vector3[] inner, (Vector3 A, Vector3 B, Vector3 C)[] outer, float yMin, float yMax, float maxX)
    {
        var band = outer.Where(t => MathF.Max(t.A.Y, MathF.Max(t.B.Y, t.C.Y)) > yMin && MathF.Min(t.A.Y, MathF.Min(t.B.Y, t.C.Y)) < yMax)
            .Where(t => MathF.Abs(t.A.X) < maxX && MathF.Abs(t.B.X) < maxX && MathF.Abs(t.C.X) < maxX).ToArray();
        var bad = new List<Vector3>();
        foreach (var p in inner.Where(p => p.Y > yMin && p.Y < yMax))
        {
            var origin = new Vector3(0, p.Y, 0);
            var dir = Vector3.Normalize(new Vector3(p.X, 0, p.Z));
            float nearest = float.MaxValue;
            foreach (var (a, b, c) in band)
            {
                // The ray against the triangle (barycentric solve).
                Vector3 e1 = b - a, e2 = c - a, h = Vector3.Cross(dir, e2);
                float det = Vector3.Dot(e1, h);
                if (MathF.Abs(det) < 1e-12f) continue;
                Vector3 s0 = origin - a;
                float u = Vector3.Dot(s0, h) / det;
                if (u < 0 || u > 1) continue;
                Vector3 q = Vector3.Cross(s0, e1);
                float v = Vector3.Dot(dir, q) / det;
                if (v < 0 || u + v > 1) continue;
                float t = Vector3.Dot(e2, q) / det;
                if (t > 0 && t < nearest) nearest = t;
            }
            if (nearest < float.MaxValue && new Vector2(p.X, p.Z).Length() > nearest + 0.001f) bad.Add(p);
        }
        return bad;
    }

    [Theory]
    [InlineData("male", 1f)]
    [InlineData("female", 1.48f / 1.57f)]
    public void The_trousers_waist_stays_inside_every_upper_garment(string g, float k)
    {
        for (int u = 0; u < 4; u++)
            for (int l = 0; l < 3; l++)
            {
                var upper = Mesh($"Templates/UpperBody/Models/upperbody_{g}_id_{u}", 1, 0, 0);
                var lower = Mesh($"Templates/LowerBody/Models/lowerbody_{g}_id_{l}", 1, 0, 0);
                float hem = upper.Where(p => MathF.Abs(p.X) < 0.1f).Min(p => p.Y);
                var bad = Outside(lower, upper, hem + 0.01f, 1.0f * k);
                Assert.True(bad.Count == 0, $"upper {u}, lower {l}: {bad.Count} points, first {bad.FirstOrDefault()}");
            }
    }

    [Theory]
    [InlineData("Male", "male", 1f)]
    [InlineData("Female", "female", 1.48f / 1.57f)]
    public void The_neck_goes_into_the_collar_without_showing_through(string gender, string g, float k)
    {
        var head = Mesh($"Templates/Avatar/Models/Avatar_{gender}");
        var upper = Mesh($"Templates/UpperBody/Models/upperbody_{g}_id_0", 1, 0, 0);
        float collar = upper.Max(p => p.Y);
        Assert.True(head.Min(p => p.Y) < collar - 0.03f, "the neck ends above the collar");
        var shirt = Triangles($"Templates/UpperBody/Models/upperbody_{g}_id_0", 1, 0, 0);
        var bad = ShowingThrough(head, shirt, head.Min(p => p.Y), collar - 0.005f, 0.14f * k);
        Assert.True(bad.Count == 0, $"{bad.Count} neck points outside the shirt, first {bad.FirstOrDefault()}");
    }

    [Theory]
    [InlineData("Male", "male", 1f)]
    [InlineData("Female", "female", 1.48f / 1.57f)]
    public void Every_upper_garment_slopes_up_onto_the_neck_and_keeps_it_inside(string gender, string g, float k)
    {
        var head = Mesh($"Templates/Avatar/Models/Avatar_{gender}");
        // The neck's back, where a shelf at the shoulders' top would leave it standing bare like a post.
        var neckBack = head.Where(p => MathF.Abs(p.X) < 0.01f && p.Y > 1.44f * k && p.Y < 1.5f * k).Min(p => p.Z);
        for (int u = 0; u < 4; u++)
        {
            var upper = Mesh($"Templates/UpperBody/Models/upperbody_{g}_id_{u}", 1, 0, 0);
            var back = upper.Where(p => MathF.Abs(p.X) < 0.01f && p.Z < neckBack + 0.02f).ToArray();
            Assert.True(back.Max(p => p.Y) > 1.47f * k, $"upper {u}: the back of the garment ends at {back.Max(p => p.Y)}");
            var bad = ShowingThrough(head, Triangles($"Templates/UpperBody/Models/upperbody_{g}_id_{u}", 1, 0, 0), head.Min(p => p.Y), 1.465f * k, 0.14f * k);
            Assert.True(bad.Count == 0, $"upper {u}: {bad.Count} neck points outside the garment, first {bad.FirstOrDefault()}");
        }
    }
}
