/*
 * Pins the parts of the avatar model that other code depends on. The Names table feeds a
 * reflection theory that looks up types and members by string, so a missing one shows as a test
 * failure, not as a compile error. The remaining tests use the types directly and pin what a name
 * lookup cannot see: enum numbers, field types and counts, return types, weight scaling, and the
 * JSON property order. The tests share only the resolved assembly and keep no state between them,
 * so they can run in any order.
 */
using System.Reflection;
using Morphic.Common;
using Morphic.Tandry;

namespace Meeting.Tests.Contract;

/// <summary>
/// What the meeting sync and the screens call of the avatar model must exist under these names; each row is resolved
/// against the avatar assembly, so a rename there fails here first. Where the landed code settled on another name
/// or shape, the row holds the landed one: option records name their model <c>template</c>, and
/// <c>AvatarFactory.Generate</c> returns a result record. The chat's status enums live with the chat screen.
/// </summary>
public sealed class AvatarModelContractTests
{
    /// <summary>
    /// SaveFile serves as the anchor: the lookups by name search only the assembly that declares
    /// it. A type moved to another assembly therefore counts as missing, even under the same full
    /// name.
    /// </summary>
    private static readonly Assembly AvatarAssembly = typeof(SaveFile).Assembly;

    /// <summary>
    /// Each row holds a full type name and a space-separated list of its public members. A plus
    /// sign separates a nested type from its outer type, as reflection expects, and a name without
    /// a dot lies in the global namespace. An empty list, as for AvatarCalibrationData, checks only
    /// that the type exists.
    /// </summary>
    public static TheoryData<string, string> Names => new()
    {
        { "Morphic.Common.SaveData", "gender faceData skinToneRGB skinColorRGB skinToneValue eyebrowsColorRGB eyeColorRGB glassesStyleKey eyebrowsStyleKey hairColorRGB hairGradientRGB hairStyleKey beardStyleKey beardColorRGB makeupStyleKey makeupColorRGB lipsColorRGB upperBodyKey upperBodyColor upperBodyPatternStyle lowerBodyKey feetKey feetColor bodyFatRate bodyMuscleRate faceShapeIndex noseShapeIndex lipsShapeIndex eyesShapeIndex" },
        { "Morphic.Common.SaveFile", "currentData Load Save Clean Gender FaceData BodyHeight BodyFatRate BodyMuscleRate SkinToneValue SkinToneRGB SkinColorRGB BeardStyleKey BeardColorIndex BeardColorRGB BeardColorValue MakeupStyleKey MakeupColorIndex MakeupColorRGB MakeupColorValue LipsColorIndex LipsColorRGB UpperBodyKey LowerBodyKey UpperBodyColor UpperBodyPatternStyleKey OutfitPairIndex FeetIndex FeetKey FeetColor FeetPatternStyleKey FaceShapeIndex NoseShapeIndex LipsShapeIndex EyesShapeIndex HairStyleKey HairColorIndex HairColorRGB HairGradientRGB EyeColorIndex EyeColorRGB GlassesStyleKey EyebrowsStyleKey EyebrowsColorIndex EyebrowsColorRGB EyebrowsChatColorRGB EyebrowsColorValue" },
        { "Morphic.Common.Gender", "Female Male" },
        { "Morphic.Request.FaceData", "shapes texture ethnicity ResetShapes SetEthnicityByShapes" },
        { "Morphic.Common.Mappings", "GetBlendShape FaceShapeValueToMeshShapeValue MeshShapeValueToFaceShapeValue BlendShapeToFaceDataShapeKey femaleHairStyleMap maleHairStyleMap glassesMap ValidateHairStyleMap" },
        { "Morphic.Tandry.AvatarData", "gender faceTexture blendShapes skinColor skinTone skinToneValue glassesStyle eyebrowStyle eyebrowColor eyeColor hairStyle hairColor hairGradient beardStyle beardColor makeupStyle makeupColor lipsColor upperBodyStyle upperBodyColor upperBodyPatternStyle lowerBodyStyle feetStyle feetColor bodyTypeFatRate bodyTypeMuscleRate" },
        { "Morphic.Common.Avatar", "OnAvatarLoaded LoadPrebfab faceMaterial hairMaterial eyesMaterial bodyMaterial lowerBodyMaterial feetMaterial headMesh handsMesh head root leftEyeBone rightEyeBone skinColor" },
        { "AvatarBodyTypeModifier", "ChangeFatRate ChangeMuscleRate" },
        { "AvatarHeightModifier", "calibrationData AdjustAvatarHeight AvatarBones" },
        { "VRAvatar.AvatarCalibrationData", "" },
        { "Morphic.Tandry.EyeRespositioner", "RepositionEyes" },
        { "Tandry.AvatarCreator.AvatarFactory", "Generate" },
        { "Morphic.Customization.LerpCamera", "LerpToTarget LerpToLastTarget LerpToDone" },
        { "Morphic.Common.Utils", "RaycastsHitUI CleanMemory" },
        { "Morphic.Common.ExtentionMethods", "GetInterface ToByteArray" },
        { "Tandry.AvatarCreator.Customization.CustomizationItem", "id" },
        { "Tandry.AvatarCreator.Customization.ColorRange", "colorOne colorTwo" },
        { "Tandry.AvatarCreator.Customization.Eye", "texture color" },
        { "Tandry.AvatarCreator.Customization.FaceShape", "influence icon blendShapeName" },
        { "Tandry.AvatarCreator.Customization.TextureItem", "icon texture id" },
        { "Tandry.AvatarCreator.Customization.TextureColor", "color texture patternOn id" },
        { "Tandry.AvatarCreator.Customization.Feet", "icon feet id" },
        { "Tandry.AvatarCreator.Customization.Glasses", "icon template diffuse roughness id" },
        { "Tandry.AvatarCreator.Customization.HairStyle", "icon template specular normal ao buzzCut id" },
        { "Tandry.AvatarCreator.Customization.UpperBody", "topType shirt shirtTexture shirtNormal id" },
        { "Tandry.AvatarCreator.Customization.LowerBody", "pants pantsTexture pantsNormal feet id" },
        { "Tandry.AvatarCreator.Customization.OutfitPair", "icon upperBody lowerBody id" },
        { "Tandry.AvatarCreator.Customization.TopType", "SkinOnly Shirt BlazerNoTie BlazerWithTie TShirt" },
        { "Morphic.Request.IRequest", "Gender Style MakeAvatarRequest OnRequestSuccessful OnRequestFailed" },
        { "Lineamo.TextureStyle", "Realistic Cartoonish Mixed" },
        { "Morphic.Request.LocalRequest", "MakeAvatarRequest TransferSDKAssets SDKAssetsTransferResult" },
        { "Morphic.Request.LocalRequest+SDKAssetsTransferResult", "Unknown Success AssetMoveFailed AssetExtractionFailed" },
        { "Morphic.PhotoShoot.PhotoShoot", "OnPhotoAccepted OpenCamera SavePhotoLocally" },
        { "Morphic.PhotoProcess.PhotoLoad", "LoadPhoto OnPhotoLoaded SavePhotoLocally" },
        { "Settings", "UseWebRequest EnableServerSelect" },
        { "Morphic.Tandry.AppVersion", "version build" },
        { "Morphic.Tandry.Payload", "AvatarKey AvatarData" },
        { "Morphic.Common.RequestType", "Post Get Put Delete" },
        { "Morphic.Common.WebRequest", "Timeout headers WebRequestAsync WebFormRequestAsync" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_name_the_callers_use_exists(string typeName, string members)
    {
        // GetType with a bare name returns null for an unknown type instead of throwing, so the
        // next assertion can name the type that is missing.
        var type = AvatarAssembly.GetType(typeName);
        Assert.True(type != null, $"The avatar assembly has no type {typeName}.");
        // Without FlattenHierarchy, reflection leaves out static members inherited from a base
        // class. A static listed in Names has to be declared on the named type itself, while
        // inherited public instance members are found.
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        // A name passes if a public member of whatever kind carries it, so a field turned into a
        // property goes unnoticed here. Dropping empty entries matters for the row with no
        // members: it yields no names to look up, where a plain split would yield one empty name
        // and report it missing.
        var missing = members.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Where(m => type!.GetMember(m, all).Length == 0 && type.GetNestedType(m) == null)
            .ToArray();
        Assert.True(missing.Length == 0, $"{typeName} lacks {string.Join(", ", missing)}.");
    }

    [Fact]
    public void The_shapes_the_sync_relies_on()
    {
        // GetValues returns all declared values in order, so this fails when a third gender is
        // added as well as when a number changes. With Female pinned to 0 below, Male has to be 1.
        Assert.Equal([0, 1], Enum.GetValues<Gender>().Select(g => (int)g));
        Assert.Equal("Female", ((Gender)0).ToString());
        Assert.Equal(typeof(Gender), typeof(SaveData).GetField("gender")!.FieldType);
        // SaveData stores the enum while AvatarData stores a plain number, so code that copies
        // between them has to cast and relies on the two values pinned above.
        Assert.Equal(typeof(int), typeof(AvatarData).GetField("gender")!.FieldType);
        // As a struct, AvatarData is copied on assignment; turning it into a class would make
        // holders share one instance.
        Assert.True(typeof(AvatarData).IsValueType);
        Assert.True(typeof(SaveFile).GetProperty("currentData", BindingFlags.Public | BindingFlags.Static) != null);
        // The count equals the 26 names in the AvatarData row of Names. That row alone would still
        // pass after a field is added; this line would not.
        Assert.Equal(26, typeof(AvatarData).GetFields(BindingFlags.Public | BindingFlags.Instance).Length);
        // GetMethod throws when several public overloads share the name, so this also pins Load to
        // a single one. The same goes for Clean and Generate below.
        Assert.Equal(typeof(bool), typeof(SaveFile).GetMethod("Load")!.ReturnType);
        Assert.Equal(typeof(bool), typeof(SaveFile).GetMethod("Clean")!.ReturnType);
        Assert.Equal(-1, (int)Morphic.Request.LocalRequest.SDKAssetsTransferResult.AssetMoveFailed);
        Assert.Equal(4, (int)Tandry.AvatarCreator.Customization.TopType.TShirt);
        Assert.Equal(120, new WebRequest().Timeout);
        var generate = typeof(Tandry.AvatarCreator.AvatarFactory).GetMethod("Generate")!;
        // Single throws unless Generate has exactly one parameter, so adding even an optional one
        // fails here.
        Assert.Equal(typeof(AvatarData), generate.GetParameters().Single().ParameterType);
        Assert.NotNull(generate.ReturnType.GetProperty("Avatar"));
    }

    /// <summary>
    /// Stored weights run on a scale of 1 and mesh weights on a scale of 100, so 0.25 becomes 25
    /// and comes back as 0.25. These values are exact in binary floating point, which lets the test
    /// compare without a tolerance.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 25f)]
    [InlineData(1f, 100f)]
    [InlineData(0f, 0f)]
    public void Weight_scales_convert_both_ways(float stored, float mesh)
    {
        Assert.Equal(mesh, Mappings.FaceShapeValueToMeshShapeValue(stored));
        Assert.Equal(stored, Mappings.MeshShapeValueToFaceShapeValue(mesh));
    }

    [Fact]
    public void Mesh_names_lose_their_prefix_and_reset_shapes_gives_the_full_table()
    {
        Assert.Equal("Face_Long", Mappings.BlendShapeToFaceDataShapeKey("Morphic.Face_Long"));
        var face = new Morphic.Request.FaceData();
        face.ResetShapes();
        // ResetShapes is what fills the table: 51 keys, all at weight zero. The next line checks
        // the values, since the count alone would accept leftovers.
        Assert.Equal(51, face.shapes!.Count);
        Assert.All(face.shapes.Values, v => Assert.Equal(0f, v));
        // A key that is present with weight zero must not decide the ethnicity; with no weight
        // above zero, SetEthnicityByShapes writes "other".
        face.shapes["Base_Asian"] = 0f;
        face.SetEthnicityByShapes();
        Assert.Equal("other", face.ethnicity);
    }

    [Fact]
    public void The_description_json_keeps_the_field_order()
    {
        var json = new AvatarData { gender = 1, blendShapes = new() { ["Morphic.Face_Long"] = 12.5f } }.ToJson();
        var names = System.Text.Json.JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // Comparing sequences checks order as well as names. Nearly all fields keep their defaults
        // in this value, so the test also fails if the writer starts to skip null or zero fields.
        Assert.Equal(typeof(AvatarData).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name), names);
    }
}
