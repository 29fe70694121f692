/*
 * Checks the three operations of AvatarRecord: Of builds a record from a description, ApplyTo
 * writes a record back into one, and Matches compares the two. Plain fields are tested through
 * reflection, one run for each row of PairTable, so crossed or forgotten pairs show by name. The
 * face has tests of its own, because its weights change name and scale on the way and its shape
 * indices travel inside mesh shape names. Fields that the record does not carry must survive
 * ApplyTo and be ignored by Matches.
 */
using System.Reflection;
using Morphic.Common;
using Morphic.Request;
using Morphic.Tandry;

namespace Avatar.Tests.Description;

/// <summary>The description and the record the meeting service stores: which field fills which, both ways, and when they match.</summary>
[Collection(AvatarStateCollection.Name)]
public sealed class AvatarRecordTests : IDisposable
{
    /// <summary>
    /// ApplyTo only turns these bytes into Base64 text, so they need not form a complete image.
    /// </summary>
    private static readonly byte[] FaceImage = [0x89, 0x50, 0x4E, 0x47, 1, 2, 3];

    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    // The pairs as the service's record names them: description field, record field.
    private static readonly (string Field, string RecordField)[] PairTable =
    [
        ("gender", "gender"), ("skinToneRGB", "skinTone"), ("skinColorRGB", "skinColor"), ("skinToneValue", "skinToneValue"),
        ("eyebrowsColorRGB", "eyebrowColor"), ("eyeColorRGB", "eyeColor"), ("glassesStyleKey", "glassesStyle"),
        ("eyebrowsStyleKey", "eyebrowStyle"), ("hairColorRGB", "hairColor"), ("hairGradientRGB", "hairGradient"),
        ("beardStyleKey", "beardStyle"), ("beardColorRGB", "beardColor"), ("makeupStyleKey", "makeupStyle"),
        ("makeupColorRGB", "makeupColor"), ("lipsColorRGB", "lipsColor"), ("hairStyleKey", "hairStyle"),
        ("upperBodyKey", "upperBodyStyle"), ("upperBodyColor", "upperBodyColor"), ("upperBodyPatternStyle", "upperBodyPatternStyle"),
        ("lowerBodyKey", "lowerBodyStyle"), ("feetKey", "feetStyle"), ("feetColor", "feetColor"),
        ("bodyFatRate", "bodyTypeFatRate"), ("bodyMuscleRate", "bodyTypeMuscleRate"),
    ];

    public static TheoryData<string, string> Pairs => Rows(PairTable);

    /// <summary>
    /// Leaves out the gender and the float fields, which cannot be null.
    /// </summary>
    public static TheoryData<string, string> TextPairs => Rows(PairTable.Where(p => Field(p.Field).FieldType == typeof(string)));

    private static TheoryData<string, string> Rows(IEnumerable<(string Field, string RecordField)> pairs)
    {
        var rows = new TheoryData<string, string>();
        foreach (var (field, recordField) in pairs)
            rows.Add(field, recordField);
        return rows;
    }

    /// <summary>
    /// Throws for an unknown name, so a renamed field fails with that name instead of a null
    /// reference further on.
    /// </summary>
    private static FieldInfo Field(string name) => typeof(SaveData).GetField(name) ?? throw new ArgumentException(name);

    private static FieldInfo RecordField(string name) => typeof(AvatarData).GetField(name) ?? throw new ArgumentException(name);

    // A value no default and no other field holds.
    private static object Distinct(FieldInfo field) => field.FieldType == typeof(float) ? 37.5f
        : field.FieldType == typeof(Gender) ? Gender.Male
        : "V-" + field.Name;

    /// <summary>
    /// The record stores the gender as an int, and a boxed enum never equals a boxed int, so it is
    /// converted before comparing.
    /// </summary>
    private static object? AsRecordValue(object? value) => value is Gender g ? (int)g : value;

    private static SaveData WithFace() => new() { faceData = new FaceData { shapes = new OrderedDictionary<string, float>(), texture = "AAAA" } };

    private static object? Get(in AvatarData r, string name) => RecordField(name).GetValue(r);

    private static AvatarData Set(AvatarData r, string name, object? value)
    {
        // AvatarData is a value type, so SetValue has to work on one box that is kept and then
        // unboxed. The caller's record stays unchanged and the altered copy is returned.
        object boxed = r;
        RecordField(name).SetValue(boxed, value);
        return (AvatarData)boxed;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Each_field_fills_its_record_member_comes_back_into_its_own_field_and_is_compared(string field, string recordField)
    {
        var d = WithFace();
        object value = Distinct(Field(field));
        Field(field).SetValue(d, value);

        AvatarData r = AvatarRecord.Of(d);

        Assert.Equal(AsRecordValue(value), Get(in r, recordField));
        // The value occurs nowhere else in the record, so a field that is also copied into a wrong
        // member is caught.
        Assert.DoesNotContain(typeof(AvatarData).GetFields().Where(f => f.Name != recordField), f => Equals(f.GetValue(r), AsRecordValue(value)));

        // Starts blank, so the value can only have come from the record.
        var back = new SaveData();
        AvatarRecord.ApplyTo(in r, FaceImage, back);
        Assert.Equal(value, Field(field).GetValue(back));
        Assert.DoesNotContain(typeof(SaveData).GetFields().Where(f => f.Name != field), f => Equals(f.GetValue(back), value));

        Assert.True(AvatarRecord.Matches(d, in r));
        // The replacement must have the type of the record's field for SetValue to accept it,
        // hence a plain 0 for the gender, which the record holds as an int.
        object other = value switch { string text => text + "x", Gender => 0, _ => 12.25f };
        Assert.False(AvatarRecord.Matches(d, Set(r, recordField, other)));
    }

    [Theory]
    [MemberData(nameof(TextPairs))]
    public void A_missing_text_matches_only_a_missing_one(string field, string recordField)
    {
        var d = WithFace();
        Field(field).SetValue(d, null);
        AvatarData r = AvatarRecord.Of(d);

        // Null equals only null. The checks below put a text against a null on each side in turn,
        // and both must count as a difference.
        Assert.True(AvatarRecord.Matches(d, in r));
        Assert.False(AvatarRecord.Matches(d, Set(r, recordField, "")));
        Field(field).SetValue(d, "");
        Assert.False(AvatarRecord.Matches(d, Set(r, recordField, null)));
    }

    public static TheoryData<string> DeviceOnlyFields => new()
    {
        "bodyHeight", "outfitPairIndex", "feetIndex", "feetPatternStyle", "beardColorIndex", "beardColorValue", "makeupColorIndex",
        "makeupColorValue", "lipsColorIndex", "hairColorIndex", "eyeColorIndex", "eyebrowsColorIndex", "eyebrowsChatColorRGB",
        "eyebrowsColorValue", "faceShapeIndex", "noseShapeIndex", "lipsShapeIndex", "eyesShapeIndex",
    };

    [Theory]
    [MemberData(nameof(DeviceOnlyFields))]
    public void A_field_the_record_does_not_carry_keeps_its_value_and_is_not_compared(string field)
    {
        FieldInfo info = Field(field);
        object value = info.FieldType == typeof(int) ? 7 : info.FieldType == typeof(float) ? 0.625f : "V-" + field;
        var d = WithFace();
        AvatarData r = AvatarRecord.Of(d);
        // Changed only after the record was made, so the record cannot reflect it. Matches must
        // still say yes, and ApplyTo must leave the new value in place.
        info.SetValue(d, value);

        Assert.True(AvatarRecord.Matches(d, in r));
        AvatarRecord.ApplyTo(in r, FaceImage, d);
        Assert.Equal(value, info.GetValue(d));
    }

    /// <summary>
    /// The whole number after "_ID_" is the index, so "_ID_12" gives 12. With no number there, the
    /// index stays at the 9 that was set beforehand.
    /// </summary>
    [Theory]
    [InlineData("Morphic.Eyeshape_ID_3", "eyesShapeIndex", 3)]
    [InlineData("Morphic.Faceshape_ID_12", "faceShapeIndex", 12)]
    [InlineData("Morphic.Lipshape_ID_0", "lipsShapeIndex", 0)]
    [InlineData("Morphic.Noseshape_ID_4", "noseShapeIndex", 4)]
    [InlineData("Morphic.Faceshape_ID_x", "faceShapeIndex", 9)]
    [InlineData("Morphic.Faceshape_ID_", "faceShapeIndex", 9)]
    public void A_shape_index_travels_as_a_mesh_shape_name_and_its_weight_is_not_used(string meshName, string field, int expected)
    {
        var d = WithFace();
        foreach (var index in new[] { "eyesShapeIndex", "faceShapeIndex", "lipsShapeIndex", "noseShapeIndex" })
            Field(index).SetValue(d, 9);
        // The weight is 0 on purpose: the name alone carries the index.
        var r = new AvatarData { blendShapes = new OrderedDictionary<string, float> { [meshName] = 0f } };

        AvatarRecord.ApplyTo(in r, FaceImage, d);

        Assert.Equal(expected, Field(field).GetValue(d));
        Assert.All(new[] { "eyesShapeIndex", "faceShapeIndex", "lipsShapeIndex", "noseShapeIndex" }.Where(f => f != field),
            f => Assert.Equal(9, Field(f).GetValue(d)));
        // These names must be taken out on the way and not end up as weights of the face.
        Assert.DoesNotContain(d.faceData!.shapes!.Keys, k => k.Contains("_ID_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_record_gives_the_face_its_weights_over_fresh_shapes_and_its_image_as_texture()
    {
        var d = WithFace();
        var old = d.faceData!.shapes!;
        // Absent from the record, so it must fall from 0.7 to 0 instead of keeping its old weight.
        old["Lips_Long"] = 0.7f;
        var r = new AvatarData
        {
            blendShapes = new OrderedDictionary<string, float> { ["Morphic.Face_Long"] = 50f, ["Morphic.Jaw_Long"] = 25f, ["Morphic.Unknown_Thing"] = 80f },
        };

        AvatarRecord.ApplyTo(in r, FaceImage, d);

        var shapes = d.faceData.shapes!;
        // The earlier dictionary is emptied while the face has 52 shapes, so they are two
        // instances, and a reference kept from before the call sees no weights.
        Assert.Empty(old);
        Assert.Equal(0.5f, shapes["Face_Long"]);
        // A generator shape outside the 51 reset names is part of the face too.
        Assert.Equal(0.25f, shapes["Jaw_Long"]);
        Assert.Equal(0f, shapes["Lips_Long"]);
        Assert.False(shapes.ContainsKey("Unknown_Thing"));
        // The 51 reset names, which include Face_Long and Lips_Long, plus Jaw_Long. The unknown
        // shape is dropped.
        Assert.Equal(52, shapes.Count);
        Assert.Equal(Convert.ToBase64String(FaceImage), d.faceData.texture);
    }

    [Theory]
    [InlineData("Morphic.Style_Asian", "asian")]
    [InlineData("Morphic.Style_White", "white")]
    [InlineData("Morphic.Style_Black", "other")]
    [InlineData("Morphic.Face_Long", "other")]
    public void The_records_style_shape_decides_the_ethnicity(string style, string ethnicity)
    {
        var d = WithFace();
        // None of the expected results, so each row shows that the value is written, even when the
        // record has no style shape.
        d.faceData!.ethnicity = "indian";
        var r = new AvatarData { blendShapes = new OrderedDictionary<string, float> { [style] = 100f } };

        AvatarRecord.ApplyTo(in r, FaceImage, d);

        Assert.Equal(ethnicity, d.faceData.ethnicity);
    }

    /// <summary>
    /// A weight of 0.5 is sent as 50, while zero and negative weights are left out. With generator
    /// names in use, the key is first translated to its mesh name, and a key without a translation
    /// is dropped.
    /// </summary>
    [Theory]
    [InlineData(false, "Face_Long", 0.5f, "Morphic.Face_Long", 50f)]
    [InlineData(false, "Face_Long", 0f, null, 0f)]
    [InlineData(false, "Face_Long", -0.2f, null, 0f)]
    [InlineData(true, "face+nose+lips_long", 0.5f, "Morphic.Face_Long", 50f)]
    [InlineData(true, "not_a_generator_name", 0.5f, null, 0f)]
    public void A_description_sends_its_positive_face_weights_by_mesh_name_at_a_hundred_times(bool generatorNames, string key, float weight, string? mesh, float sent)
    {
        // Has to come before Of, since this setting decides how the keys of the shapes are read.
        _state.UseWebRequest(generatorNames);
        var d = WithFace();
        d.faceData!.shapes![key] = weight;

        AvatarData r = AvatarRecord.Of(d);

        if (mesh == null)
            Assert.Empty(r.blendShapes!);
        else
            Assert.Equal([new KeyValuePair<string, float>(mesh, sent)], r.blendShapes!);
        Assert.Equal("AAAA", r.faceTexture);
    }

    /// <summary>
    /// A hundredth of 50.00001 is about 0.5000001, close enough to 0.5, while 50.0001 gives
    /// 0.500001, which is already too far. Where the record has no weight, 1e-45 still counts as
    /// zero and 1e-43 does not.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 50f, true)]
    [InlineData(0.5f, 50.00001f, true)]
    [InlineData(0.5f, 50.0001f, false)]
    [InlineData(0.5f, null, false)]
    [InlineData(0f, null, true)]
    [InlineData(1e-45f, null, true)]
    [InlineData(1e-43f, null, false)]
    [InlineData(0f, 0.5f, false)]
    public void A_face_weight_matches_when_about_a_hundredth_of_the_records_or_near_zero_when_it_has_none(float local, float? remote, bool same)
    {
        var d = WithFace();
        d.faceData!.shapes!["Face_Long"] = local;
        // The blend shapes are handed in here, so the record starts without Face_Long and the row
        // decides whether it gets one. The shape index entry has no weight in the description and
        // must not spoil the match.
        var r = AvatarRecord.Of(d, new OrderedDictionary<string, float> { ["Morphic.Faceshape_ID_3"] = 100f });
        if (remote is { } w)
            r.blendShapes!["Morphic.Face_Long"] = w;

        Assert.Equal(same, AvatarRecord.Matches(d, in r));
    }
}
