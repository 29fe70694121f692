/*
 * Pins the tables that translate stored avatar data into content names: blend shapes, shape
 * weights, hair styles and glasses. Blend shape lookup depends on a web request flag that the
 * tests set through the shared state object before they call Mappings. With the flag set,
 * generator names go through a table; with it clear, a key only gains the "Morphic." prefix. The
 * hair and glasses tests check order and completeness, and the hair map check is judged by what it
 * logs.
 */
using Morphic.Common;
using Morphic.Request;

namespace Avatar.Tests.Common;

[Collection(AvatarStateCollection.Name)]
public sealed class MappingsTests : IDisposable
{
    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// With the flag set, only exact generator names are found: a mesh name, a different letter
    /// case or a missing trailing space gives an empty text. With the flag clear there is no
    /// lookup, so "hamster" simply becomes "Morphic.hamster".
    /// </summary>
    [Theory]
    [InlineData(true, "hamster", "Morphic.Face_Chubby")]
    [InlineData(true, "Face_Chubby", "")]
    [InlineData(true, "Hamster", "")]
    [InlineData(true, "noseBridge_Salqued ", "Morphic.NoseBridge_Outward")]
    [InlineData(true, "noseBridge_Salqued", "")]
    [InlineData(true, "face+nose+lips_long", "Morphic.Face_Long")]
    [InlineData(false, "hamster", "Morphic.hamster")]
    [InlineData(false, "Face_Chubby", "Morphic.Face_Chubby")]
    public void Stored_key_to_mesh_name(bool useWebRequest, string key, string expected)
    {
        _state.UseWebRequest(useWebRequest);
        Assert.Equal(expected, Mappings.GetBlendShape(key));
    }

    /// <summary>
    /// The prefix is matched by case and removed even when doubled, so "Morphic.Morphic.Face_Long"
    /// ends as "Face_Long". Names without it come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Morphic.Style_Asian", "Style_Asian")]
    [InlineData("FacialExpression.Detect_Mouth_Smile_Left", "FacialExpression.Detect_Mouth_Smile_Left")]
    [InlineData("Morphic.Morphic.Face_Long", "Face_Long")]
    [InlineData("morphic.Face_Long", "morphic.Face_Long")]
    public void Mesh_name_to_stored_key(string meshName, string expected) =>
        Assert.Equal(expected, Mappings.BlendShapeToFaceDataShapeKey(meshName));

    /// <summary>
    /// Stored weights run on a scale 100 times smaller than the mesh weights: 0.35 stored is 35 on
    /// the mesh. The comparisons round to 4 and 6 decimals because float multiplication and
    /// division are not exact.
    /// </summary>
    [Theory]
    [InlineData(0.35f, 35f)]
    [InlineData(1f, 100f)]
    [InlineData(0f, 0f)]
    [InlineData(0.004f, 0.4f)]
    public void Weight_scales_convert_both_ways(float stored, float mesh)
    {
        Assert.Equal(mesh, Mappings.FaceShapeValueToMeshShapeValue(stored), 4);
        Assert.Equal(stored, Mappings.MeshShapeValueToFaceShapeValue(mesh), 6);
    }

    // The generator's shape names and the head mesh's, row by row in the order the table is built.
    private static readonly (string Generator, string Mesh)[] ShapeTable =
    [
        ("caucasian_female_base", "Base_Female"), ("asian_male_base", "Base_Asian"), ("face+nose+lips_long", "Face_Long"),
        ("face+nose+lips_short", "Face_Short"), ("face+nose+lips_narrow", "Face_Narrow"), ("face_flat", "Face_Flat"),
        ("hamster", "Face_Chubby"), ("face_fat", "Face_Chubby2"), ("face_box", "FaceShape_Box"), ("face_oval", "FaceShape_Oval"),
        ("face_round", "FaceShape_Round"), ("face_square", "FaceShape_Square"), ("forehead_massive", "Forehead_Massive"),
        ("forehead_narrow", "Forehead_Narrow"), ("forehead_wide", "Forehead_Wide"), ("head_small", "Head_Small"),
        ("cheekbones_egdy", "Cheekbones_Edgy"), ("cheeks_skinny", "Cheeks_Skinny"), ("cheeks_wide", "Cheeks_Wide"),
        ("chin_forward", "Chin_Outward"), ("chin_inside", "Chin_Inward"), ("chin_edgy", "Chin_Squared"), ("chin_long", "Chin_Long"),
        ("jaw_pointed", "Chin_Sharp"), ("face_heart", "Chin_Defined"), ("chin_Vandrel", "Chin_Vandrel"), ("face_long", "Jaw_Long"),
        ("jaw_small", "Jaw_Short"), ("face_narrow", "Jaw_Narrow"), ("jaw_forward", "Jaw_Outward"), ("jaw_inside", "Jaw_Inward"),
        ("jawCorners_down", "JawCorners_Down"), ("jawCorners_up", "JawCorners_Up"), ("JawCorners_edgy", "JawCorners_Edgy"),
        ("female", "Neck_Feminine"), ("eyes_wideset", "EyesPosition_Wide"), ("eyes_closeset", "EyesPosition_Narrow"),
        ("eye_sides", "EyesPosition_Wide2"), ("eyes_closer", "EyesPosition_Narrow2"), ("eyes_downset", "EyesPosition_Down"),
        ("eyes_up", "EyesPosition_Up"), ("eyes_bigger", "Eyes_Big"), ("eyes_almond", "Eyes_Almond"), ("eyes_asian", "Eyes_Asian"),
        ("eyes_outercorner_down", "EyesOutercorner_Down"), ("eyes_outercorner_up", "EyesOutercorner_Up"),
        ("eyebrows_down", "EyebrowsPosition_Down"), ("eyebrows_up", "EyebrowsPosition_Up"), ("eye_sockets_out", "Eyeballs_Out"),
        ("eyelidsUpper_asian", "Eyelids_Asian"), ("eyelidsUpper_fold", "Eyelids_Flat"), ("eyelidsUpper_close", "EyelidsUpper_Closed"),
        ("eyelidsBottom_close", "EyelidsBottom_Closed"), ("lipBotton_big", "LipBottom_Wide"), ("lipBotton_narrow", "LipBottom_Narrow"),
        ("lipUpper_big", "LipUpper_Wide"), ("lipUpper_narrow", "LipUpper_Narrow"), ("lip_upper_shape01", "LipUpper_Wide2"),
        ("lipUpper_forward", "LipUpper_Outward"), ("lips_afro", "Lips_Afro"), ("lips_Pomelle", "Lips_Big"), ("lips_wavy", "Lips_Wavy"),
        ("lips_long", "Lips_Long"), ("lips_shorter", "Lips_Short"), ("lips_down", "LipsPosition_Down"), ("lips_up", "LipsPosition_Up"),
        ("lipsCorners_down", "LipsCorners_Down"), ("nose_asian_accurate", "Nose_Asian"), ("nose_short", "Nose_Short"),
        ("nose_long", "Nose_Long"), ("lips+nose_down", "Nose_Long2"), ("noseBridge_Salqued ", "NoseBridge_Outward"),
        ("noseBridge_narrow", "NoseBridge_Narrow"), ("noseBridge_wider", "NoseBridge_Wide"), ("noseMid_inside", "NoseMid_Inward"),
        ("noseMid_outside", "NoseMid_Outward"), ("noseMid_narrow", "NoseMid_Narrow"), ("noseMid_wide", "NoseMid_Wide"),
        ("noseTip_down", "NoseTip_Down"), ("noseTip_up", "NoseTip_Up"), ("noseTip_FAT", "NoseTip_Chubby"),
        ("noseTip_flat", "NoseTip_Flat"), ("noseTip_narrow", "NoseTip_Narrow"), ("noseTip_wide", "NoseTip_Wide"),
        ("nose_front", "NoseTip_Long"), ("noseTip_pig", "NoseTipBase_Down"), ("nostils_Up", "NoseTipBase_Up"),
    ];

    [Fact]
    public void The_shape_table_holds_the_87_generator_names_with_their_mesh_names_in_order()
    {
        _state.UseWebRequest(true);

        // Sequence equality also compares positions, so moving a row in the product table fails
        // here even if its names still match.
        Assert.Equal(ShapeTable, Mappings.BlendShapeTable.Select(p => (p.Key, p.Value)));
        Assert.All(ShapeTable, row => Assert.Equal("Morphic." + row.Mesh, Mappings.GetBlendShape(row.Generator)));
    }

    [Fact]
    public void Every_generator_name_reaches_its_mesh_shape_and_comes_back_as_the_mesh_key()
    {
        _state.UseWebRequest(true);
        var table = Mappings.BlendShapeTable;
        Assert.Equal(87, table.Count);
        // Distinct mesh names mean that no two generator names share a shape, so a mesh key points
        // back to one row.
        Assert.Equal(87, table.Values.Distinct().Count());
        foreach (var (generatorName, meshName) in table)
        {
            var onMesh = Mappings.GetBlendShape(generatorName);
            Assert.Equal("Morphic." + meshName, onMesh);
            // The way back ends at the mesh key, not at the generator name: "hamster" becomes
            // "Morphic.Face_Chubby" and then "Face_Chubby".
            Assert.Equal(meshName, Mappings.BlendShapeToFaceDataShapeKey(onMesh));
        }

        // The avatar sync writes the neutral face in mesh names; with the flag clear they go straight back on.
        _state.UseWebRequest(false);
        // The neutral face keys must be mesh names from the table. A generator name among them
        // would get the prefix but match no shape in the table's mesh column.
        Assert.All(FaceData.ResetShapeKeys, key =>
        {
            Assert.Contains(key, table.Values);
            Assert.Equal(key, Mappings.BlendShapeToFaceDataShapeKey(Mappings.GetBlendShape(key)));
        });
    }

    [Fact]
    public void Hair_orders_cover_every_style_once_with_the_right_defaults()
    {
        Assert.Equal(61, Mappings.femaleHairStyleMap.Count);
        Assert.Equal(61, Mappings.maleHairStyleMap.Count);
        // Position 0 holds the same style in both maps, while position 1 differs between female
        // and male, so an index only has meaning together with its map.
        Assert.Equal("hairstyles_id_0", Mappings.femaleHairStyleMap[0]);
        Assert.Equal("hairstyles_id_0", Mappings.maleHairStyleMap[0]);
        Assert.Equal("hairstyles_id_59", Mappings.femaleHairStyleMap[1]);
        Assert.Equal("hairstyles_id_61", Mappings.maleHairStyleMap[1]);
        // Ids run from 0 to 67, which makes 68. Each map holds 61, so the withdrawn list must
        // supply the other 7 with no id repeated or shared. Both sides are sorted as text, so only
        // membership is compared here, not the display order.
        var expected = Enumerable.Range(0, 68).Select(i => "hairstyles_id_" + i).Order();
        Assert.Equal(expected, Mappings.femaleHairStyleMap.Concat(Mappings.removedHairs).Order());
        Assert.Equal(expected, Mappings.maleHairStyleMap.Concat(Mappings.removedHairs).Order());

        Assert.Equal(20, Mappings.glassesMap.Count);
        Assert.Equal("glasses_id_0", Mappings.glassesMap[0]);
        // Equality after sorting proves that ids 0 to 19 occur once each, whatever order the map
        // lists them in.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "glasses_id_" + i).Order(), Mappings.glassesMap.Order());
    }

    [Fact]
    public void Hair_map_check_logs_only_numbers_neither_found_nor_withdrawn()
    {
        // The shipped maps lack the withdrawn ids, yet the check must stay silent about them.
        Mappings.ValidateHairStyleMap(Mappings.femaleHairStyleMap);
        Mappings.ValidateHairStyleMap(Mappings.maleHairStyleMap);
        Assert.Empty(_state.Log.Entries);

        // Id 1 is the only number reported. The absent ids 3 and 4 bring no entry, and neither
        // does 2, which appears here only under another prefix.
        Mappings.ValidateHairStyleMap(["hairstyles_id_0", "hairstyles_id_5", "other_2"]);
        var entry = Assert.Single(_state.Log.Entries);
        Assert.StartsWith("Mappings.ValidateHairStyleMap | hair style id 1 could not be found in array ", entry.Message);

        // Without clearing, the entry from the previous call would break the single-entry
        // assertion below.
        _state.Log.Clear();
        // The whole number must match: 61 ends in 1 but does not count as id 1. Far more ids are
        // absent from this short list than were withdrawn, yet only one entry appears, so the
        // check does not run through all 68.
        Mappings.ValidateHairStyleMap(["hairstyles_id_61", "hairstyles_id_0"]);
        Assert.Contains("hair style id 1 could not", Assert.Single(_state.Log.Entries).Message);
    }
}
