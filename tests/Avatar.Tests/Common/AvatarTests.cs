/*
 * Runs the avatar's creation on the small fixture and checks blend shape weights, materials,
 * garments, the current-avatar slot and the first frames. Most tests fill the shared description,
 * call Create, and read the result from the mesh or the materials. Anything creation reads, such
 * as settings or a replaced material texture, must be in place before that call. Work spread over
 * frames shows only after the engine is stepped by hand. AvatarState is made and disposed around
 * each test case, since the description, the log and the current avatar are shared.
 */
using System.Numerics;
using Engine;
using Morphic.Common;
using Morphic.Request;
using AvatarBehaviour = Morphic.Common.Avatar;

namespace Avatar.Tests.Common;

[Collection(AvatarStateCollection.Name)]
public sealed class AvatarTests : IDisposable
{
    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Stored weights run from 0 to 1 and the mesh's from 0 to 100, so 0.5 becomes 50. With post
    /// corrections on, Face_Chubby is halved to 25 and both lip shapes drop to 0, while Nose_Long
    /// keeps its 30.
    /// </summary>
    [Theory]
    [InlineData(false, "Face_Chubby", 0.5f, 50f)]
    [InlineData(false, "LipUpper_Narrow", 0.8f, 80f)]
    [InlineData(false, "Nose_Long", 0.3f, 30f)]
    [InlineData(true, "Face_Chubby", 0.5f, 25f)]
    [InlineData(true, "LipUpper_Narrow", 0.8f, 0f)]
    [InlineData(true, "LipBottom_Narrow", 0.8f, 0f)]
    [InlineData(true, "Nose_Long", 0.3f, 30f)]
    public void Stored_weights_land_on_the_mesh_in_its_scale(bool postCorrections, string key, float stored, float mesh)
    {
        // Registered before the avatar exists, because the weights are applied during creation.
        Resources.Register(Settings.ResourceName, new Settings { UsePostCorrections = postCorrections });
        // The extra NoSuchShape entry is in each case, so a stored shape the mesh lacks must not
        // stop the others from landing.
        AvatarFixture.Describe(Gender.Female, "white", (key, stored), ("NoSuchShape", 1f));

        var f = AvatarFixture.Create();

        Assert.Equal(mesh, f.Weight("Morphic." + key), 3);
    }

    /// <summary>
    /// Gender sets the bobblehead weight, 100 for female and 30 for male. Ethnicity picks at most
    /// one style shape: asian and indian give 30, the latter on the BLACK shape, and white gives
    /// 20. An unknown or null ethnicity gives none.
    /// </summary>
    [Theory]
    [InlineData(Gender.Female, "indian", 100f, 0f, 30f, 0f)]
    [InlineData(Gender.Female, "asian", 100f, 30f, 0f, 0f)]
    [InlineData(Gender.Male, "white", 30f, 0f, 0f, 20f)]
    [InlineData(Gender.Male, "martian", 30f, 0f, 0f, 0f)]
    [InlineData(Gender.Male, null, 30f, 0f, 0f, 0f)]
    public void Style_shapes_follow_gender_and_ethnicity(Gender gender, string? ethnicity, float bobble, float asian, float black, float white)
    {
        AvatarFixture.Describe(gender, ethnicity);

        var f = AvatarFixture.Create();

        Assert.Equal(bobble, f.Weight(AvatarBehaviour.Bobblehead));
        Assert.Equal(asian, f.Weight(FaceData.EthinicityKey.ASIAN));
        Assert.Equal(black, f.Weight(FaceData.EthinicityKey.BLACK));
        Assert.Equal(white, f.Weight(FaceData.EthinicityKey.WHITE));
        // The smile is 10 on both sides in all the cases above, whatever the gender or ethnicity.
        Assert.Equal(10f, f.Weight(AvatarBehaviour.SmileLeft));
        Assert.Equal(10f, f.Weight(AvatarBehaviour.SmileRight));
    }

    [Fact]
    public void Every_named_weight_is_logged_also_when_the_mesh_lacks_it()
    {
        AvatarFixture.Describe(Gender.Female);
        var f = AvatarFixture.Create();
        // Creation sets weights and logs them too, so the log is emptied to leave only the two
        // calls below.
        _state.Log.Clear();

        f.Avatar.SetBlendShapeWeight("Morphic.Nose_Long", 12.5f);
        f.Avatar.SetBlendShapeWeight("Morphic.NoSuchShape", 40f);

        // Index 3 is the place of Morphic.Nose_Long in the fixture's shape list; -1 below is the
        // index of a name the mesh does not have.
        Assert.Contains(_state.Log.Entries, e => e.Message == "Blendshape Morphic.Nose_Long has weight of 12.5 at index 3");
        Assert.Contains(_state.Log.Entries, e => e.Message == "Blendshape Morphic.NoSuchShape has weight of 40 at index -1");
        Assert.Equal(12.5f, f.Weight("Morphic.Nose_Long"));
    }

    [Fact]
    public void Face_texture_and_sampled_skin_colour_dress_the_materials()
    {
        AvatarFixture.Describe(Gender.Female);
        // Differs from the image's top-left pixel, so the checks can tell the saved colour on the
        // hands from the sampled one on the body.
        SaveFile.currentData.skinColorRGB = "336699";

        var f = AvatarFixture.Create();
        var a = f.Avatar;

        var texture = Assert.IsType<Texture2D>(a.faceMaterial!.MainTexture);
        Assert.Equal((4, 4), (texture.Width, texture.Height));
        // Converts the byte colour to floats, the form the materials hold.
        Color expected = AvatarFixture.TopLeft;
        Assert.Equal(expected, a.skinColor);
        Assert.Same(a.faceMaterial, f.Head.SharedMaterial);
        // The face texture holds the skin already: the face takes the tone, white without one.
        Assert.Equal(Color.White, a.faceMaterial.Color);
        Assert.Equal(expected, a.bodyMaterial!.Color);
        Assert.Equal(expected, a.lowerBodyMaterial!.Color);
        Assert.Same(a.eyesMaterial, a.leftEye!.SharedMaterial);
        Assert.Same(a.eyesMaterial, a.rightEye!.SharedMaterial);

        // The hands carry the saved skin colour, on their own material, and hang on the head's skeleton.
        var hands = a.handsMesh!;
        Assert.Equal((Color)new Color32(0x33, 0x66, 0x99, 255), hands.Material!.Color);
        Assert.Same(f.Head.RootBone, hands.RootBone);
        Assert.Same(a.root, hands.Transform.Parent);
    }

    /// <summary>
    /// Eight digits carry alpha in the last pair: hex 80 is 128, about 0.502. Text that is no
    /// colour gives opaque black rather than an error.
    /// </summary>
    [Theory]
    [InlineData("FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("00FF0080", 0f, 1f, 0f, 128 / 255f)]
    [InlineData("not a colour", 0f, 0f, 0f, 1f)]
    [InlineData("", 0f, 0f, 0f, 1f)]
    public void Garment_colour_comes_from_its_hex_text(string hex, float r, float g, float b, float alpha)
    {
        AvatarFixture.Describe(Gender.Male);
        var f = AvatarFixture.Create();

        var shirt = f.Avatar.LoadPrebfab(AvatarFixture.GarmentTemplate("Shirt"), hex);

        var c = shirt.Material!.Color;
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(alpha, c.A, 3);
    }

    [Fact]
    public void Garment_is_rebound_by_bone_name_and_the_rest_of_its_instance_goes()
    {
        AvatarFixture.Describe(Gender.Male);
        var f = AvatarFixture.Create();

        // A null colour leaves the template's own white, which is checked below; text that cannot
        // be read gives black instead.
        var shirt = f.Avatar.LoadPrebfab(AvatarFixture.GarmentTemplate("Shirt"), null);
        // What is left of the instance is destroyed at the end of a frame, so one step is needed
        // before searching for it.
        EngineRuntime.Step(0.016f);

        var bones = shirt.Bones;
        Assert.Same(f.Head.Bones[0], bones[0]); // "Hips" has a namesake on the head's skeleton
        Assert.Null(bones[1]);                  // "Wrist" has none
        Assert.Equal(Color.White, shirt.Material!.Color);
        Assert.False(shirt.IsDestroyed);
        // The surviving renderer sits on an object called ShirtMesh, so this search can only find
        // the instance's root.
        Assert.Null(SceneObject.Find("Shirt"));
    }

    [Fact]
    public void Garment_template_without_the_path_is_refused_and_leaves_nothing_behind()
    {
        AvatarFixture.Describe(Gender.Male);
        var f = AvatarFixture.Create();
        // Has a child 0 but no child 1, so the path to the mesh breaks at its first step.
        var template = SceneObject.CreateTemplate("Flat");
        new SceneObject("Only", template.Transform);

        var e = Assert.Throws<InvalidOperationException>(() => f.Avatar.LoadPrebfab(template, "FFFFFF"));

        Assert.Contains("child 1", e.Message);
        // No frame is stepped after the exception, so the failed instance must be gone by the time
        // it is thrown.
        Assert.Null(SceneObject.Find("Flat"));
    }

    /// <summary>
    /// Covers no face at all, a face without shapes, and a face with shapes but no texture. Shapes
    /// without a face are left out, because the weight check below would expect 50 with nothing to
    /// hold it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Description_without_face_dresses_the_defaults(bool withFace, bool withShapes)
    {
        SaveFile.currentData.gender = Gender.Female;
        SaveFile.currentData.faceData = withFace ? new FaceData { shapes = withShapes ? new() { ["Nose_Long"] = 0.5f } : null } : null;

        var f = AvatarFixture.Create();

        var texture = Assert.IsType<Texture2D>(f.Avatar.faceMaterial!.MainTexture);
        Assert.Equal((Color)AvatarBehaviour.DefaultSkin, f.Avatar.skinColor);
        // The skin is sampled from the top-left pixel, so the default texture has to hold the
        // default skin there.
        Assert.Equal((Color)AvatarBehaviour.DefaultSkin, texture.GetPixel(0, texture.Height - 1));
        // Missing the texture does not discard the shapes: the stored 0.5 still lands as 50.
        Assert.Equal(withShapes ? 50f : 0f, f.Weight("Morphic.Nose_Long"), 3);
        Assert.Equal(100f, f.Weight(AvatarBehaviour.Bobblehead));
        Assert.Contains(_state.Log.Entries, e => e.Message.Contains("default face"));
    }

    [Fact]
    public void Unreadable_face_texture_keeps_the_templates_own_face()
    {
        AvatarFixture.Describe(Gender.Female);
        // Valid Base64 around bytes that are not an image, so the failure comes from the image
        // decoding and not from the text.
        SaveFile.currentData.faceData!.texture = Convert.ToBase64String("not an image"u8.ToArray());
        var own = new Texture2D(2, 2);
        // (0, 1) is the top-left pixel of a 2 by 2 texture, the one sampled for the skin colour.
        own.SetPixel32(0, 1, new Color32(1, 2, 3, 255));

        // Set through the callback because the creation must find the texture already on the
        // material.
        var f = AvatarFixture.Create(a => a.faceMaterial!.MainTexture = own);

        Assert.Same(own, f.Avatar.faceMaterial!.MainTexture);
        Assert.Equal((Color)new Color32(1, 2, 3, 255), f.Avatar.skinColor);
    }

    [Fact]
    public void Current_avatar_is_the_newest_and_is_cleared_when_it_is_destroyed()
    {
        AvatarFixture.Describe(Gender.Female);
        var first = AvatarFixture.Create();
        Assert.Same(first.Avatar, AvatarBehaviour.Current);

        var second = AvatarFixture.Create();
        Assert.Same(second.Avatar, AvatarBehaviour.Current);

        // Destroying the older avatar must leave the slot alone, since it now belongs to the
        // second one.
        SceneObject.DestroyImmediate(first.Object);
        Assert.Same(second.Avatar, AvatarBehaviour.Current);
        SceneObject.Destroy(second.Object); // gone from the slot at once, before the end of the frame
        Assert.Null(AvatarBehaviour.Current);
    }

    [Fact]
    public void First_frame_announces_then_frames_the_avatar_and_places_the_eyes()
    {
        AvatarFixture.Describe(Gender.Male);
        var f = AvatarFixture.Create();
        var (camera, lerp, container) = AvatarFixture.CameraRig("Torso", "Legs", "Done");
        var loaded = 0;
        // Subscribing after Create is early enough, because the event is raised on the first frame
        // and not during activation.
        f.Avatar.OnAvatarLoaded += () => loaded++;

        EngineRuntime.Step(0.016f);
        Assert.Equal(1, loaded);
        // After one frame the event has fired but the eyes are still unplaced, which fixes the
        // order of the two.
        Assert.Equal(Vector3.Zero, f.LeftEyeBone.Transform.Position);

        EngineRuntime.StepFrames(10, 0.016f);
        // A male avatar gets 1.26 where a female one gets 1.5 on the same head mesh.
        Assert.Equal(1.26f, f.LeftEyeBone.Transform.LocalScale.X, 3);
        var placed = f.LeftEyeBone.Transform.Position;
        // The midpoint of the left eye's corners, (0.03 + 0.06) / 2.
        Assert.Equal(0.045f, placed.X, 4);

        // Nearly one more second of frames, enough for the camera to arrive exactly at its first
        // viewpoint and for a repeated event or a drifting eye to show.
        EngineRuntime.StepFrames(60, 0.016f);
        Assert.Equal(1, loaded);
        Assert.Equal(container.GetChild(0).Position, camera.Transform.Position);
        // Index 0 is the Torso viewpoint; the camera must not settle on the last one, the
        // overview.
        Assert.Equal(0, lerp.lastTargetIndex);
        // Nothing moves the eyes off the face afterwards.
        Assert.Equal(placed, f.LeftEyeBone.Transform.Position);
        Assert.Equal(placed, f.Avatar.leftEye!.Transform.Position);
    }

    [Fact]
    public void Eyes_are_placed_without_a_customisation_camera()
    {
        AvatarFixture.Describe(Gender.Female);
        var f = AvatarFixture.Create();

        // No camera rig exists here, so the placement must not wait for one.
        EngineRuntime.StepFrames(12, 0.016f);

        Assert.Equal(1.5f, f.RightEyeBone.Transform.LocalScale.X, 3);
        Assert.Equal(-0.045f, f.RightEyeBone.Transform.Position.X, 4);
    }
}
