/*
 * Checks the packaged catalogue lists, settings and version data against the ids, blend shape
 * names and defaults that the code refers to. The lists are reached through static properties on
 * Catalogue, so state is shared between tests. xUnit builds a new instance for each test case,
 * which makes the constructor and Dispose bracket every case with a reset. Most tests only read
 * the packaged data; the failure test swaps in a broken asset and then an empty root folder, and
 * relies on that bracket to undo both.
 */
using System.Text.Json;
using Engine;
using Morphic.Common;
using Morphic.Tandry;
using Tandry.AvatarCreator.Customization;
using VRAvatar;

namespace Avatar.Tests.Catalogue;

using Catalogue = global::Tandry.AvatarCreator.Customization.Catalogue;

/// <summary>The packaged settings, version and catalogue files against what the code expects of them.</summary>
[Collection(AvatarStateCollection.Name)]
public sealed class CatalogueTests : IDisposable
{
    private readonly AvatarState _state = new();

    public CatalogueTests()
    {
        // Resources goes first so that a replacement asset or root folder set elsewhere is gone
        // before the catalogue is read again.
        Resources.Reset();
        Catalogue.Reset();
    }

    public void Dispose()
    {
        // Drops lists read during the test, so one loaded from a replaced asset does not reach the
        // next test.
        Catalogue.Reset();
        _state.Dispose();
    }

    [Theory]
    [InlineData("HairStyles")]
    [InlineData("Glasses")]
    [InlineData("Eyebrows")]
    [InlineData("Beards")]
    [InlineData("Makeup")]
    [InlineData("Patterns")]
    [InlineData("UpperBody")]
    [InlineData("LowerBody")]
    [InlineData("Feet")]
    [InlineData("Outfits")]
    [InlineData("OutfitsDebug")]
    public void Ids_are_unique_and_non_empty_per_kind(string kind)
    {
        // Male and female lists are joined before the check, so an id may not be shared between
        // the genders either. The explicit type argument lets lists of different item types be
        // joined as their common base. The last arm takes OutfitsDebug and also any kind without
        // an arm of its own, so a new InlineData row needs a new arm too.
        var ids = kind switch
        {
            "HairStyles" => Ids(Catalogue.HairStyles),
            "Glasses" => Ids(Catalogue.Glasses),
            "Eyebrows" => Ids(Catalogue.Eyebrows),
            "Beards" => Ids(Catalogue.Beards),
            "Makeup" => Ids(Catalogue.Makeup),
            "Patterns" => Ids(Catalogue.Patterns),
            "UpperBody" => Ids(Catalogue.MaleUpperBody.Concat<CustomizationItem>(Catalogue.FemaleUpperBody)),
            "LowerBody" => Ids(Catalogue.MaleLowerBody.Concat<CustomizationItem>(Catalogue.FemaleLowerBody)),
            "Feet" => Ids(Catalogue.MaleFeet.Concat<CustomizationItem>(Catalogue.FemaleFeet)),
            "Outfits" => Ids(Catalogue.MaleOutfits.Concat<CustomizationItem>(Catalogue.FemaleOutfits)),
            _ => Ids(Catalogue.MaleOutfitsDebug.Concat<CustomizationItem>(Catalogue.FemaleOutfitsDebug)),
        };
        Assert.NotEmpty(ids);
        Assert.All(ids, id => Assert.False(string.IsNullOrEmpty(id)));
        // Ordinal comparison treats ids that differ only in case as different.
        Assert.Equal(ids.Length, ids.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Every_id_the_mappings_and_defaults_name_exists()
    {
        // ToDictionary throws on a repeated id, so a duplicate fails here before any lookup.
        var hair = Catalogue.HairStyles.ToDictionary(h => h.id);
        Assert.All(Mappings.femaleHairStyleMap.Concat(Mappings.maleHairStyleMap), id => Assert.Contains(id, hair.Keys));
        // The indexer throws when the id is missing, so this proves both that the entry exists and
        // that it has no template.
        Assert.Null(hair["hairstyles_id_0"].template);
        var glasses = Catalogue.Glasses.ToDictionary(g => g.id);
        Assert.All(Mappings.glassesMap, id => Assert.Contains(id, glasses.Keys));
        Assert.Null(glasses["glasses_id_0"].template);

        // A fresh SaveData carries the default style keys, so a default changed there is checked
        // here without editing the test.
        var defaults = new SaveData();
        Assert.Contains(defaults.eyebrowsStyleKey, Ids(Catalogue.Eyebrows));
        Assert.Contains(defaults.beardStyleKey, Ids(Catalogue.Beards));
        Assert.Contains(defaults.makeupStyleKey, Ids(Catalogue.Makeup));
        // This id and the garment ids below are written out because they are not read from the
        // SaveData defaults.
        Assert.Contains("makeup_id_5", Ids(Catalogue.Makeup));
        Assert.Contains(defaults.upperBodyPatternStyle, Ids(Catalogue.Patterns));
        Assert.Contains(defaults.feetPatternStyle, Ids(Catalogue.Patterns));
        Assert.Contains("upperbody_male_id_0", Ids(Catalogue.MaleUpperBody));
        Assert.Contains("upperbody_female_id_0", Ids(Catalogue.FemaleUpperBody));
        Assert.Contains("lowerbody_male_id_0", Ids(Catalogue.MaleLowerBody));
        Assert.Contains("lowerbody_female_id_0", Ids(Catalogue.FemaleLowerBody));
        Assert.Contains("feet_male_id_0", Ids(Catalogue.MaleFeet));
        Assert.Contains("feet_female_id_0", Ids(Catalogue.FemaleFeet));
        Assert.True(Catalogue.LipColors.Count > 1, "the female default lip colour is index 1");
    }

    [Fact]
    public void Outfits_point_at_garments_of_their_own_gender()
    {
        // The debug outfits are held to the same rule as the ordinary ones. A garment from the
        // other gender's list fails because only the matching list is searched.
        Assert.All(Catalogue.MaleOutfits.Concat(Catalogue.MaleOutfitsDebug), o =>
        {
            Assert.Contains(o.upperBody!, Catalogue.MaleUpperBody);
            Assert.Contains(o.lowerBody!, Catalogue.MaleLowerBody);
        });
        Assert.All(Catalogue.FemaleOutfits.Concat(Catalogue.FemaleOutfitsDebug), o =>
        {
            Assert.Contains(o.upperBody!, Catalogue.FemaleUpperBody);
            Assert.Contains(o.lowerBody!, Catalogue.FemaleLowerBody);
        });
    }

    [Fact]
    public void Face_shape_presets_name_mesh_shapes_of_the_table()
    {
        // The presets are compared with the values of the table, which are the mesh's names, not
        // with its keys.
        var meshNames = Mappings.BlendShapeTable.Values.ToHashSet();
        foreach (var presets in new[] { Catalogue.FaceShapes, Catalogue.NoseShapes, Catalogue.LipsShapes, Catalogue.EyesShapes })
        {
            // The first preset is checked apart and left out of the lookup below, so the order
            // within each list matters.
            Assert.Equal("", presets[0].blendShapeName);
            Assert.All(presets.Skip(1), p => Assert.Contains(p.blendShapeName, meshNames));
        }
    }

    [Fact]
    public void Colours_are_read_from_hex_text()
    {
        var hair = Catalogue.HairColors[0];
        // Hair colours hold floats from 0 to 1: hex 1C is 28, and 28 / 255 is about 0.10980,
        // compared to five decimals.
        Assert.Equal(0x1C / 255f, hair.colorOne.R, 5);
        Assert.Equal(1f, hair.colorOne.A);
        Assert.Equal(0x2B / 255f, hair.colorTwo.R, 5);
        // Eye colours hold bytes, so hex 4A is compared directly as 74 with no division.
        Assert.Equal(0x4A, Catalogue.Eyes[0].color.R);
        Assert.Equal(0xFF, Catalogue.Eyes[0].color.A);
    }

    [Fact]
    public void Every_list_loads_and_the_packaged_settings_and_version_exist()
    {
        // Loads the lists in one call, so an unreadable one fails here even if no other test
        // touches it.
        Catalogue.LoadAll();
        var settings = Settings.Load();
        Assert.False(settings.UseWebRequest);
        Assert.False(string.IsNullOrEmpty(AppVersion.Load().version));
    }

    [Fact]
    public void Missing_or_broken_asset_fails_naming_it()
    {
        // The text is well-formed JSON with a known id, so a syntax check alone would let it
        // through; the reader has to reject the content and name the asset.
        Resources.Register("Catalogue/Glasses", new TextAsset("Glasses", "[{\"id\":\"glasses_id_0\",\"colour\":1}]"));
        var broken = Assert.Throws<InvalidOperationException>(() => Catalogue.Glasses);
        Assert.Contains("\"Catalogue/Glasses\"", broken.Message);

        // The test's own folder holds none of these assets, so each load below fails as missing.
        // Eyes has not been read earlier in this test, so its property has to go to the folder.
        Resources.RootFolder = _state.Folder;
        Assert.Contains("\"Settings\"", Assert.Throws<InvalidOperationException>(Settings.Load).Message);
        Assert.Contains("\"AppVersion\"", Assert.Throws<InvalidOperationException>(AppVersion.Load).Message);
        Assert.Contains("\"Catalogue/Eyes\"", Assert.Throws<InvalidOperationException>(() => Catalogue.Eyes).Message);
        // The failure names HairStyles although Glasses is broken as well, which pins HairStyles
        // as the list whose error LoadAll reports.
        Assert.Contains("\"Catalogue/HairStyles\"", Assert.Throws<InvalidOperationException>(Catalogue.LoadAll).Message);
    }

    [Fact]
    public void Calibration_data_reads_through_its_accessors()
    {
        // The JSON names are in camel case and the scale is an array of three numbers; its second
        // number, 0.9, must arrive as Y.
        var data = JsonSerializer.Deserialize<AvatarCalibrationData>(
            "{\"boneDataList\":[{\"avatarName\":\"short\",\"avatarScale\":[1,0.9,1],\"headBoneHeight\":1.5,\"lowerArmLength2\":0.2}]}")!;
        var bone = Assert.Single(data.BoneDataList);
        Assert.Equal("short", bone.AvatarName);
        Assert.Equal(0.9f, bone.AvatarScale.Y);
        Assert.Equal(1.5f, bone.HeadBoneHeight);
        Assert.Equal(0.2f, bone.LowerArmLength2);
        // Writing through the accessor has to reach the serialised member, so a property that only
        // copied the value would fail the next line.
        bone.SpineLength = 0.3f;
        Assert.Contains("\"spineLength\":0.3", JsonSerializer.Serialize(data));
    }

    /// <summary>
    /// Keeps list order and duplicates, which the uniqueness check needs in order to compare the
    /// counts.
    /// </summary>
    private static string[] Ids(IEnumerable<CustomizationItem> items) => items.Select(i => i.id).ToArray();
}
