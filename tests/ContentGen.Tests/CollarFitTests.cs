using System.Numerics;
using static ContentGen.Tests.GeneratedContent;

namespace ContentGen.Tests;

/// <summary>Stand-up collars lie round the neck they close on, neither into it nor standing off it.</summary>
[Collection(ContentCollection.Name)]
public sealed class CollarFitTests
{
    private readonly GeneratedContent _c;

    public CollarFitTests(GeneratedContent c) => _c = c;

    // The head mesh's points within 4 mm of a height (the neck's ring there) and their centre.
    private static (Vector3[] Ring, Vector3 Centre) NeckRing(IEnumerable<Vector3> head, float y)
    {
        var ring = head.Where(q => MathF.Abs(q.Y - y) < 0.004f).ToArray();
        return (ring, ring.Aggregate(Vector3.Zero, (a, b) => a + b) / ring.Length);
    }

    [Theory]
    [InlineData("Male", "male", 0, 1f)]
    [InlineData("Male", "male", 2, 1f)]
    [InlineData("Female", "female", 0, 1.48f / 1.57f)]
    [InlineData("Female", "female", 2, 1.48f / 1.57f)]
    public void The_collar_stands_close_round_the_neck(string gender, string g, int upper, float k)
    {
        var head = _c.HeadPositions(gender);
        var garment = Positions(Child(_c.Model($"Templates/UpperBody/Models/upperbody_{g}_id_{upper}"), 1, 0, 0).Mesh.Primitives[0]);
        // Above the torso's top only the collar is left; its sides and back, where it stands at its full height.
        var collar = garment.Where(p => p.Y > 1.482f * k && p.Y < 1.5f * k && p.Z < 0.01f).ToArray();
        Assert.NotEmpty(collar);
        var gaps = new List<float>();
        foreach (var p in collar)
        {
            var (ring, centre) = NeckRing(head, p.Y);
            float a = MathF.Atan2(p.X - centre.X, p.Z - centre.Z);
            // The neck's radius in the collar point's direction, from the nearest neck points in angle.
            var near = ring.OrderBy(q => MathF.Abs(MathF.IEEERemainder(MathF.Atan2(q.X - centre.X, q.Z - centre.Z) - a, 2 * MathF.PI))).Take(2).ToArray();
            float neck = near.Average(q => new Vector2(q.X - centre.X, q.Z - centre.Z).Length());
            gaps.Add(new Vector2(p.X - centre.X, p.Z - centre.Z).Length() - neck);
        }
        Assert.True(gaps.Min() > 0, $"upper {upper}: the neck comes {-gaps.Min() * 1000:0.0} mm through the collar");
        // The collar's cloth is about a millimetre and a half thick; a wider gap shows as a dark ring round the neck.
        Assert.True(gaps.Max() < 0.0065f, $"upper {upper}: the collar stands up to {gaps.Max() * 1000:0.0} mm off the neck");
    }

    [Theory]
    [InlineData("Male", "male", 2, 1f)]
    [InlineData("Male", "male", 3, 1f)]
    [InlineData("Female", "female", 2, 1.48f / 1.57f)]
    public void A_blazers_collar_stands_a_few_centimetres_at_the_back_and_falls_towards_the_front(string gender, string g, int upper, float k)
    {
        var head = _c.HeadPositions(gender);
        var garment = Positions(Child(_c.Model($"Templates/UpperBody/Models/upperbody_{g}_id_{upper}"), 1, 0, 0).Mesh.Primitives[0]);
        var (_, centre) = NeckRing(head, 1.5f * k);
        // The top of the cloth round the neck (within 2 cm of its axis' reach) in a direction round it (0 at the front).
        float Top(float around, float within) => garment
            .Where(p => p.Y > 1.43f * k && new Vector2(p.X - centre.X, p.Z - centre.Z).Length() < 0.08f)
            .Where(p => MathF.Abs(MathF.IEEERemainder(MathF.Atan2(MathF.Abs(p.X - centre.X), p.Z - centre.Z) - around, 2 * MathF.PI)) < within)
            .Max(p => p.Y);
        float back = Top(MathF.PI, 0.3f), side = Top(MathF.PI / 2, 0.15f);
        // Over the neck's base at the back (where the neck meets the shoulders, 1.472 m on the male body) a jacket's
        // collar stands 3-4 cm; this one stood 4.3 cm, as high at the sides as at the back, a stand-up band.
        float over = (back - 1.472f * k) / k;
        Assert.True(over is > 0.03f and < 0.04f, $"upper {upper}: the collar stands {over * 100:0.0} cm over the neck's base at the back");
        Assert.True(back - side > 0.008f * k, $"upper {upper}: the collar is {(back - side) * 1000:0.0} mm lower at the side of the neck than at the back");
    }

    [Theory]
    [InlineData("Male", "male", 2, 1f)]
    [InlineData("Male", "male", 3, 1f)]
    [InlineData("Female", "female", 2, 1.48f / 1.57f)]
    public void A_blazers_body_ends_at_the_necks_base_and_its_collar_falls_over_it(string gender, string g, int upper, float k)
    {
        var head = _c.HeadPositions(gender);
        var prim = Child(_c.Model($"Templates/UpperBody/Models/upperbody_{g}_id_{upper}"), 1, 0, 0).Mesh.Primitives[0];
        var garment = Positions(prim);
        var uv = prim.GetVertexAccessor("TEXCOORD_0").AsVector2Array().ToArray();
        var (_, centre) = NeckRing(head, 1.5f * k);
        float Out(Vector3 p) => new Vector2(p.X - centre.X, p.Z - centre.Z).Length();
        // The texture layout: the torso takes the left half; the collar lies at the top of the sleeves' part.
        var near = Enumerable.Range(0, garment.Length).Where(i => garment[i].Y > 1.43f * k && Out(garment[i]) < 0.09f).ToArray();
        var torso = near.Where(i => uv[i].X < 0.5f).Select(i => garment[i]).ToArray();
        var collar = near.Where(i => uv[i].X > 0.51f && uv[i].Y < 0.06f).Select(i => garment[i]).ToArray();
        foreach (var (name, around) in new[] { ("back", MathF.PI), ("side", MathF.PI / 2) })
        {
            bool Towards(Vector3 p) => MathF.Abs(MathF.IEEERemainder(MathF.Atan2(MathF.Abs(p.X - centre.X), p.Z - centre.Z) - around, 2 * MathF.PI)) < 0.15f;
            float top = torso.Where(Towards).Max(p => p.Y);
            // Where the neck meets the shoulders (1.472 m on the male body); a jacket's body ends there.
            Assert.True(top <= 1.472f * k, $"upper {upper}: at the {name} of the neck the jacket's body runs up to {top / k:0.000} m");
            // At the body's top edge the collar lies outside it: it turns over the jacket instead of coming up out of it.
            float Outermost(Vector3[] set) => set.Where(p => Towards(p) && MathF.Abs(p.Y - top) < 0.004f * k).Select(Out).DefaultIfEmpty(0).Max();
            float body = Outermost(torso), over = Outermost(collar);
            Assert.True(over > body, $"upper {upper}: at the {name} of the neck the collar lies {over * 1000:0.0} mm out, the jacket's top edge {body * 1000:0.0} mm");
        }
    }
}
