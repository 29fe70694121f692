using System.Net;
using System.Net.Http.Headers;

namespace Orvo.Halyard.Apis.Net;

/// <summary>
/// One configured HTTP request of the SDK: proxy, decompression, user agent, time-out, no Expect-100-continue.
/// TLS uses the system's defaults with certificate validation on. An HTTP error status is reported as a failure
/// when the response is taken. Threads: build and send a request on one thread; the shared handlers are thread-safe.
/// </summary>
public sealed class SdkHttpRequest
{
    // One handler per proxy object (and decompression choice), so connections are pooled rather than opened per request.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IWebProxy, HttpMessageInvoker> ByProxy = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IWebProxy, HttpMessageInvoker> DecompressingByProxy = new();
    private static readonly IWebProxy Direct = new WebProxy();

    /// <summary>A request with no SDK settings yet; <see cref="WebRequestFactory"/> hands out configured ones.</summary>
    public SdkHttpRequest(Uri requestUri)
    {
        ArgumentNullException.ThrowIfNull(requestUri);
        RequestUri = requestUri;
    }

    public Uri RequestUri { get; }

    public HttpMethod Method { get; set; } = HttpMethod.Get;

    public HttpContent? Content { get; set; }

    /// <summary>The proxy to use; null goes direct.</summary>
    public IWebProxy? Proxy { get; set; }

    public DecompressionMethods AutomaticDecompression { get; set; } = DecompressionMethods.None;

    public bool ExpectContinue { get; set; }

    /// <summary>Time-out in milliseconds for the whole exchange.</summary>
    public int Timeout { get; set; } = 100_000;

    public string? UserAgent { get; set; }

    /// <summary>Further request headers.</summary>
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Sends the request; an error status or a time-out is a failure. The caller disposes the response.</summary>
    public async Task<HttpResponseMessage> GetResponseAsync(CancellationToken cancellationToken = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(Timeout);
        using HttpRequestMessage message = BuildMessage();
        HttpResponseMessage response;
        try
        {
            response = await Invoker(AutomaticDecompression).SendAsync(message, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            throw new TimeoutException($"The request to {RequestUri.GetLeftPart(UriPartial.Path)} timed out after {Timeout} ms.", e);
        }
        if (!response.IsSuccessStatusCode)
        {
            var failure = new HttpRequestException($"The server answered {(int)response.StatusCode} {response.ReasonPhrase}.", null, response.StatusCode);
            response.Dispose();
            throw failure;
        }
        return response;
    }

    public HttpResponseMessage GetResponse() => GetResponseAsync().GetAwaiter().GetResult();

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(Method, RequestUri) { Content = Content };
        message.Headers.ExpectContinue = ExpectContinue;
        if (!string.IsNullOrEmpty(UserAgent))
            message.Headers.TryAddWithoutValidation("User-Agent", UserAgent);
        foreach ((string name, string value) in Headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
                message.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        if (AutomaticDecompression != DecompressionMethods.None && message.Headers.AcceptEncoding.Count == 0)
        {
            if (AutomaticDecompression.HasFlag(DecompressionMethods.GZip))
                message.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
            if (AutomaticDecompression.HasFlag(DecompressionMethods.Deflate))
                message.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("deflate"));
        }
        return message;
    }

    private HttpMessageInvoker Invoker(DecompressionMethods decompression)
    {
        IWebProxy proxy = Proxy ?? Direct;
        return decompression == DecompressionMethods.None
            ? ByProxy.GetValue(proxy, p => CreateInvoker(p, DecompressionMethods.None))
            : DecompressingByProxy.GetValue(proxy, p => CreateInvoker(p, DecompressionMethods.GZip | DecompressionMethods.Deflate));
    }

    private static HttpMessageInvoker CreateInvoker(IWebProxy proxy, DecompressionMethods decompression)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = decompression,
            UseProxy = !ReferenceEquals(proxy, Direct),
            Proxy = ReferenceEquals(proxy, Direct) ? null : proxy,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        handler.SslOptions.EnabledSslProtocols = SecurityProtocolManager.CurrentProtocols;
        return new HttpMessageInvoker(handler, disposeHandler: true);
    }
}
