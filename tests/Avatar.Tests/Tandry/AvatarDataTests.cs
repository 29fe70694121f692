/*
 * Pins down the JSON text of AvatarData and Payload and how AvatarData is read back. Writing is
 * compared with exact strings, so member order, number format and the writing of empty members are
 * all part of the contract. Reading is lenient about missing and unknown members but turns wrong
 * types and broken text into a FormatException. Full supplies a record with all members filled for
 * the round trip and the copy test.
 */
using Morphic.Tandry;

namespace Avatar.Tests.Tandry;

public sealed class AvatarDataTests
{
    /// <summary>
    /// Empty members are written as null and not left out, and whole floats keep a decimal (0.0)
    /// while the integer gender does not. Adding, renaming or reordering a member changes this
    /// text.
    /// </summary>
    [Fact]
    public void Default_record_writes_all_members_in_order()
    {
        Assert.Equal(
            "{\"gender\":0,\"faceTexture\":null,\"blendShapes\":null,\"skinColor\":null,\"skinTone\":null,\"skinToneValue\":0.0," +
            "\"glassesStyle\":null,\"eyebrowStyle\":null,\"eyebrowColor\":null,\"eyeColor\":null,\"hairStyle\":null,\"hairColor\":null," +
            "\"hairGradient\":null,\"beardStyle\":null,\"beardColor\":null,\"makeupStyle\":null,\"makeupColor\":null,\"lipsColor\":null," +
            "\"upperBodyStyle\":null,\"upperBodyColor\":null,\"upperBodyPatternStyle\":null,\"lowerBodyStyle\":null,\"feetStyle\":null," +
            "\"feetColor\":null,\"bodyTypeFatRate\":0.0,\"bodyTypeMuscleRate\":0.0}",
            new AvatarData().ToJson());
    }

    [Fact]
    public void Indented_form_reads_back_to_the_same_record()
    {
        var record = Full();

        // The expected text uses bare \n line ends and two-space indents whatever the platform,
        // and leaves the +, / and = of the texture string unescaped.
        var indented = record.ToJson(indented: true);

        Assert.StartsWith("{\n  \"gender\": 1,\n  \"faceTexture\": \"iVBO+/==\",\n  \"blendShapes\": {\n    \"Morphic.Face_Long\": 35.0,", indented);
        Assert.EndsWith("\n  \"bodyTypeMuscleRate\": -12.5\n}", indented);
        var back = AvatarData.FromJson(indented);
        // Compares the compact text of both records, so a member the reader drops shows up as null
        // or 0.0 against the value set in Full.
        Assert.Equal(record.ToJson(), back.ToJson());
        // The weight map must also keep its entries in the order they were written.
        Assert.Equal(["Morphic.Face_Long", "FacialExpression.Smile"], back.blendShapes!.Keys);
    }

    /// <summary>
    /// An empty map stays distinct from a missing one, which is written as null, and the indented
    /// form does not break the braces over two lines.
    /// </summary>
    [Fact]
    public void Empty_weight_map_is_written_as_an_empty_object()
    {
        var record = new AvatarData { blendShapes = new() };
        Assert.Contains("\"blendShapes\":{}", record.ToJson());
        Assert.Contains("\"blendShapes\": {}", record.ToJson(indented: true));
    }

    /// <summary>
    /// The rows cover a lone member, a name in other letter case with nested unknown values that
    /// must be skipped whole, and loose whitespace with an explicit null. In each of them gender
    /// must still arrive as 1.
    /// </summary>
    [Theory]
    [InlineData("{\"gender\":1}")]
    [InlineData("{\"GENDER\":1,\"extra\":{\"a\":[1,{\"b\":null}]},\"more\":\"x\"}")]
    [InlineData("  {\n\t\"gender\" : 1 ,\"blendShapes\":null }  ")]
    public void Missing_members_stay_empty_and_unknown_ones_are_ignored(string json)
    {
        var record = AvatarData.FromJson(json);
        Assert.Equal(1, record.gender);
        Assert.Null(record.faceTexture);
        Assert.Null(record.blendShapes);
        Assert.Equal(0f, record.bodyTypeFatRate);
        Assert.Equal(0f, record.bodyTypeMuscleRate);
    }

    /// <summary>
    /// The rows in turn: text for an integer, a fraction for an integer, text for a weight, a
    /// number for a string, a missing closing brace, an array at the top level, and no text at all.
    /// Callers thus need to catch just one exception type for these.
    /// </summary>
    [Theory]
    [InlineData("{\"gender\":\"male\"}")]
    [InlineData("{\"gender\":1.5}")]
    [InlineData("{\"blendShapes\":{\"Morphic.Face_Long\":\"high\"}}")]
    [InlineData("{\"hairStyle\":5}")]
    [InlineData("{\"gender\":1")]
    [InlineData("[]")]
    [InlineData("")]
    public void Wrong_value_or_broken_text_is_unreadable(string json) =>
        Assert.Throws<FormatException>(() => AvatarData.FromJson(json));

    [Fact]
    public void Copies_are_independent_but_share_their_weight_map()
    {
        var first = Full();
        // Assignment copies the record's fields, as it is a value type. The blendShapes field is a
        // reference, so both records then point at the same dictionary: a new string in the copy
        // stays there, while an added weight appears in both.
        var copy = first;

        copy.faceTexture = "other";
        copy.blendShapes!["Morphic.Eyes_Big"] = 10f;

        Assert.Equal("iVBO+/==", first.faceTexture);
        Assert.Equal(10f, first.blendShapes!["Morphic.Eyes_Big"]);
    }

    [Fact]
    public void Payload_holds_exactly_its_two_members()
    {
        var payload = new Payload { AvatarKey = "k-1", AvatarData = "{\"gender\":1" };
        // The avatar's JSON travels as a plain string with its quotes escaped. It is not parsed on
        // the way: the text here lacks its closing brace and still passes through unchanged.
        Assert.Equal("{\"AvatarKey\":\"k-1\",\"AvatarData\":\"{\\\"gender\\\":1\"}", payload.ToJson());
        Assert.Equal("{\"AvatarKey\":null,\"AvatarData\":null}", new Payload().ToJson());
    }

    /// <summary>
    /// Every member has a value other than its default, so none can get lost in a round trip
    /// unnoticed; the negative rate covers the minus sign.
    /// </summary>
    private static AvatarData Full() => new()
    {
        gender = 1,
        faceTexture = "iVBO+/==",
        blendShapes = new() { ["Morphic.Face_Long"] = 35f, ["FacialExpression.Smile"] = 0.5f },
        skinColor = "C08060",
        skinTone = "B07050",
        skinToneValue = 0.3f,
        glassesStyle = "glasses_id_3",
        eyebrowStyle = "eyebrowstyles_id_2",
        eyebrowColor = "20202080",
        eyeColor = "336699",
        hairStyle = "hairstyles_id_61",
        hairColor = "402010",
        hairGradient = "603020",
        beardStyle = "beardstyles_id_1",
        beardColor = "302010FF",
        makeupStyle = "makeup_id_0",
        makeupColor = "00000000",
        lipsColor = "AA5555",
        upperBodyStyle = "upperbody_male_id_1",
        upperBodyColor = "FFFFFF",
        upperBodyPatternStyle = "upperbody_pattern_id_0",
        lowerBodyStyle = "lowerbody_male_id_1",
        feetStyle = "feet_male_id_0",
        feetColor = "FFFFFF",
        bodyTypeFatRate = 20f,
        bodyTypeMuscleRate = -12.5f,
    };
}
