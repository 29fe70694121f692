using System.Numerics;
using static ContentGen.Tests.GeneratedContent;

namespace ContentGen.Tests;

/// <summary>Stand-up collars lie round the neck they close on, neither into it nor standing off it.</summary>
[Collection(ContentCollection.Name)]
public sealed class CollarFitTests
{
    private readonly GeneratedContent _c;

    public CollarFitTests(GeneratedContent c) => _c = c;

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
            var ring = head.Where(q => MathF.Abs(q.Y - p.Y) < 0.004f).ToArray();
            var centre = ring.Aggregate(Vector3.Zero, (a, b) => a + b) / ring.Length;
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
}
