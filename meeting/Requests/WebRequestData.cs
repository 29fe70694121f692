using CallbackDefs;
using Engine;

namespace CommonComponent;

/// <summary>
/// One meeting-service request. A value record: queueing copies it, so a caller may reuse its record (the body object
/// in <see cref="m_Data"/> is shared, as it is the caller's). Null texts count as empty.
/// </summary>
public struct WebRequestData
{
    public string m_Url;
    public string m_Api;
    public WEB_REQUEST_METHOD m_Method;
    public object? m_Data;
    public string m_DownloadFilePath;
    public StringDelegate? m_Cb;
    public StringDelegate? m_ErrorCb;
    public DownloadTextureDelegate? m_DownloadFileCb;
    public WebRequestDownloadComplete? m_WebRequestDownloadComplete;
    public bool m_UseJson;
    public bool m_IgnoreVersion;
    public bool m_withResponseTime;
    public int m_TimeOut;
    public string m_AuthToken;
    public int m_Retry;
    public StringDelegate? m_RetryCb;
    public Action<float>? m_ProgressCb;

    /// <summary>The largest answer accepted, in bytes; 0 takes the bound of the transfer's kind.</summary>
    internal long m_MaxAnswerBytes;

    public WebRequestData(string url, string api, WEB_REQUEST_METHOD method, object? data, string downloadFilePath,
        StringDelegate? cb, StringDelegate? errorCb, DownloadTextureDelegate? downloadFileCb,
        WebRequestDownloadComplete? downloadComplete, bool useJson, bool ignoreVersion, bool withResponseTime,
        int timeOut, string authToken, int retry, StringDelegate? retryCb, Action<float>? progressCb)
    {
        m_Url = url ?? "";
        m_Api = api ?? "";
        m_Method = method;
        m_Data = data;
        m_DownloadFilePath = downloadFilePath ?? "";
        m_Cb = cb;
        m_ErrorCb = errorCb;
        m_DownloadFileCb = downloadFileCb;
        m_WebRequestDownloadComplete = downloadComplete;
        m_UseJson = useJson;
        m_IgnoreVersion = ignoreVersion;
        m_withResponseTime = withResponseTime;
        m_TimeOut = timeOut;
        m_AuthToken = authToken ?? "";
        m_Retry = retry;
        m_RetryCb = retryCb;
        m_ProgressCb = progressCb;
    }

    public WebRequestData(WebRequestData other) => this = other;

    /// <summary>The body as compact engine-style JSON, trimmed.</summary>
    public readonly string GetJsonStr() => JsonUtility.ToJson(m_Data).Trim();

    public override readonly string ToString() => "URL : " + m_Url + ", API : " + m_Api;
}
