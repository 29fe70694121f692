using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Engine;

namespace CommonComponent;

/// <summary>
/// Sends one REST request and hands back its body read as a JSON object to the record's depth, with "sruCode" added
/// (0 for an HTTP 2xx status, 1 otherwise), or null when nothing could be read. It knows nothing of the account API and
/// retries nothing. Certificate checks are the platform's; plain http is allowed only to loopback hosts.
/// </summary>
/// <remarks>
/// Threads: awaitable from any context; the caller's await continues on its own context (the main thread for the
/// account handler). The one shared <see cref="HttpClient"/> is safe for concurrent requests; nothing else is shared.
/// It never logs headers, bodies, tokens or form fields.
/// </remarks>
internal sealed class SimpleRestAPIUtil
{
    // One pooled client for every request: a client per request would leave a socket behind each time.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) });

    private readonly RestAPIData m_apiData;
    private readonly string? m_szMethod;
    private readonly eRestAPIContent m_eContentType;

    public SimpleRestAPIUtil(RestAPIData restAPIData, string? szMethod, eRestAPIContent eContentType)
    {
        m_apiData = restAPIData;
        m_szMethod = szMethod;
        m_eContentType = eContentType;
    }

    public async Task<JsonObject?> SendRequest()
    {
        EngineLog.Info("[SimpleRestAPIUtil:SendRequest] Start..");
        return m_szMethod switch
        {
            "POST" => await Post().ConfigureAwait(false),
            "GET" => await Get().ConfigureAwait(false),
            "DELETE" => await Delete().ConfigureAwait(false),
            _ => null,
        };
    }

    public Task<JsonObject?> Post() => Send(HttpMethod.Post, "[SimpleRestAPIUtil:Post]");

    public Task<JsonObject?> Get() => Send(HttpMethod.Get, "[SimpleRestAPIUtil:Get]");

    public Task<JsonObject?> Delete() => Send(HttpMethod.Delete, "[SimpleRestAPIUtil:Delete]");

    private async Task<JsonObject?> Send(HttpMethod method, string tag)
    {
        var endpoint = (m_apiData.m_szUrl ?? "") + (m_apiData.m_szApi ?? "");
        EngineLog.Info(string.Format("{0} endPoint:{1}", tag, endpoint));
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri))
        {
            EngineLog.Error(string.Format("{0} exception: {1}", tag, $"\"{endpoint}\" is no absolute URL; check the service's base URL."));
            return null;
        }
        if (!IsAllowedTransport(uri))
        {
            EngineLog.Error(string.Format("{0} exception: {1}", tag,
                $"refused to send to {uri.Scheme}://{uri.Authority}: only https is allowed, or http to this machine (loopback)."));
            return null;
        }
        using var request = new HttpRequestMessage(method, uri);
        if (method == HttpMethod.Post)
        {
            try
            {
                request.Content = PostBody();
                AddHeaders(request);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            {
                // The request is not sent: a call without its body or its authorisation would only mislead the service.
                EngineLog.Error(string.Format("{0} exception: {1}", tag, e.Message));
                return null;
            }
        }
        else
        {
            try
            {
                AddHeaders(request);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            {
                EngineLog.Error(string.Format("{0} exception-> {1}", tag, e.StackTrace));
            }
        }
        try
        {
            using var response = await Client.SendAsync(request).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return Answer(method, tag, response.StatusCode, body);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or IOException)
        {
            var space = method == HttpMethod.Post ? " " : "  ";
            EngineLog.Error(string.Format("{0}" + space + "exception: {1}", tag, e.Message));
            return null;
        }
    }

    private static bool IsAllowedTransport(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri));

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));

    private HttpContent? PostBody()
    {
        if (m_eContentType == eRestAPIContent.FormUrlEnocded)
            return new FormUrlEncodedContent(m_apiData.m_ContentKeyVal);
        if (m_apiData.m_joPayload == null)
            return null;
        var content = new StringContent(m_apiData.m_joPayload.ToJsonString(), Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }

    private void AddHeaders(HttpRequestMessage request)
    {
        foreach (var (name, value) in m_apiData.m_HeaderKeyVal)
            request.Headers.Add(name, value);
    }

    /// <summary>The HTTP status of a failed answer, added beside "sruCode".</summary>
    public const string StatusKey = "sruStatus";

    private JsonObject Answer(HttpMethod method, string tag, HttpStatusCode status, string body)
    {
        var code = (int)status;
        JsonNode? read;
        if (code is >= 200 and < 300)
        {
            EngineLog.Info(string.Format("{0} Response OK.", tag));
            read = method == HttpMethod.Delete && body.Length == 0 ? new JsonObject() : DepthLimitedJson.Parse(body, m_apiData.m_nParseLevel);
            if (method == HttpMethod.Get && read is JsonArray array)
                read = new JsonObject { [RestAPIData.ExListKey] = array };
            return WithCode(read, eRestAPICode.OK);
        }
        EngineLog.Warning(string.Format("{0} Response Failed. {1}", tag, code));
        read = body.Length == 0 ? new JsonObject() : DepthLimitedJson.Parse(body, method == HttpMethod.Delete ? m_apiData.m_nParseLevel : 1);
        var failed = WithCode(read, eRestAPICode.Failed);
        failed[StatusKey] = code; // a refusal (4xx) is told from a fault of the server that may pass
        return failed;
    }

    private static JsonObject WithCode(JsonNode? read, eRestAPICode code)
    {
        JsonObject answer;
        switch (read)
        {
            case JsonObject obj:
                answer = obj;
                break;
            case JsonArray array:
                answer = new JsonObject();
                var items = array.ToList();
                array.Clear();
                for (var i = 0; i < items.Count; i++)
                    answer[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = items[i];
                break;
            default:
                answer = new JsonObject();
                break;
        }
        answer["sruCode"] = (int)code;
        return answer;
    }
}
