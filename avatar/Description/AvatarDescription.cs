using System.Diagnostics;
using Engine;
using Morphic.Common.Serialization;
using Morphic.Request;
using Morphic.Tandry;

namespace Morphic.Common;

/// <summary>
/// The owner of the one current avatar description and of its file. It changes only through the entry points here
/// (a generated face, panel edits, a record from the service, the file), all on the main thread: a debug build throws
/// when another thread tries. The file is read when a scene that needs it starts and after sign-in; a reader that finds
/// the description already in step with the file does not read it again.
/// </summary>
internal static class AvatarDescription
{
    // A temporary this old was left by a save that was killed, not one still writing.
    private static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(1);

    private static SaveData _current = new();

    // The file's stamp when the current description last came from it or went into it unchanged since, and was a
    // whole one; null when an edit, a failed read or a reset came after.
    private static (DateTime Written, long Length)? _inStepWith;

    public static SaveData Current => _current;

    internal static string FilePath => Path.Combine(AppPaths.PersistentDataPath, SaveFile.FileName);

    /// <summary>Throws unless on the main thread; the description is not locked.</summary>
    [Conditional("DEBUG")]
    internal static void CheckMainThread()
    {
        if (!EngineRuntime.IsMainThread)
            throw new InvalidOperationException("The avatar description changes on the main thread only; post the change through the main-thread context.");
    }

    /// <summary>The description for a panel's edit; the file no longer holds what it holds.</summary>
    public static SaveData ForEdit()
    {
        CheckMainThread();
        _inStepWith = null;
        return _current;
    }

    /// <summary>A generated face and the defaults of the chosen gender that come with a new face.</summary>
    public static void ApplyGeneratedFace(FaceData face)
    {
        var d = ForEdit();
        var male = d.gender == Gender.Male;
        d.faceData = face;
        d.upperBodyKey = male ? "upperbody_male_id_0" : "upperbody_female_id_0";
        d.lowerBodyKey = male ? "lowerbody_male_id_0" : "lowerbody_female_id_0";
        d.makeupStyleKey = male ? "makeup_id_0" : "makeup_id_5";
        d.lipsColorIndex = male ? 0 : 1;
        // A lip colour text left from the fresh description would outrank the index on the customisation screen
        // and paint the lips white; without it the lip colour of the index is shown and stored there.
        d.lipsColorRGB = null;
        d.feetKey = male ? "feet_male_id_0" : "feet_female_id_0";
    }

    /// <summary>A record from the meeting service with its face image; the caller has checked both.</summary>
    public static void ApplyRecord(in AvatarData record, byte[] faceImage) => AvatarRecord.ApplyTo(in record, faceImage, ForEdit());

    /// <summary>Reads the file unless the description is already what it holds; true when it holds a whole one.</summary>
    public static bool EnsureLoaded()
    {
        CheckMainThread();
        if (_inStepWith is { } stamp && Stamp() == stamp)
            return true;
        return Load();
    }

    /// <summary>
    /// Reads the file into the current description; true when it parsed and holds a face with shapes and texture.
    /// A rejected file is moved aside and the current description stays as it was.
    /// </summary>
    public static bool Load()
    {
        CheckMainThread();
        var path = FilePath;
        AtomicFile.RemoveStaleTemporaries(AppPaths.PersistentDataPath, SaveFile.FileName, StaleTemporaryAge);
        if (!File.Exists(path))
        {
            EngineLog.Info("There is no file to load!");
            _inStepWith = null;
            return false;
        }

        byte[] bytes;
        (DateTime, long)? stamp;
        try
        {
            stamp = Stamp();
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not the content's fault: keep the file for the next attempt.
            EngineLog.Exception(e);
            _inStepWith = null;
            return false;
        }

        try
        {
            var loaded = SaveDataJson.Read(bytes) ?? throw new FormatException("The file holds no avatar description.");
            Validate(loaded);
            _current = loaded;
            _inStepWith = stamp;
            EngineLog.Info("Avatar data loaded");
            return true;
        }
        catch (FormatException e)
        {
            EngineLog.Exception(e);
            _inStepWith = null;
            if (Quarantine.MoveAside(path, SaveFile.RejectedKind) is { } aside)
                EngineLog.Info("Saved save file does not match current version. Moving old file to " + aside + ".");
            return false;
        }
    }

    /// <summary>Writes the current description; the previous file stays whole until the new one is complete.</summary>
    public static void Save()
    {
        CheckMainThread();
        _inStepWith = null;
        AtomicFile.Write(FilePath, stream => SaveDataJson.WriteTo(stream, _current), SaveFile.BeforeReplaceForTests);
        if (IsWhole(_current))
            _inStepWith = Stamp();
        EngineLog.Info("Avatar Data Saved");
    }

    /// <summary>Makes a fresh default description current.</summary>
    public static void Clean()
    {
        CheckMainThread();
        _current = new SaveData();
        _inStepWith = null;
    }

    /// <summary>Back to a fresh process: a default description that no file holds.</summary>
    internal static void Reset()
    {
        _current = new SaveData();
        _inStepWith = null;
    }

    private static (DateTime, long)? Stamp()
    {
        var info = new FileInfo(FilePath);
        return info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
    }

    private static bool IsWhole(SaveData data) => data.faceData is { shapes: not null, texture: not null };

    private static void Validate(SaveData data)
    {
        if (IsWhole(data))
            return;
        var face = data.faceData;
        EngineLog.Error("Face data is corrupted: face: " + (face != null) + ", shape: " + (face?.shapes != null)
            + ", tex: " + (face?.texture != null));
        throw new FormatException("Face data is corrupted");
    }
}
