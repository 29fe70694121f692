/*
 * Checks a generated content set on disk against the names and paths that other code and data
 * refer to it by. The tests share one GeneratedContent fixture, which supplies the file paths, the
 * parsed index and the loaded models, and they only read from it. Most checks go through Exists,
 * which turns an extensionless resource path into a file lookup. Two tests instead walk JSON trees
 * recursively and collect the paths that lead nowhere, while the last two look inside the default
 * avatar records and the calibration tables.
 */
using System.Text.Json.Nodes;

namespace ContentGen.Tests;

/// <summary>The content holds every option the panels and the assembly name, at the paths the catalogue gives.</summary>
[Collection(ContentCollection.Name)]
public sealed class CatalogueTests
{
    /// <summary>
    /// Handed in by xunit through the collection named on the class, so the tests must leave it
    /// unchanged for the others that use it.
    /// </summary>
    private readonly GeneratedContent _c;

    public CatalogueTests(GeneratedContent c) => _c = c;

    /// <summary>
    /// Ids that must be present. Id 0 is the entry that has an icon but no template. The order is
    /// not asserted; the test only loops over it.
    /// </summary>
    private static readonly int[] FemaleHair = { 0, 59, 40, 31, 32, 36, 35, 22, 21, 28, 27, 23, 24, 7, 6, 48, 49, 41, 2, 1, 3, 14, 12, 13, 15, 18, 19, 30, 29, 37, 61, 63, 57, 56, 46, 50, 9, 45, 44, 8, 10, 11, 4, 5, 17, 20, 25, 33, 47, 53, 52, 51, 54, 55, 58, 64, 60, 62, 65, 66, 67 };
    /// <summary>
    /// Ids that must have no template. None of them may also appear in the list above, or the two
    /// checks would contradict each other.
    /// </summary>
    private static readonly int[] RemovedHair = { 42, 34, 26, 38, 39, 43, 16 };
    private static readonly int[] GlassesMap = { 0, 16, 17, 18, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 19 };

    /// <summary>
    /// Resource paths carry no extension, so "Icons/Glasses/glasses_id_3" counts as present when a
    /// .png, .json or .glb of that name is there. Pass paths without an extension, or nothing will
    /// match.
    /// </summary>
    private bool Exists(string resource) => new[] { ".png", ".json", ".glb" }.Any(ext => File.Exists(_c.PathOf(resource, ext)));

    [Fact]
    public void Every_hair_style_and_glasses_of_the_option_orders_has_a_template_and_an_icon()
    {
        foreach (int n in FemaleHair)
        {
            Assert.True(Exists($"Icons/HairStyles/hairstyles_id_{n}"), $"icon {n}");
            // Checks both directions: with n = 0 the expected value is false, so a template for id
            // 0 fails the test just as a missing one for id 59 does.
            Assert.Equal(n != 0, Exists($"Templates/HairStyles/hairstyles_id_{n}"));
            if (n != 0)
                foreach (var t in new[] { "ao", "normal", "specular" }) Assert.True(Exists($"Textures/HairStyles/hairstyles_id_{n}_{t}"));
        }
        Assert.All(RemovedHair, n => Assert.False(Exists($"Templates/HairStyles/hairstyles_id_{n}")));
        foreach (int n in GlassesMap)
        {
            Assert.True(Exists($"Icons/Glasses/glasses_id_{n}"));
            Assert.Equal(n != 0, Exists($"Templates/Glasses/glasses_id_{n}"));
        }
    }

    [Theory]
    [InlineData("male")]
    [InlineData("female")]
    public void Garments_of_each_gender_exist_from_id_0(string g)
    {
        // Ids run from 0 to count - 1, so a count of 4 demands upperbody_male_id_0 to
        // upperbody_male_id_3. Further ids would go unnoticed, so raise the count when adding a
        // garment.
        foreach (var (kind, prefix, count) in new[] { ("UpperBody", "upperbody", 4), ("LowerBody", "lowerbody", 3), ("Feet", "feet", 3) })
            for (int i = 0; i < count; i++)
                Assert.True(Exists($"Templates/{kind}/{prefix}_{g}_id_{i}"), $"{prefix}_{g}_id_{i}");
        Assert.True(Exists($"Templates/Hands/hands_{g}"));
        // These index entries hold resource paths rather than data, so each is read first and then
        // looked up like any other resource.
        foreach (var key in new[] { $"{g}Avatar", $"{g}Head", $"{g}Hands", $"{g}Calibration", $"{g}AvatarDataSimple" })
            Assert.True(Exists(_c.Index[key]!.GetValue<string>()), key);
    }

    [Fact]
    public void The_fifteen_masks_and_the_outfit_panels_names_for_them_exist()
    {
        var masks = _c.Index["masks"]!.AsObject();
        foreach (var m in new[] { "blazerNoTieMaleAddMask", "shirtMaleAddMask", "blazerWithTieMaleAddMask", "blazerNoTieFemaleAddMask",
                     "blazerWithTieFemaleAddMask", "shirtFemaleAddMask", "blazerUpperSkinMask", "shirtSkinMask", "blazerMaleLowerSkinMask",
                     "blazerFemaleLowerSkinMask", "shirtMaleLowerSkinMask", "shirtFemaleLowerSkinMask", "tShirtUpperSkinMask", "tShirtUpperAddMask",
                     "tShirtLowerSkinMask", "blackSkinMask", "shirtLowerMaleSkinMask", "shirtLowerFemaleSkinMask", "blazerLowerMaleSkinMask", "blazerLowerFemaleSkinMask" })
        {
            // Asserted before the value is read, so an absent name fails with that name as its
            // message instead of a null reference.
            Assert.True(masks.ContainsKey(m), m);
            Assert.True(Exists(masks[m]!.GetValue<string>()), m);
        }
    }

    [SkippableFact]
    public void Every_path_the_catalogues_data_files_name_exists_in_the_content()
    {
        var folder = GeneratedContent.CatalogueFolder;
        // Skip.If throws to end the test as skipped, which is why the folder can be treated as
        // non-null below.
        Skip.If(folder == null, "the catalogue's data files are not in this source tree");
        var missing = new List<string>();
        foreach (var file in Directory.GetFiles(folder!, "*.json"))
            Walk(JsonNode.Parse(File.ReadAllText(file)), Path.GetFileName(file));
        // Missing paths are gathered over the whole run and the first 20 shown, so one failure
        // reveals a pattern instead of a single path.
        Assert.True(missing.Count == 0, string.Join("\n", missing.Take(20)));

        // Descends through objects and arrays, passing the file name along only for the message.
        // JSON null, numbers and booleans match no case and are passed over.
        void Walk(JsonNode? n, string file)
        {
            switch (n)
            {
                case JsonObject o: foreach (var (_, v) in o) Walk(v, file); break;
                case JsonArray a: foreach (var v in a) Walk(v, file); break;
                case JsonValue v when v.TryGetValue<string>(out var s) && (s.StartsWith("Templates/") || s.StartsWith("Textures/") || s.StartsWith("Icons/")):
                    if (!Exists(s)) missing.Add($"{file}: {s}");
                    break;
            }
        }
    }

    [Fact]
    public void Files_named_by_the_content_exist()
    {
        var missing = new List<string>();
        foreach (var file in Directory.GetFiles(_c.Resources, "*.json", SearchOption.AllDirectories))
            Walk(JsonNode.Parse(File.ReadAllText(file)), file);
        Assert.True(missing.Count == 0, string.Join("\n", missing.Take(20)));

        void Walk(JsonNode? n, string file)
        {
            switch (n)
            {
                case JsonObject o: foreach (var (_, v) in o) Walk(v, file); break;
                case JsonArray a: foreach (var v in a) Walk(v, file); break;
                // Comes before the folder case on purpose: a string with an extension is resolved
                // against the JSON file's own directory, and Exists would append a second
                // extension to it.
                case JsonValue v when v.TryGetValue<string>(out var s) && (s.EndsWith(".png") || s.EndsWith(".glb")):
                    // Files named by a template manifest are relative to it.
                    if (!File.Exists(Path.Combine(Path.GetDirectoryName(file)!, s))) missing.Add($"{Path.GetFileName(file)}: {s}");
                    break;
                // Compares the whole first segment, so "Templates/Hands/hands_male" is looked up
                // by its "Templates" part while "TemplatesOld/x" would be ignored.
                case JsonValue v when v.TryGetValue<string>(out var s) && s.Split('/')[0] is "Templates" or "Textures" or "Calibration" or "Defaults" or "Animation":
                    if (!Exists(s)) missing.Add($"{Path.GetFileName(file)}: {s}");
                    break;
            }
        }
    }

    [Theory]
    [InlineData("Male", 1, "hairstyles_id_61", "makeup_id_0")]
    [InlineData("Female", 0, "hairstyles_id_59", "makeup_id_5")]
    public void Default_avatar_records_are_complete_and_use_existing_options(string gender, int g, string hair, string makeup)
    {
        var text = File.ReadAllText(_c.PathOf($"Defaults/AvatarData_{gender}", ".json"));
        var o = JsonNode.Parse(text)!.AsObject();
        var members = new[] { "gender", "faceTexture", "blendShapes", "skinColor", "skinTone", "skinToneValue", "glassesStyle", "eyebrowStyle",
            "eyebrowColor", "eyeColor", "hairStyle", "hairColor", "hairGradient", "beardStyle", "beardColor", "makeupStyle", "makeupColor",
            "lipsColor", "upperBodyStyle", "upperBodyColor", "upperBodyPatternStyle", "lowerBodyStyle", "feetStyle", "feetColor",
            "bodyTypeFatRate", "bodyTypeMuscleRate" };
        // Compares sequences, and a JsonObject lists its members in document order, so a member
        // that is added, missing or merely moved fails here.
        Assert.Equal(members, o.Select(kv => kv.Key));
        Assert.Equal(g, o["gender"]!.GetValue<int>());
        Assert.Equal(hair, o["hairStyle"]!.GetValue<string>());
        Assert.Equal(makeup, o["makeupStyle"]!.GetValue<string>());
        // The record stores bare ids, so the folder is put in front here. Eyebrows, beards and
        // makeup are checked by their icons, hair and garments by their templates.
        Assert.True(Exists("Templates/HairStyles/" + hair));
        Assert.True(Exists("Icons/Eyebrows/" + o["eyebrowStyle"]!.GetValue<string>()));
        Assert.True(Exists("Icons/Beards/" + o["beardStyle"]!.GetValue<string>()));
        Assert.True(Exists("Icons/Makeup/" + makeup));
        Assert.True(Exists("Templates/UpperBody/" + o["upperBodyStyle"]!.GetValue<string>()));
        Assert.True(Exists("Templates/LowerBody/" + o["lowerBodyStyle"]!.GetValue<string>()));
        Assert.True(Exists("Templates/Feet/" + o["feetStyle"]!.GetValue<string>()));
        // Looks at the raw text because a parsed number would not tell 0.0 from 0. It also fixes
        // the single space after the colon.
        Assert.Contains("\"bodyTypeFatRate\": 0.0", text);
        // The texture must be bare Base64; a data URI prefix would make the conversion throw.
        var png = Convert.FromBase64String(o["faceTexture"]!.GetValue<string>());
        var img = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((512, 512), (img.Width, img.Height));
    }

    [Theory]
    [InlineData("Male")]
    [InlineData("Female")]
    public void Calibration_is_ascending_and_holds_the_rig_itself(string gender)
    {
        var list = _c.JsonAsset($"Calibration/{gender}")["boneDataList"]!.AsArray();
        var heights = list.Select(e => e!["headBoneHeight"]!.GetValue<float>()).ToList();
        // Sorting a sorted list changes nothing, so equality proves the order. Equal neighbouring
        // heights would pass.
        Assert.Equal(heights.OrderBy(h => h), heights);
        var rig = GeneratedContent.All(_c.Model($"Templates/Avatar/Models/Avatar_{gender}")).ToList();
        // A bone's local translation is its offset from its parent, so its length is that of the
        // segment leading to it: the foot's offset gives the lower leg's length.
        System.Numerics.Vector3 Local(string n) => rig.First(x => x.Name == n).LocalTransform.Translation;
        float head = rig.First(x => x.Name == "Avatar_Head").WorldMatrix.Translation.Y;
        // Single demands exactly one entry within 0.001 of the rig's head height; none or two
        // would throw. The lengths below are then compared to three decimals.
        var own = list.Single(e => MathF.Abs(e!["headBoneHeight"]!.GetValue<float>() - head) < 1e-3f)!;
        Assert.Equal(Local("Avatar_LeftLowerLeg").Length(), own["upperLegLength"]!.GetValue<float>(), 3);
        Assert.Equal(Local("Avatar_LeftFoot").Length(), own["lowerLegLength"]!.GetValue<float>(), 3);
        Assert.Equal(Local("Avatar_Spine").Length(), own["hipsToSpineLength"]!.GetValue<float>(), 3);
        Assert.Equal(Local("Avatar_LeftHand").Length(), own["lowerArmLength2"]!.GetValue<float>(), 3);
    }
}
