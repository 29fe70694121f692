/*
 * Checks AvatarFactory.Generate on the fixture's small catalogue: which parts it picks, how it
 * dresses and places them, and what remains after a failure. A test usually creates a factory,
 * alters Record(0) for a female or Record(1) for a male, builds, and looks up renderers by name.
 * The result's Avatar is the root object, while f.avatar gives access to the parts of the latest
 * build. Changes to names or colours in FactoryFixture have to be matched by the expectations
 * here.
 */
using System.Numerics;
using Avatar.Tests.Common;
using Engine;
using Morphic.Tandry;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Customization;

namespace Avatar.Tests.Assembly;

[Collection(AvatarStateCollection.Name)]
public sealed class AvatarFactoryTests : IDisposable
{
    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Reports the factory's own error when a build that should succeed does not. Tests that expect
    /// a failure call Generate directly.
    /// </summary>
    private static SceneObject Build(AvatarFactory f, AvatarData data)
    {
        var result = f.Generate(data);
        Assert.True(result.Success, result.Error);
        return result.Avatar!;
    }

    /// <summary>
    /// A missing object or renderer surfaces as a null reference and so fails the test.
    /// </summary>
    private static SkinnedMeshRenderer Renderer(SceneObject avatar, string name) =>
        FactoryFixture.Find(avatar, name)!.GetComponent<SkinnedMeshRenderer>()!;

    private static Material Face(SceneObject avatar) => Renderer(avatar, "Head_LOD0").Material!;

    [Fact]
    public void Female_record_without_garment_glasses_hair_ids_and_skin_tone_takes_the_defaults()
    {
        var f = FactoryFixture.Create();
        var data = FactoryFixture.Record(0);
        // The record already comes without garment, hair and glasses ids; colour and tone are
        // removed here so that their defaults are covered too.
        data.upperBodyColor = null;
        data.skinTone = null;

        var avatar = Build(f, data);

        Assert.Equal("Avatar", avatar.Name);
        var models = f.avatar!.models!;
        var kept = Enumerable.Range(0, models.ChildCount).Select(i => models.GetChild(i).Name).ToList();
        // The first option of each female list, hands, and the female default hair's level-of-detail holder.
        Assert.Contains("Middle", kept);
        // Each garment template leaves a part of this same name, so they are told apart only by
        // count: top, trousers, shoes and hands.
        Assert.Equal(4, kept.Count(n => n == "Middle"));
        Assert.Contains("Hair_LODs", kept);
        Assert.DoesNotContain("Glasses_Mesh", kept);
        var garments = models.GetComponentsInChildren<SkinnedMeshRenderer>().Select(r => r.Name).ToList();
        Assert.Contains("T_upper_female_TShirtMesh", garments);
        Assert.Contains("T_lower_female_0Mesh", garments);
        Assert.Contains("T_feet_female_0Mesh", garments);
        Assert.Contains("HandsFemaleMesh", garments);
        // White stands in for the missing garment colour.
        Assert.Equal(Color.White, Renderer(avatar, "T_upper_female_TShirtMesh").Material!.GetColor("_shirtColor"));
        // The texture name reveals which hair was chosen: 59 is the female default, where the male
        // test below expects 61.
        Assert.Equal("T/hairstyles_id_59_ao", Renderer(avatar, "Hair_LOD0").Material!.MainTexture!.Name);
        // No tone leaves the face texture as it is (a black tone would black out the face).
        Assert.Equal(Color.White, Face(avatar).Color);
        // The caller's record keeps its gaps.
        Assert.Null(data.upperBodyStyle);
        Assert.Null(data.hairStyle);
        Assert.Null(data.upperBodyColor);
    }

    [Fact]
    public void Male_record_without_hair_gets_the_male_default_and_is_dressed_from_the_record()
    {
        var f = FactoryFixture.Create();
        var data = FactoryFixture.Record(1);
        // Only the top is chosen here; the other garments fall back to the first male option, such
        // as T_feet_male_0.
        data.upperBodyStyle = "upperbody_male_Shirt";

        var avatar = Build(f, data);

        Assert.Equal("T/hairstyles_id_61_ao", Renderer(avatar, "Hair_LOD0").Material!.MainTexture!.Name);
        var face = Face(avatar);
        // The expected colours come from the fixture's record and not from this test.
        Assert.Equal(AvatarFactory.GetColor("FFE0C0"), face.Color);
        var texture = Assert.IsType<Texture2D>(face.MainTexture);
        // The size is that of the record's encoded image, which shows that it was decoded and put
        // on the face.
        Assert.Equal((4, 4), (texture.Width, texture.Height));
        Assert.Equal(AvatarFactory.GetColor("30201080"), face.GetColor("_EyebrowColor"));
        Assert.Equal("T/beard1", face.GetTexture("_BeardTex")!.Name);
        Assert.Equal("T/makeup0", face.GetTexture("_MakeupTex")!.Name);
        Assert.Equal(AvatarFactory.GetColor("AA5555"), face.GetColor("_LipColor"));
        Assert.Equal(AvatarFactory.GetColor("102030"), face.GetColor("_ScalpColor"));
        Assert.Equal(AvatarFactory.GetColor("336699"), f.avatar!.leftEye!.Material!.GetColor("_shirtColor"));
        Assert.Equal(AvatarFactory.GetColor("336699"), f.avatar.rightEye!.Material!.GetColor("_shirtColor"));

        var shirt = Renderer(avatar, "T_upper_male_ShirtMesh");
        var m = shirt.Material!;
        Assert.Equal(AvatarFactory.GetColor("00FF00"), m.GetColor("_shirtColor"));
        Assert.Equal(AvatarFactory.GetColor("C08060"), m.GetColor("_Color"));
        Assert.Equal("T/pattern6", m.GetTexture("_shirtPattern")!.Name);
        // The pattern shows only with this switch on, so the texture and the switch are checked
        // together.
        Assert.Equal(1f, m.GetFloat("_patternON"));
        Assert.Equal("T/upper_male_Shirt_diffuse", m.MainTexture!.Name);
        // Garments, hands and shoes move with the head's own bones.
        var headBones = Renderer(avatar, "Head_LOD0").Bones;
        foreach (var name in new[] { "T_upper_male_ShirtMesh", "HandsMaleMesh", "T_feet_male_0Mesh" })
        {
            var r = Renderer(avatar, name);
            Assert.All(r.Bones, b => Assert.Contains(b, headBones));
            // Besides the bones, the root bone has to be the head's first bone, so that head and
            // garments share one skeleton.
            Assert.Same(headBones[0], r.RootBone);
        }
        Assert.Equal(AvatarFactory.GetColor("C08060"), Renderer(avatar, "T_feet_male_0Mesh").Material!.GetColor("_Color"));
    }

    /// <summary>
    /// The columns are gender (1 male, 0 female), top type, then the top's skin mask, the top's
    /// additional mask and the trousers' skin mask. Male blazers have a skin mask of their own,
    /// while female blazers use the shirt's. T-shirts share their masks between the genders, and
    /// SkinOnly has none.
    /// </summary>
    public static TheoryData<int, TopType, string?, string?, string?> MaskRows => new()
    {
        { 1, TopType.Shirt, "shirtSkinMask", "shirtMaleAddMask", "shirtMaleLowerSkinMask" },
        { 0, TopType.Shirt, "shirtSkinMask", "shirtFemaleAddMask", "shirtFemaleLowerSkinMask" },
        { 1, TopType.BlazerNoTie, "blazerUpperSkinMask", "blazerNoTieMaleAddMask", "blazerMaleLowerSkinMask" },
        { 0, TopType.BlazerNoTie, "shirtSkinMask", "blazerNoTieFemaleAddMask", "blazerFemaleLowerSkinMask" },
        { 1, TopType.BlazerWithTie, "blazerUpperSkinMask", "blazerWithTieMaleAddMask", "blazerMaleLowerSkinMask" },
        { 0, TopType.BlazerWithTie, "shirtSkinMask", "blazerWithTieFemaleAddMask", "blazerFemaleLowerSkinMask" },
        { 1, TopType.TShirt, "tShirtUpperSkinMask", "tShirtUpperAddMask", "tShirtLowerSkinMask" },
        { 0, TopType.TShirt, "tShirtUpperSkinMask", "tShirtUpperAddMask", "tShirtLowerSkinMask" },
        { 1, TopType.SkinOnly, null, null, null },
        { 0, TopType.SkinOnly, null, null, null },
    };

    [Theory]
    [MemberData(nameof(MaskRows))]
    public void Masks_follow_the_top_type_and_gender(int gender, TopType top, string? upperSkin, string? upperAdd, string? lowerSkin)
    {
        var f = FactoryFixture.Create();
        var g = gender == 1 ? "male" : "female";
        var data = FactoryFixture.Record(gender);
        // The id and the mesh name are both made from the enum name: a male BlazerNoTie is
        // upperbody_male_BlazerNoTie and T_upper_male_BlazerNoTieMesh. A new TopType row therefore
        // needs a fixture option of that name.
        data.upperBodyStyle = $"upperbody_{g}_{top}";
        data.lowerBodyStyle = $"lowerbody_{g}_id_1";

        var avatar = Build(f, data);

        var upper = Renderer(avatar, $"T_upper_{g}_{top}Mesh").Material!;
        var lower = Renderer(avatar, $"T_lower_{g}_1Mesh").Material!;
        // A null in the row means that no texture may be set at all.
        Assert.Equal(upperSkin, upper.GetTexture("_maskSkin")?.Name);
        Assert.Equal(upperAdd, upper.GetTexture("_maskAdditional")?.Name);
        // The trousers are the same in each row of a gender, so a different mask here is due to
        // the top alone.
        Assert.Equal(lowerSkin, lower.GetTexture("_maskSkin")?.Name);
        Assert.Equal($"T/lower_{g}_1_diffuse", lower.MainTexture!.Name);
        Assert.Equal("T/flat_normal", lower.GetTexture("_BumpMap")!.Name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Bald_hair_clears_the_scalp_whatever_the_hair_colour(int gender)
    {
        var f = FactoryFixture.Create();
        var data = FactoryFixture.Record(gender);
        data.hairStyle = "hairstyles_id_0";

        var avatar = Build(f, data);

        // Zero alpha removes the scalp tint, although the record carries a hair colour that would
        // otherwise be used, as in the male test above.
        Assert.Equal(new Color(1f, 1f, 1f, 0f), Face(avatar).GetColor("_ScalpColor"));
        Assert.Null(FactoryFixture.Find(avatar, "Hair_Root"));
        Assert.Null(FactoryFixture.Find(avatar, "Hair_LODs"));
    }

    /// <summary>
    /// After the gender come the glasses' x, y and scale, then the hair's x and scale. The hair's y
    /// of 0.015 is the same for both.
    /// </summary>
    [Theory]
    [InlineData(1, 1.57f, -0.005f, 1f, -0.105f, 1.07f)]
    [InlineData(0, 1.48f, 0f, 0.92f, -0.062f, 0.97f)]
    public void Glasses_and_hair_sit_on_the_head_bone_by_gender(int gender, float gx, float gy, float gScale, float hx, float hScale)
    {
        var f = FactoryFixture.Create();
        var data = FactoryFixture.Record(gender);
        data.glassesStyle = "glasses_id_1";
        data.hairStyle = "hairstyles_id_7";

        var avatar = Build(f, data);

        var bone = FactoryFixture.Find(avatar, "Glasses_Bone")!;
        Assert.Same(f.avatar!.bone, bone.Parent);
        Assert.Equal(new Vector3(gx, gy, 0f), bone.LocalPosition);
        Assert.Equal(Vector3.One * gScale, bone.LocalScale);
        var expected = EngineMath.QuaternionFromEuler(new Vector3(-90f, 90f, 0f));
        // The sign of the dot product does not matter, as q and -q turn the same way.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, bone.LocalRotation)) > 0.9999f);
        var hair = FactoryFixture.Find(avatar, "Hair_Root")!;
        Assert.Same(f.avatar.bone, hair.Parent);
        Assert.Equal(new Vector3(hx, 0.015f, 0f), hair.LocalPosition);
        Assert.Equal(Vector3.One * hScale, hair.LocalScale);
        // The glasses are split: the skinned mesh lies under models with the garments, while its
        // bone hangs from the head bone and decides where the glasses appear.
        Assert.Same(f.avatar.models, FactoryFixture.Find(avatar, "Glasses_Mesh")!.Parent);
        // Only the first level of detail is dressed.
        Assert.Equal(AvatarFactory.GetColor("102030"), Renderer(avatar, "Hair_LOD0").Material!.GetColor("_Color"));
        Assert.Equal(AvatarFactory.GetColor("405060"), Renderer(avatar, "Hair_LOD0").Material!.GetColor("_HairGradientColor"));
        // The second level still has its template material, without a normal map.
        Assert.Null(Renderer(avatar, "Hair_LOD1").SharedMaterial!.GetTexture("_BumpMap"));
        // The level-of-detail group is fitted to the hair where it now sits (its meshes span 0..1 in x and y).
        var group = FactoryFixture.Find(avatar, "Hair_LODs")!.GetComponent<LODGroup>()!;
        // The middle of 0..1 is 0.5. The point is in the group's own space, so it is the same for
        // both genders in spite of their different hair position and scale.
        Assert.Equal(0.5f, group.LocalReferencePoint.X, 4);
        Assert.Equal(0.5f, group.LocalReferencePoint.Y, 4);
    }

    [Fact]
    public void Glasses_materials_named_glass_are_glossier()
    {
        var f = FactoryFixture.Create();
        var data = FactoryFixture.Record(0);
        data.glassesStyle = "glasses_id_1";

        var avatar = Build(f, data);

        var materials = Renderer(avatar, "Glasses_Mesh").SharedMaterials;
        var lens = materials.Single(m => m!.Name == "lens_glass")!;
        // "GlassFrame" contains the word too, but in another case and place, and must still count
        // as frame; a search that ignores case would make it as glossy as the lens.
        var frame = materials.Single(m => m!.Name == "GlassFrame")!;
        Assert.Equal(0.7f, lens.GetFloat("_Glossiness"));
        Assert.Equal(0.3f, frame.GetFloat("_Glossiness"));
        foreach (var m in new[] { lens, frame })
        {
            Assert.Equal(Color.White, m.Color);
            Assert.Equal("T/glasses_diffuse", m.MainTexture!.Name);
            Assert.Equal("T/glasses_roughness", m.GetTexture("_SpecGlossMap")!.Name);
        }
    }

    /// <summary>
    /// The bobblehead weight depends on the gender: 30 for male and 100 for female.
    /// </summary>
    [Theory]
    [InlineData(1, 30f)]
    [InlineData(0, 100f)]
    public void Head_and_jaw_shapes_come_from_the_record(int gender, float bobblehead)
    {
        var f = FactoryFixture.Create();
        var data = FactoryFixture.Record(gender);
        data.blendShapes![FactoryFixture.NoseLong] = 0f;
        // With the key gone, the 0 expected below can only come from how the factory treats shapes
        // the record does not mention.
        data.blendShapes.Remove(FactoryFixture.NoseLong);

        var avatar = Build(f, data);

        var head = Renderer(avatar, "Head_LOD0");
        float W(SkinnedMeshRenderer r, string n) => r.GetBlendShapeWeight(r.GetBlendShapeIndex(n));
        // The old "Morphic1." name takes the record's "Morphic." weight; shapes the record lacks are off.
        Assert.Equal(40f, W(head, FactoryFixture.OldFaceLong));
        Assert.Equal(0f, W(head, FactoryFixture.NoseLong));
        var jaw = Renderer(avatar, "Jaw_LOD0");
        Assert.Equal(15f, W(jaw, "JawMorphic.LipsPosition_Up"));
        Assert.Equal(0f, W(jaw, "JawMorphic.LipsPosition_Down"));
        Assert.Equal(bobblehead, W(jaw, "JawMorphic.Style_Bobblehead"));
        Assert.Equal(20f, W(jaw, "JawMorphic.Style_White"));
    }

    /// <summary>
    /// Each row names an AvatarData field and a value that Generate must refuse for a female
    /// record. Male garment ids are among them: they exist in the catalogue, but not in the lists
    /// for this gender.
    /// </summary>
    public static TheoryData<string, string> UnknownIds => new()
    {
        { "glassesStyle", "glasses_id_99" },
        { "hairStyle", "hairstyles_id_999" },
        { "beardStyle", "beardstyles_id_9" },
        { "beardStyle", "" },
        { "makeupStyle", "makeup_id_9" },
        { "eyebrowStyle", "eyebrowstyles_id_9" },
        { "upperBodyPatternStyle", "upperbody_pattern_id_9" },
        { "upperBodyStyle", "upperbody_male_Shirt" },
        { "lowerBodyStyle", "lowerbody_male_id_0" },
        { "feetStyle", "feet_female_id_7" },
        { "faceTexture", "not base64!" },
        { "faceTexture", "" },
    };

    [Theory]
    [MemberData(nameof(UnknownIds))]
    public void An_id_the_catalogue_lacks_fails_with_nothing_left_in_the_scene(string field, string value)
    {
        var f = FactoryFixture.Create();
        // Counted after the factory is created, so that its own objects are in both totals and a
        // difference means leftovers from the build.
        var before = FactoryFixture.SceneObjectCount();
        // Held as object so that SetValue writes into the same instance that is cast back for
        // Generate, which would hold for a boxed struct as well.
        object data = FactoryFixture.Record(0);
        typeof(AvatarData).GetField(field)!.SetValue(data, value);

        var result = f.Generate((AvatarData)data);

        Assert.False(result.Success);
        Assert.Null(result.Avatar);
        Assert.Null(f.avatar);
        // A catalogue error has to quote the id that was not found; a face texture is encoded
        // image text, so its error is not expected to repeat it.
        if (value.Length > 3 && field != "faceTexture")
            Assert.Contains(value, result.Error);
        Assert.Equal(before, FactoryFixture.SceneObjectCount());
        Assert.Null(SceneObject.Find("Avatar"));
    }

    [Fact]
    public void A_missing_template_or_a_template_of_the_wrong_shape_leaves_nothing_behind()
    {
        var f = FactoryFixture.Create(factory =>
        {
            // The first shoe is the default, so the unaltered record runs into this missing
            // template.
            factory.femaleFeet![0].feet = "T/no_such_template";
            // Passes the checks, then breaks while building: the kept part is not where garments keep it.
            factory.femaleLowerBody![1].pants = FactoryFixture.Template("T/flat", SceneObject.CreateTemplate("Flat"));
        });
        var before = FactoryFixture.SceneObjectCount();

        var missing = f.Generate(FactoryFixture.Record(0));
        var data = FactoryFixture.Record(0);
        // Chooses the second shoe to get past the broken default, so that this build reaches the
        // flat trousers chosen on the next line.
        data.feetStyle = "feet_female_id_1";
        data.lowerBodyStyle = "lowerbody_female_id_1";
        var broken = f.Generate(data);

        Assert.Contains("T/no_such_template", missing.Error);
        Assert.False(broken.Success);
        Assert.Contains("Flat", broken.Error);
        // One comparison covers both attempts: the one that fails for lack of a template and the
        // one that stops with part of the avatar already built.
        Assert.Equal(before, FactoryFixture.SceneObjectCount());
    }

    [Fact]
    public void Text_that_is_base_64_but_no_image_keeps_the_template_face()
    {
        var f = FactoryFixture.Create();
        var data = FactoryFixture.Record(0);
        // The text decodes properly, but the bytes are no image. Such a record still builds, with
        // a log entry, whereas text that is not base64 fails the build.
        data.faceTexture = Convert.ToBase64String("not an image"u8.ToArray());

        var avatar = Build(f, data);

        // The template's face has no texture, so null means that it was left unchanged.
        Assert.Null(Face(avatar).MainTexture);
        Assert.Contains(_state.Log.Entries, e => e.Message.Contains("no PNG or JPEG"));
    }

    [Fact]
    public void A_second_factory_removes_itself_and_the_first_stays_the_instance()
    {
        var first = FactoryFixture.Create();
        var second = FactoryFixture.Create();
        // The second factory's removal takes effect by the end of a frame, so it is checked only
        // after this step.
        EngineRuntime.Step(0.02f);

        Assert.Same(first, AvatarFactory.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
        SceneObject.DestroyImmediate(first.SceneObject);
        // Destroying the holder has to clear the instance, or a factory created later would take
        // itself for a duplicate.
        Assert.Null(AvatarFactory.Instance);
    }

    [Fact]
    public void A_broken_option_list_is_logged_and_keeps_the_previous_lookup()
    {
        // Two items with the same id cannot share one lookup, so the list is rejected as a whole.
        var f = FactoryFixture.Create(factory => factory.beards = [new TextureItem { id = "b" }, new TextureItem { id = "b" }]);

        // This factory had no earlier lookup to keep, so the beards stay empty.
        Assert.Empty(f.beardsDictionary);
        Assert.Contains(_state.Log.Entries, e => e.Message.Contains("\"b\" twice"));
        // The other lists are intact, but the record's beard can no longer be found, so the build
        // fails.
        Assert.False(f.Generate(FactoryFixture.Record(0)).Success);
    }

    [Fact]
    public void Eyes_are_placed_in_the_sockets_of_the_built_head()
    {
        var f = FactoryFixture.Create();

        var avatar = Build(f, FactoryFixture.Record(0));

        // The fixture's right eye corners centre at x = -0.045, the left at 0.045 (in the head's space).
        Assert.True(f.avatar!.leftEyeBone!.Position.X > 0f);
        Assert.True(f.avatar.rightEyeBone!.Position.X < 0f);
        Assert.NotNull(avatar);
    }
}
