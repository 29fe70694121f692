using System.Collections;
using System.Globalization;
using System.Text;
using Conclave;
using Engine;
using Engine.Net;
using WebRequest = Engine.Net.WebRequest;

namespace CommonComponent;

/// <summary>
/// The meeting service's request layer: a sequential request queue with time-out, retries, the answer envelope and a
/// client-version check; uploads, a download queue, immediate downloads and content-length queries; the base URLs and
/// the server override file. Every transfer is a frame-stepped routine of this component, so everything here runs on
/// the main thread and callbacks come inside the frame step that read the answer. The one exception is the queue's
/// chain (see WebRequestManager.Chain.cs): a worker that finishes a queued request sends the next, under its lock.
/// </summary>
public partial class WebRequestManager : ManagerComponent<WebRequestManager>
{
    public enum RequestResult
    {
        Success = 0,
        GeneralError = 1,
        Timeout = 2,
    }

    private const string QueueTag = "[WebRequestManager][ExecutingWebRequestCoroutine] ";
    private const string MeetingApiPath = "api/meetingareaselector/v1/";

    internal LoginServerLocation loginServerLocation = LoginServerLocation.LocalServer;
    internal string loginServerUrl = "http://127.0.0.1:21283/";
    internal string serverUrl = "";
    internal string[] loginServerUrls =
    {
        ServiceHosts.Url("meeting/" + MeetingApiPath), ServiceHosts.Url("meeting/" + MeetingApiPath),
        ServiceHosts.Url("meeting/" + MeetingApiPath), ServiceHosts.Url("meeting/" + MeetingApiPath),
    };
    internal string accessAvatarDataUrl = ServiceHosts.Url("meeting/" + MeetingApiPath);
    internal string cloudStorageStatusUrl = ServiceHosts.Url("meeting/" + MeetingApiPath);
    internal string meetingareaselectorUrl = ServiceHosts.Url("meeting/");
    internal string meetingStoragePrefix = "api/meetingroomstorage/v1/";

    internal string appVer = "";

    internal readonly List<WebRequestData> m_queueData = new();
    internal bool m_isExecuting;
    internal Routine? m_executingWebRequestCoroutine;
    private int _queueRun; // tells a stopped run's clean-up from the current run's

    internal readonly Dictionary<string, string> errorMsgVsL10nKeyTable = new(StringComparer.Ordinal);
    internal readonly string[] exculsiveErrorMsgApis = { "health/checkspeed", "contentroom/syncdraw3ddata" };

    internal int contErrorCounter;
    internal int httpErrorRetryCounter;
    internal int httpErrorRetryMaxNum = 10;
    internal float httpErrorRetryDelayPeriod = 0.5f;
    internal float lastResumeTime;

    /// <summary>The bound of a JSON answer (records, lists, upload results): far above any the service gives.</summary>
    internal const long JsonAnswerMaxBytes = 4L << 20;

    /// <summary>
    /// The bound of a face texture or snapshot answer: a 1024 × 1024 texture or a 600 × 1200 snapshot as PNG or JPEG
    /// stays well below it even stored uncompressed.
    /// </summary>
    internal const long ImageAnswerMaxBytes = 16L << 20;

    /// <summary>Time-out of an upload whose record gives none; without one a dead connection would hold it for ever.</summary>
    internal const int DefaultUploadTimeoutSeconds = 120;

    public LoginServerLocation LoginServerDefinition => loginServerLocation;
    public LoginServerLocation GetCurrentSelectedLoginServerLocation() => loginServerLocation;
    public string LoginServerUrl { get => loginServerUrl; set => loginServerUrl = value ?? ""; }
    public string ServerUrl { get => serverUrl; set => serverUrl = value ?? ""; }
    public string GetBaseUrl() => serverUrl;
    public string AccessAvatarDataUrl => accessAvatarDataUrl;
    public string CloudStorageStatusUrl => cloudStorageStatusUrl;
    public string MeetingAreaSelectorUrl => meetingareaselectorUrl;
    public string MeetingStoragePrefix => meetingStoragePrefix;

    public void ResetServerUrl() => serverUrl = loginServerUrl;

    public void SelectLoginServerUrl(LoginServerLocation location)
    {
        loginServerLocation = location;
        if (location is >= LoginServerLocation.LocalServer and <= LoginServerLocation.AwsPrdServer)
            loginServerUrl = loginServerUrls[(int)location];
        else
            EngineLog.Info("Select an invalid server location: " + location);
    }

    public void SetAppVer(string version) => appVer = version ?? "";

    protected override void OnCreate()
    {
        LoadIpConfigFile();
        BuildErrorTable();
    }

    protected override void OnPause(bool paused)
    {
        if (!paused)
            lastResumeTime = Time.RealtimeSinceStartup;
    }

    protected override void OnDestroyed()
    {
        StopAndClearAllRequest();
        StopDownloadQueue();
    }

    private void BuildErrorTable()
    {
        errorMsgVsL10nKeyTable.Clear();
        errorMsgVsL10nKeyTable["Request timeout"] = "STRING_Web_Request_Error_Request_Timeout";
        errorMsgVsL10nKeyTable["Invalid request"] = "STRING_Web_Request_Error_Invalid_Request";
        errorMsgVsL10nKeyTable["Invalid version"] = "STRING_Web_Request_Error_Invalid_Version_Mobile";
        errorMsgVsL10nKeyTable["Invalid token"] = "STRING_Web_Request_Error_Invalid_Token";
        errorMsgVsL10nKeyTable["The meeting room is expired"] = "STRING_Web_Request_Error_MeetingRoom_Expired";
        errorMsgVsL10nKeyTable["Unable to find this annotation"] = "STRING_Web_Request_Error_Annotation_Not_Found";
        errorMsgVsL10nKeyTable["File not found"] = "STRING_Web_Request_Error_File_Not_Found";
        errorMsgVsL10nKeyTable["Info Json file not found"] = "STRING_Web_Request_Error_File_Info_Not_Found";
        errorMsgVsL10nKeyTable["The page index is invalid"] = "STRING_Web_Request_Error_Page_Index_Invalid";
        errorMsgVsL10nKeyTable["Pdf page image not found"] = "STRING_Web_Request_Error_Pdf_Page_Image_Not_Found";
        errorMsgVsL10nKeyTable["MeetingRoomNotStart"] = "STRING_Web_Request_Error_MeetingRoom_NotStart";
        errorMsgVsL10nKeyTable["MeetingRoomExpired"] = "STRING_Web_Request_Error_MeetingRoom_Expired";
    }

    public string GetErrorMsgL10nKey(string text) =>
        text != null && errorMsgVsL10nKeyTable.TryGetValue(text, out var key) ? key : text ?? "";

    public bool IsErrorMsgExculsiveApi(string api)
    {
        if (string.IsNullOrEmpty(api))
            return false;
        var lower = api.ToLowerInvariant();
        return exculsiveErrorMsgApis.Any(lower.Contains);
    }

    public void ErrorHandling(WebRequestData data, string text) => data.m_ErrorCb?.Invoke(text);

    public void CommonErrorCallback(string text) { }

    /// <summary>Queues a copy of the request; starts a queue run (carrying <paramref name="callback"/>) when none is active.</summary>
    public void ExecuteWebRequest(WebRequestData p_data, Action<RequestResult, string>? callback = null)
    {
        if (Refused(p_data))
            return;
        var copy = new WebRequestData(p_data);
        if (string.IsNullOrEmpty(copy.m_Url))
            copy.m_Url = ServerUrl;
        m_queueData.Add(copy);
        Chain(copy);
        if (m_isExecuting)
            return;
        if (m_executingWebRequestCoroutine != null)
            StopRoutine(m_executingWebRequestCoroutine);
        m_isExecuting = true;
        m_executingWebRequestCoroutine = StartRoutine(ExecutingWebRequestCoroutine(callback, ++_queueRun));
    }

    /// <summary>
    /// Stops the queue run and empties the queue. Each request that is dropped, the one in flight included, gets one
    /// error callback with <see cref="WebErrors.Aborted"/>, so no caller waits for an answer that never comes.
    /// </summary>
    public void StopAndClearAllRequest()
    {
        var dropped = new List<WebRequestData>();
        if (_inFlight is { } current)
            dropped.Add(current);
        _inFlight = null;
        dropped.AddRange(m_queueData);
        m_queueData.Clear();
        DropChain();
        _queueRun++;
        m_isExecuting = false;
        if (m_executingWebRequestCoroutine != null)
            StopRoutine(m_executingWebRequestCoroutine);
        m_executingWebRequestCoroutine = null;
        httpErrorRetryCounter = 0;
        foreach (var d in dropped)
            d.m_ErrorCb?.Invoke(WebErrors.Aborted);
    }

    private WebRequestData? _inFlight;

    // Routines do not run on an inactive or destroyed manager: its requests fail at once instead of never answering.
    private bool Refused(WebRequestData data)
    {
        if (!IsDestroyed && SceneObject.ActiveInHierarchy)
            return false;
        EngineLog.Warning("[WebRequestManager] The request layer is inactive; " + data + " is not sent.");
        data.m_ErrorCb?.Invoke(WebErrors.Aborted);
        return true;
    }

    private IEnumerator ExecutingWebRequestCoroutine(Action<RequestResult, string>? callback, int run)
    {
        try
        {
            while (run == _queueRun && m_queueData.Count > 0)
            {
                // Usually sent already, by the worker that finished the request before it.
                var (data, link) = TakeHead();
                httpErrorRetryMaxNum = data.m_Retry < 0 ? 10 : data.m_Retry;
                using var request = link.Request;
                if (request == null)
                {
                    // Nothing can be sent for it; its caller hears so once instead of waiting for ever.
                    data.m_ErrorCb?.Invoke(GetErrorMsgL10nKey("Invalid request"));
                    continue;
                }
                _inFlight = data;

                var timeout = data.m_TimeOut < 1 ? 15 : data.m_TimeOut;
                var timer = 0f;
                var timedOut = false;
                while (!request.IsDone)
                {
                    yield return null;
                    timer += Time.UnscaledDeltaTime;
                    if (timer >= timeout)
                    {
                        EngineLog.Info(QueueTag + "Timeout, URL: " + data.m_Url + ", API: " + data.m_Api + " time : " +
                                       timer.ToString(CultureInfo.InvariantCulture));
                        timedOut = true;
                        break;
                    }
                }
                if (timedOut)
                {
                    yield return null;
                    _inFlight = null;
                    FailureNotice(data.m_Api, RequestResult.Timeout, callback);
                    httpErrorRetryCounter = 0;
                    data.m_ErrorCb?.Invoke(GetErrorMsgL10nKey("Request timeout"));
                    EngineLog.Info(QueueTag + "Http request timeout");
                    request.Abort();
                    continue;
                }
                _inFlight = null;

                if (request.Error != null)
                {
                    EngineLog.Info(QueueTag + "Http request return error(" + request.Error + "):" + request.DownloadedText);
                    EngineLog.Info(data.m_Url);
                    EngineLog.Info(data.m_Api);
                    EngineLog.Info(QueueTag + "httpErrorRetryCounter : " + httpErrorRetryCounter);
                    if (httpErrorRetryCounter < httpErrorRetryMaxNum)
                    {
                        Requeue(data);
                        httpErrorRetryCounter++;
                        EngineLog.Info(QueueTag + "Retry web API : " + data.m_Url + " " + data.m_Api);
                        if (data.m_RetryCb != null)
                        {
                            EngineLog.Info(QueueTag + "Invoke retry callback");
                            data.m_RetryCb("");
                        }
                        yield return new WaitSecondsRealtime(httpErrorRetryDelayPeriod);
                        continue;
                    }
                    FailureNotice(data.m_Api, RequestResult.GeneralError, callback);
                    data.m_ErrorCb?.Invoke(request.Error);
                    httpErrorRetryCounter = 0;
                    continue;
                }

                httpErrorRetryCounter = 0;
                var handedOver = AnswerSucceeded(data, request, (float)(TransferSeconds(link) ?? timer));
                data.m_DownloadFileCb?.Invoke(handedOver ? request : null, data.m_DownloadFilePath ?? "");
            }
        }
        finally
        {
            if (run == _queueRun)
            {
                m_isExecuting = false;
                // Still set only when the engine ended the run (the object deactivated or destroyed) mid-transfer:
                // its caller hears once instead of waiting for ever.
                var stranded = _inFlight;
                _inFlight = null;
                stranded?.m_ErrorCb?.Invoke(WebErrors.Aborted);
            }
        }
    }

    // Steps 9 to 11 of a finished answer; false when the transfer was released before the download callback.
    private bool AnswerSucceeded(WebRequestData data, WebRequest request, float elapsed)
    {
        if (data.m_Cb == null)
            return true;
        var text = request.DownloadedText ?? "";
        if (data.m_IgnoreVersion)
        {
            contErrorCounter = 0;
            data.m_Cb(data.m_withResponseTime ? WithTime(elapsed, text) : text);
            return true;
        }
        var (version, payload, error) = AnswerEnvelope.Read(text);
        if (!string.IsNullOrEmpty(error) && error != "null")
        {
            EngineLog.Info(QueueTag + "Server returns handled error");
            data.m_ErrorCb?.Invoke(GetErrorMsgL10nKey(error));
            return false;
        }
        if (!VersionAccepted(appVer, version))
        {
            if (data.m_ErrorCb != null)
            {
                EngineLog.Info(QueueTag + "Client checks invalid version");
                data.m_ErrorCb(GetErrorMsgL10nKey("Invalid version"));
            }
            return false;
        }
        contErrorCounter = 0;
        data.m_Cb(data.m_withResponseTime ? WithTime(elapsed, payload) : payload);
        return true;
    }

    private static string WithTime(float seconds, string text) =>
        seconds.ToString(CultureInfo.InvariantCulture) + "|" + text;

    /// <summary>False when the service's major.minor is newer than the app's; a ".LocalBuild" app accepts every version.</summary>
    internal static bool VersionAccepted(string appVersion, string serviceVersion)
    {
        var app = (appVersion ?? "").Split('.');
        if (string.Equals(app[^1], "localbuild", StringComparison.OrdinalIgnoreCase))
            return true;
        var service = (serviceVersion ?? "").Split('.');
        int Part(string[] parts, int i) =>
            i < parts.Length && int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        int appMajor = Part(app, 0), appMinor = Part(app, 1), major = Part(service, 0), minor = Part(service, 1);
        return !(major > appMajor || (major == appMajor && minor > appMinor));
    }

    private WebRequest? BuildQueueRequest(WebRequestData data, string url)
    {
        WebRequest request;
        switch (data.m_Method)
        {
            case WEB_REQUEST_METHOD.Get:
                request = WebRequest.Get(url);
                break;
            case WEB_REQUEST_METHOD.Post when data.m_UseJson:
                request = WebRequest.Post(url, Encoding.UTF8.GetBytes(data.GetJsonStr()));
                break;
            case WEB_REQUEST_METHOD.Post when data.m_Data is WebForm form:
                request = WebRequest.PostForm(url, form);
                break;
            case WEB_REQUEST_METHOD.Post:
                EngineLog.Info(QueueTag + "the web form is null or empty");
                return null;
            default:
                EngineLog.Info(QueueTag + "Unknown http method: " + data.m_Method);
                return null;
        }
        request.SetRequestHeader("enctype", "multipart/form-data");
        // A file fetched through the queue may be large; every other queue answer is a JSON envelope.
        request.MaxBodyBytes = AnswerBound(data, data.m_DownloadFileCb != null ? WebRequest.DefaultMaxBodyBytes : JsonAnswerMaxBytes);
        AddCommonHeaders(request, data, url);
        if (data.m_UseJson)
            request.SetRequestHeader("Content-Type", "application/json;charset=utf-8");
        return request;
    }

    // "AuthKey", the device id and the user agent, as every meeting-service transfer sends them.
    private void AddCommonHeaders(WebRequest request, WebRequestData data, string url)
    {
        if (!string.IsNullOrEmpty(data.m_AuthToken))
        {
            if (MayCarryToken(url))
                request.SetRequestHeader("AuthKey", data.m_AuthToken);
            else
                EngineLog.Warning("[WebRequestManager] The access token is not sent to " + OriginOf(url) +
                                  ": it is no configured meeting-service host over https.");
        }
        if (!string.IsNullOrEmpty(BusinessProfileUtils.devId))
            request.SetRequestHeader("X-TNDRY-DEVICE-ID", BusinessProfileUtils.devId);
        if (!string.IsNullOrEmpty(BusinessProfileUtils.userAgentName))
            request.SetRequestHeader("User-Agent", BusinessProfileUtils.userAgentName);
    }

    /// <summary>
    /// True when <paramref name="url"/> has the origin (scheme, host, port) of one of the configured meeting-service
    /// bases and is https or on loopback: an address taken from an answer must not receive the user's token.
    /// </summary>
    internal bool MayCarryToken(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var target) || !IsSecureOrLoopback(target))
            return false;
        var bases = new[] { serverUrl, loginServerUrl, accessAvatarDataUrl, cloudStorageStatusUrl, meetingareaselectorUrl };
        return bases.Any(b => Uri.TryCreate(b, UriKind.Absolute, out var u) &&
                              Uri.Compare(u, target, UriComponents.SchemeAndServer, UriFormat.SafeUnescaped,
                                  StringComparison.OrdinalIgnoreCase) == 0);
    }

    private static long AnswerBound(WebRequestData data, long kindBound) =>
        data.m_MaxAnswerBytes > 0 ? data.m_MaxAnswerBytes : kindBound;

    internal static bool IsSecureOrLoopback(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);

    private static string OriginOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) : "an invalid address";

    /// <summary>The manager-level failure notice: on the third consecutive failure and each further one.</summary>
    private void FailureNotice(string api, RequestResult result, Action<RequestResult, string>? callback,
        string tag = QueueTag)
    {
        if (IsErrorMsgExculsiveApi(api) || Time.RealtimeSinceStartup - lastResumeTime <= 5f)
            return;
        contErrorCounter++;
        if (contErrorCounter < 3)
            return;
        EngineLog.Info(tag + "Request failed, API : " + api);
        callback?.Invoke(result, "");
    }
}
