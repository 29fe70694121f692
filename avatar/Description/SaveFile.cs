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

    private static SaveData _current = new();

    /// <summary>Runs after the new text is flushed and before it replaces the file; lets tests interrupt a save.</summary>
    internal static Action? BeforeReplaceForTests;

    /// <summary>The current description itself; the avatar sync reads and writes its fields directly.</summary>
    public static SaveData currentData => _current;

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
            _current = loaded;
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
        AtomicFile.Write(FilePath, stream => SaveDataJson.WriteTo(stream, _current), BeforeReplaceForTests);
        EngineLog.Info("Avatar Data Saved");
    }

    /// <summary>Makes a fresh default description current; with <paramref name="includeLocalData"/> also deletes the file.</summary>
    public static bool Clean(bool includeLocalData)
    {
        _current = new SaveData();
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
        _current = new SaveData();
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

    public Gender Gender { get => _current.gender; set => _current.gender = value; }
    public FaceData? FaceData { get => _current.faceData; set => _current.faceData = value; }
    public float BodyHeight { get => _current.bodyHeight; set => _current.bodyHeight = value; }

    /// <summary>Also sets the face's "Face_Chubby" weight to max(value, 0) / 100, as the body-type modifier does.</summary>
    public float BodyFatRate
    {
        get => _current.bodyFatRate;
        set
        {
            _current.bodyFatRate = value;
            // Its caller always has a loaded or generated face; without a shapes map there is no face to follow.
            var shapes = _current.faceData?.shapes;
            if (shapes != null)
                shapes["Face_Chubby"] = Math.Max(value, 0f) / 100f;
        }
    }

    public float BodyMuscleRate { get => _current.bodyMuscleRate; set => _current.bodyMuscleRate = value; }
    public float SkinToneValue { get => _current.skinToneValue; set => _current.skinToneValue = value; }
    public string? SkinToneRGB { get => _current.skinToneRGB; set => _current.skinToneRGB = value; }
    public string? SkinColorRGB { get => _current.skinColorRGB; set => _current.skinColorRGB = value; }
    public string? LowerBodyKey { get => _current.lowerBodyKey; set => _current.lowerBodyKey = value; }
    public string? UpperBodyKey { get => _current.upperBodyKey; set => _current.upperBodyKey = value; }
    public string? UpperBodyColor { get => _current.upperBodyColor; set => _current.upperBodyColor = value; }
    public string? UpperBodyPatternStyleKey { get => _current.upperBodyPatternStyle; set => _current.upperBodyPatternStyle = value; }
    public int OutfitPairIndex { get => _current.outfitPairIndex; set => _current.outfitPairIndex = value; }
    public int FeetIndex { get => _current.feetIndex; set => _current.feetIndex = value; }
    public string? FeetKey { get => _current.feetKey; set => _current.feetKey = value; }
    public string? FeetColor { get => _current.feetColor; set => _current.feetColor = value; }
    public string? FeetPatternStyleKey { get => _current.feetPatternStyle; set => _current.feetPatternStyle = value; }
    public int FaceShapeIndex { get => _current.faceShapeIndex; set => _current.faceShapeIndex = value; }
    public int NoseShapeIndex { get => _current.noseShapeIndex; set => _current.noseShapeIndex = value; }
    public int LipsShapeIndex { get => _current.lipsShapeIndex; set => _current.lipsShapeIndex = value; }
    public int EyesShapeIndex { get => _current.eyesShapeIndex; set => _current.eyesShapeIndex = value; }
    public string? BeardStyleKey { get => _current.beardStyleKey; set => _current.beardStyleKey = value; }
    public int BeardColorIndex { get => _current.beardColorIndex; set => _current.beardColorIndex = value; }
    public string? BeardColorRGB { get => _current.beardColorRGB; set => _current.beardColorRGB = value; }
    public float BeardColorValue { get => _current.beardColorValue; set => _current.beardColorValue = value; }
    public string? MakeupStyleKey { get => _current.makeupStyleKey; set => _current.makeupStyleKey = value; }
    public int MakeupColorIndex { get => _current.makeupColorIndex; set => _current.makeupColorIndex = value; }
    public string? MakeupColorRGB { get => _current.makeupColorRGB; set => _current.makeupColorRGB = value; }
    public float MakeupColorValue { get => _current.makeupColorValue; set => _current.makeupColorValue = value; }
    public int LipsColorIndex { get => _current.lipsColorIndex; set => _current.lipsColorIndex = value; }
    public string? LipsColorRGB { get => _current.lipsColorRGB; set => _current.lipsColorRGB = value; }
    public string? HairStyleKey { get => _current.hairStyleKey; set => _current.hairStyleKey = value; }
    public int HairColorIndex { get => _current.hairColorIndex; set => _current.hairColorIndex = value; }
    public string? HairColorRGB { get => _current.hairColorRGB; set => _current.hairColorRGB = value; }
    public string? HairGradientRGB { get => _current.hairGradientRGB; set => _current.hairGradientRGB = value; }
    public int EyeColorIndex { get => _current.eyeColorIndex; set => _current.eyeColorIndex = value; }
    public string? EyeColorRGB { get => _current.eyeColorRGB; set => _current.eyeColorRGB = value; }
    public string? GlassesStyleKey { get => _current.glassesStyleKey; set => _current.glassesStyleKey = value; }
    public string? EyebrowsStyleKey { get => _current.eyebrowsStyleKey; set => _current.eyebrowsStyleKey = value; }
    public int EyebrowsColorIndex { get => _current.eyebrowsColorIndex; set => _current.eyebrowsColorIndex = value; }
    public string? EyebrowsColorRGB { get => _current.eyebrowsColorRGB; set => _current.eyebrowsColorRGB = value; }
    public string? EyebrowsChatColorRGB { get => _current.eyebrowsChatColorRGB; set => _current.eyebrowsChatColorRGB = value; }
    public float EyebrowsColorValue { get => _current.eyebrowsColorValue; set => _current.eyebrowsColorValue = value; }
}
