/*
 * Moves one avatar between three holders: the scene's ConclaveAvatarDataManager with its service
 * records, the live description with its save file, and a face image on disk. LoadAvatarData
 * fetches the profile and then the face texture through SetupAvatarData; only after that can
 * IsLocalAndRemoteAvatarDataTheSame compare or overwrite with real data. The overwrite polls the
 * record's binary status rather than taking a callback, so it may be started while the texture is
 * still downloading. Upload, delete and set-current work on the records alone and leave the local
 * avatar untouched. Failures reach the caller through callbacks, except in the task-returning
 * methods, which throw AvatarDataLoadException.
 */
using Conclave;
using Conclave.Data;
using Engine;
using Morphic.Common;
using Morphic.Tandry;

/// <summary>
/// Keeps the avatar saved on this device in step with the signed-in user's customised avatar record on the meeting
/// service: loads the records after sign-in, compares, overwrites the local avatar on request, uploads, deletes and
/// clears. Every callback outcome is (success, message, error type). Main thread only; the task-returning operations
/// resume on the main thread after each wait.
/// </summary>
public sealed class AvatarDataManager : Behaviour
{
    public enum AvatarDataErrorType
    {
        /// <summary>
        /// Goes with each successful outcome; every failure carries one of the other values, so
        /// callers can branch on the type alone.
        /// </summary>
        None = 0,
        Unknown = 1,
        DownloadProfileFailed = 2,
        DownloadBinaryFailed = 3,
        DownloadTimeout = 4,
        UploadAvatarDataFailed = 5,
        UploadBinaryFailed = 6,
        UploadSnapshotFailed = 7,
        DeleteFailed = 8,
    }

    /// <summary>A failure of the overwrite, with its error type.</summary>
    public sealed class AvatarDataLoadException : Exception
    {
        public AvatarDataLoadException(AvatarDataErrorType type, string message) : base(message) => exceptionType = type;

        public readonly AvatarDataErrorType exceptionType;
    }

    /// <summary>What an upload sends: the description, the face texture as PNG and the snapshot.</summary>
    public sealed class AvatarUploadData
    {
        public AvatarData avatarData;
        public byte[]? binaryData;
        public string binaryDataFileName = "";
        public Texture2D? snapshot;
        public string snapshotFileName = "";
    }

    /// <summary>
    /// Seconds the overwrite waits for the face texture, counted from its own start and not from
    /// the start of the download.
    /// </summary>
    public const float DATA_DOWNLOAD_TIME_MAX = 30f;
    public const string FaceTextureFileName = "face.png";

    /// <summary>
    /// Pause between two looks at the download status; a full wait of 30 s takes about 60 of them.
    /// </summary>
    private const float StatusPollSeconds = 0.5f;

    private static AvatarDataManager? instance;

    /// <summary>
    /// Filled by LoadAvatarData and read by SetupAvatarData. The upload, delete, compare and
    /// overwrite methods go to SelfProfile instead, so setting this field does not redirect them.
    /// </summary>
    internal ConclaveAvatarDataManager.AvatarProfile? avatarProfile;

    /// <summary>
    /// Only forgets the static reference, which would otherwise outlive the scene; the component
    /// itself is not destroyed.
    /// </summary>
    internal static void Reset() => instance = null;

    /// <summary>
    /// A destroyed manager counts as none, so callers don't get a dead one and a new manager can
    /// take its place in OnCreate.
    /// </summary>
    public static AvatarDataManager? Instance => instance != null && !instance.IsDestroyed ? instance : null;

    protected override void OnCreate()
    {
        // The first live manager wins. A later one removes itself, passing the component and not
        // its scene object to Destroy.
        if (Instance != null && instance != this)
        {
            SceneObject.Destroy(this);
            return;
        }
        instance = this;
    }

    protected override void OnDestroyed()
    {
        // A rejected duplicate also ends up here, and without this test it would clear the
        // reference to the manager that stays.
        if (instance == this)
            instance = null;
    }

    /// <summary>Reloads the saved description into the live one (unless it is in step with the file already); true when a valid file is there.</summary>
    public bool hasLocalAvatarData => AvatarDescription.EnsureLoaded();

    /// <summary>
    /// A record without an id counts as no remote data, even when the profile holds one.
    /// </summary>
    public bool hasRemoteAvatarData =>
        ConclaveAvatarDataManager.instance?.SelfAvatarProfile.customizedAvatarData?.Id != null;

    private static ConclaveAvatarDataManager.AvatarProfile? SelfProfile => ConclaveAvatarDataManager.instance?.SelfAvatarProfile;

    // Counts clears, so a download started for the previous account answers as cancelled instead of landing in the next.
    private int _clears;

    internal const string BinaryCancelled = "The avatar data was cleared while its face texture was downloading.";

    public void ClearAvatarData()
    {
        // Raised before anything is cleared, so a download callback that runs during or after the
        // clearing already sees the new count.
        _clears++;
        ConclaveAvatarDataManager.instance?.ClearAvatarData();
        avatarProfile = null;
        EngineLog.Info("AvatarDataManager avatar data cleared");
        if (SaveFile.Clean(true))
            EngineLog.Info("AvatarDataManager local avatar data cleared");
    }

    public void LoadAvatarData(Action<bool, string, AvatarDataErrorType>? resultCallback)
    {
        var records = ConclaveAvatarDataManager.instance;
        if (records == null)
        {
            resultCallback?.Invoke(false, "No ConclaveAvatarDataManager in the scene.", AvatarDataErrorType.DownloadProfileFailed);
            return;
        }
        records.DownloadSelfAvatarProfile(profile =>
        {
            // Must be stored before SetupAvatarData runs, as that method takes its record from
            // this field. The caller's callback is handed on and is answered when the texture step
            // ends.
            avatarProfile = profile;
            SetupAvatarData(resultCallback);
        }, m =>
        {
            EngineLog.Info("Failed to download avatar profile, " + m);
            resultCallback?.Invoke(false, m, AvatarDataErrorType.DownloadProfileFailed);
        });
    }

    public void SetupAvatarData(Action<bool, string, AvatarDataErrorType>? resultCallback)
    {
        var record = avatarProfile?.customizedAvatarData;
        // A user without a customised avatar is a normal case, so this is a success with nothing
        // to download.
        if (record == null)
        {
            resultCallback?.Invoke(true, "", AvatarDataErrorType.None);
            return;
        }
        // The closure keeps the count as it is now. If it is 2 here and ClearAvatarData makes it 3
        // before the texture arrives, 2 differs from 3 and the caller gets a failure with
        // BinaryCancelled instead of success.
        var clears = _clears;
        record.DownloadBinaryData(_ =>
        {
            if (clears != _clears)
            {
                EngineLog.Info("AvatarDataManager " + BinaryCancelled);
                resultCallback?.Invoke(false, BinaryCancelled, AvatarDataErrorType.DownloadBinaryFailed);
                return;
            }
            resultCallback?.Invoke(true, "", AvatarDataErrorType.None);
        }, m =>
        {
            EngineLog.Info("Failed to download avatar binary data, " + m);
            resultCallback?.Invoke(false, m, AvatarDataErrorType.DownloadBinaryFailed);
        }, 5);
    }

    /// <summary>
    /// Sends description, face texture and snapshot in that order, each step started from the
    /// success callback of the one before. The first failure ends the chain, and its error type
    /// tells which step it was.
    /// </summary>
    public void UploadAvatarData(AvatarUploadData upload, Action<bool, string, AvatarDataErrorType>? callback)
    {
        var profile = SelfProfile;
        if (profile == null)
        {
            callback?.Invoke(false, "No ConclaveAvatarDataManager in the scene.", AvatarDataErrorType.UploadAvatarDataFailed);
            return;
        }
        // The profile's record takes the new description only once the service holds it.
        var record = profile.customizedAvatarData is { } held
            ? new ConclaveAvatarData(held)
            : new ConclaveAvatarData(AvatarType.Cartoonish, new ConclaveAvatarModelData(upload.avatarData));
        // Needed for the record copied from the held one, which would otherwise be sent with its
        // previous description.
        record.Data.customizationData = upload.avatarData;

        record.UploadAvatarData(_ =>
        {
            // Both references move to the uploaded record at once, so a later delete, which starts
            // from the current record, finds the same id in the customised one. They stay moved if
            // an image step below fails, because the description has been accepted by then.
            profile.customizedAvatarData = record;
            profile.currentAvatarData = record;
            EngineLog.Info("AvatarDataManager UploadAvatarData success: " + record.Id);
            record.BinaryData = upload.binaryData;
            record.UploadAvatarBinaryData(upload.binaryDataFileName, _ =>
            {
                EngineLog.Info("AvatarDataManager UploadAvatarBinaryData success " + record.Id);
                record.AvatarSnapshot = upload.snapshot;
                record.UploadAvatarSnapshot(upload.snapshotFileName, _ =>
                {
                    EngineLog.Info("AvatarDataManager UploadAvatarSnapshot success " + record.Id);
                    callback?.Invoke(true, "", AvatarDataErrorType.None);
                }, m =>
                {
                    EngineLog.Info("Failed to upload snapshot, " + m);
                    callback?.Invoke(false, m, AvatarDataErrorType.UploadSnapshotFailed);
                });
            }, m =>
            {
                EngineLog.Info("Failed to upload binary data, " + m);
                callback?.Invoke(false, m, AvatarDataErrorType.UploadBinaryFailed);
            });
        }, m =>
        {
            EngineLog.Info("Failed to upload model data, " + m);
            callback?.Invoke(false, m, AvatarDataErrorType.UploadAvatarDataFailed);
        });
    }

    public void DeleteAvatarData(Action<bool, string, AvatarDataErrorType>? callback)
    {
        var profile = SelfProfile;
        var current = profile?.currentAvatarData;
        // Nothing to delete is reported as success, so callers need not check for a record first.
        if (profile == null || current == null)
        {
            callback?.Invoke(true, "", AvatarDataErrorType.None);
            return;
        }
        // Taken before the request, so the callback compares with the id that was sent for
        // deletion, whatever happens to the record meanwhile.
        var id = current.Id;
        current.DeleteAvatarData(_ =>
        {
            // The two references can be different objects for one avatar, hence the match by id.
            // The null test keeps two records without ids from counting as a match.
            if (id != null && profile.customizedAvatarData is { } customised && customised.Id == id)
                customised.RemoveId();
            callback?.Invoke(true, "", AvatarDataErrorType.None);
        }, m =>
        {
            EngineLog.Info("Failed to delete avatar data, " + m);
            callback?.Invoke(false, m, AvatarDataErrorType.DeleteFailed);
        });
    }

    public void SetCurrentAvatarData(AvatarUploadData? upload, Action<bool, string>? callback)
    {
        var record = SelfProfile?.customizedAvatarData;
        // Only the presence of a customised record is tested here; its id is not looked at,
        // despite the message.
        if (record == null)
        {
            callback?.Invoke(false, "No valid id");
            return;
        }
        record.SetAsCurrentActiveAvatar(r =>
        {
            EngineLog.Info("AvatarDataManager SetCurrentAvatarData success " + r.Id + ", " + r.UpdateTime);
            callback?.Invoke(true, "");
        }, m =>
        {
            EngineLog.Info("Failed to set as current avatar" + m);
            callback?.Invoke(false, m);
        });
    }

    /// <summary>
    /// False comes only from a comparison that finds a difference. With both sides present the
    /// descriptions are compared; with only a remote one it is copied over the local avatar first,
    /// and a failure of that copy is thrown to the caller; with no remote record there is nothing
    /// to compare and the answer is true.
    /// </summary>
    public async Task<bool> IsLocalAndRemoteAvatarDataTheSame()
    {
        if (hasLocalAvatarData && hasRemoteAvatarData)
        {
            var record = SelfProfile!.customizedAvatarData!;
            // Only cartoonish records can be compared or written locally, so another type answers
            // true and no overwrite is prompted.
            if (record.DataType != AvatarType.Cartoonish)
            {
                EngineLog.Info("AvatarDataManager: IsLocalAndRemoteAvatarDataTheSame: should not have this type: " + record.DataType);
                return true;
            }
            return CompareCartoonishAvatarData();
        }
        if (hasRemoteAvatarData)
            await OverwriteLocalAvatarData();
        return true;
    }

    public async Task OverwriteLocalAvatarData()
    {
        var record = SelfProfile?.customizedAvatarData
                     ?? throw new AvatarDataLoadException(AvatarDataErrorType.Unknown, "There is no customised avatar record to overwrite the local avatar with.");
        // A record of another type is passed over without an error, so a normal return doesn't
        // prove that the local avatar changed.
        if (record.DataType == AvatarType.Cartoonish)
            await OverwriteLocalCartoonishAvatarData(record);
    }

    public async Task OverwriteLocalCartoonishAvatarData(ConclaveAvatarData record)
    {
        var start = Time.TimeSinceStart;
        // The status is tested before the clock, so a texture that is already there needs no wait,
        // and one that arrives during the last pause is still used.
        while (record.BinaryDataStatus != ConclaveAvatarData.AvatarDataStatus.HasData)
        {
            // No data is final: the download gave up, so waiting longer only delays the same failure.
            if (record.BinaryDataStatus == ConclaveAvatarData.AvatarDataStatus.NoData)
                throw new AvatarDataLoadException(AvatarDataErrorType.DownloadBinaryFailed, "Binary data status: NoData");
            // The limit is checked only between pauses: at exactly 30 s one more pause follows,
            // and at 30.5 s this throws.
            if (Time.TimeSinceStart - start > DATA_DOWNLOAD_TIME_MAX)
                throw new AvatarDataLoadException(AvatarDataErrorType.DownloadTimeout,
                    "The avatar's face texture did not arrive within " + DATA_DOWNLOAD_TIME_MAX + " s.");
            await WaitGameSeconds(StatusPollSeconds);
        }

        // Missing bytes become an empty array, which the image check below refuses.
        var binary = record.BinaryData ?? [];
        // Everything is checked before the first local change, so a refused record leaves the local avatar whole.
        if (record.Data.customizationData is not { } r)
            throw new AvatarDataLoadException(AvatarDataErrorType.DownloadBinaryFailed, "The avatar record holds no avatar description.");
        // Casting a number to an enum never fails in C#, so an undefined value would otherwise
        // pass into the local description.
        if (!Enum.IsDefined((Gender)r.gender))
            throw new AvatarDataLoadException(AvatarDataErrorType.DownloadBinaryFailed,
                "The avatar record's gender " + r.gender + " is no gender this app knows; the local avatar was kept.");
        // The tests run from cheap to costly and stop at the first refusal. The small texture only
        // serves to try the decoding; LoadImage's result is what counts.
        if (binary.Length == 0 || Morphic.Request.FaceData.CheckTexture(binary) != null || !new Texture2D(2, 2).LoadImage(binary))
            throw new AvatarDataLoadException(AvatarDataErrorType.DownloadBinaryFailed,
                "The avatar record's face texture is not an image; the local avatar was kept.");

        // The live description is changed first because Save takes no data and has to find the new
        // values in place. The image file gets the received bytes as they are, without encoding
        // them again.
        AvatarDescription.ApplyRecord(in r, binary);
        SaveFile.Save();
        AtomicFile.WriteAllBytes(Path.Combine(AppPaths.PersistentDataPath, FaceTextureFileName), binary);
    }

    public bool CompareCartoonishAvatarData()
    {
        var record = SelfProfile?.customizedAvatarData;
        // A missing record or description gives false, the same answer as a real difference.
        return record?.Data.customizationData is { } r && AvatarRecord.Matches(SaveFile.currentData, in r);
    }

    // The engine's float comparison: relative 1e-6, with a floor of 8 times the smallest positive float.
    internal static bool Approximately(float a, float b) => AvatarRecord.Approximately(a, b);

    // A wait on game time that keeps the frame loop running; the continuation comes back on the main thread.
    private Task WaitGameSeconds(float seconds)
    {
        var done = new TaskCompletionSource();
        // Fails through the returned task, so the exception surfaces at the await in the polling
        // loop and ends the overwrite before any local change.
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            done.SetException(new AvatarDataLoadException(AvatarDataErrorType.Unknown, "The avatar data manager is gone."));
            return done.Task;
        }
        StartRoutine(Wait(seconds, done));
        return done.Task;
    }

    private static System.Collections.IEnumerator Wait(float seconds, TaskCompletionSource done)
    {
        // In an iterator the finally block runs when the wait is over or when the enumerator is
        // disposed, so the task completes on both ways out.
        try
        {
            yield return new WaitSeconds(seconds);
        }
        finally
        {
            // Also when the routine is stopped (the manager destroyed), so the awaiting task never hangs; its next
            // wait then fails.
            done.TrySetResult();
        }
    }
}
