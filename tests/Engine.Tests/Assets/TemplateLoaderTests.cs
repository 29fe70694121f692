/*
 * Checks the way from model bytes, or from a JSON manifest beside a model, to a tree of scene
 * objects with renderer, bones, materials, tags and animator. Write puts a manifest next to the
 * fixture quad and a small texture, and the tests load it directly or after
 * TemplateLoader.Prefetch. Prefetching may only change when the decoding happens: results and
 * errors must match a plain load, and errors surface in Load. Expected paths and numbers come from
 * GlbFixture.
 */
using System.Numerics;

namespace Engine.Tests.Assets;

public sealed class TemplateLoaderTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("template-tests").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Writes the model and texture into the manifest's own folder, where the relative names in it
    /// are looked up. It overwrites what is there, so a test may call it more than once.
    /// </summary>
    private string Write(string manifest)
    {
        File.WriteAllBytes(Path.Combine(_dir, "quad.glb"), GlbFixture.SkinnedQuad());
        var tex = new Texture2D(2, 2);
        File.WriteAllBytes(Path.Combine(_dir, "face.png"), tex.EncodeToPNG());
        string path = Path.Combine(_dir, "avatar.json");
        File.WriteAllText(path, manifest);
        return path;
    }

    [Fact]
    public void Model_becomes_objects_with_skinned_renderer_and_animator()
    {
        SceneObject root = GltfLoader.Instantiate(GltfLoader.LoadModel(GlbFixture.SkinnedQuad(), "quad"));

        var smr = root.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // The name is that of the node, "Body", not of the mesh, "Quad".
        Assert.Equal("Body", smr.Name);
        // Bones must follow the skin's joint order, because the vertices' bone indices point into
        // this array.
        Assert.Equal([root.Transform.Find("Root/Bone0"), root.Transform.Find("Root/Bone0/Bone1")], smr.Bones);
        Assert.Same(root.Transform.Find("Root/Bone0"), smr.RootBone);
        // The rest pose, read before any step lets the clip move the bone.
        Assert.Equal(new Vector3(0, 1, 0), root.Transform.Find("Root/Bone0/Bone1")!.LocalPosition);

        Animator animator = root.GetComponent<Animator>()!;
        // The first step adds no time, so after both the clip stands at 0.5 s: height halfway from
        // 1 to 3, weight halfway from 0 to 100.
        EngineRuntime.Step(0f);
        EngineRuntime.Step(0.5f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Wave"));
        Assert.Equal(2f, root.Transform.Find("Root/Bone0/Bone1")!.LocalPosition.Y, 4);
        Assert.Equal(50f, smr.GetBlendShapeWeight(0), 3);
    }

    [Fact]
    public void Manifest_sets_materials_bones_and_tags()
    {
        // Keys under "materials" name materials in the model, "humanoid" maps body bones to node
        // names, and "tags" uses paths below the root.
        string path = Write("""
        {
          "name": "Female",
          "model": "quad.glb",
          "materials": {
            "Skin": { "shader": "Engine/Lit Skin", "color": "#FF000080", "colors": { "_LipColor": "#00FF00" },
                      "floats": { "_Glossiness": 0.7 }, "textures": { "_MainTex": "face.png" }, "renderQueue": 2100 }
          },
          "humanoid": { "Hips": "Bone0", "Spine": "Bone1" },
          "tags": { "Root/Body": "Head" }
        }
        """);

        SceneObject template = TemplateLoader.Load(path);
        // Most checks read the copy, to show that what the manifest set on the template carries
        // over to instances.
        SceneObject copy = SceneObject.Instantiate(template);

        Assert.Equal("Female", template.Name);
        Material m = copy.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMaterial!;
        // The colour text is red, green, blue, alpha in hex, so the final 80 is 128.
        Assert.Equal(new Color32(255, 0, 0, 128), (Color32)m.Color);
        Assert.Equal(Color.Green, m.GetColor("_LipColor"));
        Assert.Equal(0.7f, m.GetFloat("_Glossiness"));
        Assert.Equal(2, m.MainTexture!.Width);
        Assert.Equal(2100, m.RenderQueue);
        Assert.Equal("Head", copy.Transform.Find("Root/Body")!.SceneObject.Tag);
        // The bone map must lead to the copy's own transform; one still pointing into the template
        // would animate the wrong object.
        Assert.Same(copy.Transform.Find("Root/Bone0/Bone1"), copy.GetComponent<Animator>()!.GetBoneTransform(HumanBodyBones.Spine));
    }

    /// <summary>
    /// Each case breaks one thing, paired with a fragment the message must hold, so an error about
    /// something else does not pass.
    /// </summary>
    [Theory]
    [InlineData("{ \"model\": \"quad.glb\", \"materials\": { \"Nope\": {} } }", "no material")]
    [InlineData("{ \"model\": \"../quad.glb\" }", "outside")]
    [InlineData("{ \"model\": \"quad.glb\", \"materials\": { \"Skin\": { \"color\": \"red\" } } }", "HTML colour")]
    [InlineData("{ \"model\": \"quad.glb\", \"humanoid\": { \"Tail\": \"Bone0\" } }", "humanoid bone")]
    [InlineData("{ \"model\": \"quad.glb\", \"materials\": { \"Skin\": { \"textures\": { \"_MainTex\": \"none.png\" } } } }", "missing")]
    [InlineData("{ \"name\": \"x\" }", "no \"model\"")]
    [InlineData("{ not json", "not valid JSON")]
    public void Bad_manifests_fail_naming_the_problem(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => TemplateLoader.Load(Write(json)));
        Assert.Contains(expected, e.Message);

        // Decoded ahead on the pool, the same manifest fails the same way, in the load.
        string path = Write(json);
        // Called outside Assert.Throws, so an exception here would fail the test: a bad manifest
        // must wait for Load to report it.
        TemplateLoader.Prefetch(path);
        var ahead = Assert.Throws<InvalidDataException>(() => TemplateLoader.Load(path));
        Assert.Contains(expected, ahead.Message);
    }

    [Fact]
    public void A_prefetched_manifest_loads_as_it_would_without_and_a_missing_one_fails_in_the_load()
    {
        string path = Write("""
        { "name": "Female", "model": "quad.glb", "materials": { "Skin": { "color": "#FF000080", "textures": { "_MainTex": "face.png" } } },
          "tags": { "Root/Body": "Head" } }
        """);
        TemplateLoader.Prefetch(path);
        TemplateLoader.Prefetch(path); // once per path until its load
        SceneObject template = TemplateLoader.Load(path);

        Assert.Equal("Female", template.Name);
        // This searches the template itself rather than an instance, and asks for inactive objects
        // too, so the result does not hang on whether the template is active.
        Material m = template.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)!.SharedMaterial!;
        Assert.Equal(new Color32(255, 0, 0, 128), (Color32)m.Color);
        Assert.Equal(2, m.MainTexture!.Width);
        Assert.Equal("Head", template.Transform.Find("Root/Body")!.SceneObject.Tag);
        // The next load decodes afresh: a second template of its own.
        Assert.NotSame(template, TemplateLoader.Load(path));

        string missing = Path.Combine(_dir, "none.json");
        // Prefetching a missing file must not throw; the load reports it with the usual exception
        // type.
        TemplateLoader.Prefetch(missing);
        Assert.Throws<FileNotFoundException>(() => TemplateLoader.Load(missing));
    }
}
