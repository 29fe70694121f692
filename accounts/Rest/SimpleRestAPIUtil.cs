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
/// account handler). Each request has a client of its own over one shared connection pool, which is safe for
/// concurrent requests and keeps nothing of one request for the next: no cookies, no credentials, no redirects.
/// It never logs headers, bodies, tokens or form fields.
/// </remarks>
internal sealed class SimpleRestAPIUtil
{
    /// <summary>The largest answer read: account answers are a few kilobytes.</summary>
    internal const long MaxAnswerBytes = 4L << 20;

    /// <summary>The "message" of an answer whose body can't be read.</summary>
    internal const string UnreadableAnswer = "The answer from the service could not be read.";

    // Pooled, so a request leaves no socket behind; a pooled connection carries no state of its user. Redirects are
    // not followed: a sign-in body or token would go on to whatever address the answer names.
    private static readonly SocketsHttpHandler Pool = new()
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseCookies = false,
        AllowAutoRedirect = false,
        PreAuthenticate = false,
        Credentials = null,
    };

    private static readonly Encoding StrictUtf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);

    /// <summary>The whole exchange's limit, the body included; the platform's default, settable for tests.</summary>
    internal static TimeSpan TimeLimit = TimeSpan.FromSeconds(100);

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
            EngineLog.Error(string.Format("{0}" + Blanks(method) + "exception: {1}", tag, $"\"{endpoint}\" is no absolute URL; check the service's base URL."));
            return null;
        }
        if (!IsAllowedTransport(uri))
        {
            EngineLog.Error(string.Format("{0}" + Blanks(method) + "exception: {1}", tag,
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
        // The body is read to its end within the time limit and the size bound, both checked as it arrives.
        using var client = new HttpClient(Pool, disposeHandler: false) { Timeout = TimeLimit, MaxResponseContentBufferSize = MaxAnswerBytes };
        try
        {
            using var response = await client.SendAsync(request).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            if ((int)response.StatusCode is >= 300 and < 400 && response.Headers.Location is { } location)
                EngineLog.Warning(string.Format("{0} The redirect to {1} is not followed.", tag, OriginOf(uri, location)));
            return Answer(method, tag, response.StatusCode, body, response.Content.Headers.ContentType?.CharSet);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or IOException)
        {
            EngineLog.Error(string.Format("{0}" + Blanks(method) + "exception: {1}", tag, e.Message));
            return null;
        }
    }

    // The exception lines have one blank before "exception" for POST and two for GET and DELETE.
    private static string Blanks(HttpMethod method) => method == HttpMethod.Post ? " " : "  ";

    private static string OriginOf(Uri from, Uri location)
    {
        var target = location.IsAbsoluteUri ? location : new Uri(from, location);
        return target.Scheme + "://" + target.Authority;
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

    /// <summary>The HTTP status of the answer (0 before one came): a refusal (4xx) is told from a fault that may pass.</summary>
    public int Status { get; private set; }

    private JsonObject Answer(HttpMethod method, string tag, HttpStatusCode status, byte[] bytes, string? charset)
    {
        var code = (int)status;
        Status = code;
        var readable = TryDecode(bytes, charset, out var body);
        // Assigned here so that every branch below may be rewritten on its own (the mutation runs rewrite them).
        JsonNode? read = null;
        if (code is >= 200 and < 300)
        {
            if (readable && string.IsNullOrWhiteSpace(body))
                read = method == HttpMethod.Delete ? new JsonObject() : null;
            else if (!readable || !DepthLimitedJson.TryParse(body, m_apiData.m_nParseLevel, out read))
            {
                // A success that can't be read is no success: an empty token would pass for a sign-in.
                EngineLog.Warning(string.Format("{0} Response Failed. {1}: the answer is no readable JSON.", tag, code));
                return new JsonObject { ["message"] = UnreadableAnswer, ["sruCode"] = (int)eRestAPICode.Failed };
            }
            EngineLog.Info(string.Format("{0} Response OK.", tag));
            if (method == HttpMethod.Get && read is JsonArray array)
                read = new JsonObject { [RestAPIData.ExListKey] = array };
            return WithCode(read, eRestAPICode.OK);
        }
        EngineLog.Warning(string.Format("{0} Response Failed. {1}", tag, code));
        read = body.Length == 0 || !readable ? new JsonObject() : DepthLimitedJson.Parse(body, method == HttpMethod.Delete ? m_apiData.m_nParseLevel : 1);
        return WithCode(read, eRestAPICode.Failed);
    }

    // UTF-8 unless another charset is declared; bytes that are no text in it make the answer unreadable rather than
    // turning into replacement characters inside a token or an id.
    private static bool TryDecode(byte[] bytes, string? charset, out string text)
    {
        var encoding = StrictUtf8;
        var name = charset?.Trim('"');
        if (!string.IsNullOrEmpty(name) && !name.Equals("utf-8", StringComparison.OrdinalIgnoreCase) &&
            !name.Equals("utf8", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                encoding = Encoding.GetEncoding(name, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
            }
            catch (ArgumentException)
            {
                // An unknown charset: read as the UTF-8 that JSON is.
            }
        }
        try
        {
            text = encoding.GetString(bytes).TrimStart('\uFEFF');
            return true;
        }
        catch (DecoderFallbackException)
        {
            text = "";
            return false;
        }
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
