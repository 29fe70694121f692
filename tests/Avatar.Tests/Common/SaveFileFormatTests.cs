/*
 * Fixes the exact text that SaveFile writes, so a change in member order, number format or
 * escaping fails a test. The tests edit the shared current description, directly or through a
 * SaveFile handle, then save it to the path given by the state object and compare the file with
 * literal JSON. Loading it again shows that nothing is lost except what UTF-8 cannot hold. The
 * float rules are also tested directly on the JSON writer.
 */
using System.Text;
using Morphic.Common;
using Morphic.Request;

namespace Avatar.Tests.Common;

/// <summary>The bytes of "AvatarData.dat": other holders of the file compare them exactly.</summary>
[Collection(AvatarStateCollection.Name)]
public sealed class SaveFileFormatTests : IDisposable
{
    /// <summary>
    /// Null members are written out rather than skipped, enums appear as numbers, whole floats keep
    /// a ".0", and there is no white space. Adding, removing or reordering a saved member changes
    /// this text.
    /// </summary>
    private const string FreshFile =
        "{\"gender\":0,\"faceData\":{\"shapes\":null,\"success\":false,\"texture\":null,\"version\":0,\"ethnicity\":\"white\",\"hairtype\":4}," +
        "\"bodyHeight\":0.0,\"bodyFatRate\":0.0,\"bodyMuscleRate\":0.0,\"skinToneValue\":0.0,\"skinToneRGB\":null,\"skinColorRGB\":null," +
        "\"lowerBodyKey\":null,\"upperBodyKey\":null,\"upperBodyColor\":\"FFFFFF\",\"upperBodyPatternStyle\":\"upperbody_pattern_id_0\"," +
        "\"outfitPairIndex\":0,\"feetIndex\":0,\"feetKey\":null,\"feetColor\":\"FFFFFF\",\"feetPatternStyle\":\"upperbody_pattern_id_0\"," +
        "\"faceShapeIndex\":0,\"noseShapeIndex\":0,\"lipsShapeIndex\":0,\"eyesShapeIndex\":0,\"beardStyleKey\":\"beardstyles_id_0\"," +
        "\"beardColorIndex\":0,\"beardColorRGB\":null,\"beardColorValue\":1.0,\"makeupStyleKey\":\"makeup_id_0\",\"makeupColorIndex\":0," +
        "\"makeupColorRGB\":null,\"makeupColorValue\":1.0,\"lipsColorIndex\":0,\"lipsColorRGB\":\"FFFFFF\",\"hairStyleKey\":null," +
        "\"hairColorIndex\":0,\"hairColorRGB\":null,\"hairGradientRGB\":null,\"eyeColorIndex\":0,\"eyeColorRGB\":null,\"glassesStyleKey\":null," +
        "\"eyebrowsStyleKey\":\"eyebrowstyles_id_1\",\"eyebrowsColorIndex\":0,\"eyebrowsColorRGB\":null,\"eyebrowsChatColorRGB\":null," +
        "\"eyebrowsColorValue\":0.0}";

    /// <summary>
    /// Must agree with the values set in Fill. It holds the awkward cases: negative zero,
    /// exponents, both int limits, combined hair flags written as 24, and a text whose quotes,
    /// backslash and control characters are escaped while other characters stay as they are.
    /// </summary>
    private const string FullFile =
        "{\"gender\":1,\"faceData\":{\"shapes\":{\"Face_Chubby\":0.4,\"hamster\":1E-05,\"Nose_Long\":1.00000012,\"Lips_Afro\":-0.0}," +
        "\"success\":true,\"texture\":\"iVBORw0K+/Gg==\",\"version\":3,\"ethnicity\":\"asian\",\"hairtype\":24}," +
        "\"bodyHeight\":1.75,\"bodyFatRate\":40.0,\"bodyMuscleRate\":-20.5,\"skinToneValue\":12345678.0,\"skinToneRGB\":\"A0B1C2\"," +
        "\"skinColorRGB\":\"D3E4F5\",\"lowerBodyKey\":\"lowerbody_male_id_1\",\"upperBodyKey\":\"upperbody_male_id_2\"," +
        "\"upperBodyColor\":\"112233\",\"upperBodyPatternStyle\":\"upperbody_pattern_id_3\",\"outfitPairIndex\":2,\"feetIndex\":1," +
        "\"feetKey\":\"feet_male_id_1\",\"feetColor\":\"445566\",\"feetPatternStyle\":\"upperbody_pattern_id_2\",\"faceShapeIndex\":1," +
        "\"noseShapeIndex\":2,\"lipsShapeIndex\":3,\"eyesShapeIndex\":-1,\"beardStyleKey\":\"beardstyles_id_4\",\"beardColorIndex\":5," +
        "\"beardColorRGB\":\"778899AA\",\"beardColorValue\":0.5,\"makeupStyleKey\":\"\",\"makeupColorIndex\":6," +
        "\"makeupColorRGB\":\"BBCCDDEE\",\"makeupColorValue\":1E+10,\"lipsColorIndex\":7,\"lipsColorRGB\":\"FF0000\"," +
        "\"hairStyleKey\":\"hairstyles_id_61\",\"hairColorIndex\":2147483647,\"hairColorRGB\":\"010203\",\"hairGradientRGB\":\"040506\"," +
        "\"eyeColorIndex\":4,\"eyeColorRGB\":\"070809\",\"glassesStyleKey\":\"glasses_id_16\",\"eyebrowsStyleKey\":\"say \\\"hi\\\"\\\\\\n\\t\\u0001é€😀\"," +
        "\"eyebrowsColorIndex\":-2147483648,\"eyebrowsColorRGB\":\"0A0B0C0D\",\"eyebrowsChatColorRGB\":\"0E0F10\",\"eyebrowsColorValue\":0.25}";

    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void FreshDescriptionIsWrittenWithEveryMemberAndItsDefault()
    {
        SaveFile.Save();

        // Raw bytes are read because File.ReadAllText would silently drop a byte order mark, whose
        // first UTF-8 byte is 0xEF.
        var bytes = File.ReadAllBytes(_state.FilePath);
        Assert.Equal(FreshFile, Encoding.UTF8.GetString(bytes));
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.True(_state.Log.Contains("Avatar Data Saved"));
    }

    [Fact]
    public void DescriptionWithEveryFieldSetIsWrittenExactlyAndReadsBack()
    {
        Fill(SaveFile.currentData);

        SaveFile.Save();
        Assert.Equal(FullFile, File.ReadAllText(_state.FilePath));

        // Drops the description in memory but keeps the file, so the values checked below can only
        // come from loading.
        SaveFile.Clean(includeLocalData: false);
        Assert.True(SaveFile.Load());
        var loaded = SaveFile.currentData;
        Assert.Equal(Gender.Male, loaded.gender);
        // The shape keys must return in the order they were added, since that order is part of the
        // written text.
        Assert.Equal(["Face_Chubby", "hamster", "Nose_Long", "Lips_Afro"], loaded.faceData!.shapes!.Keys);
        // Written as 1.00000012, which reads back as exactly the same float.
        Assert.Equal(1.0000001f, loaded.faceData.shapes["Nose_Long"]);
        Assert.Equal(HairType.Medium | HairType.Long, loaded.faceData.hairtype);
        Assert.Equal("", loaded.makeupStyleKey);
        Assert.Equal(int.MinValue, loaded.eyebrowsColorIndex);

        // Saving what was loaded must give the same text again, so repeated load and save cycles
        // do not drift.
        SaveFile.Save();
        Assert.Equal(FullFile, File.ReadAllText(_state.FilePath));
    }

    [Fact]
    public void HalfASurrogatePairIsSavedAsTheReplacementCharacterSoTheFileStillLoads()
    {
        // A lone high surrogate in a value, and below a lone low surrogate in a shape key. Neither
        // has a UTF-8 form, so U+FFFD is written in its place.
        var file = new SaveFile { HairStyleKey = "cut\uD83D" };
        file.FaceData!.ResetShapes();
        file.FaceData.shapes!["\uDE00x"] = 0.5f;
        // Load rejects a description without shapes or texture, so both are set before saving.
        file.FaceData.texture = "AAAA";

        SaveFile.Save();
        Assert.Contains("\"hairStyleKey\":\"cut\uFFFD\"", File.ReadAllText(_state.FilePath));

        Assert.True(SaveFile.Load());
        // The handle was made before the load, yet it shows the loaded text because it reads the
        // current description.
        Assert.Equal("cut\uFFFD", file.HairStyleKey);
        Assert.Equal(0.5f, file.FaceData!.shapes!["\uFFFDx"]);
    }

    [Fact]
    public void TextsLongerThanTheWritersBufferKeepEveryCharacter()
    {
        // Two-, three- and four-byte characters well past the writer's first buffer, so it grows mid-text.
        var text = string.Concat(Enumerable.Repeat("é€😀a", 20000));
        // One repeat is 5 UTF-16 units and 10 UTF-8 bytes, so the text has 100,000 units and
        // 200,000 bytes. A buffer sized by character count would be too small.
        var file = new SaveFile { HairStyleKey = text };
        file.FaceData!.ResetShapes();
        file.FaceData.texture = new string('A', 300000);

        SaveFile.Save();
        Assert.True(SaveFile.Load());

        Assert.Equal(text, file.HairStyleKey);
        Assert.Equal(300000, file.FaceData!.texture!.Length);
    }

    /// <summary>
    /// Seven significant digits are used if they parse back to the same float, otherwise nine.
    /// 123456789f is stored as 123456792; seven digits would give 123456800, a different float, so
    /// nine are written. Small and large values switch to an exponent, as 0.00001 and 1e10 show,
    /// while 0.0001 and 123456792 stay plain.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.0")]
    [InlineData(1f, "1.0")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.35f, "0.35")]
    [InlineData(1234567f, "1234567.0")]
    [InlineData(12345678f, "12345678.0")]
    [InlineData(123456789f, "123456792.0")]
    [InlineData(1e10f, "1E+10")]
    [InlineData(3.4028235e38f, "3.40282347E+38")]
    [InlineData(float.Epsilon, "1.401298E-45")]
    [InlineData(-0.1f, "-0.1")]
    public void FloatsTakeSevenDigitsWhenTheyReadBackElseNine(float value, string expected)
    {
        Span<char> buffer = stackalloc char[32];
        // Returns the number of characters written; the rest of the buffer is not part of the
        // result.
        var written = Morphic.Common.Serialization.JsonTextWriter.FormatFloat(value, buffer);
        Assert.Equal(expected, buffer[..written].ToString());
    }

    /// <summary>
    /// Sets the description in place to the values spelled out in FullFile. A new saved field needs
    /// a value here and its text there, or the round trip does not cover it.
    /// </summary>
    private static void Fill(SaveData d)
    {
        d.gender = Gender.Male;
        d.faceData = new FaceData
        {
            shapes = new() { ["Face_Chubby"] = 0.4f, ["hamster"] = 0.00001f, ["Nose_Long"] = 1.0000001f, ["Lips_Afro"] = -0f },
            success = true,
            texture = "iVBORw0K+/Gg==",
            version = 3,
            ethnicity = "asian",
            hairtype = HairType.Medium | HairType.Long,
        };
        d.bodyHeight = 1.75f;
        d.bodyFatRate = 40f;
        d.bodyMuscleRate = -20.5f;
        d.skinToneValue = 12345678f;
        d.skinToneRGB = "A0B1C2";
        d.skinColorRGB = "D3E4F5";
        d.lowerBodyKey = "lowerbody_male_id_1";
        d.upperBodyKey = "upperbody_male_id_2";
        d.upperBodyColor = "112233";
        d.upperBodyPatternStyle = "upperbody_pattern_id_3";
        d.outfitPairIndex = 2;
        d.feetIndex = 1;
        d.feetKey = "feet_male_id_1";
        d.feetColor = "445566";
        d.feetPatternStyle = "upperbody_pattern_id_2";
        d.faceShapeIndex = 1;
        d.noseShapeIndex = 2;
        d.lipsShapeIndex = 3;
        d.eyesShapeIndex = -1;
        d.beardStyleKey = "beardstyles_id_4";
        d.beardColorIndex = 5;
        d.beardColorRGB = "778899AA";
        d.beardColorValue = 0.5f;
        d.makeupStyleKey = "";
        d.makeupColorIndex = 6;
        d.makeupColorRGB = "BBCCDDEE";
        d.makeupColorValue = 1e10f;
        d.lipsColorIndex = 7;
        d.lipsColorRGB = "FF0000";
        d.hairStyleKey = "hairstyles_id_61";
        // The int limits would lose digits if the number passed through a float on its way to or
        // from the file.
        d.hairColorIndex = int.MaxValue;
        d.hairColorRGB = "010203";
        d.hairGradientRGB = "040506";
        d.eyeColorIndex = 4;
        d.eyeColorRGB = "070809";
        d.glassesStyleKey = "glasses_id_16";
        // Mixes characters that JSON must escape with characters of two, three and four UTF-8
        // bytes.
        d.eyebrowsStyleKey = "say \"hi\"\\\n\t\u0001é€😀";
        d.eyebrowsColorIndex = int.MinValue;
        d.eyebrowsColorRGB = "0A0B0C0D";
        d.eyebrowsChatColorRGB = "0E0F10";
        d.eyebrowsColorValue = 0.25f;
    }
}
