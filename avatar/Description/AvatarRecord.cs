using Morphic.Tandry;

namespace Morphic.Common;

/// <summary>
/// Condenses a description into the record the meeting service stores and the assembly builds from; the one place
/// that names which description field fills which record field. Main thread only, like the description it reads.
/// </summary>
public static class AvatarRecord
{
    /// <summary>The record of <paramref name="d"/> with the given head-mesh weights.</summary>
    public static AvatarData Of(SaveData d, OrderedDictionary<string, float> blendShapes) => new()
    {
        gender = (int)d.gender, faceTexture = d.faceData?.texture, blendShapes = blendShapes, skinColor = d.skinColorRGB,
        skinTone = d.skinToneRGB, skinToneValue = d.skinToneValue, glassesStyle = d.glassesStyleKey,
        eyebrowStyle = d.eyebrowsStyleKey, eyebrowColor = d.eyebrowsColorRGB, eyeColor = d.eyeColorRGB,
        hairStyle = d.hairStyleKey, hairColor = d.hairColorRGB, hairGradient = d.hairGradientRGB,
        beardStyle = d.beardStyleKey, beardColor = d.beardColorRGB, makeupStyle = d.makeupStyleKey,
        makeupColor = d.makeupColorRGB, lipsColor = d.lipsColorRGB, upperBodyStyle = d.upperBodyKey,
        upperBodyColor = d.upperBodyColor, upperBodyPatternStyle = d.upperBodyPatternStyle,
        lowerBodyStyle = d.lowerBodyKey, feetStyle = d.feetKey, feetColor = d.feetColor,
        bodyTypeFatRate = d.bodyFatRate, bodyTypeMuscleRate = d.bodyMuscleRate,
    };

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
}
