/*
 * Builds avatars with AvatarFactory from the generated content, stretches the content's rigs with
 * AvatarHeightModifier, and loads option icons through Resources. Only the first test uses
 * Factory(), which returns a configured and active factory. The others work on an instantiated
 * template or on the registered resources alone.
 */
using Engine;
using Morphic.Common;
using Tandry.AvatarCreator;

namespace Avatar.Tests.Assembly;

/// <summary>The factory and the height modifier on the generated content (scripts/setup.sh makes it).</summary>
[Collection(AvatarStateCollection.Name)]
public sealed class AvatarFactoryContentTests : IDisposable
{
    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// The object stays inactive until Configure has filled the factory, so that activation finds
    /// its option lists complete.
    /// </summary>
    private static AvatarFactory Factory()
    {
        var o = new SceneObject("Factory");
        o.SetActive(false);
        var f = o.AddComponent<AvatarFactory>();
        AvatarFactoryContent.Configure(f);
        o.SetActive(true);
        return f;
    }

    [Theory]
    [InlineData(Gender.Male, "upperbody_male_id_1", "glasses_id_1")]
    [InlineData(Gender.Female, "upperbody_female_id_2", "glasses_id_16")]
    public void Default_records_and_other_choices_build_whole_avatars(Gender gender, string upper, string glasses)
    {
        var f = Factory();
        var record = AvatarFactoryContent.DefaultRecord(gender);

        // Both builds use the same factory and record, so the second one also shows that Generate
        // works again after an earlier avatar. The f.avatar read below belongs to the second
        // build.
        var plain = f.Generate(record);
        record.upperBodyStyle = upper;
        record.glassesStyle = glasses;
        var dressed = f.Generate(record);

        Assert.True(plain.Success, plain.Error);
        Assert.True(dressed.Success, dressed.Error);
        var avatar = dressed.Avatar!;
        var head = f.avatar!.HeadRenderer!;
        var renderers = avatar.GetComponentsInChildren<SkinnedMeshRenderer>();
        // Head, jaw, two eyes, hands, shoes, trousers, top, hair and glasses.
        Assert.True(renderers.Length >= 10, string.Join(", ", renderers.Select(r => r.Name)));
        // Sharing the head's root bone marks a renderer as a garment on the body's skeleton. Each
        // of its bones must be one of the head's, or the garment would not follow the body; empty
        // bone slots are accepted.
        foreach (var garment in f.avatar.models!.GetComponentsInChildren<SkinnedMeshRenderer>().Where(r => r.RootBone == head.RootBone && r != head))
            Assert.All(garment.Bones, b => Assert.True(b is null || head.Bones.Contains(b), $"{garment.Name}: {b?.Name}"));
        Assert.NotNull(head.Material!.MainTexture);
        Assert.True(f.avatar.bone!.ChildCount >= 2, "hair and glasses hang from the head bone");
    }

    [Theory]
    [InlineData(Gender.Male)]
    [InlineData(Gender.Female)]
    public void The_contents_rig_grows_with_the_calibration_table_and_keeps_its_feet_down(Gender gender)
    {
        var table = AvatarFactoryContent.Calibration(gender);
        var avatar = SceneObject.Instantiate(AvatarTemplates.Load(AvatarTemplates.Indexed(gender, "Avatar")));
        var animator = avatar.GetComponent<Animator>()!;
        var modifier = avatar.AddComponent<AvatarHeightModifier>();
        modifier.calibrationData = table;
        // The first and last entries serve as the shortest and tallest heights, so the table has
        // to be in ascending order, and with a single entry both calls would be the same.
        var heights = table.BoneDataList.Select(d => d.HeadBoneHeight).ToArray();
        Assert.True(heights.Length >= 2);

        var bones = new AvatarHeightModifier.AvatarBones(animator);
        var head = bones.upperChest!.Find("Avatar_Neck/Avatar_Head")!;
        var foot = bones.leftFoot!;
        modifier.AdjustAvatarHeight(heights[0], animator);
        // The values are copied out because the next call moves these same transforms.
        var (lowHead, lowFoot) = (head.Position.Y, foot.Position.Y);
        modifier.AdjustAvatarHeight(heights[^1], animator);

        Assert.True(head.Position.Y > lowHead + 0.1f, $"{lowHead} -> {head.Position.Y}");
        // The hips rise by what the legs grew: the feet stay within a few millimetres of the floor they stood on.
        Assert.InRange(MathF.Abs(foot.Position.Y - lowFoot), 0f, 0.005f);
    }

    [Fact]
    public void Option_icons_are_served_as_textures_and_sprites_without_a_factory_and_the_mask_names_are_readable()
    {
        AvatarFactoryContent.RegisterResources();
        // Registering again must neither throw nor disturb the loads below.
        AvatarFactoryContent.RegisterResources();
        var icon = global::Tandry.AvatarCreator.Customization.Catalogue.HairStyles[1].icon!;
        var texture = Resources.Load<Texture2D>(icon);
        var sprite = Resources.Load<Sprite>(icon);
        Assert.NotNull(texture);
        Assert.True(texture.Width > 1 && texture.Height > 1);
        Assert.NotNull(sprite);
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Rect(0, 0, texture.Width, texture.Height), sprite.Rect);
        // A repeated load returns the same sprite instead of building another around the texture.
        Assert.Same(sprite, Resources.Load<Sprite>(icon));
        // An unknown name, and a path that climbs out of the icon folder, both give null and not
        // an exception.
        Assert.Null(Resources.Load<Sprite>("Icons/HairStyles/no_such_icon"));
        Assert.Null(Resources.Load<Sprite>("Icons/../../outside"));

        var masks = AvatarFactoryContent.MaskNames;
        Assert.Equal("Textures/Masks/shirtSkinMask", masks["shirtSkinMask"]);
        // Reflection ties the names to the factory: a new public field of type Texture without an
        // entry under its own name fails here. The type must match exactly, so a Texture2D field
        // would be passed over.
        Assert.All(typeof(AvatarFactory).GetFields().Where(f => f.FieldType == typeof(Texture)), f => Assert.True(masks.ContainsKey(f.Name), f.Name));
    }
}
