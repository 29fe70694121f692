using Morphic.Common;
using Morphic.Request;

namespace Avatar.Tests.Common;

[Collection(AvatarStateCollection.Name)]
public sealed class MappingsTests : IDisposable
{
    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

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

    [Theory]
    [InlineData("Morphic.Style_Asian", "Style_Asian")]
    [InlineData("FacialExpression.Detect_Mouth_Smile_Left", "FacialExpression.Detect_Mouth_Smile_Left")]
    [InlineData("Morphic.Morphic.Face_Long", "Face_Long")]
    [InlineData("morphic.Face_Long", "morphic.Face_Long")]
    public void Mesh_name_to_stored_key(string meshName, string expected) =>
        Assert.Equal(expected, Mappings.BlendShapeToFaceDataShapeKey(meshName));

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

    [Fact]
    public void Every_generator_name_reaches_its_mesh_shape_and_comes_back_as_the_mesh_key()
    {
        _state.UseWebRequest(true);
        var table = Mappings.BlendShapeTable;
        Assert.Equal(87, table.Count);
        Assert.Equal(87, table.Values.Distinct().Count());
        foreach (var (generatorName, meshName) in table)
        {
            var onMesh = Mappings.GetBlendShape(generatorName);
            Assert.Equal("Morphic." + meshName, onMesh);
            Assert.Equal(meshName, Mappings.BlendShapeToFaceDataShapeKey(onMesh));
        }

        // The avatar sync writes the neutral face in mesh names; with the flag clear they go straight back on.
        _state.UseWebRequest(false);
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
        Assert.Equal("hairstyles_id_0", Mappings.femaleHairStyleMap[0]);
        Assert.Equal("hairstyles_id_0", Mappings.maleHairStyleMap[0]);
        Assert.Equal("hairstyles_id_59", Mappings.femaleHairStyleMap[1]);
        Assert.Equal("hairstyles_id_61", Mappings.maleHairStyleMap[1]);
        var expected = Enumerable.Range(0, 68).Select(i => "hairstyles_id_" + i).Order();
        Assert.Equal(expected, Mappings.femaleHairStyleMap.Concat(Mappings.removedHairs).Order());
        Assert.Equal(expected, Mappings.maleHairStyleMap.Concat(Mappings.removedHairs).Order());

        Assert.Equal(20, Mappings.glassesMap.Count);
        Assert.Equal("glasses_id_0", Mappings.glassesMap[0]);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "glasses_id_" + i).Order(), Mappings.glassesMap.Order());
    }

    [Fact]
    public void Hair_map_check_logs_only_numbers_neither_found_nor_withdrawn()
    {
        Mappings.ValidateHairStyleMap(Mappings.femaleHairStyleMap);
        Mappings.ValidateHairStyleMap(Mappings.maleHairStyleMap);
        Assert.Empty(_state.Log.Entries);

        Mappings.ValidateHairStyleMap(["hairstyles_id_0", "hairstyles_id_5", "other_2"]);
        var entry = Assert.Single(_state.Log.Entries);
        Assert.StartsWith("Mappings.ValidateHairStyleMap | hair style id 1 could not be found in array ", entry.Message);

        _state.Log.Clear();
        Mappings.ValidateHairStyleMap(["hairstyles_id_61", "hairstyles_id_0"]);
        Assert.Contains("hair style id 1 could not", Assert.Single(_state.Log.Entries).Message);
    }
}
