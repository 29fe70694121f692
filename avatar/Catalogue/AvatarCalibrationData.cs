/*
 * Holds a table of rig measurements that System.Text.Json fills through private fields, while code
 * reaches the same values through the properties. Each property is hidden from the serializer, so
 * a value appears in the JSON only once, under its field's name. The scale goes through a nested
 * converter that reads an object or an array and writes an array.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace VRAvatar;

/// <summary>
/// Rig measurements of calibration avatars, in ascending order of head-bone height, between which the height
/// modifier interpolates. The accessors read and write the fields and do nothing else.
/// </summary>
public sealed class AvatarCalibrationData
{
    /// <summary>
    /// The explicit name keeps the JSON key fixed under any naming policy. The ascending height
    /// order comes from whoever fills the array, since it is stored as given.
    /// </summary>
    [JsonInclude, JsonPropertyName("boneDataList")] private BoneData[] boneDataList = [];

    [JsonIgnore]
    public BoneData[] BoneDataList { get => boneDataList; set => boneDataList = value; }

    /// <summary>The rig of one calibration avatar.</summary>
    public sealed class BoneData
    {
        [JsonInclude] private string? avatarName;
        /// <summary>
        /// Starts at one, so a record without this key keeps its natural size; the lengths below
        /// would stay 0 if left out.
        /// </summary>
        [JsonInclude, JsonConverter(typeof(Vector3ArrayConverter))] private Vector3 avatarScale = Vector3.One;
        [JsonInclude] private float headBoneHeight;
        [JsonInclude] private float upperLegLength;
        [JsonInclude] private float lowerLegLength;
        [JsonInclude] private float hipsToSpineLength;
        [JsonInclude] private float spineLength;
        [JsonInclude] private float chestLength;
        [JsonInclude] private float upperChestLength;
        [JsonInclude] private float shoulderLength;
        [JsonInclude] private float upperArmLength;
        [JsonInclude] private float lowerArmLength1;
        [JsonInclude] private float lowerArmLength2;

        [JsonIgnore] public string? AvatarName { get => avatarName; set => avatarName = value; }
        [JsonIgnore] public Vector3 AvatarScale { get => avatarScale; set => avatarScale = value; }
        [JsonIgnore] public float HeadBoneHeight { get => headBoneHeight; set => headBoneHeight = value; }
        [JsonIgnore] public float UpperLegLength { get => upperLegLength; set => upperLegLength = value; }
        [JsonIgnore] public float LowerLegLength { get => lowerLegLength; set => lowerLegLength = value; }
        [JsonIgnore] public float HipsToSpineLength { get => hipsToSpineLength; set => hipsToSpineLength = value; }
        [JsonIgnore] public float SpineLength { get => spineLength; set => spineLength = value; }
        [JsonIgnore] public float ChestLength { get => chestLength; set => chestLength = value; }
        [JsonIgnore] public float UpperChestLength { get => upperChestLength; set => upperChestLength = value; }
        [JsonIgnore] public float ShoulderLength { get => shoulderLength; set => shoulderLength = value; }
        [JsonIgnore] public float UpperArmLength { get => upperArmLength; set => upperArmLength = value; }
        [JsonIgnore] public float LowerArmLength1 { get => lowerArmLength1; set => lowerArmLength1 = value; }
        [JsonIgnore] public float LowerArmLength2 { get => lowerArmLength2; set => lowerArmLength2 = value; }
    }

    /// <summary>A vector as the data file writes it: [x, y, z].</summary>
    private sealed class Vector3ArrayConverter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref System.Text.Json.Utf8JsonReader reader, Type typeToConvert, System.Text.Json.JsonSerializerOptions options)
        {
            // The generated content writes the vector as {"x", "y", "z"}.
            if (reader.TokenType == System.Text.Json.JsonTokenType.StartObject)
            {
                // Keys are matched case-sensitively and extra ones are ignored, because a
                // dictionary accepts any name. For example {"x": 1, "y": 2, "z": 3} gives (1, 2,
                // 3), while an object without "z" throws.
                var o = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, float>>(ref reader, options);
                return o is not null && o.TryGetValue("x", out var x) && o.TryGetValue("y", out var y) && o.TryGetValue("z", out var z)
                    ? new Vector3(x, y, z)
                    : throw new System.Text.Json.JsonException("avatarScale needs x, y and z.");
            }

            // A JSON null yields a null array and fails the length pattern just as [1, 1] does, so
            // both end in the exception instead of a partly filled vector.
            var v = System.Text.Json.JsonSerializer.Deserialize<float[]>(ref reader, options);
            return v is { Length: 3 } ? new Vector3(v[0], v[1], v[2])
                : throw new System.Text.Json.JsonException("avatarScale needs three numbers.");
        }

        /// <summary>
        /// Writes only the array form, so a scale read as an object changes shape when saved but
        /// still reads back to the same vector.
        /// </summary>
        public override void Write(System.Text.Json.Utf8JsonWriter writer, Vector3 value, System.Text.Json.JsonSerializerOptions options) =>
            System.Text.Json.JsonSerializer.Serialize(writer, new[] { value.X, value.Y, value.Z }, options);
    }
}
