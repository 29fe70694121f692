using Morphic.Request;

namespace Morphic.Common;

/// <summary>
/// The avatar description: 43 public fields whose declaration order is also the order of the members in
/// "AvatarData.dat". Colours are upper-case hex without "#" (RGB, or RGBA where noted); keys are catalogue ids;
/// absent texts are null, which the file keeps apart from "".
/// </summary>
public sealed class SaveData
{
    public Gender gender = Gender.Female;
    public FaceData? faceData = new();
    public float bodyHeight;
    public float bodyFatRate;
    public float bodyMuscleRate;
    public float skinToneValue;
    public string? skinToneRGB;
    public string? skinColorRGB;
    public string? lowerBodyKey;
    public string? upperBodyKey;
    public string? upperBodyColor = "FFFFFF";
    public string? upperBodyPatternStyle = ContentNames.PatternIdPrefix + "0";
    public int outfitPairIndex;
    public int feetIndex;
    public string? feetKey;
    public string? feetColor = "FFFFFF";
    public string? feetPatternStyle = ContentNames.PatternIdPrefix + "0";
    public int faceShapeIndex;
    public int noseShapeIndex;
    public int lipsShapeIndex;
    public int eyesShapeIndex;
    public string? beardStyleKey = ContentNames.BeardIdPrefix + "0";
    public int beardColorIndex;
    /// <summary>RGBA.</summary>
    public string? beardColorRGB;
    public float beardColorValue = 1f;
    public string? makeupStyleKey = ContentNames.MakeupIdPrefix + "0";
    public int makeupColorIndex;
    /// <summary>RGBA.</summary>
    public string? makeupColorRGB;
    public float makeupColorValue = 1f;
    public int lipsColorIndex;
    public string? lipsColorRGB = "FFFFFF";
    /// <summary>"hairstyles_id_0" is bald.</summary>
    public string? hairStyleKey;
    public int hairColorIndex;
    public string? hairColorRGB;
    public string? hairGradientRGB;
    public int eyeColorIndex;
    public string? eyeColorRGB;
    public string? glassesStyleKey;
    public string? eyebrowsStyleKey = ContentNames.EyebrowIdPrefix + "1";
    public int eyebrowsColorIndex;
    /// <summary>RGBA.</summary>
    public string? eyebrowsColorRGB;
    /// <summary>Derived from the hair colour by the chat flow, RGB.</summary>
    public string? eyebrowsChatColorRGB;
    public float eyebrowsColorValue;
}
