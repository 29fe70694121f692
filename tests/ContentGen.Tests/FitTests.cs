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

    private Vector3[] HeadPositions(string gender)
    {
        var head = Find(_c.Model($"Templates/Avatar/Models/Avatar_{gender}"), "Model/Head")!.VisualChildren.First();
        return Positions(head.Mesh.Primitives[0]);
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
        var head = HeadPositions(gender);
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
