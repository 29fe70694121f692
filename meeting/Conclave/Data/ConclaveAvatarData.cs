/*
 * Holds one avatar record and moves it between memory and the web service. The texture and the
 * snapshot each have a status, a value and two callback lists: a request queues its callbacks, the
 * first one starts the download, and the result sets the status before the queue is emptied
 * through Answer. Uploads send the current fields; those of the model and the binary, like
 * deletion, then take the id and update time from the reply through TakeAnswer. Building the scene
 * object is left to a generator that Init picks by avatar type.
 */
using System.Globalization;
using System.Numerics;
using Conclave.Session;
using Engine;

namespace Conclave.Data;

/// <summary>
/// The client's copy of one avatar record of the meeting service: its model, its binary (the face texture) and its
/// snapshot, both downloaded on demand with one download shared by every asker, and the uploads, activation and
/// deletion of the record. Main thread only: every callback comes from the request layer's frame steps.
/// </summary>
public sealed class ConclaveAvatarData
{
    /// <summary>
    /// Drives both downloads: Unknown leads to a request, Requesting makes later askers join the
    /// running one, and HasData and NoData are end states that the GetOrDownload methods answer at
    /// once.
    /// </summary>
    public enum AvatarDataStatus
    {
        /// <summary>
        /// Being zero, this is the value a new record's status fields start with, so the first
        /// request triggers a download.
        /// </summary>
        Unknown = 0,
        Requesting = 1,
        HasData = 2,
        /// <summary>
        /// Sticks for the GetOrDownload methods, which then fail without a request; calling the
        /// Download methods directly tries again.
        /// </summary>
        NoData = 3,
    }

    internal const int BinaryDownloadTimeout = 20;
    /// <summary>
    /// Given to the fail callback when the request itself succeeded but TakeAnswer could not parse
    /// the reply.
    /// </summary>
    internal const string UnreadableAnswer = "The service's answer could not be read.";
    /// <summary>
    /// Covers an empty download as well as bytes that Decodes refuses.
    /// </summary>
    internal const string BinaryNotAnImage = "Binary data is not an image.";
    internal const string SnapshotNotAnImage = "Snapshot is not an image.";

    /// <summary>
    /// Null means the service has no such record: uploads then send -1, activation and snapshot
    /// download fail, and deletion succeeds at once.
    /// </summary>
    private long? id;
    private string binaryDataUrl = "";
    private byte[]? binaryData;
    private AvatarDataStatus binaryDataStatus;
    private readonly List<Action<byte[]?>> binaryDataOkCallbacks = new();
    private readonly List<Action<string>> binaryDataFailCallbacks = new();
    /// <summary>
    /// Retries still left for the running download, not counting the attempt in progress.
    /// </summary>
    private int binaryDataDownloadRetryNum;
    private AvatarType dataType;
    private ConclaveAvatarModelData data = new();
    private Texture2D? avatarSnapshot;
    private AvatarDataStatus avatarSnapshotStatus;
    private readonly List<Action<Texture2D?>> snapshotOkCallbacks = new();
    private readonly List<Action<string>> snapshotFailCallbacks = new();
    /// <summary>
    /// Unix seconds for a record created here, until a reply that TakeAnswer reads replaces it.
    /// </summary>
    private long updateTime;
    /// <summary>
    /// Null for types that cannot be built here; GenerateAvatar turns that into a failure.
    /// </summary>
    private BaseAvatarGenerator? avatarGenerator;

    /// <summary>A record from the service's fields; a model text that does not read gives an empty model.</summary>
    public ConclaveAvatarData(long id, string? binaryDataUrl, AvatarType dataType, string? data, long updateTime)
    {
        // Null comes back for blank text, broken JSON, a root that is not an object, or fields of
        // the wrong kind. The empty model used instead has index -1, so the record does not count
        // as a default avatar.
        var model = ConclaveAvatarModelData.FromJson(data);
        if (model == null)
        {
            EngineLog.Info("[ConclaveAvatarData] Deserialization failed. Data string: " + data);
            model = new ConclaveAvatarModelData();
        }
        // The model text is JSON inside JSON: FromJson filled only the index and the inner text,
        // and this step parses that inner text into the description, for the types that carry one.
        model.ConstructAvatarData(dataType);
        Init(id, binaryDataUrl, dataType, model, updateTime);
    }

    /// <summary>A new record, not yet stored on the service.</summary>
    public ConclaveAvatarData(AvatarType dataType, ConclaveAvatarModelData model) =>
        Init(null, "", dataType, model, DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    /// <summary>A copy: the binary and snapshot only when already held; no pending callbacks.</summary>
    public ConclaveAvatarData(ConclaveAvatarData other)
    {
        // The model object is new but its parsed description is the same instance as in the
        // source, so a change inside the description shows in both records.
        Init(other.id, other.binaryDataUrl, other.dataType, new ConclaveAvatarModelData(other.data), other.updateTime);
        // Requesting is not copied, because the running download answers only the source and the
        // copy would wait forever. It stays Unknown instead and can start its own download; the
        // same goes for NoData.
        if (other.binaryDataStatus == AvatarDataStatus.HasData && other.binaryData != null)
        {
            // The array is shared with the source, not cloned, so its bytes must not be edited in
            // place.
            binaryData = other.binaryData;
            binaryDataStatus = AvatarDataStatus.HasData;
        }
        if (other.avatarSnapshotStatus == AvatarDataStatus.HasData && other.avatarSnapshot != null)
        {
            avatarSnapshot = other.avatarSnapshot;
            avatarSnapshotStatus = AvatarDataStatus.HasData;
        }
    }

    /// <summary>
    /// Shared by the constructors. The generator is created last, when the fields above are set,
    /// and is bound to this instance, so a copy gets its own generator rather than the source's.
    /// </summary>
    private void Init(long? recordId, string? url, AvatarType type, ConclaveAvatarModelData model, long time)
    {
        id = recordId;
        binaryDataUrl = url ?? "";
        dataType = type;
        data = model;
        updateTime = time;
        avatarGenerator = type switch
        {
            AvatarType.HandmadeAvatarLocal => new HandmadeAvatarLocalGenerator(this),
            AvatarType.Cartoonish => new CartoonishAvatarGenerator(this),
            _ => null,
        };
    }

    public long? Id => id;
    public string BinaryDataUrl => binaryDataUrl;
    public AvatarType DataType => dataType;
    public ConclaveAvatarModelData Data => data;
    public long UpdateTime => updateTime;
    /// <summary>
    /// Setting the bytes leaves the status alone. A caller supplying its own texture must also set
    /// BinaryDataStatus to HasData, or GetOrDownloadBinaryData still goes to the download path.
    /// </summary>
    public byte[]? BinaryData { get => binaryData; set => binaryData = value; }
    public AvatarDataStatus BinaryDataStatus { get => binaryDataStatus; set => binaryDataStatus = value; }
    public Texture2D? AvatarSnapshot { get => avatarSnapshot; set => avatarSnapshot = value; }
    public AvatarDataStatus AvatarSnapshotStatus { get => avatarSnapshotStatus; set => avatarSnapshotStatus = value; }
    internal BaseAvatarGenerator? AvatarGenerator => avatarGenerator;

    /// <summary>Forgets the service id: the record was deleted there through another copy of it.</summary>
    internal void RemoveId() => id = null;

    /// <summary>
    /// An index of 0 or more names a preset; -1 marks a customised avatar.
    /// </summary>
    public bool IsDefaultAvatar() => data == null || data.avatarIndex >= 0;

    /// <summary>
    /// Keeps the given model by reference and drops the time passed in; updateTime moves only with
    /// a reply from the service.
    /// </summary>
    public void UpdateModelData(ConclaveAvatarModelData model, long ignoredUpdateTime) => data = model;

    /// <summary>The model JSON text with the description written in.</summary>
    public string GetDataString()
    {
        // Besides refreshing the inner text, this sets the description's faceTexture to null for
        // types that carry a description. Without a description the existing text is kept and sent
        // as it is.
        data.ConstructJsonDataString(dataType);
        return data.ToJson();
    }

    /// <summary>
    /// Answers synchronously when the status is settled, so a callback may run before this method
    /// returns.
    /// </summary>
    public void GetOrDownloadBinaryData(Action<byte[]?>? ok, Action<string>? fail)
    {
        switch (binaryDataStatus)
        {
            case AvatarDataStatus.NoData: fail?.Invoke("Binary data status: NoData"); break;
            case AvatarDataStatus.HasData: ok?.Invoke(binaryData); break;
            // Five retries after the first attempt give at most six requests.
            default: DownloadBinaryData(ok, fail, 5); break;
        }
    }

    /// <summary>
    /// Ignores a HasData or NoData status and fetches again; only a running download is joined
    /// rather than repeated. The retryNum of a joining caller has no effect, as the count was set
    /// by the caller that started it.
    /// </summary>
    public void DownloadBinaryData(Action<byte[]?>? ok, Action<string>? fail, int retryNum)
    {
        if (string.IsNullOrEmpty(binaryDataUrl))
        {
            EngineLog.Info("[ConclaveAvatarData::DownloadBinaryData] Binary data url is null or empty.");
            binaryDataStatus = AvatarDataStatus.NoData;
            // Called directly, since nothing has been queued yet at this point.
            fail?.Invoke("Binary data url is null or empty.");
            return;
        }
        // Queued before the status check, so that a caller arriving during a running download is
        // answered with the others.
        if (ok != null) binaryDataOkCallbacks.Add(ok);
        if (fail != null) binaryDataFailCallbacks.Add(fail);
        if (binaryDataStatus == AvatarDataStatus.Requesting)
            return;
        binaryDataDownloadRetryNum = retryNum;
        binaryDataStatus = AvatarDataStatus.Requesting;
        StartBinaryDownload();
    }

    /// <summary>
    /// Used for the first attempt and for each retry; the queued callbacks and the Requesting
    /// status carry over between attempts.
    /// </summary>
    private void StartBinaryDownload() =>
        new ConclaveWebServiceHelper().DownloadFromUrl(binaryDataUrl, null, null,
            (bytes, _) => OnDownloadBinaryDataSucceeded(bytes), OnDownloadBinaryDataFailed, BinaryDownloadTimeout,
            false, null, CommonComponent.WebRequestManager.ImageAnswerMaxBytes);

    private void OnDownloadBinaryDataSucceeded(byte[]? bytes)
    {
        // A texture that does not decode would only fail later, when the avatar is built from it.
        if (bytes is not { Length: > 0 } || !Decodes(bytes))
        {
            EngineLog.Warning("[ConclaveAvatarData::OnDownloadBinaryDataSucceeded] " + BinaryNotAnImage + " ID: " + id);
            // Set without using up retries: they serve failed requests, not content that arrived
            // but is no image. The status must change before Answer, because a callback may ask
            // again and would otherwise join a finished download.
            binaryDataStatus = AvatarDataStatus.NoData;
            Answer(binaryDataOkCallbacks, binaryDataFailCallbacks, fail => fail(BinaryNotAnImage));
            return;
        }
        binaryData = bytes;
        binaryDataStatus = AvatarDataStatus.HasData;
        EngineLog.Info("[ConclaveAvatarData::OnDownloadBinaryDataSucceeded]");
        Answer(binaryDataOkCallbacks, binaryDataFailCallbacks, okAll: ok => ok(binaryData));
    }

    /// <summary>
    /// For a customised avatar, retries until the count is used up. Starting with 5, the first five
    /// failures lower it to 0 and request again; the sixth finds 0, sets NoData and passes its
    /// error to the waiting callers.
    /// </summary>
    private void OnDownloadBinaryDataFailed(string error)
    {
        if (data.avatarIndex >= 0)
        {
            EngineLog.Info("[ConclaveAvatarData:OnDownloadBinaryDataFailed] Avatar is default avatar");
            return;
        }
        var text = "[ConclaveAvatarData::OnDownloadBinaryDataFailed] Downloading binary data failed. Error: " + error + " ID: " + id;
        if (binaryDataDownloadRetryNum <= 0)
        {
            EngineLog.Info(text);
            binaryDataStatus = AvatarDataStatus.NoData;
            Answer(binaryDataOkCallbacks, binaryDataFailCallbacks, fail => fail(error));
            return;
        }
        EngineLog.Info(text + " Try to download it again. Remain retry count: " + binaryDataDownloadRetryNum);
        binaryDataDownloadRetryNum--;
        StartBinaryDownload();
    }

    public void GetOrDownloadAvatarSnapshot(Action<Texture2D?>? ok, Action<string>? fail)
    {
        switch (avatarSnapshotStatus)
        {
            case AvatarDataStatus.NoData: fail?.Invoke("Avatar snapshot status: NoData"); break;
            case AvatarDataStatus.HasData: ok?.Invoke(avatarSnapshot); break;
            default: DownloadAvatarSnapshot(ok, fail); break;
        }
    }

    /// <summary>
    /// Addresses the snapshot by record id, not by a URL, so a record that was never stored fails
    /// here without a request.
    /// </summary>
    public void DownloadAvatarSnapshot(Action<Texture2D?>? ok, Action<string>? fail)
    {
        if (id is not { } recordId)
        {
            EngineLog.Info("[ConclaveAvatarData::DownloadAvatarSnapshot] Downloading avatar snapshot failed. Id is null.");
            avatarSnapshotStatus = AvatarDataStatus.NoData;
            fail?.Invoke("Avatar id is null.");
            return;
        }
        if (ok != null) snapshotOkCallbacks.Add(ok);
        if (fail != null) snapshotFailCallbacks.Add(fail);
        if (avatarSnapshotStatus == AvatarDataStatus.Requesting)
            return;
        avatarSnapshotStatus = AvatarDataStatus.Requesting;
        new ConclaveWebServiceHelper().DownloadNewGenAvatarSnapshotTextureRequest(
            new NewGenSnapshotResizeDataWithId(recordId, 0), null, (bytes, _) => OnDownloadAvatarSnapshotSucceeded(bytes),
            OnDownloadAvatarSnapshotFailed, BinaryDownloadTimeout);
    }

    /// <summary>
    /// Only a decoded image reaches avatarSnapshot; on failure the status changes but a texture
    /// held before stays in the field.
    /// </summary>
    private void OnDownloadAvatarSnapshotSucceeded(byte[]? bytes)
    {
        if (bytes is not { Length: > 0 })
        {
            EngineLog.Info("[ConclaveAvatarData:OnDownloadAvatarSnapshotSucceeded] Snapshot is null.");
            avatarSnapshotStatus = AvatarDataStatus.NoData;
            Answer(snapshotOkCallbacks, snapshotFailCallbacks, fail => fail("Snapshot is null."));
            return;
        }
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(bytes))
        {
            EngineLog.Warning("[ConclaveAvatarData:OnDownloadAvatarSnapshotSucceeded] " + SnapshotNotAnImage + " ID: " + id);
            avatarSnapshotStatus = AvatarDataStatus.NoData;
            Answer(snapshotOkCallbacks, snapshotFailCallbacks, fail => fail(SnapshotNotAnImage));
            return;
        }
        texture.Apply();
        avatarSnapshot = texture;
        avatarSnapshotStatus = AvatarDataStatus.HasData;
        EngineLog.Info("[ConclaveAvatarData::OnDownloadAvatarSnapshotSucceeded]");
        Answer(snapshotOkCallbacks, snapshotFailCallbacks, okAll: ok => ok(avatarSnapshot));
    }

    /// <summary>
    /// Has no retry, unlike the texture download: for a customised avatar the first error settles
    /// the status as NoData.
    /// </summary>
    private void OnDownloadAvatarSnapshotFailed(string error)
    {
        if (data.avatarIndex >= 0)
        {
            EngineLog.Info("[ConclaveAvatarData:OnDownloadAvatarSnapshotFailed] Avatar is default avatar");
            return;
        }
        EngineLog.Info("[ConclaveAvatarData:OnDownloadAvatarSnapshotFailed] Error: " + error);
        avatarSnapshotStatus = AvatarDataStatus.NoData;
        Answer(snapshotOkCallbacks, snapshotFailCallbacks, fail => fail(error));
    }

    // Every waiting asker once, then both lists cleared (before the calls, so an asker may ask again).
    private static void Answer<T>(List<Action<T>> oks, List<Action<string>> fails, Action<Action<string>>? failAll = null,
        Action<Action<T>>? okAll = null)
    {
        // Array copies are needed because a callback that asks again adds to these same lists
        // while the loops below run.
        var okList = oks.ToArray();
        var failList = fails.ToArray();
        oks.Clear();
        fails.Clear();
        // Callers pass either okAll or failAll, so one outcome reaches its side and the callbacks
        // of the other side are dropped uncalled.
        if (okAll != null)
            foreach (var ok in okList) okAll(ok);
        if (failAll != null)
            foreach (var fail in failList) failAll(fail);
    }

    // The face texture's size is checked from its header first: a huge image would take gigabytes to decode.
    private static bool Decodes(byte[] bytes) =>
        Morphic.Request.FaceData.CheckTexture(bytes) == null && new Texture2D(2, 2).LoadImage(bytes);

    /// <summary>
    /// Stores a new record or updates an existing one. With a null id it sends -1; if the reply
    /// carries id 42, TakeAnswer keeps it and the next upload sends 42.
    /// </summary>
    public void UploadAvatarData(Action<ConclaveAvatarData>? ok, Action<string>? fail)
    {
        // The type travels as its number in text, such as "1" for Realistic; the invariant culture
        // keeps the minus sign of Unknown's "-1" the same on every system.
        var body = new NewGenAvatarCustomData(id ?? -1, ((int)dataType).ToString(CultureInfo.InvariantCulture), GetDataString());
        new ConclaveWebServiceHelper().UpdateAvatarCustomDataRequest(body, text =>
        {
            if (!TakeAnswer(text, keepId: true))
            {
                EngineLog.Info("[ConclaveAvatarData:OnUpdateAvatarDataFailed] Error: " + UnreadableAnswer + " " + text);
                fail?.Invoke(UnreadableAnswer);
                return;
            }
            ok?.Invoke(this);
        }, e =>
        {
            EngineLog.Info("[ConclaveAvatarData:OnUpdateAvatarDataFailed] Error: " + e);
            fail?.Invoke(e);
        });
    }

    /// <summary>
    /// Sends the bytes currently held and does not download them first. Its reply also updates the
    /// id and update time.
    /// </summary>
    public void UploadAvatarBinaryData(string fileName, Action<ConclaveAvatarData>? ok, Action<string>? fail)
    {
        new ConclaveWebServiceHelper().UpdateAvatarBinaryDataRequest(new NewGenBinaryDataWithId(id ?? -1, binaryData, fileName),
            text =>
            {
                if (!TakeAnswer(text, keepId: true))
                {
                    EngineLog.Info("[ConclaveAvatarData:OnUpdateAvatarBinaryDataFailed] Error: " + UnreadableAnswer + " " + text);
                    fail?.Invoke(UnreadableAnswer);
                    return;
                }
                EngineLog.Info("[ConclaveAvatarData] OnUpdateAvatarBinaryDataSucceeded");
                ok?.Invoke(this);
            }, e =>
            {
                EngineLog.Info("[ConclaveAvatarData:OnUpdateAvatarBinaryDataFailed] Error: " + e);
                fail?.Invoke(e);
            });
    }

    /// <summary>
    /// Ignores the reply's text, so a null id stays null and updateTime does not move, unlike after
    /// the other two uploads.
    /// </summary>
    public void UploadAvatarSnapshot(string fileName, Action<ConclaveAvatarData>? ok, Action<string>? fail)
    {
        // Without a snapshot, an empty array is sent rather than the upload being skipped.
        var png = avatarSnapshot?.EncodeToPNG() ?? [];
        new ConclaveWebServiceHelper().UpdateAvatarSnapshotTextureRequest(new NewGenBinaryDataWithId(id ?? -1, png, fileName),
            _ =>
            {
                EngineLog.Info("[ConclaveAvatarData] OnUpdateAvatarSnapshotSucceeded");
                ok?.Invoke(this);
            }, e =>
            {
                EngineLog.Info("[ConclaveAvatarData:OnUpdateAvatarSnapshotFailed] Error: " + e);
                fail?.Invoke(e);
            });
    }

    /// <summary>
    /// Needs a stored record, so a null id fails without a request. Success changes nothing in this
    /// object.
    /// </summary>
    public void SetAsCurrentActiveAvatar(Action<ConclaveAvatarData>? ok, Action<string>? fail)
    {
        if (id is not { } recordId)
        {
            fail?.Invoke("No valid id");
            return;
        }
        EngineLog.Info("[ConclaveAvatarData] SetAsCurrentActiveAvatar: " + recordId);
        new ConclaveWebServiceHelper().SetCurrentAvatarActivateRequest(new NewGenAvatarIdData(recordId), _ =>
        {
            EngineLog.Info("[ConclaveAvatarData] OnSetAsCurrentActiveAvatarSucceeded");
            ok?.Invoke(this);
        }, e =>
        {
            EngineLog.Info("[ConclaveAvatarData:OnSetAsCurrentActiveAvatarFailed] Error: " + e);
            fail?.Invoke(e);
        });
    }

    /// <summary>
    /// Having no id counts as success, since there is nothing to remove on the service, so callers
    /// need no check for unsaved records.
    /// </summary>
    public void DeleteAvatarData(Action<ConclaveAvatarData>? ok, Action<string>? fail)
    {
        if (id is not { } recordId)
        {
            EngineLog.Info("[ConclaveAvatarData::DeleteAvatarData] Id is null. There's no need to delete avatar data from server.");
            ok?.Invoke(this);
            return;
        }
        new ConclaveWebServiceHelper().DeleteAvatarDataRequest(new NewGenAvatarIdData(recordId), text =>
        {
            // A readable reply clears the id but keeps the model, texture and snapshot in memory;
            // a later upload would send -1 again. Other copies keep their id until RemoveId is
            // called on them.
            if (!TakeAnswer(text, keepId: false))
            {
                EngineLog.Info("[ConclaveAvatarData::OnDeleteAvatarDataFailed] Error: " + UnreadableAnswer + " " + text);
                fail?.Invoke(UnreadableAnswer);
                return;
            }
            ok?.Invoke(this);
        }, e =>
        {
            EngineLog.Info("[ConclaveAvatarData::OnDeleteAvatarDataFailed] Error: " + e);
            fail?.Invoke(e);
        });
    }

    // An answer that does not read changes nothing and counts as a failure of its step.
    private bool TakeAnswer(string text, bool keepId)
    {
        var answer = ServerAvatarData.FromJson(text);
        if (answer == null)
            return false;
        // Reached only after the parse succeeded, so a bad reply cannot wipe the id. Deletion
        // passes keepId false to clear it while still taking the new time.
        id = keepId ? answer.id : null;
        updateTime = answer.updateTime;
        return true;
    }

    /// <summary>
    /// Works for Cartoonish and HandmadeAvatarLocal, the types Init gives a generator. Realistic,
    /// for instance, fails with "Can't generate avatar of type: Realistic."
    /// </summary>
    public void GenerateAvatar(Vector3 position, Quaternion rotation, bool isCombineMesh, bool isCombineShadowMesh,
        Action<SceneObject>? ok, Action<string>? fail)
    {
        if (avatarGenerator == null)
        {
            EngineLog.Info("[ConclaveAvatarData::GenerateAvatar] avatarGenerator is null. Avatar type: " + dataType);
            fail?.Invoke("Can't generate avatar of type: " + dataType + ".");
            return;
        }
        avatarGenerator.GenerateAvatar(position, rotation, isCombineMesh, isCombineShadowMesh, ok, fail);
    }
}
