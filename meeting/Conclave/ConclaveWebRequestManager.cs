/*
 * Holds one set of service addresses per environment and copies the chosen set into the inherited
 * address fields when SetSettings is called. OnStart passes the client's full version to the base
 * class and empties the response-time map.
 */
using CommonComponent;
using Conclave.Data;
using Engine;

namespace Conclave;

/// <summary>The meeting service's request layer: the environment's hosts and the client version. Main thread only.</summary>
public class ConclaveWebRequestManager : WebRequestManager, IRemoteConnectionSettingsTaker
{
    /// <summary>
    /// Ends in a slash because the api names joined to it, such as newgenavatar/getavatarlist,
    /// start without one.
    /// </summary>
    private const string AvatarApi = "api/meetingareaselector/v1/";

    internal RemoteConnectionSettings? remoteConnectionSettings;
    internal readonly Dictionary<string, float> areaKeyVsResponseTimeMap = new();

    // The hosts of the three environments are settings of the build; all default to the services root.
    public string AVATAR_DATA_URL_PRD = ServiceHosts.Url("meeting/" + AvatarApi);
    public string AVATAR_DATA_URL_STG = ServiceHosts.Url("meeting/" + AvatarApi);
    public string AVATAR_DATA_URL_DEV = ServiceHosts.Url("meeting/" + AvatarApi);
    public string CLOUD_STORAGE_STATUS_URL_PRD = ServiceHosts.Url("meeting/" + AvatarApi);
    public string CLOUD_STORAGE_STATUS_URL_STG = ServiceHosts.Url("meeting/" + AvatarApi);
    public string CLOUD_STORAGE_STATUS_URL_DEV = ServiceHosts.Url("meeting/" + AvatarApi);
    /// <summary>
    /// These stop at the meeting root, while the two groups above also carry the AvatarApi path.
    /// </summary>
    public string MEETING_AREA_SELECTOR_URL_PRD = ServiceHosts.Url("meeting/");
    public string MEETING_AREA_SELECTOR_URL_STG = ServiceHosts.Url("meeting/");
    public string MEETING_AREA_SELECTOR_URL_DEV = ServiceHosts.Url("meeting/");

    protected override void OnStart()
    {
        SetAppVer(Version.GetFullVersion());
        areaKeyVsResponseTimeMap.Clear();
    }

    /// <summary>Points the avatar, cloud-storage and meeting hosts at the chosen environment (over the override file).</summary>
    public void SetSettings(RemoteConnectionSettings settings)
    {
        remoteConnectionSettings = settings;
        // Null settings or a server value without a case match nothing: the addresses stay as they
        // were, although the settings object has already been stored.
        switch (settings?.server)
        {
            case RemoteConnectionSettings.Server.Production:
                Apply(AVATAR_DATA_URL_PRD, CLOUD_STORAGE_STATUS_URL_PRD, MEETING_AREA_SELECTOR_URL_PRD);
                break;
            case RemoteConnectionSettings.Server.Stage:
                Apply(AVATAR_DATA_URL_STG, CLOUD_STORAGE_STATUS_URL_STG, MEETING_AREA_SELECTOR_URL_STG);
                break;
            case RemoteConnectionSettings.Server.Dev:
                Apply(AVATAR_DATA_URL_DEV, CLOUD_STORAGE_STATUS_URL_DEV, MEETING_AREA_SELECTOR_URL_DEV);
                break;
        }
    }

    /// <summary>
    /// Copies the strings, so a change to one of the public address fields takes effect only when
    /// SetSettings runs again.
    /// </summary>
    private void Apply(string avatar, string cloudStorage, string meetingAreaSelector)
    {
        accessAvatarDataUrl = avatar;
        cloudStorageStatusUrl = cloudStorage;
        meetingareaselectorUrl = meetingAreaSelector;
    }
}
