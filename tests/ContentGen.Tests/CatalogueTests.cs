using System.Text.Json.Nodes;

namespace ContentGen.Tests;

[Collection(ContentCollection.Name)]
public sealed class CatalogueTests
{
    private readonly GeneratedContent _c;

    public CatalogueTests(GeneratedContent c) => _c = c;

    private static readonly int[] FemaleHair = { 0, 59, 40, 31, 32, 36, 35, 22, 21, 28, 27, 23, 24, 7, 6, 48, 49, 41, 2, 1, 3, 14, 12, 13, 15, 18, 19, 30, 29, 37, 61, 63, 57, 56, 46, 50, 9, 45, 44, 8, 10, 11, 4, 5, 17, 20, 25, 33, 47, 53, 52, 51, 54, 55, 58, 64, 60, 62, 65, 66, 67 };
    private static readonly int[] GlassesMap = { 0, 16, 17, 18, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 19 };

    private IEnumerable<string> Ids(string list) => _c.Catalogue[list]!.AsArray().Select(o => o!["id"]!.GetValue<string>());

    [Theory]
    [InlineData("hairStyles")]
    [InlineData("glasses")]
    [InlineData("beards")]
    [InlineData("makeup")]
    [InlineData("eyebrows")]
    [InlineData("patterns")]
    [InlineData("maleUpperBody")]
    [InlineData("femaleUpperBody")]
    [InlineData("maleLowerBody")]
    [InlineData("femaleLowerBody")]
    [InlineData("maleFeet")]
    [InlineData("femaleFeet")]
    [InlineData("maleClothing")]
    [InlineData("femaleClothing")]
    public void Ids_are_present_and_unique_per_list(string list)
    {
        var ids = Ids(list).ToList();
        Assert.NotEmpty(ids);
        Assert.All(ids, id => Assert.False(string.IsNullOrEmpty(id)));
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void Every_id_of_the_option_orders_and_defaults_exists()
    {
        var hair = Ids("hairStyles").ToHashSet();
        Assert.All(FemaleHair, n => Assert.Contains("hairstyles_id_" + n, hair));
        var glasses = Ids("glasses").ToHashSet();
        Assert.All(GlassesMap, n => Assert.Contains("glasses_id_" + n, glasses));
        Assert.Null(_c.Catalogue["hairStyles"]!.AsArray().First(h => h!["id"]!.GetValue<string>() == "hairstyles_id_0")!["template"]);
        Assert.Null(_c.Catalogue["glasses"]!.AsArray().First(h => h!["id"]!.GetValue<string>() == "glasses_id_0")!["template"]);
        Assert.Contains("eyebrowstyles_id_1", Ids("eyebrows"));
        Assert.Contains("beardstyles_id_0", Ids("beards"));
        Assert.Contains("makeup_id_0", Ids("makeup"));
        Assert.Contains("makeup_id_5", Ids("makeup"));
        Assert.Contains("upperbody_pattern_id_0", Ids("patterns"));
        foreach (var g in new[] { "male", "female" })
        {
            Assert.Equal($"upperbody_{g}_id_0", Ids($"{g}UpperBody").First());
            Assert.Equal($"lowerbody_{g}_id_0", Ids($"{g}LowerBody").First());
            Assert.Equal($"feet_{g}_id_0", Ids($"{g}Feet").First());
            var uppers = Ids($"{g}UpperBody").ToHashSet();
            var lowers = Ids($"{g}LowerBody").ToHashSet();
            foreach (var list in new[] { $"{g}Clothing", $"{g}ClothingDebug" })
                foreach (var pair in _c.Catalogue[list]!.AsArray())
                {
                    Assert.Contains(pair!["upperBody"]!.GetValue<string>(), uppers);
                    Assert.Contains(pair["lowerBody"]!.GetValue<string>(), lowers);
                }
        }
    }

    [Fact]
    public void Mask_and_face_shape_entries_are_complete()
    {
        var masks = _c.Catalogue["masks"]!.AsObject();
        foreach (var m in new[] { "blazerNoTieMaleAddMask", "shirtMaleAddMask", "blazerWithTieMaleAddMask", "blazerNoTieFemaleAddMask",
                     "blazerWithTieFemaleAddMask", "shirtFemaleAddMask", "blazerUpperSkinMask", "shirtSkinMask", "blazerMaleLowerSkinMask",
                     "blazerFemaleLowerSkinMask", "shirtMaleLowerSkinMask", "shirtFemaleLowerSkinMask", "tShirtUpperSkinMask", "tShirtUpperAddMask",
                     "tShirtLowerSkinMask", "blackSkinMask", "shirtLowerMaleSkinMask", "shirtLowerFemaleSkinMask", "blazerLowerMaleSkinMask", "blazerLowerFemaleSkinMask" })
            Assert.True(masks.ContainsKey(m), m);
        var headNames = GeneratedContent.MorphNames(GeneratedContent.Find(_c.Model("Avatar/Models/Avatar_Male"), "Model/Head")!.VisualChildren.First().Mesh);
        foreach (var (category, list) in _c.Catalogue["faceShapes"]!.AsObject())
            foreach (var preset in list!.AsArray())
            {
                var name = preset!["blendShapeName"]!.GetValue<string>();
                if (name != "") Assert.Contains("Morphic." + name, headNames);
            }
    }

    [Fact]
    public void Every_referenced_resource_exists()
    {
        var missing = new List<string>();
        foreach (var file in Directory.GetFiles(_c.Resources, "*.json", SearchOption.AllDirectories))
            Walk(JsonNode.Parse(File.ReadAllText(file)), file);
        Assert.Empty(missing);

        void Walk(JsonNode? n, string file)
        {
            switch (n)
            {
                case JsonObject o: foreach (var (_, v) in o) Walk(v, file); break;
                case JsonArray a: foreach (var v in a) Walk(v, file); break;
                case JsonValue v when v.TryGetValue<string>(out var s) && s.StartsWith("Avatar/"):
                    if (!new[] { ".png", ".json", ".glb" }.Any(ext => File.Exists(_c.PathOf(s, ext)))) missing.Add($"{Path.GetFileName(file)}: {s}");
                    break;
                case JsonValue v when v.TryGetValue<string>(out var s) && (s.EndsWith(".png") || s.EndsWith(".glb")):
                    // Files named by a template manifest are relative to it.
                    if (!File.Exists(Path.Combine(Path.GetDirectoryName(file)!, s))) missing.Add($"{Path.GetFileName(file)}: {s}");
                    break;
            }
        }
    }

    [Theory]
    [InlineData("Male", 1, "hairstyles_id_61", "makeup_id_0")]
    [InlineData("Female", 0, "hairstyles_id_59", "makeup_id_5")]
    public void Default_avatar_records_are_complete_and_use_catalogue_ids(string gender, int g, string hair, string makeup)
    {
        var text = File.ReadAllText(_c.PathOf($"Avatar/Defaults/AvatarData_{gender}", ".json"));
        var o = JsonNode.Parse(text)!.AsObject();
        var members = new[] { "gender", "faceTexture", "blendShapes", "skinColor", "skinTone", "skinToneValue", "glassesStyle", "eyebrowStyle",
            "eyebrowColor", "eyeColor", "hairStyle", "hairColor", "hairGradient", "beardStyle", "beardColor", "makeupStyle", "makeupColor",
            "lipsColor", "upperBodyStyle", "upperBodyColor", "upperBodyPatternStyle", "lowerBodyStyle", "feetStyle", "feetColor",
            "bodyTypeFatRate", "bodyTypeMuscleRate" };
        Assert.Equal(members, o.Select(kv => kv.Key));
        Assert.Equal(g, o["gender"]!.GetValue<int>());
        Assert.Equal(hair, o["hairStyle"]!.GetValue<string>());
        Assert.Equal(makeup, o["makeupStyle"]!.GetValue<string>());
        Assert.Contains(o["glassesStyle"]!.GetValue<string>(), Ids("glasses"));
        Assert.Contains(o["eyebrowStyle"]!.GetValue<string>(), Ids("eyebrows"));
        Assert.Contains(o["beardStyle"]!.GetValue<string>(), Ids("beards"));
        Assert.Contains(o["upperBodyPatternStyle"]!.GetValue<string>(), Ids("patterns"));
        Assert.Contains("\"bodyTypeFatRate\": 0.0", text);
        var png = Convert.FromBase64String(o["faceTexture"]!.GetValue<string>());
        var img = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((512, 512), (img.Width, img.Height));
    }

    [Fact]
    public void Settings_and_version_assets_exist()
    {
        var s = _c.JsonAsset("Settings");
        Assert.False(s["UseWebRequest"]!.GetValue<bool>());
        Assert.NotNull(s["UsePostCorrections"]);
        Assert.NotNull(s["EnableServerSelect"]);
        var v = _c.JsonAsset("AppVersion");
        Assert.False(string.IsNullOrEmpty(v["version"]!.GetValue<string>()));
        Assert.False(string.IsNullOrEmpty(v["build"]!.GetValue<string>()));
    }

    [Theory]
    [InlineData("Male")]
    [InlineData("Female")]
    public void Calibration_is_ascending_and_holds_the_rig_itself(string gender)
    {
        var list = _c.JsonAsset($"Avatar/Calibration/{gender}")["boneDataList"]!.AsArray();
        var heights = list.Select(e => e!["headBoneHeight"]!.GetValue<float>()).ToList();
        Assert.Equal(heights.OrderBy(h => h), heights);
        var rig = GeneratedContent.All(_c.Model($"Avatar/Models/Avatar_{gender}")).ToList();
        System.Numerics.Vector3 Local(string n) => rig.First(x => x.Name == n).LocalTransform.Translation;
        float head = rig.First(x => x.Name == "Avatar_Head").WorldMatrix.Translation.Y;
        var own = list.Single(e => MathF.Abs(e!["headBoneHeight"]!.GetValue<float>() - head) < 1e-3f)!;
        Assert.Equal(Local("Avatar_LeftLowerLeg").Length(), own["upperLegLength"]!.GetValue<float>(), 3);
        Assert.Equal(Local("Avatar_LeftFoot").Length(), own["lowerLegLength"]!.GetValue<float>(), 3);
        Assert.Equal(Local("Avatar_Spine").Length(), own["hipsToSpineLength"]!.GetValue<float>(), 3);
        Assert.Equal(Local("Avatar_LeftHand").Length(), own["lowerArmLength2"]!.GetValue<float>(), 3);
    }
}
