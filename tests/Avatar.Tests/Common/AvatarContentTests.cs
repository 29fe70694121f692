/*
 * Places avatars built from the generated content and checks how the saved description dresses
 * them, where their eyes sit and what the packaged head bundle holds. PlaceSaved writes a
 * description to the save file and instantiates the scene avatar, whose creation then reads it.
 * The eye test for the neutral head works on a bare instance instead, so that nothing but its own
 * call moves the eyes. The content has to be generated before these tests run, and the shared
 * static save and avatar state is why the class sits in a collection.
 */
using System.Numerics;
using Engine;
using Morphic.Common;
using Morphic.Common.Serialization;
using Morphic.Tandry;
using AvatarBehaviour = Morphic.Common.Avatar;

namespace Avatar.Tests.Common;

/// <summary>The scene avatar made from the generated content (scripts/setup.sh makes it).</summary>
[Collection(AvatarStateCollection.Name)]
public sealed class AvatarContentTests : IDisposable
{
    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>Writes the content's default description of a gender as the saved file, then places that gender's avatar.</summary>
    internal static AvatarBehaviour PlaceSaved(AvatarState state, Gender gender, Action<SaveData>? change = null)
    {
        // The change callback edits the description before it is written, so the avatar sees the
        // altered values.
        var description = AvatarTemplates.DefaultDescription(gender);
        change?.Invoke(description);
        // The file has to exist before the next line, because instantiating the avatar is what
        // dresses it from the description.
        File.WriteAllBytes(state.FilePath, SaveDataJson.Write(description));
        return SceneObject.Instantiate(AvatarTemplates.SceneAvatar(gender)).GetComponent<AvatarBehaviour>()!;
    }

    [Theory]
    [InlineData(Gender.Female, 100f)]
    [InlineData(Gender.Male, 30f)]
    public void Saved_default_description_dresses_the_contents_avatar(Gender gender, float bobblehead)
    {
        var avatar = PlaceSaved(_state, gender);

        Assert.Same(avatar, AvatarBehaviour.Current);
        var head = avatar.headMesh!;
        Assert.Equal(bobblehead, head.GetBlendShapeWeight(head.GetBlendShapeIndex(AvatarBehaviour.Bobblehead)));
        var face = Assert.IsType<Texture2D>(avatar.faceMaterial!.MainTexture);
        Assert.Equal((512, 512), (face.Width, face.Height));
        // Row 0 is the bottom of the texture, so (0, 511) is the top-left pixel of a 512-pixel
        // image, the one the skin colour is sampled from.
        Assert.Equal(face.GetPixel(0, 511), avatar.skinColor);
        // The saved text has no leading hash sign, which the parser needs to recognise hex digits.
        Assert.True(ColorUtility.TryParseHtmlString("#" + SaveFile.currentData.skinToneRGB, out var tone));
        Assert.Equal(tone, avatar.faceMaterial.Color);
        Assert.Same(avatar.faceMaterial, head.SharedMaterial);
        var hands = avatar.handsMesh!;
        Assert.Same(head.RootBone, hands.RootBone);
        Assert.Same(avatar.root, hands.Transform.Parent);
        // A hand bone with no namesake on the head's skeleton is left null; any other must be one
        // of the head's own bones, or the hands would not follow the body.
        Assert.All(hands.Bones, b => Assert.True(b is null || head.Bones.Contains(b)));
        Assert.True(ColorUtility.TryParseHtmlString("#" + SaveFile.currentData.skinColorRGB, out var saved));
        Assert.Equal(saved, hands.Material!.Color);
    }

    [Theory]
    [InlineData(Gender.Female)]
    [InlineData(Gender.Male)]
    public void Eyes_of_the_neutral_head_stay_where_the_content_put_them(Gender gender)
    {
        // A bare instance of the content's avatar: its head at rest, its eyes where the content placed them.
        var instance = SceneObject.Instantiate(AvatarTemplates.Load(AvatarTemplates.Indexed(gender, "Avatar")));
        // The eye bone references are read from the scene avatar template, and Find below carries
        // them over to the bare instance by path.
        var template = AvatarTemplates.SceneAvatar(gender).GetComponent<AvatarBehaviour>()!;
        var head = instance.Transform.Find("Model/Head/Head_LOD0")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        var left = Find(instance, template.leftEyeBone!);
        var right = Find(instance, template.rightEyeBone!);
        // The positions and scales are vector values, so this snapshot stays as it was when the
        // call below moves the transforms.
        var rest = (left.Position, right.Position, left.LocalScale, right.LocalScale);

        EyeRespositioner.RepositionEyes(left, right, head, gender == Gender.Male, EyeRespositioner.LOD.LOD0);

        AssertNear(rest.Item1, left.Position, 1e-4f);
        AssertNear(rest.Item2, right.Position, 1e-4f);
        AssertNear(rest.Item3, left.LocalScale, 1e-3f);
        AssertNear(rest.Item4, right.LocalScale, 1e-3f);
        // The product is negative only when the two x values have opposite signs, for example
        // 0.045 and -0.045.
        Assert.True(left.Position.X * right.Position.X < 0, "the eyes sit either side of the face");
    }

    [Fact]
    public void Wider_eyes_on_the_contents_head_grow_the_eyeballs()
    {
        var avatar = PlaceSaved(_state, Gender.Female);
        // Lets the avatar finish its own first placement of the eyes. Measured earlier, the scale
        // could grow from that placement rather than from the wider eyes.
        EngineRuntime.StepFrames(10, 0.02f);
        var before = avatar.leftEyeBone!.Transform.LocalScale.X;
        var head = avatar.headMesh!;

        head.SetBlendShapeWeight(head.GetBlendShapeIndex("Morphic.Eyes_Big"), 100f);
        // Changing the weight is followed by an explicit call, since the eyes are fitted to the
        // head's shape at the time of the call.
        avatar.RepositionEyes();

        // Asks for more than 2 percent growth, so rounding cannot pass for a real change.
        Assert.True(avatar.leftEyeBone.Transform.LocalScale.X > before * 1.02f,
            $"scale {avatar.leftEyeBone.Transform.LocalScale.X} after {before}");
    }

    [Fact]
    public void Packaged_head_bundle_holds_the_head_with_its_shapes_and_eye_corners()
    {
        // The transfer is a routine, and a routine needs a live behaviour to run on.
        var host = new SceneObject("Host").AddComponent<BundleHost>();
        var done = false;
        var routine = host.StartRoutine(Utils.TransferHeadBundle(() => done = true));
        // Pauses 5 ms between steps so the copying gets real time as well as frame time, and gives
        // up after 20 seconds. Ending the routine is not success in itself, so the callback's flag
        // is checked next.
        EngineRuntime.StepUntil(() => routine.IsDone, "the head bundle transfer", TimeSpan.FromSeconds(20), 0.016f, pauseMilliseconds: 5);

        Assert.True(done, "the packaged head bundle was not copied; it is packed from the generated content at build time");
        var mesh = Utils.LoadHeadAsset();
        // Vertex 1649 is the highest index used as an eye corner, so the mesh needs at least 1650
        // vertices.
        Assert.True(mesh.VertexCount > 1649, $"{mesh.VertexCount} vertices");
        Assert.True(mesh.GetBlendShapeIndex("Morphic.Nose_Long") >= 0);
        Assert.True(mesh.GetBlendShapeIndex(AvatarBehaviour.Bobblehead) >= 0);
    }

    private sealed class BundleHost : Behaviour;

    /// <summary>
    /// Finds the counterpart of a template's object inside an instance. The loop climbs to the root
    /// but stops before adding its name, because Transform.Find starts below the root: Root / Model
    /// / Hips gives Model/Hips.
    /// </summary>
    private static Transform Find(SceneObject instance, SceneObject inTemplate)
    {
        var path = new List<string>();
        for (var t = inTemplate.Transform; t.Parent != null; t = t.Parent)
            path.Insert(0, t.Name);
        return instance.Transform.Find(string.Join('/', path))!;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
