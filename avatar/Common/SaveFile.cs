using Engine;
using Morphic.Common.Serialization;
using Morphic.Request;

namespace Morphic.Common;

/// <summary>
/// A handle on the one current avatar description and its file "AvatarData.dat" in the persistent data folder.
/// Handles carry no state: every instance reads and writes the same description. Main thread only; nothing is locked.
/// </summary>
public sealed class SaveFile
{
    public const string FileName = "AvatarData.dat";

    // A rejected file is kept for inspection under a time-stamped name instead of being deleted; the newest few are
    // kept, so a second bad file never destroys the first.
    internal const string RejectedFilePrefix = FileName + ".bad-";
    internal const int RejectedFilesKept = 5;

    // A temporary this old was left by a save that was killed, not one still writing.
    private static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(1);

    private static SaveData s_current = new();

    /// <summary>Runs after the new text is flushed and before it replaces the file; lets tests interrupt a save.</summary>
    internal static Action? BeforeReplaceForTests;

    /// <summary>The current description itself; the avatar sync reads and writes its fields directly.</summary>
    public static SaveData currentData => s_current;

    internal static string FilePath => Path.Combine(AppPaths.PersistentDataPath, FileName);

    /// <summary>The moved-aside rejected files, oldest first.</summary>
    internal static string[] RejectedFilePaths()
    {
        var folder = AppPaths.PersistentDataPath;
        return Directory.Exists(folder)
            ? Directory.GetFiles(folder, RejectedFilePrefix + "*").Order(StringComparer.Ordinal).ToArray()
            : [];
    }

    /// <summary>
    /// Reads the file into the current description; true when it parsed and holds a face with shapes and texture.
    /// A rejected file is moved aside and the current description stays as it was.
    /// </summary>
    public static bool Load()
    {
        var path = FilePath;
        AtomicFile.RemoveStaleTemporaries(AppPaths.PersistentDataPath, FileName, StaleTemporaryAge);
        if (!File.Exists(path))
        {
            EngineLog.Info("There is no file to load!");
            return false;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not the content's fault: keep the file for the next attempt.
            EngineLog.Exception(e);
            return false;
        }

        try
        {
            var loaded = SaveDataJson.Read(bytes) ?? throw new FormatException("The file holds no avatar description.");
            Validate(loaded);
            s_current = loaded;
            EngineLog.Info("Avatar data loaded");
            return true;
        }
        catch (FormatException e)
        {
            EngineLog.Exception(e);
            var aside = Path.Combine(AppPaths.PersistentDataPath,
                RejectedFilePrefix + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fffffff", System.Globalization.CultureInfo.InvariantCulture));
            EngineLog.Info("Saved save file does not match current version. Moving old file to " + aside + ".");
            MoveAside(path, aside);
            return false;
        }
    }

    /// <summary>Writes the current description; the previous file stays whole until the new one is complete.</summary>
    public static void Save()
    {
        AtomicFile.Write(FilePath, stream => SaveDataJson.WriteTo(stream, s_current), BeforeReplaceForTests);
        EngineLog.Info("Avatar Data Saved");
    }

    /// <summary>Makes a fresh default description current; with <paramref name="includeLocalData"/> also deletes the file.</summary>
    public static bool Clean(bool includeLocalData)
    {
        s_current = new SaveData();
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
        s_current = new SaveData();
        BeforeReplaceForTests = null;
    }

    private static void Validate(SaveData data)
    {
        var face = data.faceData;
        if (face != null && face.shapes != null && face.texture != null)
            return;
        EngineLog.Error("Face data is corrupted: face: " + (face != null) + ", shape: " + (face?.shapes != null)
            + ", tex: " + (face?.texture != null));
        throw new FormatException("Face data is corrupted");
    }

    private static void MoveAside(string path, string aside)
    {
        try
        {
            File.Move(path, aside, overwrite: false);
            foreach (var old in RejectedFilePaths().SkipLast(RejectedFilesKept))
                File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Exception(e);
        }
    }

    public Gender Gender { get => s_current.gender; set => s_current.gender = value; }
    public FaceData? FaceData { get => s_current.faceData; set => s_current.faceData = value; }
    public float BodyHeight { get => s_current.bodyHeight; set => s_current.bodyHeight = value; }

    /// <summary>Also sets the face's "Face_Chubby" weight to max(value, 0) / 100, as the body-type modifier does.</summary>
    public float BodyFatRate
    {
        get => s_current.bodyFatRate;
        set
        {
            s_current.bodyFatRate = value;
            // Its caller always has a loaded or generated face; without a shapes map there is no face to follow.
            var shapes = s_current.faceData?.shapes;
            if (shapes != null)
                shapes["Face_Chubby"] = Math.Max(value, 0f) / 100f;
        }
    }

    public float BodyMuscleRate { get => s_current.bodyMuscleRate; set => s_current.bodyMuscleRate = value; }
    public float SkinToneValue { get => s_current.skinToneValue; set => s_current.skinToneValue = value; }
    public string? SkinToneRGB { get => s_current.skinToneRGB; set => s_current.skinToneRGB = value; }
    public string? SkinColorRGB { get => s_current.skinColorRGB; set => s_current.skinColorRGB = value; }
    public string? LowerBodyKey { get => s_current.lowerBodyKey; set => s_current.lowerBodyKey = value; }
    public string? UpperBodyKey { get => s_current.upperBodyKey; set => s_current.upperBodyKey = value; }
    public string? UpperBodyColor { get => s_current.upperBodyColor; set => s_current.upperBodyColor = value; }
    public string? UpperBodyPatternStyleKey { get => s_current.upperBodyPatternStyle; set => s_current.upperBodyPatternStyle = value; }
    public int OutfitPairIndex { get => s_current.outfitPairIndex; set => s_current.outfitPairIndex = value; }
    public int FeetIndex { get => s_current.feetIndex; set => s_current.feetIndex = value; }
    public string? FeetKey { get => s_current.feetKey; set => s_current.feetKey = value; }
    public string? FeetColor { get => s_current.feetColor; set => s_current.feetColor = value; }
    public string? FeetPatternStyleKey { get => s_current.feetPatternStyle; set => s_current.feetPatternStyle = value; }
    public int FaceShapeIndex { get => s_current.faceShapeIndex; set => s_current.faceShapeIndex = value; }
    public int NoseShapeIndex { get => s_current.noseShapeIndex; set => s_current.noseShapeIndex = value; }
    public int LipsShapeIndex { get => s_current.lipsShapeIndex; set => s_current.lipsShapeIndex = value; }
    public int EyesShapeIndex { get => s_current.eyesShapeIndex; set => s_current.eyesShapeIndex = value; }
    public string? BeardStyleKey { get => s_current.beardStyleKey; set => s_current.beardStyleKey = value; }
    public int BeardColorIndex { get => s_current.beardColorIndex; set => s_current.beardColorIndex = value; }
    public string? BeardColorRGB { get => s_current.beardColorRGB; set => s_current.beardColorRGB = value; }
    public float BeardColorValue { get => s_current.beardColorValue; set => s_current.beardColorValue = value; }
    public string? MakeupStyleKey { get => s_current.makeupStyleKey; set => s_current.makeupStyleKey = value; }
    public int MakeupColorIndex { get => s_current.makeupColorIndex; set => s_current.makeupColorIndex = value; }
    public string? MakeupColorRGB { get => s_current.makeupColorRGB; set => s_current.makeupColorRGB = value; }
    public float MakeupColorValue { get => s_current.makeupColorValue; set => s_current.makeupColorValue = value; }
    public int LipsColorIndex { get => s_current.lipsColorIndex; set => s_current.lipsColorIndex = value; }
    public string? LipsColorRGB { get => s_current.lipsColorRGB; set => s_current.lipsColorRGB = value; }
    public string? HairStyleKey { get => s_current.hairStyleKey; set => s_current.hairStyleKey = value; }
    public int HairColorIndex { get => s_current.hairColorIndex; set => s_current.hairColorIndex = value; }
    public string? HairColorRGB { get => s_current.hairColorRGB; set => s_current.hairColorRGB = value; }
    public string? HairGradientRGB { get => s_current.hairGradientRGB; set => s_current.hairGradientRGB = value; }
    public int EyeColorIndex { get => s_current.eyeColorIndex; set => s_current.eyeColorIndex = value; }
    public string? EyeColorRGB { get => s_current.eyeColorRGB; set => s_current.eyeColorRGB = value; }
    public string? GlassesStyleKey { get => s_current.glassesStyleKey; set => s_current.glassesStyleKey = value; }
    public string? EyebrowsStyleKey { get => s_current.eyebrowsStyleKey; set => s_current.eyebrowsStyleKey = value; }
    public int EyebrowsColorIndex { get => s_current.eyebrowsColorIndex; set => s_current.eyebrowsColorIndex = value; }
    public string? EyebrowsColorRGB { get => s_current.eyebrowsColorRGB; set => s_current.eyebrowsColorRGB = value; }
    public string? EyebrowsChatColorRGB { get => s_current.eyebrowsChatColorRGB; set => s_current.eyebrowsChatColorRGB = value; }
    public float EyebrowsColorValue { get => s_current.eyebrowsColorValue; set => s_current.eyebrowsColorValue = value; }
}
