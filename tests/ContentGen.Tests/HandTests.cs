using System.Numerics;
using ContentGen.Bodies;
using ContentGen.Rig;

namespace ContentGen.Tests;

/// <summary>The hand as the bare forearm of a T-shirt meets it.</summary>
public sealed class HandTests
{
    [Theory]
    [InlineData("Male", "Left")]
    [InlineData("Male", "Right")]
    [InlineData("Female", "Left")]
    [InlineData("Female", "Right")]
    public void The_wrist_runs_on_from_the_bare_forearm_without_a_step(string gender, string side)
    {
        var sk = new Skeleton(gender == "Male" ? Gender.Male : Gender.Female);
        var wrist = sk[$"Avatar_{side}Hand"];
        var dir = Vector3.Normalize(wrist - sk[$"Avatar_{side}LowerArm"]);
        // Distance from the forearm's axis of the points lying a little above the wrist (along the arm, metres).
        List<float> Across(Geometry.MeshData m, float from, float to) => m.Positions
            .Where(p => Vector3.Dot(p - wrist, dir) is var a && a >= from && a <= to)
            .Select(p => { var d = p - wrist; return (d - dir * Vector3.Dot(d, dir)).Length(); }).ToList();
        var arm = Across(BodyBuilder.Upper(sk, BodyBuilder.TopKind.TShirt), -0.04f, 0.005f).Where(r => r < 0.04f).ToList();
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
