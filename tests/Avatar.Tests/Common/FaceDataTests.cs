/*
 * Covers the rules that tie body fat, face shapes and ethnicity together in the avatar
 * description. Setting the fat rate on a SaveFile also writes a shape weight, ResetShapes has to
 * run before shapes can be indexed, and SetEthnicityByShapes derives a text from three of the
 * weights.
 */
using Morphic.Common;
using Morphic.Request;

namespace Avatar.Tests.Common;

[Collection(AvatarStateCollection.Name)]
public sealed class FaceDataTests : IDisposable
{
    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    [Theory]
    [InlineData(-20f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(40f, 0.4f)]
    [InlineData(55f, 0.55f)]
    public void Fat_rate_also_sets_the_chubby_face(float rate, float chubby)
    {
        var file = new SaveFile();
        file.FaceData!.ResetShapes();
        // A start value of 0.9 proves that rates of -20 and 0 write 0 over the old weight.
        // Positive rates are divided by 100, so 40 gives 0.4.
        file.FaceData.shapes!["Face_Chubby"] = 0.9f;

        file.BodyFatRate = rate;

        Assert.Equal(rate, file.BodyFatRate);
        Assert.Equal(chubby, file.FaceData.shapes["Face_Chubby"], 6);
        // Writing the weight must not move the key within the ordered map.
        Assert.Equal(4, file.FaceData.shapes.IndexOf("Face_Chubby"));
    }

    [Fact]
    public void Fat_rate_without_shapes_only_stores_the_rate()
    {
        var file = new SaveFile { BodyFatRate = 30f };
        Assert.Null(file.FaceData!.shapes);
        file.FaceData = null;
        file.BodyFatRate = 10f;
        Assert.Equal(10f, file.BodyFatRate);
    }

    [Fact]
    public void Reset_shapes_empties_the_old_map_and_starts_the_neutral_face()
    {
        var face = new FaceData { shapes = new() { ["hamster"] = 1f } };
        // Kept so the test can see that the old map is emptied as well as replaced.
        var old = face.shapes;

        face.ResetShapes();

        Assert.Empty(old);
        Assert.NotSame(old, face.shapes);
        Assert.Equal(51, face.shapes!.Count);
        Assert.All(face.shapes.Values, w => Assert.Equal(0f, w));
        Assert.Equal("Base_Asian", face.shapes.GetAt(0).Key);
        Assert.Equal("NoseTipBase_Up", face.shapes.GetAt(50).Key);
    }

    /// <summary>
    /// The asian weight wins at 0.3 even against a larger white weight of 0.5, so the order of the
    /// checks decides, not the highest value.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, "other")]
    [InlineData(0.3f, 0.5f, 0f, "asian")]
    [InlineData(0f, 0.5f, 0f, "white")]
    [InlineData(0f, 0f, 1f, "other")]
    public void Ethnicity_follows_the_style_shapes(float asian, float white, float black, string expected)
    {
        var face = new FaceData();
        face.ResetShapes();
        face.shapes![FaceData.EthinicityKey.ASIAN] = asian;
        face.shapes[FaceData.EthinicityKey.WHITE] = white;
        face.shapes[FaceData.EthinicityKey.BLACK] = black;

        face.SetEthnicityByShapes();

        Assert.Equal(expected, face.ethnicity);
    }

    [Fact]
    public void Ethnicity_of_the_neutral_face_is_other()
    {
        var face = new FaceData();
        face.ResetShapes();
        face.SetEthnicityByShapes();
        Assert.Equal("other", face.ethnicity);
    }
}
