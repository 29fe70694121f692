/*
 * Binds each field of the avatar description to its entry in the save file's JSON table and, where
 * there is one, to its field in the avatar record. The list All builds the rows, mostly through
 * the helpers Text, Float and Int, which pick the table method and the equality test for the type.
 * Callers see only the untyped Row and run its four methods row by row. Rows hold accessors, not
 * avatar values, so the description and the record are passed in on each call. Rows without a
 * record field do nothing in the two copies and answer true in the comparison, so looping over All
 * or over InRecord gives the same record result.
 */
using Morphic.Common.Serialization;
using Morphic.Tandry;

namespace Morphic.Common;

/// <summary>
/// The members of the avatar description, one row each in the file's order: the name in "AvatarData.dat", how to
/// read and write it, and the avatar record field it fills and is filled from (none for the device-only members).
/// The save file, the record in both directions and the comparison all read these rows. Built once; any thread may read.
/// </summary>
internal static class DescriptionMembers
{
    /// <summary>One member of the description.</summary>
    internal abstract class Row(string name, string? recordName)
    {
        /// <summary>The member's name in the file.</summary>
        public string Name { get; } = name;

        /// <summary>The avatar record field it maps to; null when the record does not carry it.</summary>
        public string? RecordName { get; } = recordName;

        /// <summary>
        /// The value type does not appear in these signatures, which lets rows of text, numbers,
        /// gender and face share one list.
        /// </summary>
        public abstract void AddTo(JsonRecordTable<SaveData> table);
        /// <summary>
        /// Fills one field of the caller's record, so a complete record needs a pass over the rows;
        /// fields that no row names keep what they held.
        /// </summary>
        public abstract void ToRecord(SaveData from, ref AvatarData to);
        /// <summary>
        /// Assigns the description's field directly, not through SaveFile's properties. A
        /// bodyFatRate that arrives this way therefore leaves the face's "Face_Chubby" weight
        /// alone, while SaveFile.BodyFatRate updates it too.
        /// </summary>
        public abstract void FromRecord(in AvatarData from, SaveData to);
        /// <summary>
        /// True also when the record lacks the member, so requiring true from every row compares
        /// the shared members only: two different bodyHeight values go unnoticed.
        /// </summary>
        public abstract bool SameAsRecord(SaveData d, in AvatarData r);
    }

    /// <summary>
    /// Func cannot declare an "in" parameter, hence an own delegate type; the record is passed by
    /// read-only reference.
    /// </summary>
    private delegate TValue RecordGet<TValue>(in AvatarData r);
    /// <summary>
    /// Action cannot declare a "ref" parameter; with it the lambda assigns into the caller's own
    /// record variable.
    /// </summary>
    private delegate void RecordSet<TValue>(ref AvatarData r, TValue value);

    /// <summary>
    /// The general row, made of accessors. The add argument is needed because the table has a
    /// differently named method for each value type. The three record arguments belong together:
    /// InRecord tests the name, the methods test the delegates, and the rows in All give all three
    /// or none.
    /// </summary>
    private sealed class Row<TValue>(
        string name, Func<SaveData, TValue> get, Action<SaveData, TValue> set,
        Action<JsonRecordTable<SaveData>, string, Func<SaveData, TValue>, JsonRecordTable<SaveData>.Setter<TValue>> add,
        Func<TValue, TValue, bool> same, string? recordName = null, RecordGet<TValue>? recordGet = null,
        RecordSet<TValue>? recordSet = null) : Row(name, recordName)
    {
        /// <summary>
        /// The table's setter takes the description by ref while the row's takes it plainly, so the
        /// lambda adapts one to the other. SaveData is a class, so assigning to its field changes
        /// the same object either way.
        /// </summary>
        public override void AddTo(JsonRecordTable<SaveData> table) => add(table, Name, get, (ref SaveData d, TValue v) => set(d, v));

        /// <summary>
        /// Without a recordSet the getter is not run either. Values go over unconverted: a
        /// bodyFatRate of 30 becomes a bodyTypeFatRate of 30, and a null text stays null.
        /// </summary>
        public override void ToRecord(SaveData from, ref AvatarData to) => recordSet?.Invoke(ref to, get(from));

        /// <summary>
        /// The record's value replaces the old one even when it is null: a null feetColor
        /// overwrites the default "FFFFFF".
        /// </summary>
        public override void FromRecord(in AvatarData from, SaveData to)
        {
            // Device-only members are skipped, not reset, so bodyHeight keeps the value the
            // description already had.
            if (recordGet != null)
                set(to, recordGet(in from));
        }

        public override bool SameAsRecord(SaveData d, in AvatarData r) => recordGet == null || same(get(d), recordGet(in r));
    }

    /// <summary>
    /// Texts compare by ordinal value with null allowed: null equals null but not "", and "FFFFFF"
    /// differs from "ffffff".
    /// </summary>
    private static Row Text(string name, Func<SaveData, string?> get, Action<SaveData, string?> set, string? record = null,
        RecordGet<string?>? recordGet = null, RecordSet<string?>? recordSet = null) =>
        new Row<string?>(name, get, set, (t, n, g, s) => t.String(n, g, s), string.Equals, record, recordGet, recordSet);

    /// <summary>
    /// A description with NaN in a shared member differs even from a record just filled from it,
    /// whereas 0 and -0 count as the same.
    /// </summary>
    private static Row Float(string name, Func<SaveData, float> get, Action<SaveData, float> set, string? record = null,
        RecordGet<float>? recordGet = null, RecordSet<float>? recordSet = null) =>
        // Exact equality, NaN unequal to itself: a record is the same only when it holds the very numbers.
        new Row<float>(name, get, set, (t, n, g, s) => t.Float(n, g, s), (a, b) => a == b, record, recordGet, recordSet);

    /// <summary>
    /// Takes no record arguments, so whole-number members stay on the device. Filling from a record
    /// can thus change hairColorRGB while hairColorIndex stays as it was.
    /// </summary>
    private static Row Int(string name, Func<SaveData, int> get, Action<SaveData, int> set) =>
        new Row<int>(name, get, set, (t, n, g, s) => t.Int(n, g, s), (a, b) => a == b);

    /// <summary>
    /// The face is a nested object rather than a single value, so it has its own row type; the null
    /// record name keeps it out of InRecord.
    /// </summary>
    private sealed class FaceRow() : Row("faceData", null)
    {
        public override void AddTo(JsonRecordTable<SaveData> table) => SaveDataJson.AddFace(table, Name);
        public override void ToRecord(SaveData from, ref AvatarData to) { }
        /// <summary>
        /// The description keeps the face it had, so whoever applies a record must supply a new
        /// face separately.
        /// </summary>
        public override void FromRecord(in AvatarData from, SaveData to) { }
        /// <summary>
        /// Must be true: a false here would make every comparison over All fail.
        /// </summary>
        public override bool SameAsRecord(SaveData d, in AvatarData r) => true;
    }

    /// <summary>Every member, in the file's order.</summary>
    public static readonly IReadOnlyList<Row> All =
    [
        new Row<Gender>("gender", d => d.gender, (d, v) => d.gender = v, (t, n, g, s) => t.Enum(n, g, s), (a, b) => a == b,
            "gender", (in AvatarData r) => (Gender)r.gender, (ref AvatarData r, Gender v) => r.gender = (int)v),
        new FaceRow(),
        Float("bodyHeight", d => d.bodyHeight, (d, v) => d.bodyHeight = v),
        Float("bodyFatRate", d => d.bodyFatRate, (d, v) => d.bodyFatRate = v,
            "bodyTypeFatRate", (in AvatarData r) => r.bodyTypeFatRate, (ref AvatarData r, float v) => r.bodyTypeFatRate = v),
        Float("bodyMuscleRate", d => d.bodyMuscleRate, (d, v) => d.bodyMuscleRate = v,
            "bodyTypeMuscleRate", (in AvatarData r) => r.bodyTypeMuscleRate, (ref AvatarData r, float v) => r.bodyTypeMuscleRate = v),
        Float("skinToneValue", d => d.skinToneValue, (d, v) => d.skinToneValue = v,
            "skinToneValue", (in AvatarData r) => r.skinToneValue, (ref AvatarData r, float v) => r.skinToneValue = v),
        Text("skinToneRGB", d => d.skinToneRGB, (d, v) => d.skinToneRGB = v,
            "skinTone", (in AvatarData r) => r.skinTone, (ref AvatarData r, string? v) => r.skinTone = v),
        Text("skinColorRGB", d => d.skinColorRGB, (d, v) => d.skinColorRGB = v,
            "skinColor", (in AvatarData r) => r.skinColor, (ref AvatarData r, string? v) => r.skinColor = v),
        Text("lowerBodyKey", d => d.lowerBodyKey, (d, v) => d.lowerBodyKey = v,
            "lowerBodyStyle", (in AvatarData r) => r.lowerBodyStyle, (ref AvatarData r, string? v) => r.lowerBodyStyle = v),
        Text("upperBodyKey", d => d.upperBodyKey, (d, v) => d.upperBodyKey = v,
            "upperBodyStyle", (in AvatarData r) => r.upperBodyStyle, (ref AvatarData r, string? v) => r.upperBodyStyle = v),
        Text("upperBodyColor", d => d.upperBodyColor, (d, v) => d.upperBodyColor = v,
            "upperBodyColor", (in AvatarData r) => r.upperBodyColor, (ref AvatarData r, string? v) => r.upperBodyColor = v),
        Text("upperBodyPatternStyle", d => d.upperBodyPatternStyle, (d, v) => d.upperBodyPatternStyle = v,
            "upperBodyPatternStyle", (in AvatarData r) => r.upperBodyPatternStyle, (ref AvatarData r, string? v) => r.upperBodyPatternStyle = v),
        Int("outfitPairIndex", d => d.outfitPairIndex, (d, v) => d.outfitPairIndex = v),
        Int("feetIndex", d => d.feetIndex, (d, v) => d.feetIndex = v),
        Text("feetKey", d => d.feetKey, (d, v) => d.feetKey = v,
            "feetStyle", (in AvatarData r) => r.feetStyle, (ref AvatarData r, string? v) => r.feetStyle = v),
        Text("feetColor", d => d.feetColor, (d, v) => d.feetColor = v,
            "feetColor", (in AvatarData r) => r.feetColor, (ref AvatarData r, string? v) => r.feetColor = v),
        Text("feetPatternStyle", d => d.feetPatternStyle, (d, v) => d.feetPatternStyle = v),
        Int("faceShapeIndex", d => d.faceShapeIndex, (d, v) => d.faceShapeIndex = v),
        Int("noseShapeIndex", d => d.noseShapeIndex, (d, v) => d.noseShapeIndex = v),
        Int("lipsShapeIndex", d => d.lipsShapeIndex, (d, v) => d.lipsShapeIndex = v),
        Int("eyesShapeIndex", d => d.eyesShapeIndex, (d, v) => d.eyesShapeIndex = v),
        Text("beardStyleKey", d => d.beardStyleKey, (d, v) => d.beardStyleKey = v,
            "beardStyle", (in AvatarData r) => r.beardStyle, (ref AvatarData r, string? v) => r.beardStyle = v),
        Int("beardColorIndex", d => d.beardColorIndex, (d, v) => d.beardColorIndex = v),
        Text("beardColorRGB", d => d.beardColorRGB, (d, v) => d.beardColorRGB = v,
            "beardColor", (in AvatarData r) => r.beardColor, (ref AvatarData r, string? v) => r.beardColor = v),
        Float("beardColorValue", d => d.beardColorValue, (d, v) => d.beardColorValue = v),
        Text("makeupStyleKey", d => d.makeupStyleKey, (d, v) => d.makeupStyleKey = v,
            "makeupStyle", (in AvatarData r) => r.makeupStyle, (ref AvatarData r, string? v) => r.makeupStyle = v),
        Int("makeupColorIndex", d => d.makeupColorIndex, (d, v) => d.makeupColorIndex = v),
        Text("makeupColorRGB", d => d.makeupColorRGB, (d, v) => d.makeupColorRGB = v,
            "makeupColor", (in AvatarData r) => r.makeupColor, (ref AvatarData r, string? v) => r.makeupColor = v),
        Float("makeupColorValue", d => d.makeupColorValue, (d, v) => d.makeupColorValue = v),
        Int("lipsColorIndex", d => d.lipsColorIndex, (d, v) => d.lipsColorIndex = v),
        Text("lipsColorRGB", d => d.lipsColorRGB, (d, v) => d.lipsColorRGB = v,
            "lipsColor", (in AvatarData r) => r.lipsColor, (ref AvatarData r, string? v) => r.lipsColor = v),
        Text("hairStyleKey", d => d.hairStyleKey, (d, v) => d.hairStyleKey = v,
            "hairStyle", (in AvatarData r) => r.hairStyle, (ref AvatarData r, string? v) => r.hairStyle = v),
        Int("hairColorIndex", d => d.hairColorIndex, (d, v) => d.hairColorIndex = v),
        Text("hairColorRGB", d => d.hairColorRGB, (d, v) => d.hairColorRGB = v,
            "hairColor", (in AvatarData r) => r.hairColor, (ref AvatarData r, string? v) => r.hairColor = v),
        Text("hairGradientRGB", d => d.hairGradientRGB, (d, v) => d.hairGradientRGB = v,
            "hairGradient", (in AvatarData r) => r.hairGradient, (ref AvatarData r, string? v) => r.hairGradient = v),
        Int("eyeColorIndex", d => d.eyeColorIndex, (d, v) => d.eyeColorIndex = v),
        Text("eyeColorRGB", d => d.eyeColorRGB, (d, v) => d.eyeColorRGB = v,
            "eyeColor", (in AvatarData r) => r.eyeColor, (ref AvatarData r, string? v) => r.eyeColor = v),
        Text("glassesStyleKey", d => d.glassesStyleKey, (d, v) => d.glassesStyleKey = v,
            "glassesStyle", (in AvatarData r) => r.glassesStyle, (ref AvatarData r, string? v) => r.glassesStyle = v),
        Text("eyebrowsStyleKey", d => d.eyebrowsStyleKey, (d, v) => d.eyebrowsStyleKey = v,
            "eyebrowStyle", (in AvatarData r) => r.eyebrowStyle, (ref AvatarData r, string? v) => r.eyebrowStyle = v),
        Int("eyebrowsColorIndex", d => d.eyebrowsColorIndex, (d, v) => d.eyebrowsColorIndex = v),
        Text("eyebrowsColorRGB", d => d.eyebrowsColorRGB, (d, v) => d.eyebrowsColorRGB = v,
            "eyebrowColor", (in AvatarData r) => r.eyebrowColor, (ref AvatarData r, string? v) => r.eyebrowColor = v),
        Text("eyebrowsChatColorRGB", d => d.eyebrowsChatColorRGB, (d, v) => d.eyebrowsChatColorRGB = v),
        Float("eyebrowsColorValue", d => d.eyebrowsColorValue, (d, v) => d.eyebrowsColorValue = v),
    ];

    /// <summary>The rows that the avatar record carries.</summary>
    public static IEnumerable<Row> InRecord => All.Where(r => r.RecordName != null);
}
