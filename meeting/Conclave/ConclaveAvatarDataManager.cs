/*
 * Fetches the signed-in user's avatar list with one request for however many callers ask
 * meanwhile, sorts its records into slots and answers the waiting callers together.
 * DownloadSelfAvatarProfile queues the callbacks; OnGetAvatarList or OnGetAvatarListFailed then
 * sets the status, empties both queues and calls what was in them. ClearAvatarData raises the
 * generation number, which separates answers of the old account from those of the new one.
 * DownloadAvatarData takes a path of its own and keeps the newest record per id in the cache.
 */
using Conclave.Data;
using Conclave.Session;
using Engine;

namespace Conclave;

/// <summary>
/// The signed-in user's avatar records as the meeting service lists them (the avatar profile), with the customised,
/// preset, handmade and current record picked out, and a cache of single records fetched by id. Lives for the whole
/// run; main thread only.
/// </summary>
public sealed class ConclaveAvatarDataManager : Behaviour
{
    internal const string ListUnreadable = "Avatar list data is unreadable.";
    internal const string ListCancelled = "Avatar list request cancelled: the avatar data was cleared.";

    /// <summary>The avatar records of one user.</summary>
    public sealed class AvatarProfile
    {
        public List<ConclaveAvatarData> avatarDataList = new();
        /// <summary>
        /// Filled by UpdateAvatarProfile with the same object that stands in avatarDataList, as are
        /// the two slots below.
        /// </summary>
        public ConclaveAvatarData? customizedAvatarData;
        public ConclaveAvatarData? defaultAvatarData;
        public ConclaveAvatarData? handmadeAvatarLocalData;
        /// <summary>
        /// A new object built from the customised or preset record, not the one in the list.
        /// </summary>
        public ConclaveAvatarData? currentAvatarData;

        public List<ConclaveAvatarData> AvatarDataList { get => avatarDataList; set => avatarDataList = value; }
        public ConclaveAvatarData? CustomizedAvatarData { get => customizedAvatarData; set => customizedAvatarData = value; }
        public ConclaveAvatarData? DefaultAvatarData { get => defaultAvatarData; set => defaultAvatarData = value; }
        public ConclaveAvatarData? HandmadeAvatarLocalData { get => handmadeAvatarLocalData; set => handmadeAvatarLocalData = value; }
        public ConclaveAvatarData? CurrentAvatarData { get => currentAvatarData; set => currentAvatarData = value; }
    }

    private static ConclaveAvatarDataManager? avatarDataMgr;

    private AvatarProfile selfAvatarProfile = new();
    /// <summary>
    /// Requesting lasts from sending a list request until its answer, its failure or a clear, and
    /// keeps a second request from being sent meanwhile.
    /// </summary>
    private ConclaveAvatarData.AvatarDataStatus selfAvatarProfileStatus;
    /// <summary>
    /// Callers waiting for the list request in flight; a caller may add to one queue only, since
    /// either callback can be null.
    /// </summary>
    private readonly List<Action<AvatarProfile>> profileOkCallbacks = new();
    private readonly List<Action<string>> profileFailCallbacks = new();
    /// <summary>
    /// Keyed by the id that was asked for, not by the id inside the answer.
    /// </summary>
    private Dictionary<long, ConclaveAvatarData> avatarDataCacheDictionary = new();
    // Counts clears, so an answer to a list request sent before a clear is recognised and dropped.
    private int _generation;

    internal static void Reset() => avatarDataMgr = null;

    public static ConclaveAvatarDataManager? instance
    {
        get
        {
            // A destroyed component leaves its reference in the static field, so this test sends
            // the getter back to the scene search. When the search finds nothing, null is returned
            // and the next read searches again.
            if (avatarDataMgr != null && !avatarDataMgr.IsDestroyed)
                return avatarDataMgr;
            avatarDataMgr = SceneObject.FindObjectOfType<ConclaveAvatarDataManager>();
            if (avatarDataMgr == null)
                EngineLog.Error("[ConclaveAvatarDataManager] There needs to be exactly one active ConclaveAvatarDataManager on an object of the scene.");
            return avatarDataMgr;
        }
    }

    public AvatarProfile SelfAvatarProfile => selfAvatarProfile;

    public ConclaveAvatarData.AvatarDataStatus SelfAvatarProfileStatus => selfAvatarProfileStatus;

    internal IReadOnlyDictionary<long, ConclaveAvatarData> AvatarDataCache => avatarDataCacheDictionary;

    /// <summary>
    /// Goes through the full clear, so a list request sent before this start is cancelled as well.
    /// </summary>
    protected override void OnStart() => ClearAvatarData();

    /// <summary>
    /// A new empty profile and cache. A list request still in flight is cancelled: its askers get one failure now and
    /// its answer, which belongs to the previous account, never reaches the new profile.
    /// </summary>
    public void ClearAvatarData()
    {
        selfAvatarProfile = new AvatarProfile();
        avatarDataCacheDictionary = new Dictionary<long, ConclaveAvatarData>();
        // Raised on every clear, before the early return. A request sent at generation 1 finds 2
        // here after one clear, so neither of its callbacks gets past the comparison in
        // DownloadSelfAvatarProfile.
        _generation++;
        if (selfAvatarProfileStatus != ConclaveAvatarData.AvatarDataStatus.Requesting)
            return;
        EngineLog.Info("[ConclaveAvatarDataManager] " + ListCancelled);
        // The status leaves Requesting and the queues are emptied before any callback runs, so a
        // callback that asks for the profile again sends a new request instead of joining the
        // cancelled one.
        selfAvatarProfileStatus = ConclaveAvatarData.AvatarDataStatus.Unknown;
        var fails = profileFailCallbacks.ToArray();
        profileOkCallbacks.Clear();
        profileFailCallbacks.Clear();
        foreach (var fail in fails)
            fail(ListCancelled);
    }

    public void DownloadSelfAvatarProfile(Action<AvatarProfile>? ok, Action<string>? fail)
    {
        if (ok != null) profileOkCallbacks.Add(ok);
        if (fail != null) profileFailCallbacks.Add(fail);
        // A caller arriving during a request only joins the queue. In any other status a new
        // request goes out, even when the profile already has data.
        if (selfAvatarProfileStatus == ConclaveAvatarData.AvatarDataStatus.Requesting)
            return;
        // Set before the call because the request can fail inside it: without a request layer the
        // helper invokes the error callback at once, and the status that OnGetAvatarListFailed
        // sets must be the one that stays.
        selfAvatarProfileStatus = ConclaveAvatarData.AvatarDataStatus.Requesting;
        var generation = _generation;
        new ConclaveWebServiceHelper().GetAvatarListRequest(
            text => { if (generation == _generation) OnGetAvatarList(text); },
            e => { if (generation == _generation) OnGetAvatarListFailed(e); });
    }

    private void OnGetAvatarList(string text)
    {
        var list = ServerAvatarListData.FromJson(text);
        if (list == null)
        {
            // Read as "no avatar", this answer would offer to overwrite the service's copy with an empty one.
            EngineLog.Warning("[ConclaveAvatarDataManager] " + ListUnreadable + " Answer: " + text);
            // The failure path answers the callers and leaves the profile's contents as they were.
            OnGetAvatarListFailed(ListUnreadable);
            return;
        }
        // The profile is filled in place, so whoever already holds SelfAvatarProfile sees the new
        // records. Status and profile are both complete before the first callback.
        UpdateAvatarProfile(selfAvatarProfile, list);
        selfAvatarProfileStatus = ConclaveAvatarData.AvatarDataStatus.HasData;
        // Works on a copy: a callback that calls DownloadSelfAvatarProfile adds to the emptied
        // queue, not to the list being looped over.
        var oks = profileOkCallbacks.ToArray();
        profileOkCallbacks.Clear();
        profileFailCallbacks.Clear();
        foreach (var ok in oks)
            ok(selfAvatarProfile);
    }

    private void OnGetAvatarListFailed(string error)
    {
        EngineLog.Info("[ConclaveAvatarDataManager::OnGetAvatarListFailed] Get avatar list failed. Error: " + error);
        selfAvatarProfileStatus = ConclaveAvatarData.AvatarDataStatus.NoData;
        var fails = profileFailCallbacks.ToArray();
        profileOkCallbacks.Clear();
        profileFailCallbacks.Clear();
        foreach (var fail in fails)
            fail(error);
    }

    /// <summary>Fills the profile from a list answer and picks the current record.</summary>
    public void UpdateAvatarProfile(AvatarProfile profile, ServerAvatarListData list)
    {
        profile.avatarDataList = new List<ConclaveAvatarData>();
        // A null list counts as an empty one. When several records fit the same slot, the last one
        // wins.
        foreach (var entry in list.Avatars ?? [])
        {
            var record = new ConclaveAvatarData(entry.id, entry.binaryDataUrl, entry.dataType, entry.data, entry.updateTime);
            profile.avatarDataList.Add(record);
            switch (entry.dataType)
            {
                // A negative avatarIndex marks a customised avatar, 0 or more a preset: -1 goes to
                // customizedAvatarData, 3 to defaultAvatarData. This guarded case has to come
                // first, since the next one takes every Cartoonish record.
                case AvatarType.Cartoonish when record.Data.avatarIndex < 0:
                    profile.customizedAvatarData = record;
                    break;
                case AvatarType.Cartoonish:
                    profile.defaultAvatarData = record;
                    break;
                case AvatarType.HandmadeAvatarLocal:
                    profile.handmadeAvatarLocalData = record;
                    break;
            }
        }
        // Runs after the loop because the choice depends on which slots are filled, not on the
        // order of the list.
        RefreshCurrentAvatarData(profile);
    }

    public void RefreshCurrentAvatarData() => RefreshCurrentAvatarData(selfAvatarProfile);

    private static void RefreshCurrentAvatarData(AvatarProfile profile)
    {
        // The customised record goes before the preset one. A handmade record is never chosen
        // here, and with neither of the other two the current record stays as it is.
        if (profile.customizedAvatarData != null)
            profile.currentAvatarData = new ConclaveAvatarData(profile.customizedAvatarData);
        else if (profile.defaultAvatarData != null)
            profile.currentAvatarData = new ConclaveAvatarData(profile.defaultAvatarData);
    }

    public void DownloadAvatarData(long id, Action<ConclaveAvatarData>? ok, Action<string>? fail, bool isDownloadBinaryData)
    {
        // The service is asked even when the id is cached; the cache only decides which object the
        // caller receives.
        new ConclaveWebServiceHelper().GetNewGenAvatarDataRequest(new NewGenAvatarIdData(id), text =>
        {
            var answer = ServerAvatarData.FromJson(text);
            if (answer == null)
            {
                EngineLog.Warning("[ConclaveAvatarDataManager::GetAvatarData] " + ConclaveAvatarData.UnreadableAnswer + " Id: " + id);
                fail?.Invoke(ConclaveAvatarData.UnreadableAnswer);
                return;
            }
            var record = new ConclaveAvatarData(answer.id, answer.binaryDataUrl, answer.dataType, answer.data, answer.updateTime);
            // Only a strictly newer update time replaces the cached record. With an equal or older
            // one the answer is dropped and callers keep sharing the cached object.
            if (!avatarDataCacheDictionary.TryGetValue(id, out var cached))
            {
                avatarDataCacheDictionary[id] = cached = record;
                EngineLog.Info("[ConclaveAvatarDataManager::GetAvatarData] Add new avatar data into avatarDataCacheDictionary. Id: " + id);
            }
            else if (cached.UpdateTime < record.UpdateTime)
            {
                avatarDataCacheDictionary[id] = cached = record;
                EngineLog.Info("[ConclaveAvatarDataManager::GetAvatarData] Update avatarDataCacheDictionary. Id: " + id);
            }
            else
                EngineLog.Info("[ConclaveAvatarDataManager::GetAvatarData] avatarDataCacheDictionary already contains avatar data. Returns cached data. Id: " + id);
            // Both outcomes of the binary download lead to ok, so a caller gets the record even
            // when its binary data could not be fetched; fail is kept for the record request
            // itself.
            if (isDownloadBinaryData)
                cached.GetOrDownloadBinaryData(_ => ok?.Invoke(cached), _ => ok?.Invoke(cached));
            else
                ok?.Invoke(cached);
        }, fail == null ? null : e => fail(e));
    }

    public void RemoveAvatarDataCache(long id)
    {
        // Touches only the cache; the profile's records and the service's copy stay.
        if (avatarDataCacheDictionary.Remove(id))
            EngineLog.Info("[ConclaveAvatarDataManager::RemoveAvatarDataCache] Remove avatar data from cache. Id: " + id);
        else
            EngineLog.Info("[ConclaveAvatarDataManager::RemoveAvatarDataCache] Cache data doesn't exist. Id: " + id);
    }
}
