using Engine;
using Morphic.Request;

namespace Morphic.Common;

/// <summary>
/// A handle on the one current avatar description and its file "AvatarData.dat" in the persistent data folder.
/// Handles carry no state: every instance reads and writes the same description, which <see cref="AvatarDescription"/>
/// owns. Main thread only (a debug build throws on another); nothing is locked.
/// </summary>
public sealed class SaveFile
{
    public const string FileName = "AvatarData.dat";

    // A rejected file is kept for inspection under a time-stamped name instead of being deleted; the newest few are
    // kept, so a second bad file never destroys the first.
    internal const string RejectedKind = "bad";
    internal const string RejectedFilePrefix = FileName + "." + RejectedKind + "-";
    internal const int RejectedFilesKept = Quarantine.Kept;

    /// <summary>Runs after the new text is flushed and before it replaces the file; lets tests interrupt a save.</summary>
    internal static Action? BeforeReplaceForTests;

    /// <summary>The current description itself; the avatar sync reads and writes its fields directly.</summary>
    public static SaveData currentData => AvatarDescription.Current;

    internal static string FilePath => AvatarDescription.FilePath;

    /// <summary>The moved-aside rejected files, oldest first.</summary>
    internal static string[] RejectedFilePaths() => Quarantine.MovedAside(FilePath, RejectedKind);

    /// <summary>
    /// Reads the file into the current description; true when it parsed and holds a face with shapes and texture.
    /// A rejected file is moved aside and the current description stays as it was.
    /// </summary>
    public static bool Load() => AvatarDescription.Load();

    /// <summary>Writes the current description; the previous file stays whole until the new one is complete.</summary>
    public static void Save() => AvatarDescription.Save();

    /// <summary>Makes a fresh default description current; with <paramref name="includeLocalData"/> also deletes the file.</summary>
    public static bool Clean(bool includeLocalData)
    {
        AvatarDescription.Clean();
        return !includeLocalData || ClearLocalData();
    }

    /// <summary>Deletes the file; false when there is none or it cannot be deleted.</summary>
    public static bool ClearLocalData()
    {
        var path = FilePath;
        if (!File.Exists(path))
            return false;
        try
        {
            EngineLog.Info("SaveFile: Clear data: " + path);
            File.Delete(path);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return false;
        }
    }

    /// <summary>Back to a fresh process: a default description, no test hooks.</summary>
    internal static void Reset()
    {
        AvatarDescription.Reset();
        BeforeReplaceForTests = null;
    }

    // A panel's edit: on the main thread, and the file no longer holds the description.
    private static SaveData Edit => AvatarDescription.ForEdit();
    private static SaveData Current => AvatarDescription.Current;

    public Gender Gender { get => Current.gender; set => Edit.gender = value; }
    public FaceData? FaceData { get => Current.faceData; set => Edit.faceData = value; }
    public float BodyHeight { get => Current.bodyHeight; set => Edit.bodyHeight = value; }

    /// <summary>Also sets the face's "Face_Chubby" weight to max(value, 0) / 100, as the body-type modifier does.</summary>
    public float BodyFatRate
    {
        get => Current.bodyFatRate;
        set
        {
            var d = Edit;
            d.bodyFatRate = value;
            // Its caller always has a loaded or generated face; without a shapes map there is no face to follow.
            var shapes = d.faceData?.shapes;
            if (shapes != null)
                shapes["Face_Chubby"] = Math.Max(value, 0f) / 100f;
        }
    }

    public float BodyMuscleRate { get => Current.bodyMuscleRate; set => Edit.bodyMuscleRate = value; }
    public float SkinToneValue { get => Current.skinToneValue; set => Edit.skinToneValue = value; }
    public string? SkinToneRGB { get => Current.skinToneRGB; set => Edit.skinToneRGB = value; }
    public string? SkinColorRGB { get => Current.skinColorRGB; set => Edit.skinColorRGB = value; }
    public string? LowerBodyKey { get => Current.lowerBodyKey; set => Edit.lowerBodyKey = value; }
    public string? UpperBodyKey { get => Current.upperBodyKey; set => Edit.upperBodyKey = value; }
    public string? UpperBodyColor { get => Current.upperBodyColor; set => Edit.upperBodyColor = value; }
    public string? UpperBodyPatternStyleKey { get => Current.upperBodyPatternStyle; set => Edit.upperBodyPatternStyle = value; }
    public int OutfitPairIndex { get => Current.outfitPairIndex; set => Edit.outfitPairIndex = value; }
    public int FeetIndex { get => Current.feetIndex; set => Edit.feetIndex = value; }
    public string? FeetKey { get => Current.feetKey; set => Edit.feetKey = value; }
    public string? FeetColor { get => Current.feetColor; set => Edit.feetColor = value; }
    public string? FeetPatternStyleKey { get => Current.feetPatternStyle; set => Edit.feetPatternStyle = value; }
    public int FaceShapeIndex { get => Current.faceShapeIndex; set => Edit.faceShapeIndex = value; }
    public int NoseShapeIndex { get => Current.noseShapeIndex; set => Edit.noseShapeIndex = value; }
    public int LipsShapeIndex { get => Current.lipsShapeIndex; set => Edit.lipsShapeIndex = value; }
    public int EyesShapeIndex { get => Current.eyesShapeIndex; set => Edit.eyesShapeIndex = value; }
    public string? BeardStyleKey { get => Current.beardStyleKey; set => Edit.beardStyleKey = value; }
    public int BeardColorIndex { get => Current.beardColorIndex; set => Edit.beardColorIndex = value; }
    public string? BeardColorRGB { get => Current.beardColorRGB; set => Edit.beardColorRGB = value; }
    public float BeardColorValue { get => Current.beardColorValue; set => Edit.beardColorValue = value; }
    public string? MakeupStyleKey { get => Current.makeupStyleKey; set => Edit.makeupStyleKey = value; }
    public int MakeupColorIndex { get => Current.makeupColorIndex; set => Edit.makeupColorIndex = value; }
    public string? MakeupColorRGB { get => Current.makeupColorRGB; set => Edit.makeupColorRGB = value; }
    public float MakeupColorValue { get => Current.makeupColorValue; set => Edit.makeupColorValue = value; }
    public int LipsColorIndex { get => Current.lipsColorIndex; set => Edit.lipsColorIndex = value; }
    public string? LipsColorRGB { get => Current.lipsColorRGB; set => Edit.lipsColorRGB = value; }
    public string? HairStyleKey { get => Current.hairStyleKey; set => Edit.hairStyleKey = value; }
    public int HairColorIndex { get => Current.hairColorIndex; set => Edit.hairColorIndex = value; }
    public string? HairColorRGB { get => Current.hairColorRGB; set => Edit.hairColorRGB = value; }
    public string? HairGradientRGB { get => Current.hairGradientRGB; set => Edit.hairGradientRGB = value; }
    public int EyeColorIndex { get => Current.eyeColorIndex; set => Edit.eyeColorIndex = value; }
    public string? EyeColorRGB { get => Current.eyeColorRGB; set => Edit.eyeColorRGB = value; }
    public string? GlassesStyleKey { get => Current.glassesStyleKey; set => Edit.glassesStyleKey = value; }
    public string? EyebrowsStyleKey { get => Current.eyebrowsStyleKey; set => Edit.eyebrowsStyleKey = value; }
    public int EyebrowsColorIndex { get => Current.eyebrowsColorIndex; set => Edit.eyebrowsColorIndex = value; }
    public string? EyebrowsColorRGB { get => Current.eyebrowsColorRGB; set => Edit.eyebrowsColorRGB = value; }
    public string? EyebrowsChatColorRGB { get => Current.eyebrowsChatColorRGB; set => Edit.eyebrowsChatColorRGB = value; }
    public float EyebrowsColorValue { get => Current.eyebrowsColorValue; set => Edit.eyebrowsColorValue = value; }
}
