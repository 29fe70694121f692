using Engine;
using Morphic.Request;
using Morphic.Tandry;

namespace Morphic.Common;

/// <summary>
/// The description and the record the meeting service stores, both ways, and their comparison; which field fills
/// which is named once, in <see cref="DescriptionMembers"/>. Pure functions of their arguments.
/// </summary>
public static class AvatarRecord
{
    // A record carries the face's shape indices as mesh shapes with the index in the name ("Faceshape_ID_3").
    private static readonly (string Prefix, Action<SaveData, int> Set)[] ShapeIndices =
    [
        ("Eyeshape_ID_", (d, n) => d.eyesShapeIndex = n),
        ("Faceshape_ID_", (d, n) => d.faceShapeIndex = n),
        ("Lipshape_ID_", (d, n) => d.lipsShapeIndex = n),
        ("Noseshape_ID_", (d, n) => d.noseShapeIndex = n),
    ];

    /// <summary>The record of <paramref name="d"/> with the given head-mesh weights.</summary>
    public static AvatarData Of(SaveData d, OrderedDictionary<string, float> blendShapes)
    {
        ArgumentNullException.ThrowIfNull(d);
        var record = new AvatarData { faceTexture = d.faceData?.texture, blendShapes = blendShapes };
        foreach (var row in DescriptionMembers.InRecord)
            row.ToRecord(d, ref record);
        return record;
    }

    /// <summary>
    /// The record of <paramref name="d"/> with its stored face shapes as head-mesh weights: by mesh name at 0..100,
    /// only those above 0 and with a mesh name.
    /// </summary>
    public static AvatarData Of(SaveData d) => Of(d, MeshShapes(d));

    private static OrderedDictionary<string, float> MeshShapes(SaveData d)
    {
        var shapes = new OrderedDictionary<string, float>();
        foreach (var (key, weight) in d.faceData?.shapes ?? [])
            if (weight > 0f && Mappings.GetBlendShape(key) is { Length: > 0 } name)
                shapes[name] = Mappings.FaceShapeValueToMeshShapeValue(weight);
        return shapes;
    }

    /// <summary>
    /// Writes the record into <paramref name="d"/>: the face from its weights with <paramref name="faceImage"/> as
    /// the face texture, the shape indices and every field the record carries. The caller has checked the record.
    /// </summary>
    internal static void ApplyTo(in AvatarData r, byte[] faceImage, SaveData d)
    {
        var face = d.faceData ??= new FaceData();
        face.ResetShapes();
        var shapes = face.shapes!;
        foreach (var (meshName, weight) in r.blendShapes ?? new OrderedDictionary<string, float>())
        {
            var key = Mappings.BlendShapeToFaceDataShapeKey(meshName);
            // A face shape beyond the reset list (the device's generator makes some) is part of the face too:
            // dropping it would bring back another face than the one sent.
            if (shapes.ContainsKey(key) || Mappings.IsFaceShape(key))
            {
                shapes[key] = Mappings.MeshShapeValueToFaceShapeValue(weight);
                continue;
            }
            ApplyShapeIndex(d, key);
        }
        face.SetEthnicityByShapes();
        // The style shapes are mesh shapes, never face-data keys, so the line above always ends at "other" and
        // another device would show a white or Asian avatar with the black style: the record's style shape decides.
        if (EthnicityOfStyle(r.blendShapes) is { } ethnicity)
            face.ethnicity = ethnicity;
        face.texture = Convert.ToBase64String(faceImage);
        foreach (var row in DescriptionMembers.InRecord)
            row.FromRecord(in r, d);
    }

    /// <summary>True when the record holds what <paramref name="d"/> holds: every face shape and every mapped field.</summary>
    public static bool Matches(SaveData d, in AvatarData r)
    {
        ArgumentNullException.ThrowIfNull(d);
        var remote = r.blendShapes ?? new OrderedDictionary<string, float>();
        foreach (var (key, value) in d.faceData?.shapes ?? new OrderedDictionary<string, float>())
        {
            var mesh = Mappings.GetBlendShape(key);
            if (remote.TryGetValue(mesh, out var weight))
            {
                if (!Approximately(Mappings.FaceShapeValueToMeshShapeValue(value), weight))
                {
                    EngineLog.Info("Face value not match: " + mesh + ", " + value * 100 + ", " + weight);
                    return false;
                }
            }
            else if (!Approximately(value, 0f))
            {
                EngineLog.Info("Face value not 0: " + mesh + ", " + value);
                return false;
            }
        }
        foreach (var row in DescriptionMembers.InRecord)
            if (!row.SameAsRecord(d, in r))
                return false;
        return true;
    }

    // The engine's float comparison: relative 1e-6, with a floor of 8 times the smallest positive float.
    internal static bool Approximately(float a, float b) =>
        Math.Abs(b - a) < Math.Max(1e-6f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8);

    // "Faceshape_ID_3" and its kin carry a shape index, not a weight.
    private static string? EthnicityOfStyle(OrderedDictionary<string, float>? blendShapes)
    {
        if (blendShapes == null)
            return null;
        if (blendShapes.GetValueOrDefault(FaceData.EthinicityKey.ASIAN) > 0)
            return "asian";
        if (blendShapes.GetValueOrDefault(FaceData.EthinicityKey.WHITE) > 0)
            return "white";
        return blendShapes.GetValueOrDefault(FaceData.EthinicityKey.BLACK) > 0 ? "other" : null;
    }

    private static void ApplyShapeIndex(SaveData d, string key)
    {
        foreach (var (prefix, set) in ShapeIndices)
        {
            if (!key.Contains(prefix, StringComparison.Ordinal))
                continue;
            if (key.Length < prefix.Length || !int.TryParse(key.AsSpan(prefix.Length), System.Globalization.NumberStyles.Integer,
                    System.Globalization.CultureInfo.InvariantCulture, out var n))
                return;
            set(d, n);
            return;
        }
    }
}
