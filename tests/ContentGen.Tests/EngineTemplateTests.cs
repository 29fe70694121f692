/*
 * Checks generated templates through the engine's own loader rather than by reading the model
 * files. Make loads a template's JSON and instantiates it; the tests then walk its children by
 * path or index, so the order and names of the nodes matter. Meshes are baked to compare real
 * vertex positions. The engine's runtime state is reset in the constructor and in Dispose, which
 * xUnit runs around each test case, so scene objects do not carry over.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;

namespace ContentGen.Tests;

/// <summary>The generated templates as the engine loads them: child paths, blend shapes, rebinding and placement.</summary>
[Collection(ContentCollection.Name)]
public sealed class EngineTemplateTests : IDisposable
{
    private readonly GeneratedContent _c;

    public EngineTemplateTests(GeneratedContent c)
    {
        _c = c;
        EngineRuntime.Reset();
    }

    public void Dispose() => EngineRuntime.Reset();

    private SceneObject Make(string kind, string name) => SceneObject.Instantiate(TemplateLoader.Load(_c.PathOf($"Templates/{kind}/{name}", ".json")));

    [Fact]
    public void Every_template_manifest_loads()
    {
        var failures = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(_c.Resources, "Templates"), "*.json", SearchOption.AllDirectories))
        {
            // JSON without a "model" entry is not loaded. The two expected exception types are
            // collected so that one run lists every broken template; another type ends the test at
            // once.
            if (JsonNode.Parse(File.ReadAllText(file))?["model"] == null) continue;
            try { TemplateLoader.Load(file); }
            catch (Exception e) when (e is InvalidDataException or FileNotFoundException) { failures.Add($"{Path.GetFileName(file)}: {e.Message}"); }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [InlineData("Male")]
    [InlineData("Female")]
    public void Face_shapes_bake_through_the_engine_where_they_belong(string gender)
    {
        var head = Make("Avatar", "Head_" + gender);
        var smr = head.Transform.Find("Model/Head")!.GetChild(0).SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.NotNull(smr.SharedMesh);
        var rest = new Mesh();
        smr.BakeMesh(rest);
        int nose = smr.GetBlendShapeIndex("Morphic.Nose_Long");
        Assert.True(nose >= 0);
        smr.SetBlendShapeWeight(nose, 100);
        var moved = new Mesh();
        smr.BakeMesh(moved);
        // Both bakes keep the same vertex order, so an index pairs a vertex with itself. If the
        // shape moved nothing, the result would be vertex 0, which the position checks would then
        // judge.
        int most = Enumerable.Range(0, rest.VertexCount).MaxBy(i => Vector3.Distance(rest.Vertices[i], moved.Vertices[i]));
        var tip = rest.Vertices[most];
        // The most moved vertex is on the nose: on the middle line, in front, between the mouth and the eyes.
        float s = gender == "Male" ? 1 : 0.92f;
        // Within 2 cm of the middle. Heights scale with gender: for the female, 1.6 to 1.67
        // becomes about 1.47 to 1.54.
        Assert.InRange(tip.X, -0.02f, 0.02f);
        Assert.InRange(tip.Y, 1.6f * s, 1.67f * s);
        Assert.True(tip.Z > 0.09f * s, $"{tip}");
        // Eye corners of the baked mesh, as eye placement reads them: about 3 cm apart.
        float width = Vector3.Distance(rest.Vertices[409], rest.Vertices[580]);
        Assert.InRange(width, 0.026f * s, 0.036f * s);
        // These fixed indices tie the test to the head's vertex order. The product is negative
        // only when the two X values have opposite signs.
        Assert.True(rest.Vertices[1546].X * rest.Vertices[409].X < 0, "the two eyes are on the same side");
    }

    [Theory]
    [InlineData("Male", "male")]
    [InlineData("Female", "female")]
    public void Garments_rebind_by_name_to_the_head_skeleton(string gender, string g)
    {
        var avatar = Make("Avatar", "Avatar_" + gender);
        var head = avatar.Transform.Find("Model/Head/Head_LOD0")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        foreach (var (kind, name) in new[] { ("Hands", $"hands_{g}"), ("UpperBody", $"upperbody_{g}_id_0"), ("LowerBody", $"lowerbody_{g}_id_1"), ("Feet", $"feet_{g}_id_2") })
        {
            var part = Make(kind, name);
            var smr = part.Transform.GetChild(1).GetChild(0).GetChild(0).SceneObject.GetComponent<SkinnedMeshRenderer>();
            Assert.NotNull(smr);
            // Rebinding takes the head's bones by name, and a bone left null fails the next check.
            smr!.RebindBonesByName(head.Bones);
            Assert.All(smr.Bones, b => Assert.NotNull(b));
            // Only upper and lower garments need body type shapes; hands and feet get an empty
            // list.
            foreach (var shape in name.StartsWith("upper") ? new[] { "Upper.BodyType_Fat", "Upper.BodyType_Skinny", "Upper.BodyType_Strong" }
                         : name.StartsWith("lower") ? new[] { "Lower.BodyType_Fat", "Lower.BodyType_Skinny", "Lower.BodyType_Strong" } : Array.Empty<string>())
                Assert.True(smr.GetBlendShapeIndex(shape) >= 0, shape);
        }
    }

    [Theory]
    [InlineData("Male", -0.105f, 0.01f, 1.05f)]
    [InlineData("Female", -0.062f, 0.015f, 0.97f)]
    public void Hair_placed_under_the_head_bone_sits_on_the_head(string gender, float x, float y, float scale)
    {
        var avatar = Make("Avatar", "Avatar_" + gender);
        var headBone = avatar.Transform.Find("Avatar_Reference/Avatar_Hips/Avatar_Spine/Avatar_Chest/Avatar_UpperChest/Avatar_Neck/Avatar_Head")!;
        var hair = Make("HairStyles", gender == "Male" ? "hairstyles_id_61" : "hairstyles_id_59");
        var bones = hair.Transform.GetChild(0).GetChild(0);
        var model = hair.Transform.GetChild(1).GetChild(0).GetChild(0);
        // Parented first, so the rotation, scale and position set next are relative to the head
        // bone.
        bones.SetParent(headBone, false);
        bones.LocalRotation = EngineMath.QuaternionFromEuler(new Vector3(-90, 90, 0));
        bones.LocalScale = Vector3.One * scale;
        bones.LocalPosition = new Vector3(x, y, 0);
        var rot = bones.Rotation;
        // W is the cosine of half the angle, and q and -q are the same rotation, so this accepts
        // only a turn within about 5 degrees of none: the Euler angles must cancel the head bone's
        // own rotation.
        Assert.True(MathF.Abs(MathF.Abs(rot.W) - 1) < 1e-3f, $"hair root rotation {rot}");
        var smr = model.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        var baked = new Mesh();
        smr.BakeMesh(baked);
        var headSmr = avatar.Transform.Find("Model/Head/Head_LOD0")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        var headBaked = new Mesh();
        headSmr.BakeMesh(headBaked);
        float headTop = headBaked.Vertices.Max(v => v.Y);
        var toWorld = model.LocalToWorldMatrix;
        var hairPoints = baked.Vertices.Select(v => Vector3.Transform(v, toWorld)).ToArray();
        float hairTop = hairPoints.Max(v => v.Y);
        // The hair must top the head by 2 mm to 4 cm: less sinks into the skull, more floats.
        Assert.InRange(hairTop - headTop, 0.002f, 0.04f);
        Assert.InRange(hairPoints.Average(v => v.X), -0.01f, 0.01f);
    }
}
